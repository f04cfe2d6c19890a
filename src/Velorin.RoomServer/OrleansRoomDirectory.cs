/*
 * Puts the cluster's single directory grain behind the room service's directory interface. Rooms
 * are converted to RoomEntry on the way in and back to RoomLocation on the way out, and no room
 * state is kept here.
 */
using Velorin.Platform.Net;

namespace Velorin.RoomServer;

/// <summary>The room directory of a cluster node: every call goes to the directory grain.</summary>
public sealed class OrleansRoomDirectory(IGrainFactory grains) : IRoomDirectory
{
    /// <summary>
    /// RoomNodeHost.StopAsync uses the same key 0; another key would reach a separate directory
    /// with its own rooms.
    /// </summary>
    IRoomDirectoryGrain Grain => grains.GetGrain<IRoomDirectoryGrain>(0);

    public async ValueTask<bool> RegisterAsync(RoomLocation room) => await Grain.Register(RoomEntry.From(room));
    public async ValueTask<RoomLocation?> ClaimRandomAsync(string askingNode) => (await Grain.ClaimRandom(askingNode))?.ToLocation();
    public async ValueTask ReleaseAsync(string name) => await Grain.Release(name);
    public async ValueTask UpdateAsync(string name, int players, bool open) => await Grain.Update(name, players, open);
    public async ValueTask RemoveAsync(string name) => await Grain.Remove(name);
    public async ValueTask<RoomLocation?> FindAsync(string name) => (await Grain.Find(name))?.ToLocation();
}
