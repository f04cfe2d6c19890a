namespace Velorin.Platform.Net;

/// <summary>Where a room lives: its name, the node that relays it and that node's address.</summary>
public sealed record RoomLocation(string Name, string NodeId, string Host, int Port, int Players, int MaxPlayers, bool Open);

/// <summary>
/// Which rooms exist, which are open and which node relays each. One node keeps it in memory; several nodes share
/// one through the cluster. Calls may complete on any thread.
/// </summary>
public interface IRoomDirectory
{
    /// <summary>Registers a new room; false when the name is taken anywhere.</summary>
    ValueTask<bool> RegisterAsync(RoomLocation room);

    /// <summary>Picks an open room with a free seat and holds that seat for the caller; null when none is open.</summary>
    ValueTask<RoomLocation?> ClaimRandomAsync(string askingNode);

    /// <summary>Gives back a seat held by <see cref="ClaimRandomAsync"/> that was not taken.</summary>
    ValueTask ReleaseAsync(string name);

    /// <summary>The room's node reports its player count and whether it is open.</summary>
    ValueTask UpdateAsync(string name, int players, bool open);

    ValueTask RemoveAsync(string name);

    ValueTask<RoomLocation?> FindAsync(string name);
}

/// <summary>The directory of one node (the embedded and the single dedicated service): in memory, thread-safe.</summary>
public sealed class InMemoryRoomDirectory : IRoomDirectory
{
    readonly object _gate = new();
    readonly Dictionary<string, Entry> _rooms = new(StringComparer.Ordinal);
    readonly Random _random = new();

    sealed class Entry(RoomLocation room)
    {
        public RoomLocation Room = room;
        public int Held;
    }

    public int Count { get { lock (_gate) return _rooms.Count; } }

    public ValueTask<bool> RegisterAsync(RoomLocation room)
    {
        lock (_gate) return ValueTask.FromResult(_rooms.TryAdd(room.Name, new Entry(room)));
    }

    public ValueTask<RoomLocation?> ClaimRandomAsync(string askingNode)
    {
        lock (_gate) return ValueTask.FromResult(DirectoryRules.Claim(_rooms.Values.Select(e => (e.Room, e.Held)), _random, askingNode, name => _rooms[name].Held++));
    }

    public ValueTask ReleaseAsync(string name)
    {
        lock (_gate) if (_rooms.TryGetValue(name, out var e) && e.Held > 0) e.Held--;
        return ValueTask.CompletedTask;
    }

    public ValueTask UpdateAsync(string name, int players, bool open)
    {
        lock (_gate)
        {
            if (_rooms.TryGetValue(name, out var e))
            {
                if (players > e.Room.Players && e.Held > 0) e.Held -= Math.Min(e.Held, players - e.Room.Players);
                e.Room = e.Room with { Players = players, Open = open };
            }
        }
        return ValueTask.CompletedTask;
    }

    public ValueTask RemoveAsync(string name)
    {
        lock (_gate) _rooms.Remove(name);
        return ValueTask.CompletedTask;
    }

    public ValueTask<RoomLocation?> FindAsync(string name)
    {
        lock (_gate) return ValueTask.FromResult(_rooms.TryGetValue(name, out var e) ? e.Room : null);
    }
}

/// <summary>The matchmaking rule both directories share.</summary>
public static class DirectoryRules
{
    /// <summary>
    /// An open room with a free seat (players plus held seats below the maximum), preferring rooms on the asking
    /// node, then the fullest; <paramref name="hold"/> is called with the chosen name.
    /// </summary>
    public static RoomLocation? Claim(IEnumerable<(RoomLocation Room, int Held)> rooms, Random random, string askingNode, Action<string> hold)
    {
        RoomLocation? best = null;
        int bestScore = int.MinValue;
        foreach (var (room, held) in rooms)
        {
            if (!room.Open || room.Players + held >= room.MaxPlayers || room.Players == 0) continue;
            int score = (room.NodeId == askingNode ? 1000 : 0) + room.Players * 10 + random.Next(10);
            if (score > bestScore) { best = room; bestScore = score; }
        }
        if (best != null) hold(best.Name);
        return best;
    }
}
