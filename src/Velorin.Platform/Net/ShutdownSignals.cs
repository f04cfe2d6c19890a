using System.Runtime.InteropServices;

namespace Velorin.Platform.Net;

/// <summary>Ctrl+C (SIGINT) and SIGTERM for a node run from a terminal, a script or a service manager.</summary>
public static class ShutdownSignals
{
    /// <summary>
    /// Calls <paramref name="stop"/> once on the first SIGINT or SIGTERM (Ctrl+C or closing the console on Windows),
    /// instead of ending the process there; a second signal ends it at once. Dispose the result to stop listening.
    /// </summary>
    public static IDisposable OnStop(Action stop)
    {
        int called = 0;
        void Handle(PosixSignalContext c)
        {
            if (Interlocked.Exchange(ref called, 1) != 0) return;
            c.Cancel = true;
            stop();
        }
        var registrations = new List<IDisposable>();
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try { registrations.Add(PosixSignalRegistration.Create(signal, Handle)); }
            catch (PlatformNotSupportedException) { }
        }
        return new All(registrations);
    }

    /// <summary>
    /// A program a shell starts in the background inherits Ctrl+C ignored, and the runtime keeps it ignored for good
    /// once anything touches the console: such a node would never stop on SIGINT. A node is always meant to, so a
    /// node's Main calls this first, before any output. Called later it could only make SIGINT end the process
    /// outright, so <see cref="OnStop"/> leaves it to Main.
    /// </summary>
    public static void HonourInterrupt()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD()) return;
        try
        {
            // Only an ignored SIGINT is changed: a handler the runtime installed stays. The handler is the first
            // field of struct sigaction on these systems; the buffer is larger than the struct.
            Span<byte> action = stackalloc byte[512];
            unsafe
            {
                fixed (byte* p = action)
                {
                    if (SigAction(SigInt, IntPtr.Zero, (IntPtr)p) != 0) return;
                    if (*(IntPtr*)p != SigIgn) return;
                }
            }
            Signal(SigInt, IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    const int SigInt = 2;
    static readonly IntPtr SigIgn = 1;
    [DllImport("libc", EntryPoint = "signal")] static extern IntPtr Signal(int signal, IntPtr handler);
    [DllImport("libc", EntryPoint = "sigaction")] static extern int SigAction(int signal, IntPtr action, IntPtr old);

    sealed class All(List<IDisposable> items) : IDisposable
    {
        public void Dispose() { foreach (var i in items) i.Dispose(); }
    }
}
