using System.Numerics;
using Velorin.Game.Garage;
using Velorin.Platform.Engine;
using Velorin.Platform.Rendering;
using Velorin.Platform.UI;

namespace Velorin.Game.Scenes;

/// <summary>Scene 0 "MainMenu": the showroom studio, the turntable with every catalogue car, the garage camera and the menus.</summary>
public static class MainMenuScene
{
    public const string Name = "MainMenu";
    public const int BuildIndex = 0;

    /// <summary>The showroom is the loaded scene.</summary>
    public static bool IsActive => SceneManager.ActiveScene.BuildIndex == BuildIndex;

    public static void Register() => SceneRegistry.Register(BuildIndex, Name, Build);

    public static void Build(Scene scene)
    {
        LightingPreset.Studio.ApplyTo(RenderSettings.Current);

        // Garage camera: a pivot at the car with the main camera as its child, looking back at the pivot.
        var pivot = new SceneObject("CameraPivot");
        pivot.Transform.Position = PivotPosition;
        pivot.Transform.EulerAngles = new Vector3(-5.7f, -24f, 0f);
        // The framings are in the camera's local units; the scale fits them to our car models.
        pivot.Transform.LocalScale = new Vector3(PivotScale);
        var cam = new SceneObject("Main Camera", pivot.Transform) { Tag = Camera.MainCameraTag };
        cam.Transform.LocalPosition = new Vector3(0f, 0f, 4.57f);
        cam.Transform.LocalRotation = VMath.Euler(0f, 180f, 0f);
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 52f;
        cam.AddComponent<VL_ImageEffects>();
        var orbit = pivot.AddComponent<CameraController>(c => c.cameraTransform = cam.Transform);

        var floor = BuildStudio();
        var turntable = new SceneObject("Turntable");
        var tr = turntable.AddComponent<MeshRenderer>();
        // Open underneath: it stands on the floor, and the floor's mirror image would only draw the hidden face.
        tr.Mesh = new MeshBuilder(128).AddCylinder(new Vector3(0, 0.06f, 0), Vector3.UnitY, 2.9f, 0.12f, 48,
            new Color(0.16f, 0.17f, 0.19f), new Color(0.24f, 0.25f, 0.28f), startCap: false).Build("Turntable");
        tr.Material = new Material(Color.White) { Name = "Turntable", Glossiness = 0.92f, Metallic = 0.6f, Reflectivity = 0.5f };
        // A thin lit ring round the turntable's edge, and a soft contact shadow that turns with the car.
        var ring = new SceneObject("TurntableRing", turntable.Transform).AddComponent<MeshRenderer>();
        ring.Mesh = new MeshBuilder(96).AddCylinder(new Vector3(0, 0.1f, 0), Vector3.UnitY, 2.93f, 0.025f, 48, startCap: false).Build("TurntableRing");
        ring.Material = new Material(new Color(0.55f, 0.75f, 1f)) { Name = "TurntableRing", Unlit = true, Emission = new Color(0.2f, 0.3f, 0.45f) };
        var contact = new SceneObject("ContactShadow", turntable.Transform).AddComponent<MeshRenderer>();
        contact.Mesh = new MeshBuilder(8).AddPlane(new Vector3(0, 0.127f, 0), 2.7f, 5.6f).Build("ContactShadow");
        contact.Material = new Material(new Color(0f, 0f, 0f, 0.75f)) { Name = "ContactShadow", Unlit = true, Transparent = true, Texture = Texture2DData.RadialFalloff(64, 1.3f) };
        contact.Mirrored = false;
        AddMirrors(floor, turntable);
        var spin = turntable.AddComponent<Turntable>();
        var spot = new SceneObject("CarSpawnLocation", turntable.Transform);
        spot.Transform.LocalPosition = new Vector3(0, TurntableTop, 0);

        // The first-launch step decides before the showroom's cars store their first settings.
        var firstLaunch = new SceneObject("FirstLaunch").AddComponent<MZ_IlkAcilis>();

        // The controller and the experience system share one object.
        var showroom = new SceneObject("Showroom");
        var exp = showroom.AddComponent<MZ_ExpSystem>();
        var handler = showroom.AddComponent<VL_MainMenuHandler>();
        handler.carSpawnLocation = spot.Transform;
        handler.turntable = spin;
        handler.cameraController = orbit;

        var canvas = UiFactory.CreateCanvas("MenuCanvas");
        canvas.SceneObject.AddComponent<CanvasFit>();
        var parts = ShowroomUi.Build(canvas.Transform, handler, exp);
        BuildOtherScreens(parts.screensLayer, handler);
        handler.mainMenu!.SetActive(true);
        firstLaunch.tutorial = parts.tutorial;
        Velorin.Game.Shell.AdPlacements.AddToShowroom();
    }

    /// <summary>Where the garage camera's pivot sits: at the car, a little above the stand.</summary>
    public static readonly Vector3 PivotPosition = new(0f, 0.3f, 0f);

    /// <summary>Scale of the camera pivot: preset distances times this are metres.</summary>
    public const float PivotScale = 1.75f;

    /// <summary>The shop, lucky-wheel and mission screens, each hidden until its menu entry opens it.</summary>
    static void BuildOtherScreens(Transform layer, VL_MainMenuHandler handler)
    {
        handler.modsSelectionMenu = Hidden(ShopUi.Build(layer));
        handler.LuckyWheelMenu = Hidden(LuckyWheelUi.Build(layer));
        handler.carrierMenu = Hidden(CarrierUi.Build(layer));
        handler.netMenu = Hidden(NetMenuUi.Build(layer, handler));
    }

