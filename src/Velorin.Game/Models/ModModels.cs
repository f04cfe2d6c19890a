using System.Numerics;
using Velorin.Game.Garage;
using Velorin.Platform.Engine;
using Velorin.Platform.Rendering;

namespace Velorin.Game.Models;

/// <summary>
/// Fits the modification shop's parts to a car template (<see cref="Dress"/>): brake calipers behind the wheels, the
/// sticker decals (<see cref="DecalModels"/>) on the body sides and the plate faces (<see cref="PlateModels"/>); also
/// the texture paints and the siren lamps ("Siren").
/// </summary>
public static class ModModels
{
    /// <summary>Template name of the siren lamps (the settings record's attachableSiren).</summary>
    public const string SirenTemplate = "Siren";
    public const int StickerCount = DecalModels.Count;

    /// <summary>Caliper variants by caliper index: stock, red, yellow, blue, green, gold.</summary>
    public static readonly Color[] CaliperColors =
    {
        new(0.55f, 0.56f, 0.58f), new(0.9f, 0.08f, 0.08f), new(1f, 0.78f, 0.05f),
        new(0.1f, 0.45f, 0.95f), new(0.1f, 0.75f, 0.25f), new(0.85f, 0.65f, 0.2f),
    };

    static readonly string[] WheelNames = { "Wheel_FL", "Wheel_FR", "Wheel_RL", "Wheel_RR" };

    /// <summary>Registers the siren template.</summary>
    public static void Register() => Resources.RegisterTemplate(SirenTemplate, BuildSiren);

    // ================= fitting a car =================

    /// <summary>What <see cref="Dress"/> made on a car template, ready to hand to its applier.</summary>
    public sealed class CarParts
    {
        public MeshRenderer? Body;
        public SceneObject?[] Calipers = new SceneObject?[4];
        public SceneObject?[] Stickers = new SceneObject?[StickerCount];
        public SceneObject? PlateFront, PlateRear;
        public string DisplayName = "Car Name";
        public Texture2DData?[]? PaintTextures;

        /// <summary>Sets the applier's editor fields from these parts.</summary>
        public void ApplyTo(CarModApplier a)
        {
            a.bodyRenderer = Body;
            a.materialIndex = 0;
            a.caliper = (SceneObject?[])Calipers.Clone();
            a.caliperIndex = 0;
            a.Sticker = (SceneObject?[])Stickers.Clone();
            a.stickerIndex = 0;
            a.plakaOn = PlateFront;
            a.plakaArka = PlateRear;
            a.carName = DisplayName;
            if (PaintTextures != null) a.custonTexture = (Texture2DData?[])PaintTextures.Clone();
        }
    }

    /// <summary>
    /// Fits caliper groups, sticker decals and plate text to a car template built by <see cref="CarModels.BuildTemplate"/>
    /// (sizes come from the catalogue shape when the name starts with its index, else from the body's bounds).
    /// </summary>
    public static CarParts Dress(SceneObject car)
    {
        var parts = new CarParts();
        var tr = car.Transform;
        parts.Body = tr.Find("Body")?.SceneObject.GetComponent<MeshRenderer>();
        parts.DisplayName = DisplayName(car.Name);
        var shape = ShapeOf(car.Name);
        var (halfWidth, sideLow, sideHigh, wheelRadius, wheelBase) = SideMetrics(parts.Body, shape);

        var holder = car.AddChild("Calipers");
        for (int i = 0; i < 4; i++)
        {
            var wheel = tr.Find("Wheels/" + WheelNames[i]);
            var at = wheel?.LocalPosition ?? new Vector3(i % 2 == 0 ? -0.75f : 0.75f, wheelRadius, i < 2 ? 1.3f : -1.3f);
            parts.Calipers[i] = BuildCaliperGroup(holder, "Caliper_" + WheelNames[i][6..], at, at.X < 0f, wheel);
        }

        var stickers = car.AddChild("Stickers");
        float zHalf = MathF.Max(0.4f, wheelBase * 0.5f - wheelRadius * 1.15f);
        for (int n = 1; n <= StickerCount; n++)
            parts.Stickers[n - 1] = DecalModels.BuildSticker(stickers, n, halfWidth + 0.006f, sideLow, sideHigh, zHalf);

        parts.PlateFront = PlateModels.Fit(tr.Find("PlateFront")?.SceneObject, front: true);
        parts.PlateRear = PlateModels.Fit(tr.Find("PlateRear")?.SceneObject, front: false);
        if (car.Name + ProfileKeys.CloneSuffix == CarModApplier.TexturePaintedCar && parts.Body?.Material != null)
        {
            parts.PaintTextures = PaintTextures();
            parts.Body.Material.Color = Color.White;
            parts.Body.Material.Texture = PaintTexture(shape?.DefaultPaint ?? Color.White, 99);
        }
        return parts;
    }

