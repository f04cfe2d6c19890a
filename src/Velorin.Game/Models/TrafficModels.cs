using System.Numerics;
using Velorin.Game.Run;
using Velorin.Platform.Engine;
using Velorin.Platform.Physics;
using Velorin.Platform.Rendering;

namespace Velorin.Game.Models;

/// <summary>
/// Procedural traffic vehicles registered as templates named "Traffic_{Kind}_{Paint}" (e.g. "Traffic_Saloon_Blue").
/// Each has a rigid body, a body box collider clear of the road, a painted body, trim with glass and wheels,
/// two red brake lights, four amber indicators and two headlights (removed when the car starts).
/// </summary>
public static class TrafficModels
{
    /// <summary>Where templates (and so fresh copies) stand: far behind any camera, so the pool places them at once.</summary>
    public static readonly Vector3 TemplatePosition = new(0f, 0f, -10000f);

    static readonly Color Glass = new(0.07f, 0.09f, 0.12f);
    static readonly Color Trim = new(0.07f, 0.07f, 0.08f);
    static readonly Color Tyre = new(0.04f, 0.04f, 0.04f);
    static readonly Color Rim = new(0.6f, 0.61f, 0.63f);
    static readonly Color HeadGlass = new(1f, 0.96f, 0.84f);
    static readonly Color TailGlass = new(0.7f, 0.03f, 0.03f);
    static readonly Color Amber = new(1f, 0.55f, 0.05f);
    static readonly Color BrakeRed = new(1f, 0.05f, 0.03f);
    static readonly Color BoxPanel = new(0.86f, 0.87f, 0.88f);

    /// <summary>The traffic models, in the order of the default mix.</summary>
    public static readonly TrafficModel[] Models =
    {
        new(TrafficKind.Saloon, 4.6f, 1.8f, 1.45f, 0.3f, 22f, 1400f, 5,
            new[] { ("Blue", new Color(0.12f, 0.25f, 0.62f)), ("Red", new Color(0.7f, 0.08f, 0.07f)), ("Silver", new Color(0.68f, 0.7f, 0.72f)) }),
        new(TrafficKind.Hatchback, 4.0f, 1.75f, 1.5f, 0.3f, 20f, 1200f, 4,
            new[] { ("Yellow", new Color(0.9f, 0.72f, 0.1f)), ("Green", new Color(0.15f, 0.45f, 0.22f)), ("White", new Color(0.92f, 0.92f, 0.9f)) }),
        new(TrafficKind.Van, 5.2f, 2.0f, 2.3f, 0.32f, 17f, 2600f, 3,
            new[] { ("White", new Color(0.93f, 0.93f, 0.92f)), ("Grey", new Color(0.45f, 0.47f, 0.5f)) }),
        new(TrafficKind.Lorry, 10.5f, 2.5f, 3.7f, 0.35f, 14f, 9000f, 3,
            new[] { ("Red", new Color(0.72f, 0.1f, 0.08f)), ("Blue", new Color(0.1f, 0.2f, 0.5f)) }),
        new(TrafficKind.Bus, 11.5f, 2.55f, 3.2f, 0.35f, 13f, 8000f, 2,
            new[] { ("Orange", new Color(0.92f, 0.45f, 0.08f)), ("Green", new Color(0.1f, 0.5f, 0.32f)) }),
    };

    static readonly Dictionary<TrafficKind, TrafficMeshes> MeshCache = new();
    static Material? _trimMaterial;
    // Glass and chrome share one glossy material (one draw); the colours are in the vertices.
    static readonly Material GlassMaterial = new(Color.White) { Name = "TrafficGlass", Glossiness = 0.92f, Metallic = 0.5f, Reflectivity = 0.65f };
    // The vertices hold the tint; the material's alpha lets the cabin show through.
    static readonly Material WindowMaterial = new(new Color(1f, 1f, 1f, 0.45f)) { Name = "TrafficWindows", Glossiness = 0.95f, Reflectivity = 0.7f, Transparent = true, DoubleSided = true };
    static readonly Material HeadMaterial = new(HeadGlass) { Name = "TrafficHeadLamp", Glossiness = 0.9f, Emission = new Color(0.5f, 0.48f, 0.42f) };

