using Velorin.Platform.Net;

namespace Velorin.Net.Tests;

public class RelayPriorityTests
{
    const long Window = 1000;

    sealed class FakeScheduler(bool allowed)
    {
        public int Raised, Lowered;
        public bool Raise() { if (allowed) Raised++; return allowed; }
        public void Lower() => Lowered++;
    }

    /// <summary>One window in which the thread worked <paramref name="busy"/> ticks out of every 100.</summary>
    static void Run(RelayPriority p, ref long clock, int busy)
    {
        for (long end = clock + Window; clock < end; clock += 100) p.Worked(clock + 100 - busy, clock + 100);
    }

    [Fact]
    public void A_busy_relay_thread_leaves_the_realtime_class_and_returns_once_its_load_is_light()
    {
        var s = new FakeScheduler(allowed: true);
        long clock = 0;
        var p = new RelayPriority(true, s.Raise, s.Lower, clock, Window);
        Assert.True(p.Realtime);
        Run(p, ref clock, busy: 70);
        Assert.True(p.Realtime); // a heavy but not flooded node stays
        Run(p, ref clock, busy: 90);
        Assert.False(p.Realtime);
        Assert.Equal(1, s.Lowered);
        Run(p, ref clock, busy: 70);
        Assert.False(p.Realtime); // not yet light enough
        Run(p, ref clock, busy: 30);
        Assert.True(p.Realtime);
        Assert.Equal(2, s.Raised);
    }

    [Theory]
    [InlineData(false, true)]  // switched off
    [InlineData(true, false)]  // not permitted
    public void A_relay_thread_that_may_not_or_should_not_be_realtime_stays_normal(bool wanted, bool allowed)
    {
        var s = new FakeScheduler(allowed);
        long clock = 0;
        var p = new RelayPriority(wanted, s.Raise, s.Lower, clock, Window);
        Run(p, ref clock, busy: 1);
        Run(p, ref clock, busy: 1);
        Assert.False(p.Realtime);
        Assert.Equal(0, s.Raised);
        Assert.Equal(1, s.Lowered); // the normal class with short slices, asked for once
    }
}
