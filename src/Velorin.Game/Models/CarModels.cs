using System.Numerics;
using Velorin.Platform.Engine;
using Velorin.Platform.Rendering;

namespace Velorin.Game.Models;

/// <summary>Body shape of a procedural car.</summary>
public enum CarBodyStyle { Hatchback, Saloon, Mini, Coupe, Muscle, Suv, Sports, Supercar, Wedge }

/// <summary>Proportions of one car model (metres).</summary>
public sealed record CarShape(
    CarBodyStyle Style, float Length, float Width, float BodyHeight, float RideHeight,
    float CabinLength, float CabinHeight, float CabinOffset, float WheelRadius, float WheelBase,
    bool Spoiler, Color DefaultPaint);

/// <summary>Procedural car models: body, cabin, glass, lights, wheels, plates and the camera markers.</summary>
public static class CarModels
{
    static readonly Color Glass = new(0.08f, 0.1f, 0.13f);
    static readonly Color Trim = new(0.06f, 0.06f, 0.07f);
    static readonly Color Chrome = new(0.75f, 0.76f, 0.78f);
    static readonly Color HeadGlass = new(1f, 0.97f, 0.85f);
    static readonly Color TailGlass = new(0.75f, 0.03f, 0.03f);
    static readonly Color Tyre = new(0.05f, 0.05f, 0.05f);
    static readonly Color Rim = new(0.72f, 0.73f, 0.76f);
    static readonly Color Interior = new(0.12f, 0.11f, 0.1f);

    /// <summary>Shapes of the 13 player cars, in catalogue order.</summary>
    public static readonly CarShape[] PlayerCars =
    {
        new(CarBodyStyle.Hatchback, 4.1f, 1.78f, 0.72f, 0.16f, 2.3f, 0.62f, -0.25f, 0.31f, 2.6f, false, new(0.85f, 0.1f, 0.1f)),
        new(CarBodyStyle.Saloon, 4.35f, 1.8f, 0.7f, 0.15f, 2.2f, 0.58f, -0.1f, 0.32f, 2.65f, false, new(0.1f, 0.25f, 0.7f)),
        new(CarBodyStyle.Hatchback, 4.3f, 1.76f, 0.7f, 0.15f, 2.2f, 0.58f, -0.35f, 0.32f, 2.7f, false, new(0.9f, 0.9f, 0.92f)),
        new(CarBodyStyle.Mini, 3.8f, 1.72f, 0.74f, 0.15f, 2.1f, 0.62f, -0.15f, 0.29f, 2.5f, false, new(0.1f, 0.45f, 0.2f)),
        new(CarBodyStyle.Coupe, 4.7f, 1.9f, 0.66f, 0.13f, 2.1f, 0.52f, -0.2f, 0.35f, 2.78f, true, new(0.95f, 0.55f, 0.05f)),
        new(CarBodyStyle.Muscle, 4.8f, 1.92f, 0.7f, 0.14f, 1.9f, 0.5f, -0.45f, 0.35f, 2.72f, false, new(0.85f, 0.75f, 0.05f)),
        new(CarBodyStyle.Muscle, 4.8f, 1.9f, 0.72f, 0.14f, 1.8f, 0.48f, -0.4f, 0.36f, 2.8f, true, new(0.15f, 0.15f, 0.17f)),
        new(CarBodyStyle.Suv, 5.05f, 1.98f, 0.95f, 0.24f, 3.0f, 0.72f, -0.3f, 0.4f, 3.0f, false, new(0.55f, 0.57f, 0.6f)),
        new(CarBodyStyle.Suv, 4.9f, 1.94f, 0.92f, 0.23f, 2.8f, 0.7f, -0.3f, 0.4f, 2.95f, false, new(0.05f, 0.08f, 0.25f)),
        new(CarBodyStyle.Sports, 4.5f, 1.85f, 0.62f, 0.12f, 1.9f, 0.5f, -0.35f, 0.34f, 2.45f, true, new(0.92f, 0.92f, 0.9f)),
        new(CarBodyStyle.Supercar, 4.45f, 1.94f, 0.6f, 0.11f, 1.8f, 0.48f, 0.05f, 0.35f, 2.65f, false, new(0.75f, 0.05f, 0.05f)),
        new(CarBodyStyle.Supercar, 4.55f, 1.95f, 0.56f, 0.1f, 1.7f, 0.46f, 0.1f, 0.35f, 2.67f, true, new(0.95f, 0.45f, 0.0f)),
        new(CarBodyStyle.Wedge, 4.8f, 2.03f, 0.52f, 0.1f, 1.75f, 0.44f, 0.15f, 0.36f, 2.7f, true, new(0.55f, 0.8f, 0.1f)),
    };

