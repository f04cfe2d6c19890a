using System.Numerics;
using Velorin.Platform.Engine;

namespace Velorin.Platform.Audio;

/// <summary>
/// Plays a clip from its object. Playback position, end of clip and destroy-when-finished are kept by the
/// <see cref="AudioSystem"/> at every late frame from real frame time, the same with or without a sound device.
/// Main thread only.
/// </summary>
public sealed class AudioSource : Component
{
    enum PlayState : byte { Stopped, Playing, Paused }

    internal struct OneShot
    {
        public AudioClip Clip;
        public double Time;
        public float Volume;
        public int Voice;
        public long StartFrame;
    }

    AudioClip? _clip;
    float _volume = 1f, _pitch = 1f, _spatialBlend, _minDistance = 1f, _maxDistance = 500f;

    [NonCloned] PlayState _state;
    [NonCloned] double _time;
    [NonCloned] long _startFrame = -1;
    [NonCloned] bool _played, _destroyRequested;
    [NonCloned] internal int ListSlot;
    [NonCloned] internal int Voice = -1;
    [NonCloned] internal OneShot[]? Shots;
    [NonCloned] internal int ShotCount;
    [NonCloned] AudioSystem? _system;

    /// <summary>Gain and pan (−1 left .. 1 right) worked out at the last late frame.</summary>
    internal float EffectiveGain, EffectivePan;

    public bool Loop;
    /// <summary>Volume group the player's mixer scales this source by (music or effects).</summary>
    public AudioGroup Group = AudioGroup.Effects;
    /// <summary>Starts playing whenever the source is enabled (and its object active).</summary>
    public bool PlayOnEnable;
    public bool Mute;
    /// <summary>Keeps playing while <see cref="AudioListener.Pause"/> is set.</summary>
    public bool IgnoreListenerPause;
    /// <summary>Not scaled by <see cref="AudioListener.Volume"/>.</summary>
    public bool IgnoreListenerVolume;
    /// <summary>Destroys the source's object once playback has ended (after playing at least once).</summary>
    public bool DestroyWhenFinished;

