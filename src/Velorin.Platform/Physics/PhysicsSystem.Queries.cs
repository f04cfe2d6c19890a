/*
 * Casts a ray through the world's dynamic tree: Raycast leaves the layer mask and trigger choice
 * in fields, which RayPre reads back for candidate shapes during the cast, so two casts must not
 * overlap.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Velorin.Platform.Physics;

// Ray casts against the world with a layer mask and a trigger choice.
public sealed partial class PhysicsSystem
{
    // ================= queries =================

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, TriggerQuery query)
    {
        hit = default;
        float len = direction.Length();
        // The negated comparisons also reject NaN; an infinite maxDistance passes and selects the
        // overload without a limit below.
        if (!(len > 1e-12f) || !(maxDistance > 0f) || !float.IsFinite(len)) return false;
        var dir = direction / len;
        _rayMask = layerMask;
        _rayTriggers = query == TriggerQuery.Collide;
        bool found = float.IsFinite(maxDistance)
            ? World.DynamicTree.RayCast(Conv.J(origin), Conv.J(dir), maxDistance, _rayPre, _rayPost, out var proxy, out var normal, out var lambda)
            : World.DynamicTree.RayCast(Conv.J(origin), Conv.J(dir), _rayPre, _rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is not IOwnedShape owned) return false;
        // dir has length 1, so lambda is the distance in world units.
        hit = new RaycastHit(origin + dir * lambda, Conv.V(normal), lambda, owned.Collider);
        return true;
    }

    bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not IOwnedShape o) return false;
        var c = o.Collider;
        if (c.IsTrigger && !_rayTriggers || Parked(c)) return false;
        // Layer 3 tests bit 8 of the mask; & 31 keeps the shift within its 32 bits.
        return (_rayMask & (1 << (c.SceneObject.Layer & 31))) != 0;
    }

    // A ray that starts inside a collider does not hit it.
    static bool RayPost(DynamicTree.RayCastResult r) => r.Lambda > 0f || r.Normal.LengthSquared() > 0f;
}
