using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Velorin.Platform.Physics;

/// <summary>A simulation shape that knows the collider it was built from.</summary>
internal interface IOwnedShape
{
    Collider Collider { get; }
}

internal sealed class OwnedBox(Collider collider, JVector size) : BoxShape(size), IOwnedShape
{
    public Collider Collider { get; } = collider;
}

/// <summary>A shape placed off the body's centre of mass (compound bodies, child colliders).</summary>
internal sealed class OwnedTransformed(Collider collider, RigidBodyShape shape, JVector translation, JMatrix rotation)
    : TransformedShape(shape, translation, rotation), IOwnedShape
{
    public Collider Collider { get; } = collider;
}

/// <summary>Conversions between System.Numerics and the simulation's math types.</summary>
internal static class Conv
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 V(JVector v) => new(v.X, v.Y, v.Z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion Q(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
