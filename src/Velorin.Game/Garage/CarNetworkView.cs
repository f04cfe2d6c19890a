using System.Numerics;
using Velorin.Platform.Engine;

namespace Velorin.Game.Garage;

/// <summary>
/// A car's identity in an online room: whether the game is in a room, whether this car belongs to the local
/// player, and the player properties its owner published ("BodyColor" as three floats, "SelectedWheel",
/// "SelectedSticker"). The room client fills it; offline, <see cref="InRoom"/> is false and every car is the player's.
/// </summary>
public sealed class CarNetworkView : Component
{
    /// <summary>The game is in an online room (asked of the room client; a test may set it for its engine).</summary>
    public static bool InRoom
    {
        get => EngineValue<CarNetworkView, bool>.Value || Velorin.Platform.Net.NetworkSystem.InRoom;
        set => EngineValue<CarNetworkView, bool>.Value = value;
    }

    /// <summary>The car belongs to the local player.</summary>
    public bool IsMine = true;

    /// <summary>Player properties of the car's owner, by name.</summary>
    public Dictionary<string, object> OwnerProperties = new();

    /// <summary>A whole-number owner property, or <paramref name="fallback"/> when absent or not a number.</summary>
    public int OwnerInt(string name, int fallback)
    {
        if (!OwnerProperties.TryGetValue(name, out var v)) return fallback;
        return v switch
        {
            int i => i,
            long l => (int)l,
            float f => (int)f,
            double d => (int)d,
            _ => fallback,
        };
    }

    /// <summary>A three-float owner property (float array or vector), or <paramref name="fallback"/>.</summary>
    public Vector3 OwnerVector3(string name, Vector3 fallback)
    {
        if (!OwnerProperties.TryGetValue(name, out var v)) return fallback;
        return v switch
        {
            Vector3 x => x,
            float[] { Length: >= 3 } a => new Vector3(a[0], a[1], a[2]),
            double[] { Length: >= 3 } d => new Vector3((float)d[0], (float)d[1], (float)d[2]),
            _ => fallback,
        };
    }
}
