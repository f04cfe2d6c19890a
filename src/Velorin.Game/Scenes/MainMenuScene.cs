using System.Globalization;
using System.Numerics;
using Velorin.Game.Garage;
using Velorin.Game.Models;
using Velorin.Platform.Engine;
using Velorin.Platform.Rendering;
using Velorin.Platform.UI;

namespace Velorin.Game.Scenes;

/// <summary>Scene 0 "MainMenu": the car on its lit turntable, the balances and the car browser.</summary>
public static class MainMenuScene
{
    public const string Name = "MainMenu";

    public static void Register() => SceneRegistry.Register(0, Name, Build);

    public static void Build(Scene scene)
    {
        var rs = RenderSettings.Current;
        rs.SkyColorTop = new Color(0.03f, 0.035f, 0.05f);
        rs.SkyColorBottom = new Color(0.11f, 0.12f, 0.15f);
        rs.AmbientColor = new Color(0.22f, 0.23f, 0.27f);
        rs.SunColor = new Color(0.9f, 0.92f, 1f);
        rs.SunIntensity = 0.55f;
        rs.SunDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));
        rs.FogEnabled = true;
        rs.FogColor = new Color(0.07f, 0.075f, 0.09f);
        rs.FogStart = 14f; rs.FogEnd = 45f;

        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(-5.6f, 2.3f, -7.2f);
        cam.Transform.LookAt(new Vector3(0, 0.55f, 0));
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 38f;

        BuildStudio();
        var turntable = new SceneObject("Turntable");
        var tr = turntable.AddComponent<MeshRenderer>();
        tr.Mesh = new MeshBuilder(128).AddCylinder(new Vector3(0, 0.06f, 0), Vector3.UnitY, 2.9f, 0.12f, 48,
            new Color(0.16f, 0.17f, 0.19f), new Color(0.24f, 0.25f, 0.28f)).Build("Turntable");
        tr.Material = new Material(Color.White) { Glossiness = 0.9f, Metallic = 0.6f };
        var spin = turntable.AddComponent<Turntable>();

        var ui = BuildUi(out var browser);
        browser.turntable = turntable.Transform;
        browser.spin = spin;

        var firstLaunch = new SceneObject("FirstLaunch");
        firstLaunch.AddComponent<MZ_IlkAcilis>().tutorial = ui.tutorial;
    }

    static void BuildStudio()
    {
        var floor = new SceneObject("Floor");
        var fr = floor.AddComponent<MeshRenderer>();
        fr.Mesh = new MeshBuilder(64).AddPlane(Vector3.Zero, 80f, 80f, 8, 8, Color.White, new Vector2(16, 16)).Build("Floor");
        fr.Material = new Material(new Color(0.13f, 0.135f, 0.15f))
        {
            Texture = Texture2DData.Checker(64, 2, new Color(0.9f, 0.9f, 0.9f), new Color(0.75f, 0.75f, 0.78f)),
            Glossiness = 0.7f,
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

        AddLight("KeyLight", LightType.Spot, new Vector3(-3f, 6f, -3f), new Vector3(0, 0.5f, 0), new Color(1f, 0.96f, 0.9f), 2.2f, 16f, 55f);
        AddLight("FillLight", LightType.Spot, new Vector3(4f, 5f, -2f), new Vector3(0, 0.5f, 0), new Color(0.75f, 0.85f, 1f), 1.4f, 14f, 60f);
        AddLight("RimLight", LightType.Point, new Vector3(0f, 3.5f, 4.5f), Vector3.Zero, new Color(0.5f, 0.7f, 1f), 1.6f, 10f, 0f);
        var sun = new SceneObject("Sun");
        var sl = sun.AddComponent<Light>();
        sl.Type = LightType.Directional;
        sl.Intensity = 0.5f;
        sun.Transform.Forward = RenderSettings.Current.SunDirection;
    }

    static void AddLight(string name, LightType type, Vector3 at, Vector3 lookAt, Color color, float intensity, float range, float angle)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        if (type == LightType.Spot) o.Transform.LookAt(lookAt);
        var l = o.AddComponent<Light>();
        l.Type = type; l.Color = color; l.Intensity = intensity; l.Range = range;
        if (angle > 0) l.SpotAngle = angle;
    }

    sealed record MenuUi(SceneObject tutorial);

    static MenuUi BuildUi(out CarBrowser browser)
    {
        var canvas = UiFactory.CreateCanvas("MenuCanvas");
        var root = canvas.Transform;
        var panel = new Color(0.05f, 0.06f, 0.08f, 0.78f);
        var accent = new Color(1f, 0.62f, 0.1f);

        // Title.
        var title = UiFactory.CreateText(root, "Title", "VELORIN", 84f, new Vector2(0, 1), new Vector2(300, -80), new Vector2(560, 110));
        title.Color = Color.White; title.Shadow = true;
        var sub = UiFactory.CreateText(root, "Subtitle", "无尽公路 · 极速狂飙", 32f, new Vector2(0, 1), new Vector2(300, -150), new Vector2(560, 50));
        sub.Color = accent;

        // Balances, top right.
        var coins = BalanceBox(root, "Coins", "金币", new Vector2(-560, -70), accent, panel);
        var tokens = BalanceBox(root, "Tokens", "代币", new Vector2(-230, -70), new Color(0.45f, 0.8f, 1f), panel);
        var balances = canvas.SceneObject.AddComponent<BalanceDisplay>();
        balances.coins = coins;
        balances.tokens = tokens;

        // Car browser, bottom.
        var info = UiFactory.CreateImage(root, "CarInfo", new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(760, 190), panel);
        info.CornerRadius = 22f;
        var carName = UiFactory.CreateText(info.Transform, "CarName", "", 52f, new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(700, 70));
        carName.Color = Color.White;
        var carPrice = UiFactory.CreateText(info.Transform, "CarPrice", "", 34f, new Vector2(0.5f, 0), new Vector2(0, 55), new Vector2(700, 50));
        carPrice.Color = accent;
        var prev = UiFactory.CreateButton(root, "Prev", "◀", new Vector2(0.5f, 0), new Vector2(-470, 150), new Vector2(120, 120), new Color(0.15f, 0.17f, 0.22f, 0.9f), 56f);
        var next = UiFactory.CreateButton(root, "Next", "▶", new Vector2(0.5f, 0), new Vector2(470, 150), new Vector2(120, 120), new Color(0.15f, 0.17f, 0.22f, 0.9f), 56f);
        ((Image)prev.TargetGraphic!).CornerRadius = 60f;
        ((Image)next.TargetGraphic!).CornerRadius = 60f;
        var hint = UiFactory.CreateText(root, "Hint", "← → 浏览车辆", 26f, new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(600, 40));
        hint.Color = new Color(1f, 1f, 1f, 0.55f);

        browser = canvas.SceneObject.AddComponent<CarBrowser>();
        browser.carName = carName;
        browser.carPrice = carPrice;
        var b = browser;
        prev.OnClick += () => b.Show(b.index - 1);
        next.OnClick += () => b.Show(b.index + 1);

        // First-launch welcome.
        var tutorial = UiFactory.CreateImage(root, "Tutorial", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 420), new Color(0.04f, 0.05f, 0.07f, 0.94f));
        tutorial.CornerRadius = 28f;
        var tt = UiFactory.CreateText(tutorial.Transform, "Heading", "欢迎来到 Velorin！", 56f, new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(820, 80));
        tt.Color = accent;
        var body = UiFactory.CreateText(tutorial.Transform, "Body", "送你 3500 金币和 2 个代币。\n挑选一辆车，在车流中穿梭，贴近超车可得高分！", 32f,
            new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(800, 150));
        body.Wrap = true; body.Color = Color.White;
        var ok = UiFactory.CreateButton(tutorial.Transform, "Close", "知道了", new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(260, 80), accent, 36f);
        ((Image)ok.TargetGraphic!).CornerRadius = 40f;
        var tutorialObj = tutorial.SceneObject;
        ok.OnClick += () => tutorialObj.SetActive(false);
        tutorialObj.SetActive(false);
        return new MenuUi(tutorialObj);
    }

    static Text BalanceBox(Transform root, string name, string label, Vector2 at, Color color, Color panel)
    {
        var box = UiFactory.CreateImage(root, name, new Vector2(1, 1), at, new Vector2(300, 84), panel);
        box.CornerRadius = 42f;
        var l = UiFactory.CreateText(box.Transform, "Label", label, 30f, new Vector2(0, 0.5f), new Vector2(62, 0), new Vector2(100, 60));
        l.Color = color;
        var v = UiFactory.CreateText(box.Transform, "Value", "0", 38f, new Vector2(1, 0.5f), new Vector2(-100, 0), new Vector2(170, 60));
        v.Alignment = TextAnchor.MiddleRight;
        v.Color = Color.White;
        return v;
    }
}