    static readonly Dictionary<CarShape, (Mesh body, Mesh trim, Mesh wheel)> MeshCache = new();

    /// <summary>Builds the body (painted), trim (glass, lights, grille) and one wheel mesh of a shape.</summary>
    public static (Mesh body, Mesh trim, Mesh wheel) Meshes(CarShape s)
    {
        lock (MeshCache)
        {
            if (MeshCache.TryGetValue(s, out var m)) return m;
            m = (BuildBody(s), BuildTrim(s), BuildWheel(s.WheelRadius, s.Style == CarBodyStyle.Suv ? 0.3f : 0.26f, 0));
            MeshCache[s] = m;
            return m;
        }
    }

    static float Taper(CarShape s) => s.Style switch
    {
        CarBodyStyle.Wedge or CarBodyStyle.Supercar => 0.78f,
        CarBodyStyle.Sports or CarBodyStyle.Coupe => 0.82f,
        CarBodyStyle.Suv => 0.86f,
        _ => 0.8f,
    };

    static Mesh BuildBody(CarShape s)
    {
        var b = new MeshBuilder(512);
        var white = Color.White;
        float y0 = s.RideHeight + s.WheelRadius * 0.35f;
        float lowerH = s.BodyHeight * 0.55f, upperH = s.BodyHeight * 0.45f;
        // Lower body and the shoulder line.
        b.AddBox(new Vector3(0, y0 + lowerH * 0.5f, 0), new Vector3(s.Width, lowerH, s.Length), white);
        float noseDrop = s.Style is CarBodyStyle.Wedge or CarBodyStyle.Supercar or CarBodyStyle.Sports ? 0.55f : 0.85f;
        b.AddPrism(new Vector3(0, y0 + lowerH + upperH * 0.5f, 0), new Vector2(s.Width, s.Length),
            new Vector2(s.Width * 0.96f, s.Length * 0.93f), upperH, Vector2.Zero, white);
        // Hood slope toward the nose for low cars.
        if (noseDrop < 0.8f)
            b.AddPrism(new Vector3(0, y0 + lowerH + upperH * 0.15f, s.Length * 0.36f), new Vector2(s.Width * 0.98f, s.Length * 0.3f),
                new Vector2(s.Width * 0.9f, s.Length * 0.22f), upperH * 0.3f, new Vector2(0, -0.05f), white);
        // Cabin roof (painted part above the glass).
        float cabinY = y0 + s.BodyHeight;
        float t = Taper(s);
        b.AddPrism(new Vector3(0, cabinY + s.CabinHeight * 0.92f, s.CabinOffset), new Vector2(s.Width * t * 0.95f, s.CabinLength * 0.62f),
            new Vector2(s.Width * t * 0.9f, s.CabinLength * 0.55f), s.CabinHeight * 0.12f, Vector2.Zero, white);
        // Side mirrors.
        float mz = s.CabinOffset + s.CabinLength * 0.38f;
        b.AddBox(new Vector3(s.Width * 0.53f, cabinY + 0.1f, mz), new Vector3(0.12f, 0.09f, 0.16f), white);
        b.AddBox(new Vector3(-s.Width * 0.53f, cabinY + 0.1f, mz), new Vector3(0.12f, 0.09f, 0.16f), white);
        // Wheel arches flare on muscle cars and SUVs.
        if (s.Style is CarBodyStyle.Muscle or CarBodyStyle.Suv or CarBodyStyle.Wedge)
        {
            foreach (float z in new[] { s.WheelBase * 0.5f, -s.WheelBase * 0.5f })
                foreach (float x in new[] { 1f, -1f })
                    b.AddBox(new Vector3(x * s.Width * 0.49f, y0 + lowerH * 0.85f, z), new Vector3(0.1f, lowerH * 0.4f, s.WheelRadius * 2.3f), white);
        }
        return b.Build("CarBody");
    }

