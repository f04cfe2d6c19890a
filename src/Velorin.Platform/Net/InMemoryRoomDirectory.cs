/*
 * Keeps each room's location and its count of held seats in one dictionary, with every access
 * under a single lock. A claim holds a seat, and the hold ends through ReleaseAsync or when
 * UpdateAsync reports more players. All work finishes before the method returns, so the returned
 * tasks are already complete.
 */
namespace Velorin.Platform.Net;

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
        // The callback changes Held on the Entry object, not the dictionary, so the lazy
        // enumeration stays valid. The lock also covers _random, which is not thread-safe.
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
                // Arrivals use up held seats, so compare before Players is overwritten: going from
                // 1 to 2 players with 1 held leaves 0 held.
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
