using System.Runtime.CompilerServices;

namespace Velorin.Tests;

/// <summary>
/// Tests run side by side and many of them block a thread while they wait on a loopback server or a child process;
/// the pool would add threads for the rest only one every half second or so. Start it with enough threads that a
/// stub server's reply or a socket's completion is never queued behind the waiting tests.
/// </summary>
static class ThreadPoolWarmth
{
    [ModuleInitializer]
    internal static void Init()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }
}
