namespace Velorin.RoomServer;

/// <summary>The matchmaking lobby and room directory of the whole cluster: which rooms are open and which node relays each.</summary>
public interface IRoomDirectoryGrain : IGrainWithIntegerKey
{
    Task<bool> Register(RoomEntry room);
    Task<RoomEntry?> ClaimRandom(string askingNode);
    Task Release(string name);
    Task Update(string name, int players, bool open);
    Task Remove(string name);
    Task<RoomEntry?> Find(string name);
    /// <summary>Drops every room of a node that left the cluster.</summary>
    Task RemoveNode(string nodeId);
    Task<int> Count();
}
