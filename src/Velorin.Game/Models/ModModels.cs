using System.Numerics;
using Velorin.Game.Garage;
using Velorin.Platform.Engine;
using Velorin.Platform.Rendering;

namespace Velorin.Game.Models;

/// <summary>
/// Models of the modification shop: brake calipers behind the wheels, the nine sticker decals on the body sides,
/// the siren lamps ("Siren") and the licence-plate text, plus <see cref="Dress"/> which fits them to a car template.
/// </summary>
public static class ModModels
{
    /// <summary>Template name of the siren lamps (the settings record's attachableSiren).</summary>
    public const string SirenTemplate = "Siren";
    public const int StickerCount = 9;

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
            parts.Stickers[n - 1] = BuildSticker(stickers, n, halfWidth + 0.006f, sideLow, sideHigh, zHalf);

        parts.PlateFront = FitPlate(tr.Find("PlateFront")?.SceneObject, front: true);
        parts.PlateRear = FitPlate(tr.Find("PlateRear")?.SceneObject, front: false);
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

    // ================= stickers =================

    static readonly Dictionary<int, Texture2DData> StickerTextures = new();

    /// <summary>Sticker <paramref name="number"/> (1 … 9) as two decals on the body sides, inactive until chosen.</summary>
    static SceneObject BuildSticker(SceneObject holder, int number, float x, float low, float high, float zHalf)
    {
        var obj = holder.AddChild("Sticker_" + number);
        var b = new MeshBuilder(16);
        float yc = (low + high) * 0.5f, hh = (high - low) * 0.5f;
        Decal(b, new Vector3(x, yc, 0f), Vector3.UnitX, zHalf, hh);
        Decal(b, new Vector3(-x, yc, 0f), -Vector3.UnitX, zHalf, hh);
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = b.Build("Sticker" + number);
        r.Material = new Material(Color.White) { Name = "Sticker" + number, Texture = StickerTexture(number), Transparent = true, Glossiness = 0.5f };
        obj.SetActive(false);
        return obj;
    }

    /// <summary>A quad facing <paramref name="n"/>, read upright from outside (its right along cross(n, up)).</summary>
    static void Decal(MeshBuilder b, Vector3 c, Vector3 n, float halfU, float halfV)
    {
        var v = Vector3.UnitY;
        var u = Vector3.Cross(n, v);
        var du = u * halfU; var dv = v * halfV;
        b.AddQuad(c - du - dv, c - du + dv, c + du + dv, c + du - dv);
    }

    /// <summary>The texture of sticker <paramref name="number"/> (1 … 9): stripes, flames, a race number, checkers, stars, a bolt, a wave, a name, dots.</summary>
    public static Texture2DData StickerTexture(int number)
    {
        number = Math.Clamp(number, 1, StickerCount);
        lock (StickerTextures)
        {
            if (StickerTextures.TryGetValue(number, out var t)) return t;
            t = DrawSticker(number);
            StickerTextures[number] = t;
            return t;
        }
    }

    const int SW = 320, SH = 64;

