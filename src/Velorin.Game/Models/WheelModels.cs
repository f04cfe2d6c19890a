using System.Numerics;
using Velorin.Platform.Engine;
using Velorin.Platform.Rendering;

namespace Velorin.Game.Models;

/// <summary>
/// The eleven wheel models of the wheel catalogue, "Wheel_0" … "Wheel_10". Each is a tyre around an open rim
/// (so the brake caliper shows between the spokes), along the x axis with its face towards +x.
/// </summary>
public static class WheelModels
{
    /// <summary>Tyre radius of every catalogue wheel; the wheel swap sets the car's wheel radius to it.</summary>
    public const float Radius = 0.34f;
    public const float Width = 0.26f;
    public const int Count = 11;

    enum SpokeStyle { Straight, Split, Mesh, Turbine, Disc }

    /// <summary>Look of one wheel: rim colour, spokes, lip and dish.</summary>
    sealed record Design(string Name, Color RimColor, Color SpokeColor, SpokeStyle Style, int Spokes, float SpokeWidth,
        float RimFraction, float Dish, Color LipColor, float Gloss, float Metal);

    static readonly Color Silver = new(0.74f, 0.75f, 0.78f);
    static readonly Color Gunmetal = new(0.22f, 0.23f, 0.25f);
    static readonly Color Gloss = new(0.03f, 0.03f, 0.035f);
    static readonly Color Gold = new(0.85f, 0.65f, 0.2f);
    static readonly Color Bronze = new(0.55f, 0.36f, 0.16f);
    static readonly Color White = new(0.93f, 0.93f, 0.92f);
    static readonly Color Chrome = new(0.88f, 0.89f, 0.92f);
    static readonly Color RedAccent = new(0.85f, 0.05f, 0.05f);
    static readonly Color Blue = new(0.1f, 0.35f, 0.85f);
    static readonly Color Tyre = new(0.05f, 0.05f, 0.05f);
    static readonly Color Barrel = new(0.1f, 0.1f, 0.11f);

    static readonly Design[] Designs =
    {
        new("Wheel_0", Silver, Silver, SpokeStyle.Straight, 5, 0.07f, 0.64f, 0f, Silver, 0.5f, 0.5f),
        new("Wheel_1", Gunmetal, Gunmetal, SpokeStyle.Split, 5, 0.035f, 0.66f, 0.02f, Silver, 0.5f, 0.5f),
        new("Wheel_2", Gloss, Gloss, SpokeStyle.Straight, 6, 0.05f, 0.68f, -0.03f, RedAccent, 0.8f, 0.2f),
        new("Wheel_3", Chrome, Chrome, SpokeStyle.Mesh, 10, 0.022f, 0.7f, 0.0f, Chrome, 0.95f, 0.9f),
        new("Wheel_4", Gold, Gold, SpokeStyle.Mesh, 8, 0.025f, 0.68f, 0.03f, Gold, 0.8f, 0.7f),
        new("Wheel_5", White, White, SpokeStyle.Straight, 3, 0.11f, 0.62f, 0.0f, White, 0.6f, 0.1f),
        new("Wheel_6", Bronze, Bronze, SpokeStyle.Split, 7, 0.03f, 0.7f, 0.04f, Bronze, 0.6f, 0.6f),
        new("Wheel_7", Gloss, Blue, SpokeStyle.Turbine, 12, 0.03f, 0.68f, 0.0f, Blue, 0.8f, 0.3f),
        new("Wheel_8", Silver, Gloss, SpokeStyle.Straight, 10, 0.03f, 0.72f, 0.05f, Chrome, 0.85f, 0.7f),
        new("Wheel_9", Gunmetal, RedAccent, SpokeStyle.Disc, 6, 0.06f, 0.66f, -0.02f, RedAccent, 0.7f, 0.4f),
        new("Wheel_10", Chrome, Gold, SpokeStyle.Split, 6, 0.032f, 0.72f, 0.06f, Gold, 0.95f, 0.9f),
    };

    /// <summary>Template names, in catalogue order.</summary>
    public static IReadOnlyList<string> Names { get; } = Array.AsReadOnly(Designs.Select(d => d.Name).ToArray());

    static readonly Dictionary<string, Mesh> MeshCache = new();

    /// <summary>Registers the eleven wheel templates by name, and the shop's siren template (<see cref="ModModels.Register"/>).</summary>
    public static void Register()
    {
        ModModels.Register();
        foreach (var d in Designs)
        {
            var design = d;
            Resources.RegisterTemplate(design.Name, () => BuildTemplate(design));
        }
    }

