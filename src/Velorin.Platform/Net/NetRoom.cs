namespace Velorin.Platform.Net;

/// <summary>The room the local player is in.</summary>
public sealed class NetRoom
{
    internal NetRoom(string name, int max, PropertyTable props) { Name = name; MaxPlayers = max; CustomProperties = props; }
    public string Name { get; }
    public int MaxPlayers { get; }
    public PropertyTable CustomProperties { get; internal set; }
    internal readonly List<NetPlayer> PlayersInOrder = new(2);
    public int PlayerCount => PlayersInOrder.Count;
    /// <summary>Whether others may join (see <see cref="RoomClient.SetRoomFlags"/>).</summary>
    public bool IsOpen { get; internal set; } = true;
    /// <summary>Whether a random join may find it.</summary>
    public bool IsVisible { get; internal set; } = true;
}