    /// <summary>The clip; changing it stops playback.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            if (_state != PlayState.Stopped) Stop();
            _clip = value;
        }
    }

    public float Volume { get => _volume; set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f; }

    /// <summary>Playback speed and pitch, 0.05..4; the engine sound follows revolutions with it.</summary>
    public float Pitch { get => _pitch; set => _pitch = float.IsFinite(value) ? Math.Clamp(value, 0.05f, 4f) : 1f; }

    /// <summary>0 heard the same everywhere, 1 fully attenuated and panned by distance to the listener.</summary>
    public float SpatialBlend { get => _spatialBlend; set => _spatialBlend = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }

    /// <summary>Within this distance the source is at full volume.</summary>
    public float MinDistance { get => _minDistance; set => _minDistance = float.IsFinite(value) ? MathF.Max(0f, value) : 1f; }

    /// <summary>At and beyond this distance a fully spatial source is silent.</summary>
    public float MaxDistance { get => _maxDistance; set => _maxDistance = float.IsFinite(value) ? MathF.Max(0f, value) : 500f; }

    /// <summary>True from <see cref="Play"/> until the clip ends (never, when looping) or is stopped; also while the listener is paused.</summary>
    public bool IsPlaying => _state == PlayState.Playing;
    public bool IsPaused => _state == PlayState.Paused;

    /// <summary>Playback position in seconds; setting it seeks within the clip.</summary>
    public float Time
    {
        get => (float)_time;
        set
        {
            float len = _clip?.Length ?? 0f;
            _time = len <= 0f || !float.IsFinite(value) ? 0.0 : Math.Clamp(value, 0f, len);
            if (Voice >= 0) _system?.Device?.Seek(Voice, _time);
        }
    }

    /// <summary>One-shot sounds still playing over this source.</summary>
    public int OneShotsPlaying => ShotCount;

    /// <summary>Plays the clip from the start (restarting it when already playing).</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"Cannot play {this}: the source is disabled or its object inactive.");
            return;
        }
        if (_clip == null)
        {
            Log.Warning($"Cannot play {this}: no clip.");
            return;
        }
        var sys = _system ??= AudioSystem.For(GameEngine.Current);
        _state = PlayState.Playing;
        _time = 0.0;
        _startFrame = StartFrameNow();
        _played = true;
        _destroyRequested = false;
        sys.StartVoice(this);
    }

    /// <summary>Stops the clip and every one-shot; the position returns to 0.</summary>
    public void Stop()
    {
        _state = PlayState.Stopped;
        _time = 0.0;
        _system?.StopVoices(this);
    }

    public void Pause()
    {
        if (_state == PlayState.Playing) _state = PlayState.Paused;
    }

    public void UnPause()
    {
        if (_state == PlayState.Paused) _state = PlayState.Playing;
    }

    /// <summary>Plays a clip once over whatever this source plays, at <see cref="Volume"/> × <paramref name="volumeScale"/>; up to 8 at a time (the oldest gives way).</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null) { Log.Warning($"{this}: one-shot without a clip."); return; }
        if (!IsActiveAndEnabled) { Log.Warning($"Cannot play a one-shot on {this}: the source is disabled or its object inactive."); return; }
        var sys = _system ??= AudioSystem.For(GameEngine.Current);
        Shots ??= new OneShot[8];
        if (ShotCount == Shots.Length) sys.RemoveShot(this, 0);
        ref var s = ref Shots[ShotCount++];
        s.Clip = clip;
        s.Time = 0.0;
        s.Volume = float.IsFinite(volumeScale) ? Math.Clamp(volumeScale, 0f, 1f) : 1f;
        s.StartFrame = StartFrameNow();
        s.Voice = -1;
        _played = true;
        _destroyRequested = false;
        sys.StartShotVoice(this, ShotCount - 1);
    }

    /// <summary>
    /// Makes a child object named <paramref name="name"/> under <paramref name="owner"/> carrying a new source.
    /// It is spatial (attenuated between the two distances) when <paramref name="maxDistance"/> exceeds <paramref name="minDistance"/>;
    /// pass 0 and 0 for a sound heard the same everywhere.
    /// </summary>
    public static AudioSource Create(SceneObject owner, string name, float minDistance, float maxDistance, float volume,
        AudioClip? clip, bool loop, bool playNow, bool destroyWhenFinished)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var obj = owner.AddChild(string.IsNullOrEmpty(name) ? "AudioSource" : name);
        var src = obj.AddComponent<AudioSource>();
        src.MinDistance = minDistance;
        src.MaxDistance = maxDistance;
        src.SpatialBlend = src.MaxDistance > src.MinDistance ? 1f : 0f;
        src.Volume = volume;
        src.Clip = clip;
        src.Loop = loop;
        src.DestroyWhenFinished = destroyWhenFinished;
        if (playNow && clip != null) src.Play();
        return src;
    }

    static long StartFrameNow()
    {
        var t = GameEngine.Current.Time;
        // Started during a frame: the first advance comes with the next frame.
        return t.InFrame ? t.FrameCount : -1;
    }

    // ---- engine hooks ----

    protected internal override void OnCloned(Component source)
    {
        // Copies start stopped and unregistered (a cleared voice comes back as 0, which here means a voice).
        ListSlot = 0;
        Voice = -1;
        _startFrame = -1;
    }

    protected internal override void OnEnable()
    {
        _system = AudioSystem.For(GameEngine.Current);
        _system.Register(this);
        if (PlayOnEnable && _clip != null) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        ShotCount = 0;
        _system?.Unregister(this);
    }

    protected internal override void OnDestroy()
    {
        _system?.StopVoices(this);
        _system?.Unregister(this);
        _system = null;
    }

    /// <summary>Advances the play state by <paramref name="dt"/> real seconds; called once per late frame by the system.</summary>
    internal void Advance(float dt, long frame, bool listenerPaused, AudioSystem sys)
    {
        bool held = listenerPaused && !IgnoreListenerPause;
        if (_state == PlayState.Playing && !held && _clip != null && _startFrame != frame)
        {
            _time += dt * _pitch;
            double len = _clip.Length;
            if (_time >= len)
            {
                if (Loop && len > 0) _time %= len;
                else
                {
                    _state = PlayState.Stopped;
                    _time = 0.0;
                    sys.ReleaseVoice(this);
                }
            }
        }
        for (int i = ShotCount - 1; i >= 0; i--)
        {
            ref var s = ref Shots![i];
            if (held || s.StartFrame == frame) continue;
            s.Time += dt * _pitch;
            if (s.Time >= s.Clip.Length) sys.RemoveShot(this, i);
        }
        if (DestroyWhenFinished && _played && !_destroyRequested && _state == PlayState.Stopped && ShotCount == 0)
        {
            _destroyRequested = true;
            SceneObject.Destroy(SceneObject);
        }
    }

    /// <summary>Works out gain and pan for the listener (null when there is none).</summary>
    internal void Mix(Transform? listener, float masterVolume, float groupVolume = 1f)
    {
        float gain = Mute ? 0f : _volume * groupVolume;
        if (!IgnoreListenerVolume) gain *= masterVolume;
        float pan = 0f;
        if (_spatialBlend > 0f && listener != null)
        {
            Vector3 d = Transform.Position - listener.Position;
            float dist = d.Length();
            float att;
            if (dist <= _minDistance) att = 1f;
            else if (dist >= _maxDistance) att = 0f;
            else att = 1f - (dist - _minDistance) / (_maxDistance - _minDistance);
            gain *= 1f + (att - 1f) * _spatialBlend;
            if (dist > 1e-4f) pan = Vector3.Dot(d / dist, listener.Right) * _spatialBlend;
        }
        EffectiveGain = gain;
        EffectivePan = Math.Clamp(pan, -1f, 1f);
    }

    internal bool HeldByListener(bool listenerPaused) => listenerPaused && !IgnoreListenerPause;
    internal double PlaybackTime => _time;
}
