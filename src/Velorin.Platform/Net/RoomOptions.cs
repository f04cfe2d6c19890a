namespace Velorin.Platform.Net;

/// <summary>Options of a room this player creates.</summary>
public sealed class RoomOptions
{
    public int MaxPlayers { get; set; } = NetProtocol.MaxPlayersPerRoom;
    public bool IsVisible { get; set; } = true;
    public bool IsOpen { get; set; } = true;
    public PropertyTable CustomRoomProperties { get; set; } = new();
}
