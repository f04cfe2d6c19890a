using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Velorin.Platform.Physics;

// Static colliders: added, removed and moved with their transforms.
public sealed partial class PhysicsSystem
{
    // ================= colliders =================

    internal void ColliderEnabled(Collider c)
    {
        if (c.Shape != null) return;
        var rb = c.GetComponentInParent<Rigidbody>();
        if (rb != null)
        {
            // A body that is not live yet picks the collider up when it goes live.
            if (rb.Body != null) Rebuild(rb);
            return;
        }
        AddStatic(c);
    }

    internal void ColliderDisabled(Collider c)
    {
        if (c.Owner != null)
        {
            var owner = c.Owner;
            // Going inactive together with its body: the shape stays with the body, which parks.
            if (!owner.SceneObject.ActiveInHierarchy && (owner.Body != null || owner.ParkedBody != null)) return;
            if (owner.Body == null)
            {
                // The body is disabled on an active object: it rebuilds when it comes back.
                owner.ShapesDirty = true;
                c.Shape = null; c.Owner = null;
                return;
            }

            _leaving = c;
            try { Rebuild(c.Owner); } finally { _leaving = null; }
            c.Shape = null; c.Owner = null;
        }
        else if (c.StaticBody != null) RemoveStatic(c);
    }

    void AddStatic(Collider c)
    {
        if (c.Id == 0) c.Id = ++_nextColliderId;
        var t = c.Transform;
        var scale = t.LossyScale;
        var body = World.CreateRigidBody();
        body.Tag = c;
        body.Orientation = Conv.J(t.Rotation);
        body.Position = Conv.J(t.TransformPoint(c.LocalCenter));
        body.MotionType = MotionType.Static;
        var shape = c.CreateShape(scale, true);
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        body.BeginCollide += a => OnBeginCollide(body, a);
        c.Shape = shape;
        c.StaticBody = body;
        c.StaticVersion = t.Version;
        c.StaticScale = scale;
        _statics.Add(c);
    }

    void RemoveStatic(Collider c)
    {
        if (c.StaticBody == null) return;
        World.Remove(c.StaticBody);
        c.StaticBody = null;
        c.Shape = null;
        _statics.Remove(c);
    }

    // A static collider whose transform moved (pooled road pieces, barriers) is placed again.
    void FollowTransform(Collider c)
    {
        var t = c.Transform;
        if (t.Version == c.StaticVersion) return;
        c.StaticVersion = t.Version;
        var body = c.StaticBody!;
        var scale = t.LossyScale;
        if (scale != c.StaticScale)
        {
            body.RemoveShape(c.Shape!, MassInertiaUpdateMode.Preserve);
            c.Shape = c.CreateShape(scale, true);
            body.AddShape(c.Shape, MassInertiaUpdateMode.Preserve);
            c.StaticScale = scale;
        }
        body.Orientation = Conv.J(t.Rotation);
        body.Position = Conv.J(t.TransformPoint(c.LocalCenter));
        // Resting bodies it now touches would not notice on their own.
        var box = c.Shape!.WorldBoundingBox;
        var sink = new WakeSink();
        World.DynamicTree.Query(ref sink, in box);
    }

    struct WakeSink : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy proxy)
        {
            if (proxy is RigidBodyShape { RigidBody: { } b } && b.MotionType != MotionType.Static && !b.IsActive) b.SetActivationState(true);
        }
    }
}
