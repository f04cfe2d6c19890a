namespace Velorin.Tests;

/// <summary>Bytes the test's thread allocates while running a piece of code (steady-state hot paths allocate none).</summary>
public static class Allocations
{
    public static long Of(Action run)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        run();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>Fails with the byte count when <paramref name="run"/> allocates more than <paramref name="allowed"/> bytes.</summary>
    public static void AtMost(long allowed, Action run, string what = "the measured code")
    {
        long bytes = Of(run);
        Assert.True(bytes <= allowed, $"{what} allocated {bytes} bytes (allowed {allowed})");
    }

    /// <summary>Fails with the byte count when <paramref name="run"/> allocates anything.</summary>
    public static void None(Action run, string what = "the measured code") => AtMost(0, run, what);
}
