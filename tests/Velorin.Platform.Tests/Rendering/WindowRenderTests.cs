using System.Numerics;
using Velorin.Platform.Engine;
using Velorin.Platform.Rendering;
using Xunit.Abstractions;
using Velorin.Tests;

namespace Velorin.Platform.Tests.Rendering;

/// <summary>Opens the real window (under Xvfb in CI); skipped when no display is set.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowRenderTests(ITestOutputHelper output) : IDisposable
{
    // Pictures are drawn here, then kept in the shared "velorin-tests" temp folder to be looked at.
    readonly string _own = KeptPictures.OwnFolder("velorin-tests");

    public void Dispose() => KeptPictures.Remove(_own);

    /// <summary>A lit, fogged box scene: grey ground, red box at +x, blue box at −x, camera looking along +z.</summary>
    internal static void BuildBoxScene()
    {
        var s = RenderSettings.Current;
        s.FogEnabled = true; s.FogDensity = 0.02f; s.FogColor = new Color(0.7f, 0.75f, 0.8f);
        s.SkyColorTop = new Color(0.25f, 0.45f, 0.8f); s.SkyColorBottom = s.FogColor;

        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 3, -10);
        cam.Transform.LookAt(new Vector3(0, 0.5f, 0));

        var ground = new SceneObject("Ground").AddComponent<MeshRenderer>();
        ground.Mesh = new MeshBuilder().AddPlane(Vector3.Zero, 200, 200, 4, 4, uvScale: new Vector2(40, 40)).Build("ground");
        ground.Material = new Material(new Color(0.55f, 0.55f, 0.55f)) { Texture = Texture2DData.Noise(64, new Color(0.5f, 0.5f, 0.5f), 0.08f) };

        var box = new MeshBuilder().AddBox(new Vector3(0, 0.75f, 0), new Vector3(1.5f, 1.5f, 1.5f)).Build("box");
        Make("Red", new Vector3(3.5f, 0, 0), box, new Material(Color.Red) { Glossiness = 0.6f });
        Make("Blue", new Vector3(-3.5f, 0, 0), box, new Material(Color.Blue));
        Make("Far", new Vector3(0, 0, 60), box, new Material(Color.Green));

        // A window in front of the blue box: an opaque yellow frame bar and a see-through pane, in one renderer.
        var window = new SceneObject("Window").AddComponent<MeshRenderer>();
        window.Transform.Position = new Vector3(-3.5f, 0.75f, -1.5f);
        window.Mesh = new MeshBuilder().AddBox(new Vector3(0, 1.45f, 0), new Vector3(2.8f, 0.2f, 0.2f)).NextSubMesh()
            .AddBox(Vector3.Zero, new Vector3(2.8f, 2.7f, 0.02f)).Build("window");
        window.Materials = [Material.UnlitColor(Color.Yellow), new Material(new Color(1f, 1f, 1f, 0.5f)) { Unlit = true, Transparent = true }];

        var lamp = new SceneObject("Lamp").AddComponent<Light>();
        lamp.Transform.Position = new Vector3(0, 2, -1);
        lamp.Color = new Color(1f, 0.8f, 0.4f); lamp.Range = 8; lamp.Intensity = 1.5f; lamp.Halo = true;

        static void Make(string name, Vector3 at, Mesh mesh, Material mat)
        {
            var r = new SceneObject(name).AddComponent<MeshRenderer>();
            r.Transform.Position = at; r.Mesh = mesh; r.Material = mat; r.CastShadow = true;
        }
    }

    [WindowFact]
    public void Lit_box_scene_renders_with_the_red_box_on_the_right_and_draws_without_allocating()
    {
        using var engine = new GameEngine(new EngineOptions { Headless = false, RethrowExceptions = true });
        var rs = engine.AddSystem(RenderSystem.Create(engine, new WindowOptions { Width = 640, Height = 360, Title = "Velorin test" }));
        Assert.True(rs.HasWindow);
        BuildBoxScene();
        engine.RunFrames(5);

        long before = GC.GetAllocatedBytesForCurrentThread();
        engine.RunFrames(20);
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 20;
        output.WriteLine($"allocated per frame: {perFrame} B, draw calls {rs.Stats.DrawCalls}, lights {rs.Stats.LightsUsed}");

        var path = Path.Combine(_own, "box-scene.png");
        rs.SaveScreenshot(path);
        engine.Step();
        Assert.True(File.Exists(path));
        KeptPictures.Keep(path, "velorin-tests");
        var shot = rs.LastScreenshot!;
        Assert.Equal((640, 360), (shot.Width, shot.Height));

        var colours = new HashSet<Color32>();
        long redX = 0, red = 0, redLeft = 0, yellow = 0, blueBehindPane = 0;
        for (int y = 0; y < shot.Height; y++)
            for (int x = 0; x < shot.Width; x++)
            {
                var c = shot[x, y];
                colours.Add(c);
                if (c.R > 120 && c.G < 70 && c.B < 70) { red++; redX += x; if (x < shot.Width / 2) redLeft++; }
                if (c.R > 200 && c.G > 200 && c.B < 80) yellow++;
                if (y > shot.Height * 0.4f && c.B > c.R + 40 && c.R > 70 && c.G > 70) blueBehindPane++; // below the sky
            }
        output.WriteLine($"screenshot {path}: {colours.Count} colours, {red} red pixels");
        Assert.True(colours.Count > 50, "the picture is nearly one colour");
        Assert.True(red > 500, "the red box is missing");
        Assert.Equal(0, redLeft);
        Assert.True(redX / red > shot.Width / 2);
        // The pane is blended over the box behind it (drawn after it), the frame bar of the same renderer is solid.
        output.WriteLine($"{yellow} yellow, {blueBehindPane} blue-behind-glass pixels");
        Assert.True(yellow > 100, "the window's opaque frame is missing");
        Assert.True(blueBehindPane > 300, "the blue box does not show through the pane");
        Assert.True(perFrame < 256, $"drawing allocated {perFrame} bytes per frame");

        // A mesh is on the GPU as soon as it has a renderer, before it is first drawn (a pooled car, an effect).
        int uploads = rs.Stats.MeshUploads;
        var hidden = new SceneObject("Hidden").AddComponent<MeshRenderer>();
        hidden.Mesh = new MeshBuilder().AddBox(new Vector3(0, 0.5f, 3), Vector3.One).Build("hidden box");
        hidden.Material = new Material(Color.Green);
        hidden.Visible = false;
        engine.Step();
        Assert.Equal(uploads + 1, rs.Stats.MeshUploads);
        hidden.Visible = true;
        engine.RunFrames(2);
        Assert.Equal(uploads + 1, rs.Stats.MeshUploads);
        SceneObject.Destroy(hidden.SceneObject);

        // Full screen covers the whole monitor at its resolution, drawn edge to edge; the window comes back as it was.
        // (Shares this test's window: a third window in one test process can crash natively.)
        var (mw, mh) = rs.MonitorSize;
        rs.SetWindowMode(WindowMode.Fullscreen);
        Assert.True(StepUntil(engine, () => rs.WindowWidth == mw && rs.WindowHeight == mh), $"full screen is {rs.WindowWidth} x {rs.WindowHeight}, the monitor {mw} x {mh}");
        Assert.Equal(WindowMode.Fullscreen, rs.WindowMode);
        var full = Shot(rs, engine, "box-scene-fullscreen.png");
        Assert.Equal((mw, mh), (full.Width, full.Height));
        // The ground reaches the bottom corners and the red box stays right of the middle: the scene fills the screen.
        foreach (var x in new[] { 2, full.Width - 3 })
            Assert.True(IsGround(full[x, full.Height - 3]), $"the bottom corner at x {x} is {full[x, full.Height - 3]}, not ground");
        Assert.True(RedCentreX(full) > full.Width / 2);

        // Borderless covers the monitor too, straight from full screen.
        rs.SetWindowMode(WindowMode.Borderless);
        Assert.True(StepUntil(engine, () => rs.WindowMode == WindowMode.Borderless && rs.WindowWidth == mw && rs.WindowHeight == mh),
            $"borderless is {rs.WindowWidth} x {rs.WindowHeight} in {rs.WindowMode}");

        rs.SetWindowMode(WindowMode.Windowed);
        Assert.True(StepUntil(engine, () => rs.WindowWidth == 640 && rs.WindowHeight == 360), $"the window came back {rs.WindowWidth} x {rs.WindowHeight}");
        Assert.Equal(WindowMode.Windowed, rs.WindowMode);
        var back = Shot(rs, engine, "box-scene-windowed-again.png");
        Assert.Equal((640, 360), (back.Width, back.Height));
        Assert.Equal(0, engine.ExceptionCount);
    }

    static bool IsGround(Color32 c) => Math.Abs(c.R - c.G) < 30 && Math.Abs(c.G - c.B) < 40 && c.R > 40;

    static long RedCentreX(Texture2DData shot)
    {
        long redX = 0, red = 0;
        for (int y = 0; y < shot.Height; y++)
            for (int x = 0; x < shot.Width; x++)
            {
                var c = shot[x, y];
                if (c.R > 120 && c.G < 70 && c.B < 70) { red++; redX += x; }
            }
        return red == 0 ? -1 : redX / red;
    }

    Texture2DData Shot(RenderSystem rs, GameEngine engine, string name)
    {
        var path = Path.Combine(_own, name);
        rs.SaveScreenshot(path);
        engine.Step();
        KeptPictures.Keep(path, "velorin-tests");
        return rs.LastScreenshot!;
    }

    /// <summary>Steps frames until the window system has applied a change (it answers asynchronously), with a generous limit.</summary>
    static bool StepUntil(GameEngine engine, Func<bool> done)
    {
        var limit = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (limit.Elapsed > TimeSpan.FromSeconds(30)) return false;
            engine.Step();
        }
        engine.RunFrames(2);
        return true;
    }
}
