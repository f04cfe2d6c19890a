/*
 * Keeps a node's traffic counters in fields writable only within the assembly, and exposes them
 * through read-only properties.
 */
namespace Velorin.Platform.Net;

/// <summary>Counters of a running node (read from any thread).</summary>
public sealed class RoomServiceStats
{
    /// <summary>
    /// Interlocked takes these by ref, which a property would not allow.
    /// </summary>
    internal long _records, _relayed, _unknownOps, _malformed, _rateLimited, _oversize, _refusedOwnership, _refusedVersion, _bytesIn, _bytesOut;
    /// <summary>
    /// An atomic read stops a 32-bit process seeing half an update; counters read in turn may still
    /// reflect different moments.
    /// </summary>
    public long Records => Interlocked.Read(ref _records);
    public long Relayed => Interlocked.Read(ref _relayed);
    public long UnknownOps => Interlocked.Read(ref _unknownOps);
    public long Malformed => Interlocked.Read(ref _malformed);
    public long RateLimited => Interlocked.Read(ref _rateLimited);
    public long Oversize => Interlocked.Read(ref _oversize);
    public long RefusedOwnership => Interlocked.Read(ref _refusedOwnership);
    public long RefusedVersion => Interlocked.Read(ref _refusedVersion);
    public long BytesIn => Interlocked.Read(ref _bytesIn);
    public long BytesOut => Interlocked.Read(ref _bytesOut);
}
