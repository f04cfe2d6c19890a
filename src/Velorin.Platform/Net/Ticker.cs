using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Velorin.Platform.Net;

/// <summary>
/// Paces a service loop at a fixed period below a millisecond: sleeps until the next tick (a tick that ran late
/// is not made up). Sub-millisecond sleeps come from nanosleep where the C library has it; elsewhere the system
/// timer is asked for 1 ms resolution and the wait is a 1 ms sleep.
/// </summary>
internal sealed class Ticker : IDisposable
{
    readonly long _period;
    long _next;
    bool _nano = !OperatingSystem.IsWindows();
    readonly bool _fineTimer;

    public Ticker(int periodMicroseconds)
    {
        _period = Math.Max(1, (long)periodMicroseconds * Stopwatch.Frequency / 1_000_000);
        _next = Stopwatch.GetTimestamp() + _period;
        if (OperatingSystem.IsWindows())
        {
            try { _fineTimer = TimeBeginPeriod(1) == 0; }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
    }

    /// <summary>Sleeps until the next tick.</summary>
    public void Wait()
    {
        long now = Stopwatch.GetTimestamp();
        long left = _next - now;
        if (left <= 0)
        {
            _next = now + _period;
            return;
        }
        _next += _period;
        if (_nano)
        {
            long ns = left * 1_000_000_000 / Stopwatch.Frequency;
            var ts = new Timespec { Seconds = ns / 1_000_000_000, Nanoseconds = ns % 1_000_000_000 };
            try
            {
                NanoSleep(ref ts, IntPtr.Zero);
                return;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _nano = false; }
        }
        Thread.Sleep(1);
    }

    public void Dispose()
    {
        if (_fineTimer) TimeEndPeriod(1);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "nanosleep")] static extern int NanoSleep(ref Timespec request, IntPtr remaining);
    [DllImport("winmm.dll", EntryPoint = "timeBeginPeriod")] static extern uint TimeBeginPeriod(uint milliseconds);
    [DllImport("winmm.dll", EntryPoint = "timeEndPeriod")] static extern uint TimeEndPeriod(uint milliseconds);
}