/// <summary>Turns the showroom turntable slowly.</summary>
public sealed class Turntable : Behaviour
{
    public float degreesPerSecond = 14f;
    float _angle = 150f;
    protected override void OnUpdate()
    {
        _angle = (_angle + degreesPerSecond * Time.DeltaTime) % 360f;
        Transform.LocalRotation = VMath.Euler(0, _angle, 0);
    }
}

/// <summary>Shows the coin and token balances from the store, rewriting a text only when its number changes.</summary>
public sealed class BalanceDisplay : Behaviour
{
    public Text? coins, tokens;
    int _coins = int.MinValue, _tokens = int.MinValue;

    protected override void OnUpdate()
    {
        int c = ProfileStore.GetInt(ProfileKeys.Currency), t = ProfileStore.GetInt(ProfileKeys.Token);
        if (c != _coins && coins != null) { _coins = c; coins.Content = c.ToString("N0", CultureInfo.InvariantCulture); }
        if (t != _tokens && tokens != null) { _tokens = t; tokens.Content = t.ToString(CultureInfo.InvariantCulture); }
    }
}

/// <summary>Puts a display copy of the chosen catalogue car on the turntable, with its name and price.</summary>
public sealed class CarBrowser : Behaviour
{
    static readonly string[] DisplayNames =
    {
        "城市掀背", "都市轿跑", "运动掀背", "迷你精灵", "东方战神", "野马肌肉", "黄蜂肌肉",
        "山脊巨兽", "雷霆越野", "银箭跑车", "闪电超跑", "烈焰超跑", "猛牛超跑",
    };