    static Texture2DData DrawSticker(int number)
    {
        var t = new Texture2DData(SW, SH) { Name = "Sticker" + number, Repeat = false, Filter = TextureFilterMode.Bilinear };
        var clear = new Color32(255, 255, 255, 0);
        Array.Fill(t.Pixels, clear);
        var white = new Color32(245, 245, 245);
        var black = new Color32(15, 15, 18);
        switch (number)
        {
            case 1: // twin racing stripes along the side
                Rect(t, 0, 14, SW, 12, white);
                Rect(t, 0, 38, SW, 12, white);
                Rect(t, 0, 30, SW, 4, new Color32(220, 20, 20));
                break;
            case 2: // flames licking back from the front (right end)
                for (int y = 0; y < SH; y++)
                {
                    float v = (y - SH * 0.5f) / (SH * 0.5f);
                    for (int x = 0; x < SW; x++)
                    {
                        float u = (SW - x) / (float)SW; // 0 at the front
                        float tongue = 0.55f + 0.25f * MathF.Sin(v * 7f + u * 3f) + 0.15f * MathF.Sin(v * 17f);
                        float reach = tongue * (1f - v * v * 0.8f);
                        if (u > reach) continue;
                        float k = u / MathF.Max(reach, 0.01f);
                        var c = k < 0.35f ? new Color32(255, 235, 80) : k < 0.7f ? new Color32(255, 140, 20) : new Color32(220, 40, 10);
                        t[x, y] = c;
                    }
                }
                break;
            case 3: // race number in a white roundel
                Disc(t, SW / 2, SH / 2, 30, white);
                Ring(t, SW / 2, SH / 2, 30, 3, black);
                PlateFont.Draw(t, "07", SW / 2 - PlateFont.Measure("07", 5) / 2, SH / 2 - 17, 5, black);
                break;
            case 4: // checkered band
                for (int y = 8; y < SH - 8; y++)
                    for (int x = 0; x < SW; x++)
                        t[x, y] = ((x / 12 + (y - 8) / 12) & 1) == 0 ? black : white;
                break;
            case 5: // a row of stars
                for (int i = 0; i < 5; i++) Star(t, 32 + i * 64, SH / 2, 26, 11, new Color32(255, 210, 40));
                break;
            case 6: // lightning bolt
            {
                var pts = new[] { (0, 40), (120, 22), (110, 38), (210, 18), (200, 34), (320, 12) };
                for (int i = 0; i + 1 < pts.Length; i++) ThickLine(t, pts[i], pts[i + 1], 7, new Color32(255, 230, 0));
                for (int i = 0; i + 1 < pts.Length; i++) ThickLine(t, pts[i], pts[i + 1], 3, new Color32(40, 120, 255));
                break;
            }
            case 7: // sweeping wave
                for (int x = 0; x < SW; x++)
                {
                    float yc = SH * 0.5f + 16f * MathF.Sin(x / (float)SW * MathF.Tau * 1.5f);
                    for (int y = 0; y < SH; y++)
                    {
                        float d = MathF.Abs(y - yc);
                        if (d < 7f) t[x, y] = new Color32(20, 200, 210);
                        else if (d < 10f) t[x, y] = white;
                    }
                }
                break;
            case 8: // the game's name in block letters
            {
                const string word = "VELORIN";
                int w = PlateFont.Measure(word, 6);
                Rect(t, SW / 2 - w / 2 - 10, 6, w + 20, SH - 12, black);
                PlateFont.Draw(t, word, SW / 2 - w / 2, SH / 2 - 21, 6, white);
                break;
            }
            default: // fading dots
                for (int gy = 0; gy < 6; gy++)
                    for (int gx = 0; gx < 30; gx++)
                    {
                        float r = 4.5f * (1f - gx / 30f);
                        if (r > 0.6f) Disc(t, 6 + gx * 10 + (gy & 1) * 5, 6 + gy * 10, r, new Color32(230, 30, 120));
                    }
                break;
        }
        t.MarkModified();
        return t;
    }

    static void Rect(Texture2DData t, int x0, int y0, int w, int h, Color32 c)
    {
        for (int y = Math.Max(0, y0); y < Math.Min(t.Height, y0 + h); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(t.Width, x0 + w); x++) t[x, y] = c;
    }

