using System.Net;

namespace Velorin.Platform.Net;

/// <summary>Settings of one room-service node.</summary>
public sealed record RoomServiceOptions
{
    /// <summary>UDP port; 0 picks a free one (see <see cref="RoomService.Port"/>).</summary>
    public int Port { get; init; } = NetProtocol.DefaultPort;
    /// <summary>Address to listen on; loopback keeps the service on this machine.</summary>
    public IPAddress BindAddress { get; init; } = IPAddress.Any;
    /// <summary>This node's name in the directory.</summary>
    public string NodeId { get; init; } = "node-" + Guid.NewGuid().ToString("N")[..8];
    /// <summary>Host name or address clients are sent to when matched to a room on this node.</summary>
    public string PublicHost { get; init; } = "127.0.0.1";
    public string GameVersion { get; init; } = NetProtocol.GameVersion;
    public int MaxPeers { get; init; } = 4096;
    public int MaxRooms { get; init; } = 2048;
    /// <summary>Records a peer may send per second on average, and in one burst.</summary>
    public float RatePerSecond { get; init; } = 120f;
    public float RateBurst { get; init; } = 240f;
    /// <summary>Buffered calls and objects one room may hold.</summary>
    public int MaxBufferedPerRoom { get; init; } = 64;
    /// <summary>Answers local-network discovery questions.</summary>
    public bool AnswerDiscovery { get; init; } = true;
    /// <summary>Seconds without traffic before a peer is dropped.</summary>
    public int DisconnectTimeoutMs { get; init; } = 8000;
    /// <summary>
    /// Period of the service loop in microseconds: each tick reads every waiting datagram, relays it and flushes
    /// the sends, so a relayed record waits at most about one tick.
    /// </summary>
    public int TickMicroseconds { get; init; } = 500;
    /// <summary>Datagrams read in one tick at most (a flood cannot starve the sends).</summary>
    public int MaxDatagramsPerTick { get; init; } = 8192;
    /// <summary>Datagrams read between two flushes of the sends within a tick (a backlog goes out as it is relayed).</summary>
    public int DatagramsPerFlush { get; init; } = 64;
    /// <summary>
    /// true: the service thread asks for the real-time class where the process may (see <c>RelayPriority</c>), so
    /// a busy machine cannot hold relayed records back; false: the normal class with short time slices. Unset: a
    /// dedicated node (<see cref="DedicatedService"/>) asks, a service inside the game does not.
    /// </summary>
    public bool? RealtimeRelay { get; init; }
    /// <summary>Ticks remembered for diagnostics, the last ones first overwritten (0: none); see <see cref="RoomService.TickTrace"/>.</summary>
    public int TickTraceLength { get; init; }
}
