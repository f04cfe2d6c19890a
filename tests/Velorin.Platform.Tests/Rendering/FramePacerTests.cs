using Velorin.Platform.Rendering;
using Xunit;

namespace Velorin.Platform.Tests.Rendering;

public class FramePacerTests
{
    /// <summary>A clock in microseconds that moves only when slept on, worked on, or read while spinning.</summary>
    sealed class FakeClock
    {
        public long Now;
        public int Sleeps;
        /// <summary>How late each sleep wakes, in microseconds (a busy machine).</summary>
        public long Oversleep;
        public long Read() => Now += 10;
        public void Sleep(int ms) { Sleeps++; Now += ms * 1000L + Oversleep; }
    }

    // Each frame's own work in ms; the times the frames are shown, in ms from the first one.
    [Theory]
    [InlineData(new[] { 5.0, 5, 5, 5 }, 0L, new[] { 0.0, 16.67, 33.33, 50.0 })]
    // Sleeping 1.5 ms late costs nothing: the last stretch is spun.
    [InlineData(new[] { 5.0, 5, 5, 5 }, 1500L, new[] { 0.0, 16.67, 33.33, 50.0 })]
    // A frame a little late is shown at once and the rhythm holds.
    [InlineData(new[] { 5.0, 20, 5, 5 }, 0L, new[] { 0.0, 20.0, 33.33, 50.0 })]
    // A frame late by more than a period starts the rhythm again from when it ends: no burst of short frames after it.
    [InlineData(new[] { 5.0, 40, 5, 5 }, 0L, new[] { 0.0, 40.0, 56.67, 73.33 })]
    public void Frames_are_shown_on_a_steady_rhythm(double[] work, long oversleepUs, double[] shownMs)
    {
        var clock = new FakeClock { Oversleep = oversleepUs };
        var pacer = new FramePacer(clock.Read, clock.Sleep, 1_000_000);
        var shown = new List<double>();
        long origin = -1;
        foreach (var ms in work)
        {
            clock.Now += (long)(ms * 1000);
            pacer.Wait(60);
            if (origin < 0) origin = clock.Now;
            shown.Add((clock.Now - origin) / 1000.0);
        }
        for (int i = 0; i < work.Length; i++) Assert.InRange(shown[i], shownMs[i] - 0.1, shownMs[i] + 0.1);
        Assert.True(clock.Sleeps > 0, "the wait sleeps while the deadline is far");
    }

    [Fact]
    public void No_cap_never_waits_and_turning_it_on_starts_from_now()
    {
        var clock = new FakeClock();
        var pacer = new FramePacer(clock.Read, clock.Sleep, 1_000_000);
        clock.Now = 1_000_000;
        Assert.Equal(0, pacer.Wait(0));
        Assert.Equal(0, clock.Sleeps);
        clock.Now += 100_000;
        Assert.InRange(pacer.Wait(30), 0, 0.1); // the first capped frame is shown at once
        clock.Now += 10_000;
        Assert.InRange(pacer.Wait(30), 23.2, 23.5); // then 33.3 ms after it
    }
}