    /// <summary>Beyond this distance traffic draws its cheap trim (plain tyres) and coarse body, and drops its chrome and head-lamp glass.</summary>
    public const float DetailDistance = 40f;

    /// <summary>Template name of one paint of a model.</summary>
    public static string TemplateName(TrafficModel model, string paint) => $"Traffic_{model.Kind}_{paint}";

    /// <summary>Every template name, in the order of <see cref="DefaultMix"/>.</summary>
    public static IEnumerable<string> TemplateNames()
    {
        foreach (var m in Models)
            foreach (var p in m.Paints) yield return TemplateName(m, p.Name);
    }

    /// <summary>Registers every paint of every model as a template by resource name; safe to call more than once.</summary>
    public static void Register()
    {
        foreach (var m in Models)
            foreach (var (paint, color) in m.Paints)
            {
                var model = m;
                var name = TemplateName(m, paint);
                var c = color;
                Resources.RegisterTemplate(name, () => BuildTemplate(name, model, c));
            }
    }

    /// <summary>The pool mix of a driving scene: every registered paint with its copies (43 cars in all). Needs a running engine.</summary>
    public static TrafficCars[] DefaultMix()
    {
        Register();
        var mix = new List<TrafficCars>();
        foreach (var m in Models)
            foreach (var p in m.Paints)
            {
                var template = Resources.Template(TemplateName(m, p.Name));
                if (template == null) continue;
                mix.Add(new TrafficCars(template, m.CopiesPerPaint));
            }
        return mix.ToArray();
    }

    /// <summary>Builds one traffic template: root with rigid body, body collider and <see cref="VL_TrafficCar"/>, then "Body", "Trim", "Glass", "HeadLamps", "TailLamps" and "Lights".</summary>
    public static SceneObject BuildTemplate(string name, TrafficModel m, Color paint)
    {
        var meshes = Meshes(m);
        var root = SceneObject.CreateTemplate(name);
        root.Transform.Position = TemplatePosition;

        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = m.Mass;
        var collider = root.AddComponent<BoxCollider>();
        float bodyH = m.Height - m.Clearance;
        collider.Size = new Vector3(m.Width, bodyH, m.Length);
        collider.Center = new Vector3(0f, m.Clearance + bodyH * 0.5f, 0f);

        var body = root.AddChild("Body");
        var br = body.AddComponent<MeshRenderer>();
        br.Mesh = meshes.Body;
        if (meshes.BodyFar != null) { br.LodMesh = meshes.BodyFar; br.LodDistance = DetailDistance; }
        br.Material = new Material(paint) { Name = name + "_Paint", Glossiness = 0.8f, Metallic = 0.3f, Reflectivity = 0.3f };
        br.CastShadow = true;
        // Trim and tyres; far away plain tyres, and no chrome at all.
        var tr = Part(root, "Trim", meshes.Trim, _trimMaterial ??= new Material(Color.White) { Name = "TrafficTrim", Glossiness = 0.3f });
        tr.LodMesh = meshes.TrimFar;
        tr.LodDistance = DetailDistance;
        // Glass with the chrome near by, the glass alone far away; head lamps only near (far, their halos show them).
        var glass = Part(root, "Glass", meshes.Glass, GlassMaterial);
        glass.LodMesh = meshes.GlassFar;
        glass.LodDistance = DetailDistance;
        // The cars' windows, see-through near by (the seats show); far away they are tinted glass in "Glass".
        if (meshes.Windows != null) Part(root, "Windows", meshes.Windows, WindowMaterial).LodDistance = DetailDistance;
        Part(root, "HeadLamps", meshes.HeadLamps, HeadMaterial).LodDistance = DetailDistance;

        // Tail lamps glow a little at all times, so traffic is seen from behind at night and in rain.
        var tails = root.AddChild("TailLamps");
        var tl = tails.AddComponent<MeshRenderer>();
        tl.Mesh = meshes.TailLamps;
        tl.Material = _tailMaterial ??= new Material(TailGlass) { Name = "TailLamp", Emission = new Color(0.55f, 0.03f, 0.02f) };

        var lights = root.AddChild("Lights");
        float hw = m.Width * 0.5f, front = m.Length * 0.5f + 0.06f, back = -m.Length * 0.5f - 0.06f;
        float lampY = LampHeight(m);
        var head = new[]
        {
            AddLight(lights, "Headlight_L", new Vector3(-hw * 0.68f, lampY, front), HeadGlass, 1f, 0.5f),
            AddLight(lights, "Headlight_R", new Vector3(hw * 0.68f, lampY, front), HeadGlass, 1f, 0.5f),
        };
        // Oncoming headlights flare in the player's view.
        foreach (var h in head) h.LensFlare = true;
        float brakeY = m.Kind is TrafficKind.Lorry or TrafficKind.Bus ? 0.95f : lampY + 0.05f;
        var brake = new[]
        {
            AddLight(lights, "Brakelight_L", new Vector3(-hw * 0.72f, brakeY, back), BrakeRed, 0f, 0.45f),
            AddLight(lights, "Brakelight_R", new Vector3(hw * 0.72f, brakeY, back), BrakeRed, 0f, 0.45f),
        };
        var signal = new[]
        {
            AddLight(lights, "Indicator_FL", new Vector3(-hw * 0.9f, lampY, front), Amber, 0f, 0.35f),
            AddLight(lights, "Indicator_FR", new Vector3(hw * 0.9f, lampY, front), Amber, 0f, 0.35f),
            AddLight(lights, "Indicator_RL", new Vector3(-hw * 0.9f, brakeY, back), Amber, 0f, 0.35f),
            AddLight(lights, "Indicator_RR", new Vector3(hw * 0.9f, brakeY, back), Amber, 0f, 0.35f),
        };

        var car = root.AddComponent<VL_TrafficCar>();
        car.maximumSpeed = m.MaximumSpeed;
        car.bodyCollider = collider;
        car.headLights = head;
        car.brakeLights = brake;
        car.signalLights = signal;
        return root;
    }

