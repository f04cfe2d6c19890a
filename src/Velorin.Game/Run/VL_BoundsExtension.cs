using System.Numerics;
using Velorin.Platform.Physics;

namespace Velorin.Game.Run;

/// <summary>Axis-aligned bounds helpers for the traffic pool's overlap test. Main thread; no allocation.</summary>
public static class VL_BoundsExtension
{
    /// <summary>
    /// True when <paramref name="bounds"/> contains the point of <paramref name="other"/> closest to
    /// <paramref name="position"/>.
    /// </summary>
    public static bool ContainBounds(this Bounds bounds, Bounds other, Vector3 position)
        => bounds.Contains(other.ClosestPoint(position));

    /// <summary>The point inside (or on) the bounds nearest to <paramref name="point"/>.</summary>
    public static Vector3 ClosestPoint(this Bounds bounds, Vector3 point)
        => Vector3.Clamp(point, bounds.Min, bounds.Max);

    /// <summary>
    /// World axis-aligned bounds of a box collider, taken from its transform as it is now (the simulation's
    /// copy only follows a moved transform at the next physics step).
    /// </summary>
    public static Bounds WorldBounds(this BoxCollider box)
    {
        var m = box.Transform.LocalToWorld;
        var c = Vector3.Transform(box.Center, m);
        var h = box.Size * 0.5f;
        var e = new Vector3(
            MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
            MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
            MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
        return new Bounds(c, e * 2f);
    }
}
