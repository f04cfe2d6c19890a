/*
 * Checks the sounds that the synthesizer builds by name, reading their raw samples rather than
 * playing them. The theories take their names from the synthesizer's own lists, so a clip added
 * there is tested without a change here. Get returns a cached clip object, while Build makes a
 * fresh sample array, and the two must agree value for value.
 */
using Velorin.Platform.Audio;
using Velorin.Platform.Engine;

namespace Velorin.Platform.Tests.Audio;

public class ClipSynthTests
{
    public static TheoryData<string> AllNames() { var d = new TheoryData<string>(); foreach (var n in ClipSynth.Names) d.Add(n); return d; }
    public static TheoryData<string> LoopNames() { var d = new TheoryData<string>(); foreach (var n in ClipSynth.LoopingNames) d.Add(n); return d; }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Every_clip_is_mono_44k_audible_and_finite(string name)
    {
        var clip = ClipSynth.Get(name);
        Assert.Equal(name, clip.Name);
        Assert.Equal(44100, clip.SampleRate);
        Assert.Equal(1, clip.Channels);
        Assert.True(clip.Length >= 0.03f, $"{name} is {clip.Length} s");
        // Peak and root mean square are both needed: a single spike in an otherwise empty clip
        // would pass the peak check but fail the 0.01 average.
        double sum = 0; float peak = 0;
        foreach (var v in clip.Samples)
        {
            Assert.True(float.IsFinite(v) && v is >= -1f and <= 1f, $"{name} has sample {v}");
            sum += v * v; peak = MathF.Max(peak, MathF.Abs(v));
        }
        Assert.True(peak > 0.3f, $"{name} peak {peak}");
        Assert.True(Math.Sqrt(sum / clip.Samples.Length) > 0.01, $"{name} is nearly silent");
    }

    [Theory]
    [InlineData(ClipSynth.EngineLoop, 1f)]
    [InlineData(ClipSynth.WheelSpin, 20f)]
    [InlineData(ClipSynth.Siren, 2f)]
    [InlineData(ClipSynth.BombBeep, 0.15f)]
    [InlineData(ClipSynth.Click, 0.04f)]
    public void Clip_lengths(string name, float seconds)
    {
        var clip = ClipSynth.Get(name);
        Assert.Equal(seconds, clip.Length, 3);
        // Frames and samples are equal only because the clips have one channel.
        Assert.Equal(clip.Frames, clip.Samples.Length);
    }

    [Fact]
    public void Clips_are_cached_by_name_and_rebuilt_identically()
    {
        Assert.Same(ClipSynth.Get(ClipSynth.Crash), ClipSynth.Get(ClipSynth.Crash));
        // Two separate builds are compared by content, so any noise in the rain must come out the
        // same each time.
        Assert.Equal(ClipSynth.Build(ClipSynth.RainLoop), ClipSynth.Build(ClipSynth.RainLoop));
        Assert.Equal(ClipSynth.Get(ClipSynth.RainLoop).Samples, ClipSynth.Build(ClipSynth.RainLoop));
    }

    [Theory]
    [MemberData(nameof(LoopNames))]
    public void Loops_run_from_their_end_into_their_start_without_a_jump(string name)
    {
        var s = ClipSynth.Get(name).Samples;
        Assert.True(ClipSynth.Get(name).Seamless);
        // The average step between neighbouring samples sets the scale for the seam, so loud and
        // quiet clips are judged alike. With a mean step of 0.01 the seam may be up to 0.041 and
        // the change of slope up to 0.081; the added 0.001 keeps very quiet clips from failing on
        // tiny differences.
        double meanStep = 0;
        for (int i = 1; i < s.Length; i++) meanStep += MathF.Abs(s[i] - s[i - 1]);
        meanStep /= s.Length - 1;
        float seam = MathF.Abs(s[0] - s[^1]);
        Assert.True(seam <= 4 * meanStep + 1e-3, $"{name}: seam {seam}, mean step {meanStep}");
        // The waveform's slope carries across too: the step over the seam matches the steps beside it.
        float before = s[^1] - s[^2], across = s[0] - s[^1];
        Assert.True(MathF.Abs(across - before) <= 8 * meanStep + 1e-3, $"{name}: slope changes by {across - before}");
    }

    [Fact]
    public void An_unknown_name_logs_and_gives_silence()
    {
        using var log = Log.Capture();
        var clip = ClipSynth.Get("NoSuchClip");
        // The fallback is a clip with real length and only zeros, so a caller can still play it.
        // Asking for it does not make the name known.
        Assert.True(clip.Length > 0f);
        Assert.All(clip.Samples, v => Assert.Equal(0f, v));
        Assert.True(log.ContainsText("NoSuchClip"));
        Assert.False(ClipSynth.Has("NoSuchClip"));
    }
}