    static MeshRenderer Part(SceneObject root, string name, Mesh mesh, Material material)
    {
        var r = root.AddChild(name).AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }

    static Light AddLight(SceneObject parent, string name, Vector3 position, Color color, float intensity, float halo)
    {
        var o = parent.AddChild(name);
        o.Transform.LocalPosition = position;
        var l = o.AddComponent<Light>();
        l.Type = LightType.Point;
        l.Color = color;
        l.Intensity = intensity;
        l.Range = 6f;
        l.GlowOnly = true;
        l.HaloSize = halo;
        return l;
    }

    static float LampHeight(TrafficModel m) => m.Kind switch
    {
        TrafficKind.Lorry => 1.05f,
        TrafficKind.Bus => 0.85f,
        TrafficKind.Van => 0.85f,
        _ => m.Clearance + 0.38f,
    };

    /// <summary>
    /// The meshes of one traffic model: paint (and a coarse far body for the lofted cars), dark trim with tyres (and its
    /// cheap far version), glass with chrome (and the glass alone, far), head-lamp and tail-lamp glass, and the
    /// see-through windows of the cars that have a cabin (near only; far they are part of the glass).
    /// </summary>
    public sealed record TrafficMeshes(Mesh Body, Mesh? BodyFar, Mesh Trim, Mesh TrimFar, Mesh Glass, Mesh GlassFar, Mesh HeadLamps, Mesh TailLamps, Mesh? Windows = null);

    /// <summary>Builders for the parts of one model while it is made.</summary>
    sealed class Parts
    {
        public readonly MeshBuilder Body = new(512), Trim = new(512), Tyres = new(512), FarTyres = new(128),
            Glass = new(128), Chrome = new(512), Head = new(64), Tail = new(64);
        /// <summary>See-through windows with a cabin behind them (the lofted cars).</summary>
        public MeshBuilder? Windows;
        public Mesh? Body0, BodyFar;
        /// <summary>Far-away trim when it is not the near trim itself (the lofted cars: just their bumpers).</summary>
        public MeshBuilder? FarTrim;
    }

