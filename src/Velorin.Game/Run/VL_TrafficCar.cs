using Velorin.Platform.Engine;

namespace Velorin.Game.Run;

/// <summary>A computer-driven traffic car. (Skeleton.)</summary>
public class VL_TrafficCar : Behaviour
{
    public enum ChangingLines { Straight = 0, Right = 1, Left = 2 }
    public enum SignalsOn { Off = 0, Right = 1, Left = 2, All = 3 }

    public int currentLine;
    public float maximumSpeed = 10f;
    public Velorin.Platform.Physics.BoxCollider? bodyCollider;
    public Velorin.Platform.Physics.BoxCollider? triggerCollider;
}
