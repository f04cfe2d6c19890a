using System.Numerics;
using Velorin.Platform.Engine;

namespace Velorin.Platform.Physics;

/// <summary>Base of collision shapes.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps and never pushes.</summary>
    public bool IsTrigger;
}

/// <summary>A contact that began between two solid colliders, seen from one side.</summary>
public sealed class Collision
{
    public Collider Collider { get; init; } = null!;
    public SceneObject SceneObject => Collider.SceneObject;
    public Vector3 RelativeVelocity { get; init; }
    public Vector3 Point { get; init; }
    public Vector3 Normal { get; init; }
}
