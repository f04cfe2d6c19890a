using System.Diagnostics;
using Velorin.Platform.Engine;

namespace Velorin.Platform.Net;

/// <summary>
/// The service thread's place in the scheduler. Where the process may (Linux with CAP_SYS_NICE, as a dedicated
/// server is usually given), the thread runs in the real-time class, so a busy machine cannot hold a relayed record
/// back behind other work; elsewhere it asks for short time slices. A thread that stays busy for more than 80 % of
/// a second (a flood, or far more rooms than a node is meant to hold) goes back to the normal class, so it can never
/// take a processor from the rest of the machine, and returns to the real-time class once its load is light again.
/// </summary>
internal sealed class RelayPriority
{
    /// <summary>Share of a window the thread may spend working in the real-time class.</summary>
    public const double BusyLimit = 0.8;
    /// <summary>Share under which a demoted thread goes back to the real-time class.</summary>
    public const double QuietLimit = 0.6;

    readonly Func<bool> _raise;
    readonly Action _lower;
    readonly long _window;
    readonly bool _allowed;
    long _windowStart, _busy;

    public bool Realtime { get; private set; }

    /// <param name="wanted">false: never asks for the real-time class.</param>
    /// <param name="raise">Moves the calling thread into the real-time class; false when refused.</param>
    /// <param name="lower">Moves it back to the normal class.</param>
    /// <param name="now">The current timestamp.</param>
    /// <param name="window">Length of one busy window in timestamp ticks.</param>
    public RelayPriority(bool wanted, Func<bool> raise, Action lower, long now, long window)
    {
        _raise = raise;
        _lower = lower;
        _window = window;
        _windowStart = now;
        _allowed = Realtime = wanted && raise();
        if (!Realtime) lower();
    }

    /// <summary>For the calling thread, with the system's own calls.</summary>
    public static RelayPriority ForThisThread(bool wanted, string name)
    {
        var p = new RelayPriority(wanted, () => Ticker.TryRealtime(1), () => Ticker.PreferShortSlices(), Stopwatch.GetTimestamp(), Stopwatch.Frequency);
        if (p.Realtime) Log.Info($"{name}: the relay thread runs in the real-time class.");
        else if (wanted && OperatingSystem.IsLinux())
            Log.Info($"{name}: the relay thread runs in the normal class; with CAP_SYS_NICE or a real-time limit (ulimit -r 1, systemd LimitRTPRIO=1) it would keep relayed records on time on a busy machine.");
        return p;
    }

    /// <summary>Counts one tick's work (from waking to done) and moves the thread between classes at the end of a window.</summary>
    public void Worked(long woke, long done)
    {
        _busy += done - woke;
        long span = done - _windowStart;
        if (span < _window) return;
        double share = (double)_busy / span;
        _windowStart = done;
        _busy = 0;
        if (Realtime && share > BusyLimit)
        {
            _lower();
            Realtime = false;
            Log.Warning($"Room service: the relay thread was busy {share:P0} of the last second; it leaves the real-time class until its load is light again.");
        }
        else if (!Realtime && _allowed && share < QuietLimit && _raise())
        {
            Realtime = true;
            Log.Info("Room service: the relay thread's load is light again; back in the real-time class.");
        }
    }
}
