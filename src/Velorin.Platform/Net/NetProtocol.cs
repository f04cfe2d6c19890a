namespace Velorin.Platform.Net;

/// <summary>What the service and its clients agree on.</summary>
public static class NetProtocol
{
    /// <summary>Key of every connection request; other requests are refused.</summary>
    public const string ConnectKey = "velorin-room";
    /// <summary>The game version this build speaks.</summary>
    public const string GameVersion = "v1";
    /// <summary>Default UDP port of the room service.</summary>
    public const int DefaultPort = 27960;
    /// <summary>Discovery question broadcast on the local network, and the answer's first word.</summary>
    public const string DiscoveryAsk = "velorin-room?";
    public const string DiscoveryAnswer = "velorin-room!";
    /// <summary>Players in a room.</summary>
    public const int MaxPlayersPerRoom = 2;
    /// <summary>View ids below this belong to the scene (owned by the room's master client); above, id / range is the owner's actor number.</summary>
    public const int ViewIdRange = 1000;

    /// <summary>The actor number that owns a view id (0 for a scene view).</summary>
    public static int OwnerOfView(int viewId) => viewId / ViewIdRange;
}
