namespace Velorin.Platform.Net;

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
