using System.Numerics;

namespace Velorin.Platform.Physics;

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
