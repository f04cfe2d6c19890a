using System.Numerics;
using Velorin.Platform.Engine;

namespace Velorin.Platform.Physics;

/// <summary>The nearest collider a ray met.</summary>
public readonly struct RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
{
    public Vector3 Point { get; } = point;
    /// <summary>Surface normal at <see cref="Point"/>, world space.</summary>
    public Vector3 Normal { get; } = normal;
    /// <summary>Distance from the ray's origin.</summary>
    public float Distance { get; } = distance;
    public Collider Collider { get; } = collider;
    /// <summary>The body the collider belongs to, if any.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    /// <summary>The body's transform, or the collider's when it is static.</summary>
    public Transform Transform => Collider.AttachedRigidbody?.Transform ?? Collider.Transform;
    /// <summary>The object holding the collider (its layer is the one the mask was tested against).</summary>
    public SceneObject SceneObject => Collider.SceneObject;
}