    static void Disc(Texture2DData t, int cx, int cy, float r, Color32 c)
    {
        for (int y = (int)(cy - r - 1); y <= cy + r + 1; y++)
            for (int x = (int)(cx - r - 1); x <= cx + r + 1; x++)
                if (x >= 0 && y >= 0 && x < t.Width && y < t.Height && (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r) t[x, y] = c;
    }

    static void Ring(Texture2DData t, int cx, int cy, float r, float w, Color32 c)
    {
        for (int y = (int)(cy - r - 1); y <= cy + r + 1; y++)
            for (int x = (int)(cx - r - 1); x <= cx + r + 1; x++)
            {
                if (x < 0 || y < 0 || x >= t.Width || y >= t.Height) continue;
                float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                if (d <= r && d >= r - w) t[x, y] = c;
            }
    }

    static void Star(Texture2DData t, int cx, int cy, float outer, float inner, Color32 c)
    {
        for (int y = (int)(cy - outer); y <= cy + outer; y++)
            for (int x = (int)(cx - outer); x <= cx + outer; x++)
            {
                if (x < 0 || y < 0 || x >= t.Width || y >= t.Height) continue;
                float dx = x - cx, dy = cy - y;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = MathF.Atan2(dx, dy); // 0 at the top point
                float k = MathF.Abs(((a / (MathF.Tau / 5f)) % 1f + 1f) % 1f - 0.5f) * 2f; // 1 at a point, 0 between
                if (d <= inner + (outer - inner) * k) t[x, y] = c;
            }
    }

    static void ThickLine(Texture2DData t, (int x, int y) a, (int x, int y) b, float r, Color32 c)
    {
        int steps = Math.Max(Math.Abs(b.x - a.x), Math.Abs(b.y - a.y));
        for (int i = 0; i <= steps; i++)
        {
            float k = steps == 0 ? 0f : i / (float)steps;
            Disc(t, (int)(a.x + (b.x - a.x) * k), (int)(a.y + (b.y - a.y) * k), r, c);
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

    // ================= plates =================

    static SceneObject? FitPlate(SceneObject? plate, bool front)
    {
        if (plate == null) return null;
        var face = plate.AddChild("PlateText");
        var r = face.AddComponent<MeshRenderer>();
        r.Mesh = front ? PlateFaceFront : PlateFaceRear;
        r.Material = new Material(Color.White) { Name = "PlateText", Texture = PlateTextures.Get(""), Glossiness = 0.3f };
        plate.AddComponent<LicensePlate>(p => p.face = r);
        return plate;
    }

    static Mesh? s_plateFront, s_plateRear;
    static Mesh PlateFaceFront => s_plateFront ??= PlateFace(Vector3.UnitZ);
    static Mesh PlateFaceRear => s_plateRear ??= PlateFace(-Vector3.UnitZ);

    static Mesh PlateFace(Vector3 n)
    {
        var b = new MeshBuilder(8);
        Decal(b, n * 0.0115f, n, 0.255f, 0.058f);
        return b.Build("PlateFace");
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

/// <summary>Keeps a caliper group at its wheel's centre (the wheel moves with the suspension), facing out of the car.</summary>
public sealed class CaliperMount : Behaviour
{
    /// <summary>Name of the wheel model this group sits in ("Wheel_FL" …).</summary>
    public string wheelName = "";
    /// <summary>The group is on the left: turned round so its +x faces out.</summary>
    public bool turned;
    [NonCloned] Transform? _wheel;
    [NonCloned] Transform? _car;

    protected override void OnCreate() => _car = Transform.Parent?.Parent;

    protected override void OnLateUpdate()
    {
        if (_car == null || wheelName.Length == 0) return;
        // The wheel swap replaces the model objects (same names), so the look-up is redone when one goes.
        if (_wheel == null || _wheel.IsDestroyed || _wheel.SceneObject.IsDestroyed) _wheel = _car.Find("Wheels/" + wheelName);
        if (_wheel == null) return;
        Transform.Position = _wheel.Position;
    }
}

/// <summary>Flashes the siren's two lamps in turn, blue then red, each with a double blink.</summary>
public sealed class SirenFlasher : Behaviour
{
    public Light?[] lamps = Array.Empty<Light?>();
    public Material?[] lenses = Array.Empty<Material?>();
    public Color[] colours = new Color[2];
    /// <summary>Seconds of one blue-and-red cycle.</summary>
    public float period = 0.6f;
    public float intensity = 3f;

    /// <summary>Which lamp is lit (−1 none) at a time of the cycle.</summary>
    public static int LitLamp(float t, float period)
    {
        float k = (t % period + period) % period / period; // 0..1
        int half = k < 0.5f ? 0 : 1;
        float inHalf = (k - half * 0.5f) * 2f; // 0..1 within a lamp's turn
        bool on = inHalf < 0.3f || (inHalf > 0.45f && inHalf < 0.75f);
        return on ? half : -1;
    }

    protected override void OnDisable() => Show(-1);

    protected override void OnUpdate() => Show(LitLamp(Time.Now, MathF.Max(period, 0.05f)));

    void Show(int lit)
    {
        for (int i = 0; i < lamps.Length; i++)
        {
            var l = lamps[i];
            if (l != null && !l.IsDestroyed) l.Intensity = i == lit ? intensity : 0f;
            if (i < lenses.Length && lenses[i] is { } m && i < colours.Length) m.Emission = colours[i] * (i == lit ? 1.6f : 0.15f);
        }
    }
}

/// <summary>A licence plate: shows its text on the plate's face (own material per plate, shared textures per text).</summary>
public sealed class LicensePlate : Component
{
    /// <summary>The textured face in front of the plate.</summary>
    public MeshRenderer? face;
    [NonCloned] string? _text;
    [NonCloned] Material? _material;

    /// <summary>The text shown (already cut to what fits: <see cref="PlateFont.MaxCharacters"/> characters).</summary>
    public string Text => _text ?? "";

    /// <summary>The texture on the face.</summary>
    public Texture2DData? Texture => face?.Material?.Texture;

    /// <summary>Shows <paramref name="text"/> (upper-cased, cut to eight characters).</summary>
    public void SetText(string? text)
    {
        string shown = PlateFont.Normalise(text);
        if (_text == shown && _material != null) return;
        _text = shown;
        if (face == null) return;
        _material ??= face.Material?.Clone() ?? new Material(Color.White) { Name = "PlateText" };
        _material.Texture = PlateTextures.Get(shown);
        face.Material = _material;
    }

    /// <summary>Shows <paramref name="text"/> on <paramref name="plate"/>'s licence plate, if it has one.</summary>
    public static void Show(SceneObject? plate, string? text)
    {
        if (plate == null || plate.IsDestroyed) return;
        plate.GetComponent<LicensePlate>()?.SetText(text);
    }
}

/// <summary>Plate textures by text, made once each.</summary>
public static class PlateTextures
{
    public const int Width = 256, Height = 64;
    static readonly Dictionary<string, Texture2DData> Cache = new();

    /// <summary>The plate texture of <paramref name="text"/> (normalised); its <see cref="Texture2DData.Name"/> is "Plate:" + the text.</summary>
    public static Texture2DData Get(string? text)
    {
        string shown = PlateFont.Normalise(text);
        lock (Cache)
        {
            if (Cache.TryGetValue(shown, out var t)) return t;
            t = Render(shown);
            if (Cache.Count > 256) Cache.Clear();
            Cache[shown] = t;
            return t;
        }
    }

    static Texture2DData Render(string text)
    {
        var t = new Texture2DData(Width, Height) { Name = "Plate:" + text, Repeat = false, Filter = TextureFilterMode.Bilinear };
        var paper = new Color32(242, 240, 228);
        var ink = new Color32(20, 24, 38);
        t.Fill(paper);
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                bool border = x < 4 || y < 4 || x >= Width - 4 || y >= Height - 4;
                if (border) t[x, y] = ink;
            }
        const int scale = 4;
        int w = PlateFont.Measure(text, scale);
        PlateFont.Draw(t, text, (Width - w) / 2, (Height - 7 * scale) / 2, scale, ink);
        t.MarkModified();
        return t;
    }
}

/// <summary>
/// A tiny 5 × 7 bitmap font for plates: A–Z, 0–9, space and - . / # ! ? * + :. Lower case is drawn upper case;
/// other characters draw as "?".
/// </summary>
public static class PlateFont
{
    public const int MaxCharacters = 8;
    const int GlyphW = 5, GlyphH = 7;

    static readonly Dictionary<char, byte[]> Glyphs = Build();

    /// <summary>Upper case, characters outside the font as "?", cut to <see cref="MaxCharacters"/>.</summary>
    public static string Normalise(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var chars = new char[Math.Min(text.Length, MaxCharacters)];
        for (int i = 0; i < chars.Length; i++)
        {
            char c = char.ToUpperInvariant(text[i]);
            chars[i] = Glyphs.ContainsKey(c) ? c : '?';
        }
        return new string(chars);
    }

    public static bool Supports(char c) => Glyphs.ContainsKey(char.ToUpperInvariant(c));

    /// <summary>Width in pixels of <paramref name="text"/> at <paramref name="scale"/> (one column between glyphs).</summary>
    public static int Measure(string text, int scale) => text.Length == 0 ? 0 : (text.Length * (GlyphW + 1) - 1) * scale;

    /// <summary>Draws <paramref name="text"/> with its top-left at (x, y), each font pixel a square of <paramref name="scale"/>.</summary>
    public static void Draw(Texture2DData t, string text, int x, int y, int scale, Color32 ink)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = char.ToUpperInvariant(text[i]);
            if (!Glyphs.TryGetValue(c, out var rows)) rows = Glyphs['?'];
            int gx = x + i * (GlyphW + 1) * scale;
            for (int row = 0; row < GlyphH; row++)
                for (int col = 0; col < GlyphW; col++)
                {
                    if ((rows[row] >> (GlyphW - 1 - col) & 1) == 0) continue;
                    for (int sy = 0; sy < scale; sy++)
                        for (int sx = 0; sx < scale; sx++)
                        {
                            int px = gx + col * scale + sx, py = y + row * scale + sy;
                            if (px >= 0 && py >= 0 && px < t.Width && py < t.Height) t[px, py] = ink;
                        }
                }
        }
        t.MarkModified();
    }

    /// <summary>Whether font pixel (col, row) of <paramref name="c"/> is set (tests and previews).</summary>
    public static bool Pixel(char c, int col, int row)
        => Glyphs.TryGetValue(char.ToUpperInvariant(c), out var rows) && (rows[row] >> (GlyphW - 1 - col) & 1) == 1;

    static Dictionary<char, byte[]> Build()
    {
        var g = new Dictionary<char, byte[]>();
        void Add(char c, params string[] rows)
        {
            var b = new byte[GlyphH];
            for (int i = 0; i < GlyphH; i++) b[i] = Convert.ToByte(rows[i], 2);
            g[c] = b;
        }
        Add('A', "01110", "10001", "10001", "11111", "10001", "10001", "10001");
        Add('B', "11110", "10001", "10001", "11110", "10001", "10001", "11110");
        Add('C', "01110", "10001", "10000", "10000", "10000", "10001", "01110");
        Add('D', "11100", "10010", "10001", "10001", "10001", "10010", "11100");
        Add('E', "11111", "10000", "10000", "11110", "10000", "10000", "11111");
        Add('F', "11111", "10000", "10000", "11110", "10000", "10000", "10000");
        Add('G', "01110", "10001", "10000", "10111", "10001", "10001", "01111");
        Add('H', "10001", "10001", "10001", "11111", "10001", "10001", "10001");
        Add('I', "01110", "00100", "00100", "00100", "00100", "00100", "01110");
        Add('J', "00111", "00010", "00010", "00010", "00010", "10010", "01100");
        Add('K', "10001", "10010", "10100", "11000", "10100", "10010", "10001");
        Add('L', "10000", "10000", "10000", "10000", "10000", "10000", "11111");
        Add('M', "10001", "11011", "10101", "10101", "10001", "10001", "10001");
        Add('N', "10001", "10001", "11001", "10101", "10011", "10001", "10001");
        Add('O', "01110", "10001", "10001", "10001", "10001", "10001", "01110");
        Add('P', "11110", "10001", "10001", "11110", "10000", "10000", "10000");
        Add('Q', "01110", "10001", "10001", "10001", "10101", "10010", "01101");
        Add('R', "11110", "10001", "10001", "11110", "10100", "10010", "10001");
        Add('S', "01111", "10000", "10000", "01110", "00001", "00001", "11110");
        Add('T', "11111", "00100", "00100", "00100", "00100", "00100", "00100");
        Add('U', "10001", "10001", "10001", "10001", "10001", "10001", "01110");
        Add('V', "10001", "10001", "10001", "10001", "10001", "01010", "00100");
        Add('W', "10001", "10001", "10001", "10101", "10101", "10101", "01010");
        Add('X', "10001", "10001", "01010", "00100", "01010", "10001", "10001");
        Add('Y', "10001", "10001", "10001", "01010", "00100", "00100", "00100");
        Add('Z', "11111", "00001", "00010", "00100", "01000", "10000", "11111");
        Add('0', "01110", "10001", "10011", "10101", "11001", "10001", "01110");
        Add('1', "00100", "01100", "00100", "00100", "00100", "00100", "01110");
        Add('2', "01110", "10001", "00001", "00010", "00100", "01000", "11111");
        Add('3', "11111", "00010", "00100", "00010", "00001", "10001", "01110");
        Add('4', "00010", "00110", "01010", "10010", "11111", "00010", "00010");
        Add('5', "11111", "10000", "11110", "00001", "00001", "10001", "01110");
        Add('6', "00110", "01000", "10000", "11110", "10001", "10001", "01110");
        Add('7', "11111", "00001", "00010", "00100", "01000", "01000", "01000");
        Add('8', "01110", "10001", "10001", "01110", "10001", "10001", "01110");
        Add('9', "01110", "10001", "10001", "01111", "00001", "00010", "01100");
        Add(' ', "00000", "00000", "00000", "00000", "00000", "00000", "00000");
        Add('-', "00000", "00000", "00000", "11111", "00000", "00000", "00000");
        Add('.', "00000", "00000", "00000", "00000", "00000", "01100", "01100");
        Add('/', "00001", "00010", "00010", "00100", "01000", "01000", "10000");
        Add('#', "01010", "01010", "11111", "01010", "11111", "01010", "01010");
        Add('!', "00100", "00100", "00100", "00100", "00100", "00000", "00100");
        Add('?', "01110", "10001", "00001", "00010", "00100", "00000", "00100");
        Add('*', "00000", "00100", "10101", "01110", "10101", "00100", "00000");
        Add('+', "00000", "00100", "00100", "11111", "00100", "00100", "00000");
        Add(':', "00000", "01100", "01100", "00000", "01100", "01100", "00000");
        return g;
    }
}
