namespace Velorin.Platform.Net;

/// <summary>Caps that every record parser enforces.</summary>
public static class RecordLimits
{
    /// <summary>Longest key or method name, bytes.</summary>
    public const int MaxKeyBytes = 64;
    /// <summary>Longest text value, bytes.</summary>
    public const int MaxTextBytes = 1024;
    /// <summary>Largest byte-array value (an avatar picture), bytes.</summary>
    public const int MaxBytesValue = 48 * 1024;
    /// <summary>Largest float array.</summary>
    public const int MaxArrayLength = 16;
    /// <summary>Most entries in one property table.</summary>
    public const int MaxTableEntries = 32;
    /// <summary>Largest encoded property table of one player or room, bytes.</summary>
    public const int MaxTableBytes = 56 * 1024;
    /// <summary>Most arguments of one remote call.</summary>
    public const int MaxRpcArgs = 8;
    /// <summary>Largest reliable record, bytes.</summary>
    public const int MaxReliableRecord = 60 * 1024;
    /// <summary>Largest state-stream record, bytes (fits one datagram).</summary>
    public const int MaxStreamRecord = 512;
}
