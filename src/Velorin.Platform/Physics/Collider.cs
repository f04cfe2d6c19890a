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

/// <summary>An oriented box, <see cref="Size"/> wide along the transform's axes, around <see cref="Center"/>; both scale with the transform.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _center;
    Vector3 _size = Vector3.One;

    /// <summary>Centre in local space.</summary>
    public Vector3 Center { get => _center; set { if (_center == value) return; _center = value; ShapeChanged(); } }

    /// <summary>Full extents in local space; each axis is kept at least 0.001.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            var v = Vector3.Max(Vector3.Abs(value), new Vector3(1e-3f));
            if (_size == v) return;
            _size = v;
            ShapeChanged();
        }
    }

    internal override Vector3 LocalCenter => _center;
    internal override Vector3 ScaledSize(Vector3 lossyScale) => Vector3.Max(_size * Vector3.Abs(lossyScale), new Vector3(1e-3f));
    internal override float Volume(Vector3 lossyScale) { var s = ScaledSize(lossyScale); return s.X * s.Y * s.Z; }
    internal override RigidBodyShape CreateShape(Vector3 lossyScale, bool owned)
    {
        var size = Conv.J(ScaledSize(lossyScale));
        return owned ? new OwnedBox(this, size) : new BoxShape(size);
    }
}

/// <summary>An axis-aligned box in world space.</summary>
public readonly struct Bounds(Vector3 center, Vector3 size)
{
    public Vector3 Center { get; } = center;
    public Vector3 Size { get; } = size;
    public Vector3 Extents => Size * 0.5f;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);
    public bool Contains(Vector3 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;
}

/// <summary>A contact that began between two solid colliders, seen from one side.</summary>
public sealed class Collision
{
    /// <summary>A copy that stays valid after the callback (the instance handed to callbacks is reused).</summary>
    public Collision Copy() => (Collision)MemberwiseClone();

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;
    /// <summary>The object holding the other collider.</summary>
    public SceneObject SceneObject => Collider.SceneObject;
    /// <summary>The other collider's body, if any.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    /// <summary>Velocity of the other body at the contact point relative to this one, just before the contact was resolved.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
    /// <summary>World contact point.</summary>
    public Vector3 Point { get; internal set; }
    /// <summary>Contact normal, pointing from the other collider towards this one.</summary>
    public Vector3 Normal { get; internal set; }
}
