/*
 * Carries a room between nodes in a form Orleans can serialize. From and ToLocation copy it field
 * by field, so a new field must be added to both. The Id numbers identify the fields in serialized
 * data and must stay with them.
 */
using Velorin.Platform.Net;

namespace Velorin.RoomServer;

/// <summary>One room in the cluster's directory.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomEntry(
    [property: Id(0)] string Name, [property: Id(1)] string NodeId, [property: Id(2)] string Host, [property: Id(3)] int Port,
    [property: Id(4)] int Players, [property: Id(5)] int MaxPlayers, [property: Id(6)] bool Open)
{
    public static RoomEntry From(RoomLocation r) => new(r.Name, r.NodeId, r.Host, r.Port, r.Players, r.MaxPlayers, r.Open);
    public RoomLocation ToLocation() => new(Name, NodeId, Host, Port, Players, MaxPlayers, Open);
}
