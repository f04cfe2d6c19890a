namespace Velorin.Platform.Net;

/// <summary>
/// One tick of the service loop, in <see cref="System.Diagnostics.Stopwatch"/> timestamps: when it was due, when the
/// thread woke for it, when its work was done, how many records it read, and the processor time the work took in
/// nanoseconds (less than Done − Woke when the thread lost the processor mid-tick; 0 where it cannot be read).
/// </summary>
public readonly record struct TickSample(long Due, long Woke, long Done, int Records, long CpuNanoseconds);
