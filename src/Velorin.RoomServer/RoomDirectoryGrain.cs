/*
 * Keeps the cluster's rooms in memory by name, each with a count of seats claimed but not yet
 * taken. ClaimRandom raises that count through the claim rules; Release, or a growing player count
 * in Update, lowers it. Calls run one at a time, so the state needs no locks.
 */
using Velorin.Platform.Net;

namespace Velorin.RoomServer;

/// <summary>One activation holds the directory, so claims of a seat never race.</summary>
public sealed class RoomDirectoryGrain : Grain, IRoomDirectoryGrain
{
    /// <summary>
    /// A class, so changes to Room and Held through a looked-up reference stay in the dictionary.
    /// </summary>
    sealed class Entry(RoomEntry room) { public RoomEntry Room = room; public int Held; }

    readonly Dictionary<string, Entry> _rooms = new(StringComparer.Ordinal);
    readonly Random _random = new();

    /// <summary>
    /// A name already taken gives false and leaves the existing room as it was.
    /// </summary>
    public Task<bool> Register(RoomEntry room) => Task.FromResult(_rooms.TryAdd(room.Name, new Entry(room)));

    public Task<RoomEntry?> ClaimRandom(string askingNode)
    {
        var found = DirectoryRules.Claim(_rooms.Values.Select(e => (e.Room.ToLocation(), e.Held)), _random, askingNode, n => _rooms[n].Held++);
        return Task.FromResult(found == null ? null : RoomEntry.From(found));
    }

    public Task Release(string name)
    {
        // Unknown names are ignored, and the check keeps Held from going below zero.
        if (_rooms.TryGetValue(name, out var e) && e.Held > 0) e.Held--;
        return Task.CompletedTask;
    }

    public Task Update(string name, int players, bool open)
    {
        if (_rooms.TryGetValue(name, out var e))
        {
            // Arriving players use up held seats: with 2 held, going from 3 players to 6 takes
            // min(2, 3) = 2. This must run before Room is replaced, as it needs the old count.
            if (players > e.Room.Players && e.Held > 0) e.Held -= Math.Min(e.Held, players - e.Room.Players);
            e.Room = e.Room with { Players = players, Open = open };
        }
        return Task.CompletedTask;
    }

    public Task Remove(string name) { _rooms.Remove(name); return Task.CompletedTask; }

    public Task<RoomEntry?> Find(string name) => Task.FromResult(_rooms.TryGetValue(name, out var e) ? e.Room : null);

    public Task RemoveNode(string nodeId)
    {
        // ToList collects the keys first, so nothing is removed while the dictionary is being
        // enumerated.
        foreach (var k in _rooms.Where(kv => kv.Value.Room.NodeId == nodeId).Select(kv => kv.Key).ToList()) _rooms.Remove(k);
        return Task.CompletedTask;
    }

    public Task<int> Count() => Task.FromResult(_rooms.Count);
}