    static Mesh BuildTrim(CarShape s)
    {
        var b = new MeshBuilder(512);
        float y0 = s.RideHeight + s.WheelRadius * 0.35f;
        float cabinY = y0 + s.BodyHeight;
        float t = Taper(s);
        // Glasshouse: a tapered dark block between body and roof.
        b.AddPrism(new Vector3(0, cabinY + s.CabinHeight * 0.43f, s.CabinOffset), new Vector2(s.Width * t, s.CabinLength),
            new Vector2(s.Width * t * 0.95f, s.CabinLength * 0.62f), s.CabinHeight * 0.86f, Vector2.Zero, Glass);
        // Seats seen through the glass.
        b.AddBox(new Vector3(0.38f, cabinY + 0.18f, s.CabinOffset - 0.1f), new Vector3(0.5f, 0.36f, 0.5f), Interior);
        b.AddBox(new Vector3(-0.38f, cabinY + 0.18f, s.CabinOffset - 0.1f), new Vector3(0.5f, 0.36f, 0.5f), Interior);
        // Bumpers, sills and grille.
        float front = s.Length * 0.5f, back = -s.Length * 0.5f;
        b.AddBox(new Vector3(0, y0 + 0.1f, front + 0.04f), new Vector3(s.Width * 0.98f, 0.2f, 0.1f), Trim);
        b.AddBox(new Vector3(0, y0 + 0.1f, back - 0.04f), new Vector3(s.Width * 0.98f, 0.2f, 0.1f), Trim);
        b.AddBox(new Vector3(0, y0 + s.BodyHeight * 0.32f, front + 0.02f), new Vector3(s.Width * 0.42f, s.BodyHeight * 0.22f, 0.06f), Trim);
        b.AddBox(new Vector3(s.Width * 0.5f, y0 + 0.06f, 0), new Vector3(0.04f, 0.1f, s.WheelBase * 0.8f), Trim);
        b.AddBox(new Vector3(-s.Width * 0.5f, y0 + 0.06f, 0), new Vector3(0.04f, 0.1f, s.WheelBase * 0.8f), Trim);
        // Head and tail lamps.
        float lampY = y0 + s.BodyHeight * 0.55f;
        foreach (float x in new[] { 1f, -1f })
        {
            b.AddBox(new Vector3(x * s.Width * 0.34f, lampY, front + 0.03f), new Vector3(s.Width * 0.22f, 0.1f, 0.05f), HeadGlass);
            b.AddBox(new Vector3(x * s.Width * 0.36f, lampY, back - 0.03f), new Vector3(s.Width * 0.2f, 0.1f, 0.05f), TailGlass);
        }
        // Exhausts.
        b.AddCylinder(new Vector3(s.Width * 0.3f, y0 + 0.05f, back - 0.05f), Vector3.UnitZ, 0.045f, 0.14f, 10, Chrome);
        if (s.Style is CarBodyStyle.Muscle or CarBodyStyle.Supercar or CarBodyStyle.Wedge or CarBodyStyle.Sports)
            b.AddCylinder(new Vector3(-s.Width * 0.3f, y0 + 0.05f, back - 0.05f), Vector3.UnitZ, 0.045f, 0.14f, 10, Chrome);
        // Rear wing.
        if (s.Spoiler)
        {
            float wy = cabinY + (s.Style is CarBodyStyle.Coupe or CarBodyStyle.Muscle ? 0.1f : 0.28f);
            b.AddBox(new Vector3(0, wy, back + 0.3f), new Vector3(s.Width * 0.92f, 0.05f, 0.32f), Trim);
            b.AddBox(new Vector3(s.Width * 0.3f, wy - 0.1f, back + 0.3f), new Vector3(0.05f, 0.2f, 0.1f), Trim);
            b.AddBox(new Vector3(-s.Width * 0.3f, wy - 0.1f, back + 0.3f), new Vector3(0.05f, 0.2f, 0.1f), Trim);
        }
        return b.Build("CarTrim");
    }

    /// <summary>A wheel along the x axis: tyre, rim and spokes in a pattern chosen by <paramref name="design"/>.</summary>
    public static Mesh BuildWheel(float radius, float width, int design, Color? rimColor = null)
    {
        var rim = rimColor ?? Rim;
        var b = new MeshBuilder(256);
        b.AddCylinder(Vector3.Zero, Vector3.UnitX, radius, width, 20, Tyre, Tyre);
        float rr = radius * (0.62f + 0.03f * (design % 4));
        b.AddCylinder(new Vector3(width * 0.02f, 0, 0), Vector3.UnitX, rr, width * 1.02f, 18, rim, rim);
        int spokes = 4 + design % 5;
        for (int i = 0; i < spokes; i++)
        {
            float a = i * MathF.Tau / spokes;
            var dir = new Vector3(0, MathF.Sin(a), MathF.Cos(a));
            var m = Matrix4x4.CreateScale(width * 1.08f, rr * 0.9f, 0.05f + 0.02f * (design % 3))
                    * Matrix4x4.CreateRotationX(-a) * Matrix4x4.CreateTranslation(dir * rr * 0.45f);
            var spoke = new MeshBuilder(24).AddBox(Vector3.Zero, Vector3.One, Trim).Build();
            b.AddTransformed(spoke, m);
        }
        b.AddCylinder(Vector3.Zero, Vector3.UnitX, rr * 0.25f, width * 1.1f, 10, Chrome, Chrome);
        return b.Build("Wheel" + design);
    }