    /// <summary>The meshes of a model, built once.</summary>
    public static TrafficMeshes Meshes(TrafficModel m)
    {
        lock (MeshCache)
        {
            if (MeshCache.TryGetValue(m.Kind, out var cached)) return cached;
            var p = new Parts();
            switch (m.Kind)
            {
                case TrafficKind.Saloon: BuildCar(m, p, cabinLength: 2.2f, cabinOffset: -0.15f); break;
                case TrafficKind.Hatchback: BuildCar(m, p, cabinLength: 2.2f, cabinOffset: -0.35f); break;
                case TrafficKind.Van: BuildVan(m, p); break;
                case TrafficKind.Lorry: BuildLorry(m, p); break;
                default: BuildBus(m, p); break;
            }
            var trim = p.Trim.Build();
            var near = new MeshBuilder(1024).AddTransformed(trim, Matrix4x4.Identity).AddTransformed(p.Tyres.Build(), Matrix4x4.Identity);
            var far = new MeshBuilder(256).AddTransformed(p.FarTrim?.Build() ?? trim, Matrix4x4.Identity).AddTransformed(p.FarTyres.Build(), Matrix4x4.Identity);
            // The lofted cars add nothing to their body: they draw the shape's own mesh.
            var bodyMesh = p.Body0 != null && p.Body.VertexCount == 0 ? p.Body0
                : p.Body0 != null ? new MeshBuilder(1024).AddTransformed(p.Body0, Matrix4x4.Identity).AddTransformed(p.Body.Build(), Matrix4x4.Identity).Build(m.Kind + "Body")
                : p.Body.Build(m.Kind + "Body");
            var windows = p.Windows?.Build(m.Kind + "Windows");
            var glassFar = new MeshBuilder(256).AddTransformed(p.Glass.Build(), Matrix4x4.Identity);
            // Far away the windows are plain tinted glass: opaque, one instanced draw with the rest.
            if (windows != null) glassFar.AddTransformed(windows, Matrix4x4.Identity);
            cached = new TrafficMeshes(bodyMesh, p.BodyFar, near.Build(m.Kind + "Trim"), far.Build(m.Kind + "TrimFar"),
                new MeshBuilder(1024).AddTransformed(p.Glass.Build(), Matrix4x4.Identity).AddTransformed(p.Chrome.Build(), Matrix4x4.Identity, Rim).Build(m.Kind + "Glass"),
                glassFar.Build(m.Kind + "GlassFar"), p.Head.Build(m.Kind + "HeadLamps"), p.Tail.Build(m.Kind + "TailLamps"), windows);
            MeshCache[m.Kind] = cached;
            return cached;
        }
    }

    /// <summary>A tyre with a silver rim, hub and five spokes near by; far away a plain six-sided tyre.</summary>
    static void Wheel(Parts p, float x, float z, float radius, float width)
    {
        float side = MathF.Sign(x);
        p.Tyres.AddCylinder(new Vector3(x, radius, z), Vector3.UnitX, radius, width, 12, Tyre, Tyre);
        p.FarTyres.AddCylinder(new Vector3(x, radius, z), Vector3.UnitX, radius, width, 6, Tyre, Rim);
        // Rim face just proud of the tyre wall, a darker hub and spokes between them.
        float face = x + side * (width * 0.5f + 0.004f);
        p.Chrome.AddCylinder(new Vector3(face, radius, z), Vector3.UnitX, radius * 0.62f, 0.006f, 10, Rim, Rim * 0.55f);
        for (int i = 0; i < 5; i++)
        {
            float a = i * MathF.Tau / 5f;
            var at = new Vector3(face + side * 0.01f, radius + MathF.Sin(a) * radius * 0.28f, z + MathF.Cos(a) * radius * 0.28f);
            var m = Matrix4x4.CreateScale(0.012f, radius * 0.44f, 0.05f) * Matrix4x4.CreateRotationX(-a + MathF.PI * 0.5f) * Matrix4x4.CreateTranslation(at);
            p.Chrome.AddTransformed(UnitBox, m, Rim);
        }
        p.Chrome.AddCylinder(new Vector3(face + side * 0.012f, radius, z), Vector3.UnitX, radius * 0.14f, 0.012f, 6, Rim, Rim);
    }

    static readonly Mesh UnitBox = new MeshBuilder(24).AddBox(Vector3.Zero, Vector3.One, Color.White).Build();

    /// <summary>A grille on a flat front at <paramref name="frontZ"/>: chrome surround, dark mesh and bars.</summary>
    static void Grille(Parts p, float centreY, float width, float height, float frontZ, int bars)
    {
        p.Chrome.AddBox(new Vector3(0, centreY, frontZ + 0.01f), new Vector3(width + 0.05f, height + 0.05f, 0.02f), Color.White);
        p.Trim.AddBox(new Vector3(0, centreY, frontZ + 0.025f), new Vector3(width, height, 0.02f), Trim);
        for (int i = 1; i <= bars; i++)
            p.Chrome.AddBox(new Vector3(0, centreY - height * 0.5f + height * i / (bars + 1), frontZ + 0.038f), new Vector3(width, 0.018f, 0.012f), Color.White);
    }

