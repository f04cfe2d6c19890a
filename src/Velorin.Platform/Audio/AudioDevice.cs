/*
 * Maps game voices onto raylib audio streams and streams clip samples into them. AudioSystem takes
 * a voice with Acquire, begins a clip with Start, and at each late frame calls Update for the
 * voices in use, then Pump once; Release makes the voice free again. The state of a voice is
 * spread over parallel arrays that share its index. Start and Pump both go through Fill, which
 * moves the voice's cursor on, while Start and Update both go through Apply, which sends only
 * changed parameters to raylib.
 */
using Raylib_cs;
using Velorin.Platform.Engine;

namespace Velorin.Platform.Audio;

/// <summary>A sound output with a fixed set of voices; a voice plays one clip with its own gain, pan and pitch.</summary>
internal interface IAudioDevice : IDisposable
{
    /// <summary>A free voice, or −1 when all are busy.</summary>
    int Acquire();
    /// <summary>
    /// The voice must be an index that Acquire returned, not its −1.
    /// </summary>
    void Start(int voice, AudioClip clip, double positionSeconds, bool loop, float gain, float pan, float pitch);
    /// <summary>Per-frame parameters; <paramref name="pan"/> is −1 left .. 1 right.</summary>
    void Update(int voice, float gain, float pan, float pitch, bool loop, bool paused);
    void Seek(int voice, double positionSeconds);
    void Release(int voice);
    /// <summary>Refills the voices' buffers; once per frame.</summary>
    void Pump();
}

