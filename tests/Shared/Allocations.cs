namespace Velorin.Tests;

/// <summary>
/// Bytes the test's thread allocates while running a piece of code (steady-state hot paths allocate none). A
/// collection during the window (other tests run side by side) can count the rest of the thread's allocation
/// buffer, so a window that saw one is measured again, up to three times.
/// </summary>
public static class Allocations
{
    public static long Of(Action run)
    {
        long bytes = 0;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            int collections = GC.CollectionCount(0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            run();
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes == 0 || GC.CollectionCount(0) == collections) return bytes;
        }
        return bytes;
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