    static SceneObject BuildTemplate(Design d)
    {
        var root = SceneObject.CreateTemplate(d.Name);
        var r = root.AddComponent<MeshRenderer>();
        r.Mesh = MeshOf(d);
        r.Material = new Material(Color.White) { Name = "Wheel", Glossiness = d.Gloss, Metallic = d.Metal };
        return root;
    }

    static Mesh MeshOf(Design d)
    {
        lock (MeshCache)
        {
            if (!MeshCache.TryGetValue(d.Name, out var m)) MeshCache[d.Name] = m = BuildMesh(d);
            return m;
        }
    }

    /// <summary>The mesh of wheel <paramref name="index"/> (0 … 10), for previews.</summary>
    public static Mesh MeshOf(int index) => MeshOf(Designs[Math.Clamp(index, 0, Designs.Length - 1)]);

    static Mesh BuildMesh(Design d)
    {
        const int seg = 28;
        float R = Radius, W = Width;
        float rr = R * d.RimFraction;
        float face = W * 0.36f;
        var b = new MeshBuilder(1024);

        // Tyre: a tube from the rim out to the tread, with rounded-looking shoulders.
        Tube(b, 0f, W, rr, R * 0.97f, seg, Tyre);
        Tube(b, 0f, W * 0.86f, R * 0.96f, R, seg, Tyre);
        // Rim lip and the dark barrel behind the spokes (closed at the back).
        Tube(b, face * 0.6f, W * 0.28f, rr * 0.9f, rr * 1.01f, seg, d.LipColor);
        Tube(b, -W * 0.05f, W * 0.62f, rr * 0.86f, rr * 0.9f, seg, Barrel);
        b.AddCylinder(new Vector3(-W * 0.36f, 0f, 0f), Vector3.UnitX, rr * 0.9f, 0.01f, seg, Barrel, Barrel);

        // Spokes, from the hub to the lip; a dish moves the hub in (+) or out (−) of the face.
        float hubX = face - d.Dish;
        float hubR = rr * 0.22f;
        float len = rr * 0.9f - hubR;
        switch (d.Style)
        {
            case SpokeStyle.Straight:
                for (int i = 0; i < d.Spokes; i++) Spoke(b, i * MathF.Tau / d.Spokes, hubR, len, hubX, face, d.SpokeWidth, 0.03f, d.SpokeColor);
                break;
            case SpokeStyle.Split:
                for (int i = 0; i < d.Spokes; i++)
                {
                    float a = i * MathF.Tau / d.Spokes;
                    Spoke(b, a - 0.09f, hubR, len, hubX, face, d.SpokeWidth, 0.025f, d.SpokeColor);
                    Spoke(b, a + 0.09f, hubR, len, hubX, face, d.SpokeWidth, 0.025f, d.SpokeColor);
                }
                break;
            case SpokeStyle.Mesh:
                for (int i = 0; i < d.Spokes; i++)
                {
                    float a = i * MathF.Tau / d.Spokes;
                    Spoke(b, a, hubR, len, hubX, face, d.SpokeWidth, 0.02f, d.SpokeColor, twist: 0.5f);
                    Spoke(b, a, hubR, len, hubX, face, d.SpokeWidth, 0.02f, d.SpokeColor, twist: -0.5f);
                }
                break;
            case SpokeStyle.Turbine:
                for (int i = 0; i < d.Spokes; i++) Spoke(b, i * MathF.Tau / d.Spokes, hubR, len, hubX, face, d.SpokeWidth, 0.02f, d.SpokeColor, twist: 0.8f);
                break;
            case SpokeStyle.Disc:
                // A flat face with round windows: ring of spokes plus a ring disc between them.
                for (int i = 0; i < d.Spokes; i++) Spoke(b, i * MathF.Tau / d.Spokes, hubR, len, hubX, face, d.SpokeWidth, 0.03f, d.SpokeColor);
                Tube(b, face, 0.02f, rr * 0.5f, rr * 0.58f, seg, d.SpokeColor);
                Tube(b, face, 0.02f, rr * 0.78f, rr * 0.9f, seg, d.RimColor);
                break;
        }

        // Hub with its cap and the wheel nuts.
        b.AddCylinder(new Vector3(hubX, 0f, 0f), Vector3.UnitX, hubR, 0.06f, 16, d.RimColor, d.RimColor);
        b.AddCylinder(new Vector3(hubX + 0.032f, 0f, 0f), Vector3.UnitX, hubR * 0.45f, 0.012f, 12, Chrome, d.LipColor);
        int nuts = d.Spokes % 2 == 0 ? 4 : 5;
        for (int i = 0; i < nuts; i++)
        {
            float a = i * MathF.Tau / nuts + 0.3f;
            b.AddCylinder(new Vector3(hubX + 0.032f, MathF.Sin(a) * hubR * 0.7f, MathF.Cos(a) * hubR * 0.7f), Vector3.UnitX, 0.009f, 0.014f, 6, Chrome, Chrome);
        }
        return b.Build(d.Name);
    }

