namespace Velorin.Platform.Net;

/// <summary>Where a room lives: its name, the node that relays it and that node's address.</summary>
public sealed record RoomLocation(string Name, string NodeId, string Host, int Port, int Players, int MaxPlayers, bool Open);