/// <summary>
/// raylib output: one float mono <see cref="AudioStream"/> per voice, made once when the device opens and fed from the clips
/// in fixed chunks (looping clips wrap inside the feed, so loops have no gap). Volume, pan and pitch are set per voice
/// each frame without allocating.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    const int VoiceCount = 32;
    /// <summary>
    /// Frames per refill, about 93 ms at pitch 1; it is also the stream buffer size, so one Fill
    /// tops up exactly one buffer.
    /// </summary>
    const int Chunk = 4096;
    const int StreamRate = AudioClip.DefaultSampleRate;

    readonly AudioStream[] _streams;
    readonly AudioClip?[] _clips;
    /// <summary>
    /// Next frame to read, counted in the clip's own frames and not in stream frames.
    /// </summary>
    readonly int[] _cursor;
    readonly bool[] _active, _loop, _paused;
    /// <summary>
    /// Values last sent to raylib, with pan in raylib's scale; Apply compares against them.
    /// </summary>
    readonly float[] _gain, _pan, _pitch;
    /// <summary>
    /// One buffer serves all voices in turn, since each Fill hands it to raylib before returning.
    /// </summary>
    readonly float[] _scratch = GC.AllocateArray<float>(Chunk, pinned: true);
    bool _warnedFull;

    RaylibAudioDevice(int voices)
    {
        _streams = new AudioStream[voices];
        _clips = new AudioClip?[voices];
        _cursor = new int[voices];
        _active = new bool[voices]; _loop = new bool[voices]; _paused = new bool[voices];
        _gain = new float[voices]; _pan = new float[voices]; _pitch = new float[voices];
    }

    /// <summary>Opens the default output, or returns null (logged) when there is none.</summary>
    public static RaylibAudioDevice? TryOpen()
    {
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Warning("No sound device could be opened; sounds are silent.");
                return null;
            }
            // Must come before the streams are loaded, because the size is applied when a stream
            // is created.
            Raylib.SetAudioStreamBufferSizeDefault(Chunk);
            var streams = new List<AudioStream>(VoiceCount);
            for (int i = 0; i < VoiceCount; i++)
            {
                var s = Raylib.LoadAudioStream(StreamRate, 32, 1);
                // Settles for the streams obtained so far; the arrays are sized to that count.
                if (!Raylib.IsAudioStreamValid(s)) break;
                streams.Add(s);
            }
            if (streams.Count == 0)
            {
                Log.Warning("The sound device gave no voices; sounds are silent.");
                Raylib.CloseAudioDevice();
                return null;
            }
            var d = new RaylibAudioDevice(streams.Count);
            streams.CopyTo(d._streams);
            return d;
        }
        catch (Exception e)
        {
            Log.Warning("No sound device (" + e.GetType().Name + ": " + e.Message + "); sounds are silent.");
            return null;
        }
    }

    public int Acquire()
    {
        for (int i = 0; i < _active.Length; i++)
        {
            if (_active[i]) continue;
            _active[i] = true;
            return i;
        }
        if (!_warnedFull) { _warnedFull = true; Log.Warning($"All {_active.Length} sound voices are busy; further sounds play silently."); }
        return -1;
    }

    public void Start(int v, AudioClip clip, double positionSeconds, bool loop, float gain, float pan, float pitch)
    {
        var s = _streams[v];
        Raylib.StopAudioStream(s);
        _active[v] = true;
        _clips[v] = clip;
        _loop[v] = loop;
        _paused[v] = false;
        _cursor[v] = CursorOf(clip, positionSeconds);
        // A raylib stream has two buffers, so both are filled before playback begins.
        Fill(v);
        Fill(v);
        // Impossible values make Apply send all three settings, whatever the voice's previous clip
        // left behind.
        _gain[v] = -1f; _pan[v] = float.NaN; _pitch[v] = -1f;
        Apply(v, gain, pan, pitch);
        Raylib.PlayAudioStream(s);
    }

    public void Update(int v, float gain, float pan, float pitch, bool loop, bool paused)
    {
        if (!_active[v]) return;
        _loop[v] = loop;
        Apply(v, gain, pan, pitch);
        if (paused != _paused[v])
        {
            _paused[v] = paused;
            if (paused) Raylib.PauseAudioStream(_streams[v]); else Raylib.ResumeAudioStream(_streams[v]);
        }
    }

    public void Seek(int v, double positionSeconds)
    {
        var clip = _clips[v];
        // Moves only the read position; chunks already handed to the stream are still heard first.
        if (clip != null) _cursor[v] = CursorOf(clip, positionSeconds);
    }

    public void Release(int v)
    {
        // The unsigned comparison also rejects −1, and releasing a free voice does nothing.
        if ((uint)v >= (uint)_active.Length || !_active[v]) return;
        Raylib.StopAudioStream(_streams[v]);
        _active[v] = false;
        _clips[v] = null;
    }

    public void Pump()
    {
        for (int v = 0; v < _active.Length; v++)
        {
            if (!_active[v] || _paused[v]) continue;
            // Refills at most the two buffers of the stream. Paused voices are skipped, so their
            // cursor stands still.
            for (int k = 0; k < 2 && Raylib.IsAudioStreamProcessed(_streams[v]); k++) Fill(v);
        }
    }

    public void Dispose()
    {
        for (int v = 0; v < _streams.Length; v++)
        {
            try { Raylib.UnloadAudioStream(_streams[v]); } catch (Exception e) { Log.Error("Unloading a sound voice: " + e.Message); }
        }
        Raylib.CloseAudioDevice();
    }

    /// <summary>
    /// An empty clip is handled first because Clamp would throw on a maximum of −1. At 22050 Hz,
    /// 1.5 s gives frame 33075.
    /// </summary>
    static int CursorOf(AudioClip clip, double seconds) => clip.Frames == 0 ? 0 : Math.Clamp((int)(seconds * clip.SampleRate), 0, clip.Frames - 1);

    void Apply(int v, float gain, float pan, float pitch)
    {
        var s = _streams[v];
        if (MathF.Abs(gain - _gain[v]) > 1e-4f) { _gain[v] = gain; Raylib.SetAudioStreamVolume(s, gain); }
        // raylib 5.5 puts pan 1 on the left speaker.
        float rp = 0.5f - 0.5f * pan;
        // Written as a negated "within tolerance" so that the NaN set by Start counts as a change.
        if (!(MathF.Abs(rp - _pan[v]) <= 1e-4f)) { _pan[v] = rp; Raylib.SetAudioStreamPan(s, rp); }
        var clip = _clips[v];
        // The stream runs at a fixed rate, so pitch also makes up for the clip's: 22050 Hz at
        // pitch 1 gives 0.5.
        float rate = clip == null ? pitch : pitch * clip.SampleRate / StreamRate;
        if (MathF.Abs(rate - _pitch[v]) > 1e-4f) { _pitch[v] = rate; Raylib.SetAudioStreamPitch(s, rate); }
    }

    /// <summary>Writes the next chunk of the voice's clip (wrapping when looping, silence past the end) into its stream.</summary>
    void Fill(int v)
    {
        var clip = _clips[v];
        var dst = _scratch.AsSpan();
        int cur = _cursor[v];
        if (clip == null || clip.Frames == 0) dst.Clear();
        else if (clip.Channels == 1)
        {
            var src = clip.Samples.AsSpan(0, clip.Frames);
            int written = 0;
            // For a 5000-frame clip, the second chunk takes the last 904 frames, then 3192 more
            // from the start when looping, or silence otherwise.
            while (written < Chunk)
            {
                if (cur >= src.Length)
                {
                    // The cursor stays at the end, so later fills give silence until the voice is
                    // released.
                    if (!_loop[v]) { dst[written..].Clear(); cur = src.Length; break; }
                    cur = 0;
                }
                int n = Math.Min(Chunk - written, src.Length - cur);
                src.Slice(cur, n).CopyTo(dst.Slice(written, n));
                written += n;
                cur += n;
            }
        }
        else
        {
            // Stereo goes frame by frame, as MonoAt averages the two channels for the mono stream.
            for (int i = 0; i < Chunk; i++)
            {
                if (cur >= clip.Frames)
                {
                    if (!_loop[v]) { dst[i] = 0f; continue; }
                    cur = 0;
                }
                dst[i] = clip.MonoAt(cur++);
            }
        }
        _cursor[v] = cur;
        fixed (float* p = _scratch) Raylib.UpdateAudioStream(_streams[v], p, Chunk);
    }
}