    /// <summary>A dark wheel well on the body side at <paramref name="x"/> (its sign is the side), over a wheel of radius r.</summary>
    static void Arch(Parts p, float x, float z, float r, float bottom)
    {
        float side = MathF.Sign(x), top = r * 2f + 0.06f;
        p.Trim.AddBox(new Vector3(x + side * 0.004f, (bottom + top) * 0.5f, z), new Vector3(0.008f, top - bottom, r * 2.25f), Trim);
    }

    /// <summary>Side mirrors of a car or van: painted heads with glass facing back.</summary>
    static void Mirrors(Parts p, float halfWidth, float y, float z)
    {
        foreach (float s in new[] { -1f, 1f })
        {
            p.Body.AddBox(new Vector3(s * (halfWidth + 0.07f), y, z), new Vector3(0.1f, 0.1f, 0.14f), Color.White);
            p.Glass.AddBox(new Vector3(s * (halfWidth + 0.075f), y, z - 0.072f), new Vector3(0.08f, 0.08f, 0.01f), Glass);
        }
    }

    static Material? _tailMaterial;
    static void Lamps(Parts p, TrafficModel m, float lampY, float brakeY)
    {
        float hw = m.Width * 0.5f, front = m.Length * 0.5f, back = -m.Length * 0.5f;
        foreach (float s in new[] { -1f, 1f })
        {
            p.Trim.AddBox(new Vector3(s * hw * 0.72f, lampY, front + 0.015f), new Vector3(m.Width * 0.22f, 0.15f, 0.04f), Trim);
            p.Head.AddBox(new Vector3(s * hw * 0.68f, lampY, front + 0.03f), new Vector3(m.Width * 0.2f, 0.12f, 0.04f), Color.White);
            p.Trim.AddBox(new Vector3(s * hw * 0.72f, brakeY, back - 0.02f), new Vector3(m.Width * 0.16f, 0.12f, 0.05f), TailGlass);
            p.Tail.AddBox(new Vector3(s * hw * 0.72f, brakeY, back - 0.04f), new Vector3(m.Width * 0.15f, 0.1f, 0.02f), Color.White);
            p.Trim.AddBox(new Vector3(s * hw * 0.9f, lampY, front + 0.03f), new Vector3(0.1f, 0.08f, 0.04f), Amber);
            p.Trim.AddBox(new Vector3(s * hw * 0.9f, brakeY, back - 0.02f), new Vector3(0.1f, 0.08f, 0.05f), Amber);
        }
    }

    /// <summary>The lofted shape a traffic saloon or hatchback is built on: the player cars' body, lamps and grilles.</summary>
    public static CarShape ShapeOf(TrafficModel m, float cabinLength, float cabinOffset) => new(
        m.Kind == TrafficKind.Hatchback ? CarBodyStyle.Hatchback : CarBodyStyle.Saloon, m.Length, m.Width,
        BodyHeight: 0.64f, RideHeight: 0.16f, CabinLength: cabinLength, CabinHeight: m.Height - 0.27f - 0.64f, CabinOffset: cabinOffset,
        WheelRadius: 0.31f, WheelBase: m.Length * 0.6f, Spoiler: false, DefaultPaint: Color.White);

