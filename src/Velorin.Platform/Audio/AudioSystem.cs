using Velorin.Platform.Engine;

namespace Velorin.Platform.Audio;

/// <summary>
/// Keeps every live <see cref="AudioSource"/> going: at each late frame it advances their play state from real frame time
/// (end of clip, loops, destroy-when-finished), then mixes them for the listener and feeds the sound device if there is one.
/// Without a device (headless, or no device could be opened) the same state is kept silently. Main thread only.
/// </summary>
public sealed class AudioSystem : IEngineSystem
{
    readonly SlotList<AudioSource> _sources = new(static s => s.ListSlot, static (s, v) => s.ListSlot = v, 64);
    readonly List<AudioListener> _listeners = new(2);
    float _masterVolume = 1f;

    /// <summary>The sound device, or null when silent.</summary>
    internal IAudioDevice? Device { get; private set; }

    /// <summary>Makes the system; without an explicit choice a device is opened unless the current engine is headless.</summary>
    public AudioSystem(bool? useDevice = null)
    {
        bool device = useDevice ?? (GameEngine.HasCurrent && !GameEngine.Current.Headless);
        if (device) Device = RaylibAudioDevice.TryOpen();
    }

    internal AudioSystem(IAudioDevice? device) { Device = device; }

    /// <summary>The engine's audio system, added when missing.</summary>
    public static AudioSystem For(GameEngine engine) => engine.GetSystem<AudioSystem>() ?? engine.AddSystem(new AudioSystem());

    /// <summary>True when sounds are actually heard.</summary>
    public bool HasDevice => Device != null;
    public float MasterVolume { get => _masterVolume; set => _masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f; }
    public bool Paused { get; set; }

    readonly float[] _groupVolume = { 1f, 1f };

    /// <summary>Volume 0..1 of a mixer group, multiplied into its sources' gain (the listener volume stays the master).</summary>
    public float GetGroupVolume(AudioGroup group) => (uint)group < (uint)_groupVolume.Length ? _groupVolume[(int)group] : 1f;
    public void SetGroupVolume(AudioGroup group, float volume)
    {
        if ((uint)group < (uint)_groupVolume.Length) _groupVolume[(int)group] = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 1f;
    }

    /// <summary>Silences everything (also what ignores the listener volume) while the window has no focus.</summary>
    public bool MuteWhenUnfocused { get; set; }
    /// <summary>True while the window is unfocused and <see cref="MuteWhenUnfocused"/> holds.</summary>
    public bool FocusMuted { get; private set; }

    float _playerVolume = 1f;
    /// <summary>
    /// The player's master volume 0..1 from the settings: scales every source, also those that ignore the listener
    /// volume (which the game fades in and out on its own).
    /// </summary>
    public float PlayerVolume { get => _playerVolume; set => _playerVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f; }

    float Gain(AudioSource s) => FocusMuted ? 0f : _playerVolume * GetGroupVolume(s.Group);
    /// <summary>Live sources (enabled, on active objects).</summary>
    public int SourceCount => _sources.Count;
    public int PlayingCount { get { int n = 0; foreach (var s in _sources) if (s.IsPlaying) n++; return n; } }

    /// <summary>The listener that is heard: the most recently enabled live one.</summary>
    public AudioListener? Listener => _listeners.Count > 0 ? _listeners[^1] : null;

    internal void Register(AudioSource s)
    {
        _sources.Add(s);
    }

    internal void Unregister(AudioSource s)
    {
        _sources.Remove(s);
    }

    internal void AddListener(AudioListener l) { _listeners.Remove(l); _listeners.Add(l); }
    internal void RemoveListener(AudioListener l) => _listeners.Remove(l);

    // ---- voices ----

    internal void StartVoice(AudioSource s)
    {
        if (Device == null || s.Clip == null) return;
        if (s.Voice < 0) s.Voice = Device.Acquire();
        if (s.Voice < 0) return;
        s.Mix(Listener?.Transform, _masterVolume, Gain(s));
        Device.Start(s.Voice, s.Clip, 0.0, s.Loop, s.EffectiveGain, s.EffectivePan, s.Pitch);
    }

    internal void StartShotVoice(AudioSource s, int index)
    {
        if (Device == null) return;
        ref var shot = ref s.Shots![index];
        shot.Voice = Device.Acquire();
        if (shot.Voice < 0) return;
        s.Mix(Listener?.Transform, _masterVolume, Gain(s));
        Device.Start(shot.Voice, shot.Clip, 0.0, false, s.EffectiveGain * shot.Volume, s.EffectivePan, s.Pitch);
    }

    internal void ReleaseVoice(AudioSource s)
    {
        if (s.Voice >= 0) Device?.Release(s.Voice);
        s.Voice = -1;
    }

    internal void RemoveShot(AudioSource s, int index)
    {
        var shots = s.Shots!;
        if (shots[index].Voice >= 0) Device?.Release(shots[index].Voice);
        int last = --s.ShotCount;
        for (int i = index; i < last; i++) shots[i] = shots[i + 1];
        shots[last] = default;
    }

    internal void StopVoices(AudioSource s)
    {
        ReleaseVoice(s);
        while (s.ShotCount > 0) RemoveShot(s, s.ShotCount - 1);
    }

    // ---- frame ----

    public void LateFrame()
    {
        if (!GameEngine.HasCurrent) return;
        var engine = GameEngine.Current;
        var time = engine.Time;
        FocusMuted = MuteWhenUnfocused && engine.GetSystem<Rendering.RenderSystem>() is { IsFocused: false };
        float dt = time.UnscaledDeltaTime;
        long frame = time.FrameCount;
        bool paused = Paused;
        var listener = Listener?.Transform;
        var device = Device;
        for (int i = 0; i < _sources.Count; i++)
        {
            var s = _sources[i];
            try
            {
                s.Advance(dt, frame, paused, this);
                s.Mix(listener, _masterVolume, Gain(s));
                if (device == null) continue;
                bool held = s.HeldByListener(paused);
                if (s.Voice >= 0)
                {
                    device.Update(s.Voice, s.EffectiveGain, s.EffectivePan, s.Pitch, s.Loop, held || s.IsPaused);
                }
                for (int k = 0; k < s.ShotCount; k++)
                {
                    ref var shot = ref s.Shots![k];
                    if (shot.Voice >= 0) device.Update(shot.Voice, s.EffectiveGain * shot.Volume, s.EffectivePan, s.Pitch, false, held);
                }
            }
            catch (Exception e) { Log.Error($"Audio of {s}: {e.Message}"); }
        }
        if (device != null)
        {
            try { device.Pump(); }
            catch (Exception e) { Log.Error("Audio device failed, going silent: " + e.Message); DropDevice(); }
        }
    }

    void DropDevice()
    {
        var d = Device;
        Device = null;
        foreach (var s in _sources)
        {
            s.Voice = -1;
            for (int k = 0; k < s.ShotCount; k++) s.Shots![k].Voice = -1;
        }
        try { d?.Dispose(); } catch (Exception e) { Log.Error("Closing the audio device: " + e.Message); }
    }

    public void Shutdown()
    {
        foreach (var s in _sources) s.Voice = -1;
        _sources.Clear();
        _listeners.Clear();
        DropDevice();
    }
}
