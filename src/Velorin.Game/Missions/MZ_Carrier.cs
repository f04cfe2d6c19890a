using Velorin.Platform.Engine;

namespace Velorin.Game.Missions;

/// <summary>Marker on the mission screen; holds nothing and does nothing.</summary>
public class MZ_Carrier : Behaviour
{
    public enum Direction { North = 0, East = 1, South = 2, West = 3 }
}