    // Saloons and hatchbacks: the lofted body with its trim split by material, four wheels, a coarse body far away.
    static void BuildCar(TrafficModel m, Parts p, float cabinLength, float cabinOffset)
    {
        var shape = ShapeOf(m, cabinLength, cabinOffset);
        var (body, trim, _) = CarModels.Meshes(shape);
        p.Body0 = body;
        p.BodyFar = CarModels.BuildFarBody(shape);
        p.FarTrim = new MeshBuilder(48);
        foreach (float end in new[] { 1f, -1f })
            p.FarTrim.AddBox(new Vector3(0, shape.RideHeight + 0.2f, end * (m.Length * 0.5f - 0.04f)), new Vector3(m.Width * 0.9f, 0.2f, 0.1f), Trim);
        p.Trim.AddTransformed(CarModels.Range(trim, CarModels.TrimRubber, "rubber"), Matrix4x4.Identity);
        p.Windows = new MeshBuilder(128).AddTransformed(CarModels.Range(trim, CarModels.TrimGlass, "glass", Glass), Matrix4x4.Identity);
        p.Chrome.AddTransformed(CarModels.Range(trim, CarModels.TrimChrome, "chrome"), Matrix4x4.Identity);
        p.Head.AddTransformed(CarModels.Range(trim, CarModels.TrimHeadLamp, "head"), Matrix4x4.Identity);
        p.Tail.AddTransformed(CarModels.Range(trim, CarModels.TrimTailLamp, "tail"), Matrix4x4.Identity);
        float r = shape.WheelRadius, wb = shape.WheelBase * 0.5f;
        foreach (float z in new[] { wb, -wb })
            foreach (float x in new[] { -1f, 1f })
                Wheel(p, x * (m.Width * 0.5f - 0.07f), z, r, 0.22f);
    }

    // Van: tall cargo body with a sloped bonnet and windscreen.
    static void BuildVan(TrafficModel m, Parts p)
    {
        float w = m.Width, l = m.Length, c = m.Clearance, h = m.Height;
        float bonnet = 0.95f, front = l * 0.5f;
        // Cargo box and cab, one painted block behind the bonnet.
        p.Body.AddBox(new Vector3(0, (c + h) * 0.5f, -bonnet * 0.5f), new Vector3(w, h - c, l - bonnet), Color.White);
        p.Body.AddBox(new Vector3(0, (c + 1.05f) * 0.5f, front - bonnet * 0.5f), new Vector3(w, 1.05f - c, bonnet), Color.White);
        // Windscreen leaning back from the bonnet to the roof.
        var wz = front - bonnet;
        p.Glass.AddPrism(new Vector3(0, 1.05f + (h - 0.15f - 1.05f) * 0.5f, wz + 0.02f), new Vector2(w * 0.9f, 0.5f),
            new Vector2(w * 0.88f, 0.04f), h - 0.15f - 1.05f, new Vector2(0, -0.23f), Glass);
        // Side windows of the cab.
        foreach (float s in new[] { -1f, 1f })
            p.Glass.AddBox(new Vector3(s * (w * 0.5f + 0.01f), 1.6f, wz - 0.5f), new Vector3(0.02f, 0.6f, 0.9f), Glass);
        p.Trim.AddBox(new Vector3(0, c + 0.12f, front + 0.03f), new Vector3(w * 0.98f, 0.22f, 0.08f), Trim);
        p.Trim.AddBox(new Vector3(0, c + 0.12f, -l * 0.5f - 0.03f), new Vector3(w * 0.98f, 0.22f, 0.08f), Trim);
        p.Trim.AddBox(new Vector3(0, (c + h) * 0.5f, -l * 0.5f - 0.005f), new Vector3(0.02f, h - c - 0.2f, 0.01f), Trim);
        Grille(p, 0.72f, w * 0.5f, 0.24f, front, 3);
        Mirrors(p, w * 0.5f, 1.45f, wz - 0.05f);
        float r = 0.35f;
        foreach (float z in new[] { l * 0.32f, -l * 0.3f })
            foreach (float x in new[] { -1f, 1f })
            {
                Arch(p, x * w * 0.5f, z, r, c + 0.05f);
                Wheel(p, x * (w * 0.5f - 0.11f), z, r, 0.24f);
            }
        Lamps(p, m, 0.85f, 0.9f);
    }

