using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Velorin.Platform.Physics;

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
