/*
 * Keeps the cluster's list of rooms and gives out seats in them. OrleansRoomDirectory forwards
 * IRoomDirectory calls to one RoomDirectoryGrain, converting RoomLocation to the serializable
 * RoomEntry and back. A claim puts a hold on a room, which ends when Release is called or Update
 * reports more players. The list lives only in the grain's memory, so a new activation starts
 * empty.
 */
using Orleans;
using Velorin.Platform.Net;

namespace Velorin.RoomServer;

/// <summary>One room in the cluster's directory.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomEntry(
    [property: Id(0)] string Name, [property: Id(1)] string NodeId, [property: Id(2)] string Host, [property: Id(3)] int Port,
    [property: Id(4)] int Players, [property: Id(5)] int MaxPlayers, [property: Id(6)] bool Open)
{
    /// <summary>
    /// Copies by position, as ToLocation does, so a new field has to be added to both in matching
    /// order.
    /// </summary>
    public static RoomEntry From(RoomLocation r) => new(r.Name, r.NodeId, r.Host, r.Port, r.Players, r.MaxPlayers, r.Open);
    public RoomLocation ToLocation() => new(Name, NodeId, Host, Port, Players, MaxPlayers, Open);
}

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

/// <summary>One activation holds the directory, so claims of a seat never race.</summary>
public sealed class RoomDirectoryGrain : Grain, IRoomDirectoryGrain
{
    /// <summary>
    /// Held counts seats claimed by players not yet included in Room.Players.
    /// </summary>
    sealed class Entry(RoomEntry room) { public RoomEntry Room = room; public int Held; }

    readonly Dictionary<string, Entry> _rooms = new(StringComparer.Ordinal);
    readonly Random _random = new();

    /// <summary>
    /// The first registration of a name wins; a duplicate returns false and leaves the existing
    /// entry and its holds alone.
    /// </summary>
    public Task<bool> Register(RoomEntry room) => Task.FromResult(_rooms.TryAdd(room.Name, new Entry(room)));

    public Task<RoomEntry?> ClaimRandom(string askingNode)
    {
        // The callback adds the hold within the same grain call. It changes an Entry, not the
        // dictionary, so the lazily read sequence stays valid.
        var found = DirectoryRules.Claim(_rooms.Values.Select(e => (e.Room.ToLocation(), e.Held)), _random, askingNode, n => _rooms[n].Held++);
        return Task.FromResult(found == null ? null : RoomEntry.From(found));
    }

    public Task Release(string name)
    {
        // An unknown name or a repeated release does nothing, and Held stops at zero.
        if (_rooms.TryGetValue(name, out var e) && e.Held > 0) e.Held--;
        return Task.CompletedTask;
    }

    public Task Update(string name, int players, bool open)
    {
        if (_rooms.TryGetValue(name, out var e))
        {
            // Arrivals use up holds: going from 3 to 5 players with 3 held leaves 1. This must run
            // before Room is replaced, as it needs the old count. Departures leave Held unchanged.
            if (players > e.Room.Players && e.Held > 0) e.Held -= Math.Min(e.Held, players - e.Room.Players);
            e.Room = e.Room with { Players = players, Open = open };
        }
        return Task.CompletedTask;
    }

    public Task Remove(string name) { _rooms.Remove(name); return Task.CompletedTask; }

    public Task<RoomEntry?> Find(string name) => Task.FromResult(_rooms.TryGetValue(name, out var e) ? e.Room : null);

    public Task RemoveNode(string nodeId)
    {
        // ToList completes the search before the first removal changes the dictionary.
        foreach (var k in _rooms.Where(kv => kv.Value.Room.NodeId == nodeId).Select(kv => kv.Key).ToList()) _rooms.Remove(k);
        return Task.CompletedTask;
    }

    public Task<int> Count() => Task.FromResult(_rooms.Count);
}

/// <summary>The room directory of a cluster node: every call goes to the directory grain.</summary>
public sealed class OrleansRoomDirectory(IGrainFactory grains) : IRoomDirectory
{
    /// <summary>
    /// The fixed key 0 brings callers on all nodes to the same grain.
    /// </summary>
    IRoomDirectoryGrain Grain => grains.GetGrain<IRoomDirectoryGrain>(0);

    public async ValueTask<bool> RegisterAsync(RoomLocation room) => await Grain.Register(RoomEntry.From(room));
    public async ValueTask<RoomLocation?> ClaimRandomAsync(string askingNode) => (await Grain.ClaimRandom(askingNode))?.ToLocation();
    public async ValueTask ReleaseAsync(string name) => await Grain.Release(name);
    public async ValueTask UpdateAsync(string name, int players, bool open) => await Grain.Update(name, players, open);
    public async ValueTask RemoveAsync(string name) => await Grain.Remove(name);
    public async ValueTask<RoomLocation?> FindAsync(string name) => (await Grain.Find(name))?.ToLocation();
}