    // Lorry: painted cab at the front, a light box trailer behind on a dark chassis, six wheels.
    static void BuildLorry(TrafficModel m, Parts p)
    {
        float w = m.Width, l = m.Length, c = m.Clearance, h = m.Height;
        float front = l * 0.5f, cabLength = 2.3f, gap = 0.3f;
        float cabTop = 3.0f;
        float cabZ = front - cabLength * 0.5f;
        p.Body.AddBox(new Vector3(0, (0.55f + cabTop) * 0.5f, cabZ), new Vector3(w, cabTop - 0.55f, cabLength), Color.White);
        p.Body.AddPrism(new Vector3(0, cabTop + 0.15f, cabZ - 0.1f), new Vector2(w, cabLength * 0.9f), new Vector2(w * 0.9f, cabLength * 0.6f), 0.3f, Vector2.Zero, Color.White);
        // Windscreen and cab side windows.
        p.Glass.AddBox(new Vector3(0, 2.25f, front + 0.01f), new Vector3(w * 0.86f, 0.9f, 0.02f), Glass);
        foreach (float s in new[] { -1f, 1f })
            p.Glass.AddBox(new Vector3(s * (w * 0.5f + 0.01f), 2.25f, front - 0.6f), new Vector3(0.02f, 0.8f, 0.8f), Glass);
        // Trailer box.
        float trailerLength = l - cabLength - gap;
        float trailerZ = -l * 0.5f + trailerLength * 0.5f;
        p.Trim.AddBox(new Vector3(0, (1.0f + h) * 0.5f, trailerZ), new Vector3(w, h - 1.0f, trailerLength), BoxPanel);
        p.Trim.AddBox(new Vector3(0, h + 0.03f, trailerZ), new Vector3(w * 0.96f, 0.06f, trailerLength * 0.98f), Trim);
        // Chassis, bumpers and grille.
        p.Trim.AddBox(new Vector3(0, 0.78f, 0), new Vector3(w * 0.8f, 0.35f, l * 0.98f), Trim);
        p.Trim.AddBox(new Vector3(0, c + 0.25f, front + 0.04f), new Vector3(w, 0.35f, 0.1f), Trim);
        Grille(p, 1.3f, w * 0.6f, 0.6f, front, 5);
        p.Trim.AddBox(new Vector3(0, 0.85f, -l * 0.5f - 0.03f), new Vector3(w, 0.2f, 0.08f), Trim);
        float r = 0.5f;
        foreach (float z in new[] { front - 0.9f, -l * 0.5f + 2.4f, -l * 0.5f + 1.2f })
            foreach (float x in new[] { -1f, 1f })
                Wheel(p, x * (w * 0.5f - 0.2f), z, r, 0.36f);
        Lamps(p, m, 1.05f, 0.95f);
    }

    // Bus: one long painted body with a dark window band all round.
    static void BuildBus(TrafficModel m, Parts p)
    {
        float w = m.Width, l = m.Length, c = m.Clearance, h = m.Height;
        p.Body.AddBox(new Vector3(0, (c + h) * 0.5f, 0), new Vector3(w, h - c, l), Color.White);
        float bandY = 2.05f, bandH = 1.0f;
        foreach (float s in new[] { -1f, 1f })
            p.Glass.AddBox(new Vector3(s * (w * 0.5f + 0.01f), bandY, -0.3f), new Vector3(0.02f, bandH, l * 0.86f), Glass);
        p.Glass.AddBox(new Vector3(0, bandY - 0.2f, l * 0.5f + 0.01f), new Vector3(w * 0.9f, bandH + 0.45f, 0.02f), Glass);
        p.Glass.AddBox(new Vector3(0, bandY + 0.1f, -l * 0.5f - 0.01f), new Vector3(w * 0.8f, bandH * 0.7f, 0.02f), Glass);
        // Door on the right side near the front.
        p.Glass.AddBox(new Vector3(w * 0.5f + 0.015f, (c + 2.55f) * 0.5f, l * 0.5f - 1.2f), new Vector3(0.02f, 2.55f - c - 0.05f, 1.1f), Glass);
        p.Trim.AddBox(new Vector3(0, c + 0.15f, l * 0.5f + 0.03f), new Vector3(w, 0.3f, 0.08f), Trim);
        p.Trim.AddBox(new Vector3(0, c + 0.15f, -l * 0.5f - 0.03f), new Vector3(w, 0.3f, 0.08f), Trim);
        // Roof air-conditioning unit.
        p.Trim.AddBox(new Vector3(0, h + 0.08f, -l * 0.15f), new Vector3(w * 0.5f, 0.16f, 2.2f), Trim);
        float r = 0.5f;
        foreach (float z in new[] { l * 0.5f - 2.3f, -l * 0.5f + 2.8f })
            foreach (float x in new[] { -1f, 1f })
            {
                Arch(p, x * w * 0.5f, z, r, c + 0.05f);
                Wheel(p, x * (w * 0.5f - 0.16f), z, r, 0.34f);
            }
        Lamps(p, m, 0.85f, 0.95f);
    }
}
