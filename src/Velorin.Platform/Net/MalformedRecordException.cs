namespace Velorin.Platform.Net;

/// <summary>A record that does not parse: too short, a bad tag, a length over its cap.</summary>
public sealed class MalformedRecordException(string message) : Exception(message);