    static SceneObject Hidden(SceneObject screen)
    {
        if (screen.ActiveSelf) screen.SetActive(false);
        return screen;
    }

    /// <summary>The polished turntable top mirrors the car standing on it; the floor round it mirrors the stand and the car, fainter.
    /// From medium quality on: at low the floor keeps its gloss and the contact shadow.</summary>
    static void AddMirrors(SceneObject floor, SceneObject turntable)
    {
        var top = turntable.AddComponent<PlanarMirror>();
        top.Subject = turntable.Transform;
        top.Height = TurntableTop;
        top.Radius = 2.9f;
        top.Strength = 0.55f;
        top.Tint = new Color(0.8f, 0.84f, 0.92f);
        top.FadeHeight = 1.6f;
        top.MinQuality = 1;
        var ground = floor.AddComponent<PlanarMirror>();
        ground.Subject = turntable.Transform;
        ground.HalfSize = new Vector2(40f, 40f);
        ground.Strength = 0.35f;
        ground.Tint = new Color(0.78f, 0.8f, 0.86f);
        ground.FadeHeight = 0.9f;
        ground.MinQuality = 1;
        ground.Blur = 1.5f;
        ground.Resolution = 0.3f;
    }

    /// <summary>Height of the turntable's top above the floor (the car stands on it).</summary>
    public const float TurntableTop = 0.12f;

    static SceneObject BuildStudio()
    {
        var floor = new SceneObject("Floor");
        var fr = floor.AddComponent<MeshRenderer>();
        fr.Mesh = new MeshBuilder(64).AddPlane(Vector3.Zero, 80f, 80f, 8, 8, Color.White, new Vector2(16, 16)).Build("Floor");
        fr.Material = new Material(new Color(0.12f, 0.125f, 0.14f))
        {
            Name = "StudioFloor",
            Texture = Texture2DData.Checker(64, 2, new Color(0.9f, 0.9f, 0.9f), new Color(0.8f, 0.8f, 0.83f)),
            Glossiness = 0.9f,
            Reflectivity = 0.4f, // polished: the lamps, the wall's light strips and the softboxes shine in it
        };
        // Back wall arc with light strips.
        var wall = new SceneObject("Wall");
        var wb = new MeshBuilder(512);
        for (int i = -6; i <= 6; i++)
        {
            float a = i * 0.18f;
            var pos = new Vector3(MathF.Sin(a) * 12f, 3f, MathF.Cos(a) * 12f);
            var m = Matrix4x4.CreateRotationY(a) * Matrix4x4.CreateTranslation(pos);
            wb.AddTransformed(new MeshBuilder(24).AddBox(Vector3.Zero, new Vector3(2.2f, 6f, 0.3f), new Color(0.1f, 0.1f, 0.12f)).Build(), m);
            wb.AddTransformed(new MeshBuilder(24).AddBox(new Vector3(0, 2.4f, -0.2f), new Vector3(1.9f, 0.08f, 0.05f), new Color(0.7f, 0.85f, 1f)).Build(), m);
        }
        var wr = wall.AddComponent<MeshRenderer>();
        wr.Mesh = wb.Build("Wall");
        wr.Material = new Material(Color.White) { Emission = new Color(0.05f, 0.06f, 0.08f) };

        foreach (var lamp in StudioLamps) AddLight(lamp);
        var sun = new SceneObject("Sun");
        // The key light: from above the camera's left, so the side the camera sees is lit.
        var sl = sun.AddComponent<Light>();
        sl.Type = LightType.Directional;
        sl.Color = RenderSettings.Current.SunColor;
        sl.Intensity = RenderSettings.Current.SunIntensity;
        sun.Transform.Forward = RenderSettings.Current.SunDirection;
        return floor;
    }

    /// <summary>A studio lamp: spots look at <see cref="LookAt"/>; an angle of 0 keeps the light's own.</summary>
    readonly record struct StudioLamp(string Name, LightType Type, Vector3 At, Vector3 LookAt, Color Color, float Intensity, float Range, float Angle);

    // The garage camera looks at the car from about (−3, 1, 7): the fill comes from its right, the rim from behind
    // the car. Nearest the camera first, so the two a draw gets at low quality are the fill and the rim.
    static readonly StudioLamp[] StudioLamps =
    [
        new("FillLight", LightType.Spot, new Vector3(5f, 2.6f, 5f), new Vector3(0, 0.6f, 0), new Color(0.78f, 0.86f, 1f), 1.5f, 18f, 70f),
        new("RimLight", LightType.Spot, new Vector3(1.5f, 4.5f, -6f), new Vector3(0, 0.8f, 0), new Color(1f, 0.98f, 0.95f), 3.2f, 18f, 55f),
        // A softbox over the turntable lights the roof and bonnet (medium and high quality).
        new("TopLight", LightType.Point, new Vector3(0f, 4.4f, 0.5f), Vector3.Zero, new Color(1f, 0.98f, 0.95f), 1.5f, 8.5f, 0f),
    ];

    static void AddLight(StudioLamp lamp)
    {
        var o = new SceneObject(lamp.Name);
        o.Transform.Position = lamp.At;
        if (lamp.Type == LightType.Spot) o.Transform.LookAt(lamp.LookAt);
        var l = o.AddComponent<Light>();
        l.Type = lamp.Type; l.Color = lamp.Color; l.Intensity = lamp.Intensity; l.Range = lamp.Range;
        if (lamp.Angle > 0) l.SpotAngle = lamp.Angle;
    }
}
