namespace Velorin.Platform.Audio;

/// <summary>A sound held in memory as float samples in −1..1 (interleaved when it has two channels).</summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 44100;

    public string Name { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    /// <summary>The samples; treat as read-only once the clip is in use.</summary>
    public float[] Samples { get; }
    /// <summary>Sample frames (samples per channel).</summary>
    public int Frames { get; }
    /// <summary>Duration in seconds.</summary>
    public float Length { get; }
    /// <summary>Made to loop: its end runs into its start without a click.</summary>
    public bool Seamless { get; init; }

    public AudioClip(string name, float[] samples, int sampleRate = DefaultSampleRate, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "Clips are mono or stereo.");
        Name = name ?? "";
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
        Frames = samples.Length / channels;
        Length = Frames / (float)sampleRate;
    }

    /// <summary>Mono sample at a frame (stereo frames are averaged); 0 outside the clip.</summary>
    public float MonoAt(int frame)
    {
        if ((uint)frame >= (uint)Frames) return 0f;
        if (Channels == 1) return Samples[frame];
        int i = frame * 2;
        return 0.5f * (Samples[i] + Samples[i + 1]);
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