    /// <summary>The name a player sees for a car template: the game's own model name by catalogue index ("0-…" → "城市掀背").</summary>
    public static string DisplayName(string templateName)
    {
        int dash = templateName.IndexOf('-');
        if (dash > 0 && int.TryParse(templateName.AsSpan(0, dash), out int i) && i >= 0 && i < Garage.VL_MainMenuHandler.DisplayNames.Count)
            return Garage.VL_MainMenuHandler.DisplayNames[i];
        return "赛车";
    }

    static CarShape? ShapeOf(string templateName)
    {
        int dash = templateName.IndexOf('-');
        if (dash > 0 && int.TryParse(templateName.AsSpan(0, dash), out int i) && i >= 0 && i < CarModels.PlayerCars.Length
            && i < ProfileKeys.CarTemplateNames.Count && ProfileKeys.CarTemplateNames[i] == templateName)
            return CarModels.PlayerCars[i];
        return null;
    }

    static (float halfWidth, float low, float high, float wheelRadius, float wheelBase) SideMetrics(MeshRenderer? body, CarShape? s)
    {
        if (s != null)
        {
            float y0 = s.RideHeight + s.WheelRadius * 0.35f;
            float lowerH = s.BodyHeight * 0.55f;
            return (s.Width * 0.5f, y0 + lowerH * 0.08f, y0 + lowerH * 0.94f, s.WheelRadius, s.WheelBase);
        }
        var b = body?.Mesh?.Bounds;
        if (b is { } bb)
            return (bb.Extents.X * 0.9f, bb.Min.Y + 0.05f, bb.Min.Y + bb.Size.Y * 0.35f, 0.33f, bb.Size.Z * 0.6f);
        return (0.9f, 0.3f, 0.6f, 0.33f, 2.6f);
    }

    // ================= calipers =================

    static readonly Dictionary<int, Mesh> CaliperMeshes = new();

    /// <summary>
    /// One caliper group at a wheel: a child per colour variant, each a brake disc and a caliper block hugging it at the
    /// rear top, inside the rim and behind the spokes; outer side towards local +x (left groups are turned round).
    /// </summary>
    static SceneObject BuildCaliperGroup(SceneObject holder, string name, Vector3 at, bool left, Transform? wheel)
    {
        var group = holder.AddChild(name);
        group.Transform.LocalPosition = at;
        if (left) group.Transform.LocalRotation = VMath.Euler(0f, 180f, 0f);
        var follow = group.AddComponent<CaliperMount>();
        follow.wheelName = wheel?.SceneObject.Name ?? "";
        follow.turned = left;
        for (int i = 0; i < CaliperColors.Length; i++)
        {
            var v = group.AddChild("Caliper_" + i);
            var r = v.AddComponent<MeshRenderer>();
            r.Mesh = CaliperMesh(i);
            r.Material = new Material(Color.White) { Name = "Caliper", Glossiness = 0.7f, Metallic = 0.2f };
            r.Enabled = false;
        }
        return group;
    }