    /// <summary>
    /// A player car template: root named <paramref name="templateName"/> with "Body", "Trim", four wheels,
    /// lamp markers, plates, and the hood and third-person camera markers.
    /// </summary>
    public static SceneObject BuildTemplate(string templateName, CarShape s)
    {
        var (bodyMesh, trimMesh, wheelMesh) = Meshes(s);
        var root = SceneObject.CreateTemplate(templateName);
        root.Tag = "Player";
        var body = root.AddChild("Body");
        var bodyRenderer = body.AddComponent<MeshRenderer>();
        bodyRenderer.Mesh = bodyMesh;
        bodyRenderer.Material = new Material(s.DefaultPaint) { Name = "Paint", Glossiness = 0.85f, Metallic = 0.4f, Reflectivity = 0.35f };
        bodyRenderer.CastShadow = true;
        var trim = root.AddChild("Trim");
        trim.AddComponent<MeshRenderer>().Mesh = trimMesh;
        trim.GetComponent<MeshRenderer>()!.Material = new Material(Color.White) { Name = "Trim", Glossiness = 0.6f };

        float wy = s.WheelRadius;
        float wx = s.Width * 0.5f - 0.08f; // tyres stand just proud of the body sides
        string[] names = { "Wheel_FL", "Wheel_FR", "Wheel_RL", "Wheel_RR" };
        Vector3[] at =
        {
            new(-wx, wy, s.WheelBase * 0.5f), new(wx, wy, s.WheelBase * 0.5f),
            new(-wx, wy, -s.WheelBase * 0.5f), new(wx, wy, -s.WheelBase * 0.5f),
        };
        var wheels = root.AddChild("Wheels");
        var wheelMaterial = new Material(Color.White) { Name = "Wheel", Glossiness = 0.5f };
        for (int i = 0; i < 4; i++)
        {
            var w = wheels.AddChild(names[i]);
            w.Transform.LocalPosition = at[i];
            if (at[i].X < 0) w.Transform.LocalRotation = VMath.Euler(0, 180, 0);
            var r = w.AddComponent<MeshRenderer>();
            r.Mesh = wheelMesh;
            r.Material = wheelMaterial;
        }

        float y0 = s.RideHeight + s.WheelRadius * 0.35f;
        float lampY = y0 + s.BodyHeight * 0.55f;
        var lights = root.AddChild("Lights");
        foreach (var (name, pos) in new[]
        {
            ("Headlight_L", new Vector3(-s.Width * 0.34f, lampY, s.Length * 0.5f + 0.06f)),
            ("Headlight_R", new Vector3(s.Width * 0.34f, lampY, s.Length * 0.5f + 0.06f)),
            ("Brakelight_L", new Vector3(-s.Width * 0.36f, lampY, -s.Length * 0.5f - 0.06f)),
            ("Brakelight_R", new Vector3(s.Width * 0.36f, lampY, -s.Length * 0.5f - 0.06f)),
        })
        {
            lights.AddChild(name).Transform.LocalPosition = pos;
        }
        var bombLight = root.AddChild("BombLight");
        bombLight.Transform.LocalPosition = new Vector3(0, y0 + s.BodyHeight + s.CabinHeight + 0.12f, s.CabinOffset);

        AddPlate(root, "PlateFront", new Vector3(0, y0 + 0.22f, s.Length * 0.5f + 0.1f));
        AddPlate(root, "PlateRear", new Vector3(0, y0 + 0.3f, -s.Length * 0.5f - 0.1f));

        // The bonnet view: just ahead of the windscreen's foot, so the bonnet fills the lower edge and no roof is in sight.
        root.AddChild("HoodCamera").Transform.LocalPosition = new Vector3(0, y0 + s.BodyHeight + 0.38f, s.CabinOffset + s.CabinLength * 0.5f + 0.12f);
        root.AddChild("TPCamera").Transform.LocalPosition = new Vector3(0, 2.2f + s.BodyHeight, -s.Length * 1.35f);
        var com = root.AddChild("COM");
        com.Transform.LocalPosition = new Vector3(0, y0 + 0.1f, 0.1f);
        return root;
    }

    static void AddPlate(SceneObject root, string name, Vector3 pos)
    {
        var plate = root.AddChild(name);
        plate.Transform.LocalPosition = pos;
        var r = plate.AddComponent<MeshRenderer>();
        r.Mesh = PlateMesh;
        r.Material = new Material(new Color(0.95f, 0.95f, 0.92f)) { Name = "Plate" };
    }

    static Mesh? _plateMesh;
    static Mesh PlateMesh => _plateMesh ??= new MeshBuilder(24).AddBox(Vector3.Zero, new Vector3(0.52f, 0.12f, 0.02f), Color.White).Build("Plate");
}
