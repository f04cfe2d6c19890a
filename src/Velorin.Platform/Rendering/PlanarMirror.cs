using System.Numerics;
using Velorin.Platform.Engine;

namespace Velorin.Platform.Rendering;

/// <summary>
/// A polished horizontal surface that shows a mirror image of <see cref="Subject"/> (and everything under it): the
/// subject's own renderers are drawn a second time, seen from the camera mirrored in the plane, and laid over the
/// surface where it is in view, faded with height above the plane and dimmed by <see cref="Strength"/>. The plane
/// lies <see cref="Height"/> above the object's origin; the surface is a disc of <see cref="Radius"/> round the
/// object, or when the radius is 0 a rectangle of <see cref="HalfSize"/> along the world's axes.
/// </summary>
public sealed class PlanarMirror : Component, ISlotted
{
    [NonCloned] int _slot;

    /// <summary>What is mirrored: this transform's renderers and all below it (null: nothing).</summary>
    public Transform? Subject { get; set; }
    /// <summary>Height of the plane above the object's origin, in metres.</summary>
    public float Height { get; set; }
    /// <summary>Radius of a round surface in metres; 0 uses <see cref="HalfSize"/>.</summary>
    public float Radius { get; set; }
    /// <summary>Half the surface's extent along x and z for a rectangle, in metres.</summary>
    public Vector2 HalfSize { get; set; } = new(20f, 20f);
    /// <summary>0..1: how much of the mirror image shows over the surface.</summary>
    public float Strength { get; set; } = 0.4f;
    /// <summary>Colour the surface gives what it mirrors.</summary>
    public Color Tint { get; set; } = Color.White;
    /// <summary>Height above the plane at which a mirrored surface has faded out, in metres.</summary>
    public float FadeHeight { get; set; } = 1.2f;
    /// <summary>Softness of the image in pixels of the mirror's target (a glossy, not a perfect, mirror).</summary>
    public float Blur { get; set; } = 1.5f;
    /// <summary>Size of the mirror image against the scene's picture (0.1–1): a soft mirror needs less.</summary>
    public float Resolution { get; set; } = 0.5f;
    /// <summary>Lowest quality level that draws the mirror image.</summary>
    public int MinQuality { get; set; }

    int ISlotted.SlotIndex { get => _slot; set => _slot = value; }

    /// <summary>World height of the plane.</summary>
    public float PlaneY => Transform.Position.Y + Height;

    /// <summary>Whether <paramref name="t"/> is mirrored here.</summary>
    public bool Reflects(Transform t)
    {
        var s = Subject;
        if (s == null) return false;
        for (var x = t; x != null; x = x.Parent) if (ReferenceEquals(x, s)) return true;
        return false;
    }

    /// <summary>Whether a point of the plane (x, z) lies on the surface.</summary>
    public bool Covers(float x, float z)
    {
        var c = Transform.Position;
        float dx = x - c.X, dz = z - c.Z;
        if (Radius > 0f) return dx * dx + dz * dz <= Radius * Radius;
        return MathF.Abs(dx) <= HalfSize.X && MathF.Abs(dz) <= HalfSize.Y;
    }

    /// <summary>The mirror image of a world point.</summary>
    public Vector3 Mirror(Vector3 p) => new(p.X, 2f * PlaneY - p.Y, p.Z);

    /// <summary>The reflection in the plane as a matrix on world points (row vectors, as the engine multiplies).</summary>
    public Matrix4x4 ReflectionMatrix
    {
        get
        {
            float h = PlaneY;
            return new Matrix4x4(1, 0, 0, 0, 0, -1, 0, 0, 0, 0, 1, 0, 0, 2f * h, 0, 1);
        }
    }

    protected internal override void OnEnable() => RenderWorld.Current.Mirrors.Add(this);
    protected internal override void OnDisable() => RenderWorld.Current.Mirrors.Remove(this);
}
