using System.Diagnostics;

namespace Velorin.Platform.Rendering;

/// <summary>
/// The frame cap: holds each shown frame to a steady rhythm of deadlines, one period apart. It sleeps while the
/// deadline is far and spins through the last stretch, so a sleep that wakes late on a busy machine does not make
/// a frame late. A frame a little late keeps the rhythm; one late by more than a period starts it again from now,
/// so no burst of short frames follows a long one.
/// </summary>
public sealed class FramePacer
{
    /// <summary>How long before the deadline sleeping stops and spinning starts.</summary>
    public const double SpinMs = 2.0;

    readonly Func<long> _now;
    readonly Action<int> _sleep;
    readonly long _frequency;
    long _next;

    public FramePacer() : this(Stopwatch.GetTimestamp, Thread.Sleep, Stopwatch.Frequency) { }

    /// <param name="now">The clock, in ticks.</param>
    /// <param name="sleep">Sleeps about this many milliseconds.</param>
    /// <param name="frequency">Ticks per second of <paramref name="now"/>.</param>
    public FramePacer(Func<long> now, Action<int> sleep, long frequency)
    {
        _now = now; _sleep = sleep; _frequency = frequency;
    }

    /// <summary>Forgets the rhythm (the cap changed, or frames stopped for a while).</summary>
    public void Reset() => _next = 0;

    /// <summary>Waits until this frame's deadline at <paramref name="fps"/> frames a second (none at 0); returns the milliseconds waited.</summary>
    public double Wait(int fps)
    {
        if (fps <= 0) { _next = 0; return 0; }
        long period = _frequency / fps;
        long start = _now();
        if (_next == 0 || start - _next > period) _next = start;
        long spinFrom = _next - (long)(SpinMs * _frequency / 1000.0);
        long now = start;
        while (now < spinFrom)
        {
            int ms = (int)((spinFrom - now) * 1000 / _frequency);
            if (ms <= 0) break;
            _sleep(ms);
            now = _now();
        }
        while (now < _next)
        {
            Thread.SpinWait(32);
            now = _now();
        }
        _next += period;
        return (now - start) * 1000.0 / _frequency;
    }
}
