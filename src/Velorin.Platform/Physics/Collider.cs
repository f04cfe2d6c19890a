using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Velorin.Platform.Engine;

namespace Velorin.Platform.Physics;

/// <summary>
/// Base of collision shapes. A collider joins the nearest <see cref="Rigidbody"/> on its object or a parent;
/// with none it is static and follows its transform when the transform is moved.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps and never pushes.</summary>
    public bool IsTrigger;

    // Simulation handles; a copy starts without them and makes its own when it goes live.
    [NonCloned] internal RigidBodyShape? Shape;
    [NonCloned] internal Rigidbody? Owner;
    [NonCloned] internal RigidBody? StaticBody;
    [NonCloned] internal int StaticVersion = -1;
    [NonCloned] internal Vector3 StaticScale;
    [NonCloned] internal int StaticListSlot;
    [NonCloned] internal int Id;
    // What the shape was built from, so a parked body can tell whether its shapes still fit.
    [NonCloned] internal int ShapeVersion, BuiltShapeVersion;
    [NonCloned] internal Vector3 BuiltScale, BuiltOffset;
    [NonCloned] internal Quaternion BuiltRotation = Quaternion.Identity;

    /// <summary>The body this collider is part of; null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => Owner;

    /// <summary>World bounds of the collider (empty when it is not in the simulation).</summary>
    public Bounds Bounds
    {
        get
        {
            if (Shape == null) return default;
            var b = Shape.WorldBoundingBox;
            return Bounds.FromMinMax(Conv.V(b.Min), Conv.V(b.Max));
        }
    }

    protected internal override void OnEnable() => PhysicsSystem.Get().ColliderEnabled(this);
    protected internal override void OnDisable() { if (GameEngine.HasCurrent) PhysicsSystem.Get().ColliderDisabled(this); }

    /// <summary>The shape changed (centre, size): rebuild it in the simulation.</summary>
    protected void ShapeChanged()
    {
        ShapeVersion++;
        if (!IsActiveAndEnabled) return;
        var sys = PhysicsSystem.Get();
        sys.ColliderDisabled(this);
        sys.ColliderEnabled(this);
    }

    /// <summary>Centre of the shape in the collider transform's local space (before scale).</summary>
    internal abstract Vector3 LocalCenter { get; }
    /// <summary>Builds the shape, already scaled, centred on the origin; an owned shape knows this collider.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 lossyScale, bool owned);
    /// <summary>Volume of the scaled shape, for mass distribution.</summary>
    internal abstract float Volume(Vector3 lossyScale);
    /// <summary>Scaled extents along the shape's own axes.</summary>
    internal abstract Vector3 ScaledSize(Vector3 lossyScale);
}
