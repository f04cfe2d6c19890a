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

    /// <summary>
    /// Asks the Linux scheduler for short time slices for the calling thread (no privilege needed): a thread that
    /// sleeps between short ticks then gets the processor back soon after its wake-up on a busy machine.
    /// False where the kernel does not take the hint (it is only a hint; nothing else changes).
    /// </summary>
    public static bool PreferShortSlices()
    {
        if (!CanSetAttr) return false;
        try
        {
            var attr = new SchedAttr
            {
                Size = (uint)Marshal.SizeOf<SchedAttr>(),
                Policy = 0, // the normal policy
                Nice = GetPriority(0, 0),
                Runtime = 100_000, // ns: the shortest slice the kernel grants
            };
            bool taken = SetAttr(ref attr);
            // The normal class wakes a sleeper up to 50 µs late by default, a tenth of a tick: 1 µs is asked for
            // (after the class is set, which puts the default back).
            _ = PrCtl(29 /* PR_SET_TIMERSLACK */, 1000, 0, 0, 0);
            return taken;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    // sched_setattr for the calling thread, on the two architectures whose call numbers are known here.
    static bool CanSetAttr => OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;
    static bool SetAttr(ref SchedAttr attr) => SysCall(RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 314 : 274, 0, ref attr, 0) == 0;

    [DllImport("libc", EntryPoint = "prctl")] static extern int PrCtl(int option, ulong a2, ulong a3, ulong a4, ulong a5);

    /// <summary>
    /// Moves the calling thread into the round-robin real-time class at <paramref name="priority"/> (Linux; needs
    /// CAP_SYS_NICE or a real-time limit); false where that is not allowed, and nothing changes.
    /// </summary>
    public static bool TryRealtime(int priority)
    {
        if (!CanSetAttr) return false;
        try
        {
            var attr = new SchedAttr { Size = (uint)Marshal.SizeOf<SchedAttr>(), Policy = 2, Priority = (uint)priority };
            return SetAttr(ref attr);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    [StructLayout(LayoutKind.Sequential)]
    struct SchedAttr
    {
        public uint Size;
        public uint Policy;
        public ulong Flags;
        public int Nice;
        public uint Priority;
        public ulong Runtime;
        public ulong Deadline;
        public ulong Period;
    }

    [DllImport("libc", EntryPoint = "syscall")] static extern long SysCall(long number, int pid, ref SchedAttr attr, uint flags);
    [DllImport("libc", EntryPoint = "getpriority")] static extern int GetPriority(int which, uint who);

    /// <summary>
    /// Sleeps until the next tick; <paramref name="periods"/> &gt; 1 spaces the ticks out while there is little to do.
    /// Returns the timestamp the tick was due at.
    /// </summary>
    public long Wait(int periods = 1)
    {
        long now = Stopwatch.GetTimestamp();
        long left = _next - now + (periods - 1) * _period;
        if (left <= 0)
        {
            _next = now + _period;
            return now;
        }
        long due = now + left;
        _next = due + _period;
        if (_nano)
        {
            long ns = left * 1_000_000_000 / Stopwatch.Frequency;
            var ts = new Timespec { Seconds = ns / 1_000_000_000, Nanoseconds = ns % 1_000_000_000 };
            try
            {
                NanoSleep(ref ts, IntPtr.Zero);
                return due;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _nano = false; }
        }
        Thread.Sleep(1);
        return due;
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

    /// <summary>Processor time the calling thread has used, in nanoseconds (0 where it cannot be read).</summary>
    public static long ThreadCpuNanoseconds()
    {
        if (OperatingSystem.IsWindows()) return 0;
        try
        {
            // CLOCK_THREAD_CPUTIME_ID is 3 on Linux and 16 on macOS.
            return ClockGetTime(OperatingSystem.IsMacOS() ? 16 : 3, out var ts) == 0 ? ts.Seconds * 1_000_000_000 + ts.Nanoseconds : 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return 0; }
    }

    [DllImport("libc", EntryPoint = "clock_gettime")] static extern int ClockGetTime(int clock, out Timespec time);
    [DllImport("libc", EntryPoint = "nanosleep")] static extern int NanoSleep(ref Timespec request, IntPtr remaining);
    [DllImport("winmm.dll", EntryPoint = "timeBeginPeriod")] static extern uint TimeBeginPeriod(uint milliseconds);
    [DllImport("winmm.dll", EntryPoint = "timeEndPeriod")] static extern uint TimeEndPeriod(uint milliseconds);
}