    /// <summary>
    /// One spoke from the hub radius outwards at angle <paramref name="angle"/> about x, skewed about its own middle by
    /// <paramref name="twist"/> (mesh and turbine looks), sitting between the hub and the face.
    /// </summary>
    static void Spoke(MeshBuilder b, float angle, float r0, float length, float hubX, float faceX, float width, float depth, Color color, float twist = 0f)
    {
        var unit = new MeshBuilder(24).AddBox(Vector3.Zero, Vector3.One, color).Build();
        float x = (hubX + faceX) * 0.5f;
        var m = Matrix4x4.CreateScale(depth, length, width)
                * Matrix4x4.CreateRotationX(twist)
                * Matrix4x4.CreateTranslation(0f, r0 + 0.5f * length, 0f)
                * Matrix4x4.CreateRotationX(angle)
                * Matrix4x4.CreateTranslation(x, 0f, 0f);
        b.AddTransformed(unit, m);
    }

    /// <summary>A tube along x centred at <paramref name="x"/>: outer and inner surfaces and both ring faces.</summary>
    static void Tube(MeshBuilder b, float x, float width, float rIn, float rOut, int seg, Color color)
    {
        float x0 = x - width * 0.5f, x1 = x + width * 0.5f;
        for (int s = 0; s < seg; s++)
        {
            float a0 = s * MathF.Tau / seg, a1 = (s + 1) * MathF.Tau / seg;
            var d0 = new Vector3(0f, MathF.Sin(a0), MathF.Cos(a0));
            var d1 = new Vector3(0f, MathF.Sin(a1), MathF.Cos(a1));
            Quad(b, new Vector3(x0, 0, 0) + d0 * rOut, new Vector3(x1, 0, 0) + d0 * rOut, new Vector3(x1, 0, 0) + d1 * rOut, new Vector3(x0, 0, 0) + d1 * rOut, d0, d1, color);
            Quad(b, new Vector3(x0, 0, 0) + d0 * rIn, new Vector3(x1, 0, 0) + d0 * rIn, new Vector3(x1, 0, 0) + d1 * rIn, new Vector3(x0, 0, 0) + d1 * rIn, -d0, -d1, color);
            Quad(b, new Vector3(x1, 0, 0) + d0 * rIn, new Vector3(x1, 0, 0) + d0 * rOut, new Vector3(x1, 0, 0) + d1 * rOut, new Vector3(x1, 0, 0) + d1 * rIn, Vector3.UnitX, Vector3.UnitX, color);
            Quad(b, new Vector3(x0, 0, 0) + d0 * rIn, new Vector3(x0, 0, 0) + d0 * rOut, new Vector3(x0, 0, 0) + d1 * rOut, new Vector3(x0, 0, 0) + d1 * rIn, -Vector3.UnitX, -Vector3.UnitX, color);
        }
    }

    /// <summary>A quad p0 p1 p2 p3 with normals n0 (p0, p1) and n1 (p2, p3), turned to face along them.</summary>
    static void Quad(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 n0, Vector3 n1, Color color)
    {
        int i0 = b.AddVertex(p0, n0, new Vector2(0, 1), color);
        int i1 = b.AddVertex(p1, n0, new Vector2(0, 0), color);
        int i2 = b.AddVertex(p2, n1, new Vector2(1, 0), color);
        int i3 = b.AddVertex(p3, n1, new Vector2(1, 1), color);
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        if (Vector3.Dot(n, n0 + n1) >= 0f) { b.AddTriangleIndices(i0, i1, i2); b.AddTriangleIndices(i0, i2, i3); }
        else { b.AddTriangleIndices(i0, i2, i1); b.AddTriangleIndices(i0, i3, i2); }
    }
}