    public Text? carName, carPrice;
    public Transform? turntable;
    public Turntable? spin;
    public int index;
    SceneObject? _shown;

    protected override void OnStart() => Show(ProfileStore.GetInt(ProfileKeys.SelectedPlayerCarIndex));

    protected override void OnUpdate()
    {
        if (Velorin.Platform.Input.Input.GetKeyDown(Velorin.Platform.Input.Key.Right)) Show(index + 1);
        if (Velorin.Platform.Input.Input.GetKeyDown(Velorin.Platform.Input.Key.Left)) Show(index - 1);
    }

    /// <summary>Shows car <paramref name="i"/> (wrapping around the catalogue).</summary>
    public void Show(int i)
    {
        var cars = VL_PlayerCars.Instance.cars;
        if (cars.Length == 0) return;
        index = ((i % cars.Length) + cars.Length) % cars.Length;
        var entry = cars[index];
        if (_shown != null) Destroy(_shown);
        var template = entry.PlayerCarTemplate;
        if (template != null && turntable != null)
        {
            _shown = Instantiate(template, turntable);
            _shown.Transform.LocalPosition = new Vector3(0, 0.12f, 0);
            _shown.Transform.LocalRotation = Quaternion.Identity;
            // A display copy stands still on the turntable.
            var body = _shown.GetComponent<Velorin.Platform.Physics.Rigidbody>();
            if (body != null) body.IsKinematic = true;
        }
        if (carName != null) carName.Content = index < DisplayNames.Length ? DisplayNames[index] : entry.playerCar;
        if (carPrice != null)
        {
            bool owned = entry.unlocked || entry.price < 1 || ProfileStore.GetInt(ProfileKeys.Owned(entry.CarKey)) != 0;
            carPrice.Content = owned ? "已拥有" : $"价格 {entry.price.ToString("N0", CultureInfo.InvariantCulture)} 金币 · 需要等级 {entry.exp}";
        }
    }
}
