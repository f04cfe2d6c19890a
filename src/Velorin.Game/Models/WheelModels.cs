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
        // Matte rubber for the tyre, the rim's own metal; both white, so the vertex colours (and the shop icon) decide the look.
        r.Material = new Material(Color.White) { Name = "Tyre", Glossiness = 0.15f };
        r.Materials = new[] { r.Material, new Material(Color.White) { Name = "Wheel", Glossiness = d.Gloss, Metallic = d.Metal } };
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

    /// <summary>Segments around a wheel: enough for a round tyre at chase-camera distance.</summary>
    const int Segments = 18;

    /// <summary>
    /// Two material ranges: the tyre (a lathed profile with rounded shoulders), then the rim (lip, dark barrel, spokes,
    /// hub and nuts). Only faces a player can see are built, so a wheel stays at a few hundred triangles.
    /// </summary>
    static Mesh BuildMesh(Design d)
    {
        const int seg = Segments;
        float R = Radius, W = Width;
        float rr = R * d.RimFraction;
        float face = W * 0.36f;
        var b = new MeshBuilder(512);

        // Tyre profile (radius, x) from the rim's front edge over the sidewall, tread and back shoulder.
        Lathe(b, seg, Tyre, new Vector2(rr, face * 0.95f), new Vector2(R * 0.9f, W * 0.47f), new Vector2(R * 0.985f, W * 0.41f),
            new Vector2(R, W * 0.3f), new Vector2(R, -W * 0.3f), new Vector2(R * 0.985f, -W * 0.41f), new Vector2(R * 0.9f, -W * 0.47f));
        b.NextSubMesh();

        // Rim lip (its face and edge), the dark barrel inside it and the barrel's back.
        Lathe(b, seg, d.LipColor, new Vector2(rr * 0.88f, face * 0.8f), new Vector2(rr * 0.9f, face * 1.05f), new Vector2(rr * 1.01f, face * 1.05f), new Vector2(rr * 1.01f, face * 0.95f));
        Lathe(b, seg, Barrel, new Vector2(0.001f, -W * 0.36f), new Vector2(rr * 0.86f, -W * 0.36f), new Vector2(rr * 0.88f, face * 0.8f));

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
                Lathe(b, seg, d.SpokeColor, new Vector2(rr * 0.5f, face + 0.01f), new Vector2(rr * 0.58f, face + 0.01f));
                Lathe(b, seg, d.RimColor, new Vector2(rr * 0.78f, face + 0.01f), new Vector2(rr * 0.9f, face + 0.01f));
                break;
        }

        // Hub with its cap and the wheel nuts.
        Lathe(b, 12, d.RimColor, new Vector2(hubR * 0.45f, hubX + 0.03f), new Vector2(hubR, hubX + 0.03f), new Vector2(hubR, hubX - 0.03f));
        Lathe(b, 12, d.LipColor, new Vector2(0.001f, hubX + 0.036f), new Vector2(hubR * 0.45f, hubX + 0.036f));
        int nuts = d.Spokes % 2 == 0 ? 4 : 5;
        for (int i = 0; i < nuts; i++)
        {
            float a = i * MathF.Tau / nuts + 0.3f;
            b.AddTransformed(UnitSpoke, Matrix4x4.CreateScale(0.014f, 0.016f, 0.016f)
                * Matrix4x4.CreateTranslation(hubX + 0.035f, MathF.Sin(a) * hubR * 0.7f, MathF.Cos(a) * hubR * 0.7f), Chrome);
        }
        return b.Build(d.Name);
    }

    /// <summary>
    /// A smooth surface of revolution about x through the profile points (radius, x). Its front is on the left of the
    /// profile's direction in the (radius, x) plane: a profile running towards −x faces away from the axis, one running
    /// towards the axis faces +x (the wheel's face).
    /// </summary>
    static void Lathe(MeshBuilder b, int seg, Color color, params Vector2[] profile)
    {
        int n = profile.Length;
        var pn = new Vector2[n];
        for (int k = 0; k < n; k++)
        {
            var t = profile[Math.Min(k + 1, n - 1)] - profile[Math.Max(k - 1, 0)];
            var q = new Vector2(-t.Y, t.X);
            pn[k] = q.LengthSquared() < 1e-12f ? Vector2.UnitX : Vector2.Normalize(q);
        }
        int start = b.VertexCount;
        for (int s = 0; s <= seg; s++)
            for (int k = 0; k < n; k++)
                b.AddVertex(At(profile[k], s), Vector3.Normalize(At(pn[k], s)), new Vector2(s / (float)seg, k / (float)Math.Max(1, n - 1)), color);
        for (int s = 0; s < seg; s++)
            for (int k = 0; k + 1 < n; k++)
            {
                int i0 = start + s * n + k, i1 = i0 + 1, i2 = i0 + n + 1, i3 = i0 + n;
                var p0 = At(profile[k], s); var p1 = At(profile[k + 1], s); var p2 = At(profile[k + 1], s + 1); var p3 = At(profile[k], s + 1);
                var nn = Vector3.Cross(p1 - p0, p2 - p0);
                if (nn.LengthSquared() < 1e-16f) nn = Vector3.Cross(p2 - p0, p3 - p0);
                var want = At((pn[k] + pn[k + 1]) * 0.5f, s) + At((pn[k] + pn[k + 1]) * 0.5f, s + 1);
                if (Vector3.Dot(nn, want) >= 0f) { b.AddTriangleIndices(i0, i1, i2); b.AddTriangleIndices(i0, i2, i3); }
                else { b.AddTriangleIndices(i0, i2, i1); b.AddTriangleIndices(i0, i3, i2); }
            }

        Vector3 At(Vector2 p, int s)
        {
            float a = s * MathF.Tau / seg;
            return new Vector3(p.Y, 0, 0) + new Vector3(0f, MathF.Sin(a), MathF.Cos(a)) * p.X;
        }
    }

    /// <summary>
    /// One spoke from the hub radius outwards at angle <paramref name="angle"/> about x, skewed about its own middle by
    /// <paramref name="twist"/> (mesh and turbine looks), sitting between the hub and the face.
    /// </summary>
    static void Spoke(MeshBuilder b, float angle, float r0, float length, float hubX, float faceX, float width, float depth, Color color, float twist = 0f)
    {
        float x = (hubX + faceX) * 0.5f;
        var m = Matrix4x4.CreateScale(depth, length, width)
                * Matrix4x4.CreateRotationX(twist)
                * Matrix4x4.CreateTranslation(0f, r0 + 0.5f * length, 0f)
                * Matrix4x4.CreateRotationX(angle)
                * Matrix4x4.CreateTranslation(x, 0f, 0f);
        b.AddTransformed(UnitSpoke, m, color);
    }

    /// <summary>A unit box without its back (−x) and ends (±y): the faces a spoke or a nut shows.</summary>
    static readonly Mesh UnitSpoke = BuildUnitSpoke();

    static Mesh BuildUnitSpoke()
    {
        var b = new MeshBuilder(12);
        float h = 0.5f;
        Quad(b, new(h, -h, -h), new(h, h, -h), new(h, h, h), new(h, -h, h), Vector3.UnitX, Vector3.UnitX, Color.White);
        Quad(b, new(-h, -h, h), new(-h, h, h), new(h, h, h), new(h, -h, h), Vector3.UnitZ, Vector3.UnitZ, Color.White);
        Quad(b, new(-h, -h, -h), new(-h, h, -h), new(h, h, -h), new(h, -h, -h), -Vector3.UnitZ, -Vector3.UnitZ, Color.White);
        return b.Build();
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