    static Mesh CaliperMesh(int variant)
    {
        lock (CaliperMeshes)
        {
            if (CaliperMeshes.TryGetValue(variant, out var m)) return m;
            var b = new MeshBuilder(256);
            float rim = WheelModels.Radius * 0.6f;
            // Brake disc: a thin steel disc with a darker hat in the middle.
            b.AddCylinder(new Vector3(-0.02f, 0f, 0f), Vector3.UnitX, rim * 0.85f, 0.02f, 24, new Color(0.45f, 0.45f, 0.47f), new Color(0.5f, 0.5f, 0.52f));
            b.AddCylinder(new Vector3(0f, 0f, 0f), Vector3.UnitX, rim * 0.35f, 0.03f, 16, new Color(0.2f, 0.2f, 0.22f));
            // Caliper: a block over the disc edge at the rear top, tilted along the rim.
            var colour = CaliperColors[Math.Clamp(variant, 0, CaliperColors.Length - 1)];
            var unit = new MeshBuilder(24).AddBox(Vector3.Zero, Vector3.One, colour).Build();
            const float angle = 0.6f; // radians behind the top
            var m2 = Matrix4x4.CreateScale(0.07f, 0.07f, 0.2f)
                     * Matrix4x4.CreateTranslation(0.015f, rim * 0.74f, 0f)
                     * Matrix4x4.CreateRotationX(angle);
            b.AddTransformed(unit, m2);
            var logo = new MeshBuilder(24).AddBox(Vector3.Zero, Vector3.One, Color.White).Build();
            b.AddTransformed(logo, Matrix4x4.CreateScale(0.004f, 0.02f, 0.09f) * Matrix4x4.CreateTranslation(0.052f, rim * 0.74f, 0f) * Matrix4x4.CreateRotationX(angle));
            m = b.Build("Caliper" + variant);
            CaliperMeshes[variant] = m;
            return m;
        }
    }

    // ================= texture paint =================

    static Texture2DData?[]? s_paintTextures;

    /// <summary>Body textures by paint number for the texture-painted car: the palette colour with a metallic flake.</summary>
    public static Texture2DData?[] PaintTextures()
    {
        if (s_paintTextures != null) return s_paintTextures;
        var list = new Texture2DData?[CarModApplier.Palette.Length];
        for (int i = 0; i < list.Length; i++) list[i] = PaintTexture(CarModApplier.Palette[i], i + 1);
        return s_paintTextures = list;
    }

    static Texture2DData PaintTexture(Color c, int seed)
    {
        var t = Texture2DData.Noise(32, c, 0.035f, seed);
        t.Name = "Paint" + seed;
        return t;
    }

    // ================= siren =================

    /// <summary>The siren: a blue lamp (left, child 0) and a red lamp (right, child 1), each with a flashing light.</summary>
    static SceneObject BuildSiren()
    {
        var root = SceneObject.CreateTemplate(SirenTemplate);
        var flasher = root.AddComponent<SirenFlasher>();
        flasher.lamps = new Light?[2];
        flasher.lenses = new Material?[2];
        var colours = new[] { new Color(0.1f, 0.35f, 1f), new Color(1f, 0.08f, 0.05f) };
        var names = new[] { "Lamp_Blue", "Lamp_Red" };
        for (int i = 0; i < 2; i++)
        {
            var lamp = root.AddChild(names[i]);
            lamp.Transform.LocalPosition = new Vector3(i == 0 ? -0.3f : 0.3f, 0f, 0f);
            var b = new MeshBuilder(64);
            b.AddBox(new Vector3(0f, 0f, -0.015f), new Vector3(0.16f, 0.06f, 0.03f), new Color(0.05f, 0.05f, 0.06f));
            b.NextSubMesh();
            b.AddBox(new Vector3(0f, 0f, 0.006f), new Vector3(0.14f, 0.045f, 0.02f), Color.White);
            var r = lamp.AddComponent<MeshRenderer>();
            r.Mesh = b.Build("SirenLamp");
            var lens = new Material(colours[i]) { Name = "SirenLens", Emission = colours[i] * 0.2f, Glossiness = 0.9f };
            r.Materials = new Material?[] { new Material(Color.White) { Name = "SirenHousing" }, lens };
            var glow = lamp.AddChild("Light");
            glow.Transform.LocalPosition = new Vector3(0f, 0f, 0.05f);
            var light = glow.AddComponent<Light>();
            light.Type = LightType.Point;
            light.Color = colours[i];
            light.Intensity = 0f;
            light.Range = 6f;
            light.Halo = true;
            light.HaloSize = 0.55f;
            flasher.lamps[i] = light;
            flasher.lenses[i] = lens;
            flasher.colours[i] = colours[i];
        }
        return root;
    }
}
