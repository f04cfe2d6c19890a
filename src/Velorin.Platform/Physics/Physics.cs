using System.Numerics;
using Velorin.Platform.Engine;

namespace Velorin.Platform.Physics;

/// <summary>Whether a query sees trigger colliders.</summary>
public enum TriggerQuery
{
    /// <summary>Triggers are passed through.</summary>
    Ignore,
    /// <summary>Triggers are hit like solid colliders.</summary>
    Collide,
}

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

/// <summary>Queries against the running engine's physics. Main thread only; no allocation per call.</summary>
public static class Physics
{
    /// <summary>All layers.</summary>
    public const int AllLayers = ~0;

    public static Vector3 Gravity { get => PhysicsSystem.Get().Gravity; set => PhysicsSystem.Get().Gravity = value; }

    /// <summary>
    /// Casts a ray and reports the nearest collider on a layer in <paramref name="layerMask"/> closer than
    /// <paramref name="maxDistance"/>. A collider that contains the origin is not hit.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, TriggerQuery query = TriggerQuery.Ignore)
        => PhysicsSystem.Get().Raycast(origin, direction, out hit, maxDistance, layerMask, query);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, TriggerQuery query = TriggerQuery.Ignore)
        => PhysicsSystem.Get().Raycast(origin, direction, out _, maxDistance, layerMask, query);
}
