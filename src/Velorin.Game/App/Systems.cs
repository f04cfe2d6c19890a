using Velorin.Platform.Audio;
using Velorin.Platform.Engine;
using Velorin.Platform.Http;
using Velorin.Platform.Input;
using Velorin.Platform.Net;
using Velorin.Platform.Physics;
using Velorin.Platform.Rendering;
using Velorin.Platform.UI;

namespace Velorin.Game.App;

/// <summary>Plugs every platform system into an engine in frame order.</summary>
public static class Systems
{
    /// <summary>The window systems for a command line (see <see cref="InstallWindow"/>); a game is made with <see cref="VelorinGame.Create"/>.</summary>
    public static IGameWindow? Install(GameEngine engine, LaunchOptions options) => InstallWindow(engine, GameOptions.From(options));

    /// <summary>Adds input, network, HTTP, physics, UI, audio, drawing and the store flush; returns the window (null when none opened).</summary>
    public static IGameWindow? InstallWindow(GameEngine engine, GameOptions options)
    {
        engine.AddSystem(new InputSystem());
        engine.AddSystem(new NetworkSystem(options.Server, options.Port));
        engine.AddSystem(new HttpSystem());
        PhysicsSystem.For(engine);
        var ui = engine.AddSystem(new UiSystem());
        engine.AddSystem(new AudioSystem());
        var render = engine.AddSystem(RenderSystem.Create(engine, new WindowOptions
        {
            Width = options.Width,
            Height = options.Height,
            Fullscreen = options.Fullscreen,
        }));
        engine.AddSystem(new PreferenceFlushSystem());
        if (!render.HasWindow) { ui.ScreenSize = new System.Numerics.Vector2(1920, 1080); return null; }
        LoadGamepadMappings();
        return new RenderWindow(render);
    }

    /// <summary>
    /// Common pads work from the mappings built into the window library; a newer controller database (one mapping a
    /// line) is loaded on top from $VELORIN_GAMEPAD_DB, $SDL_GAMECONTROLLERCONFIG_FILE or content/gamecontrollerdb.txt.
    /// </summary>
    static void LoadGamepadMappings()
    {
        string?[] candidates =
        {
            Environment.GetEnvironmentVariable("VELORIN_GAMEPAD_DB"),
            Environment.GetEnvironmentVariable("SDL_GAMECONTROLLERCONFIG_FILE"),
            Path.Combine(Velorin.Platform.Engine.Resources.ContentRoot, "gamecontrollerdb.txt"),
        };
        foreach (var path in candidates)
        {
            if (string.IsNullOrEmpty(path) || !File.Exists(path)) continue;
            if (Input.LoadGamepadMappings(path)) Velorin.Platform.Engine.Log.Info("Gamepad mappings loaded from " + path);
            return;
        }
    }

    /// <summary>Systems for a headless engine (no window, no sound device).</summary>
    public static IGameWindow? InstallHeadless(GameEngine engine)
    {
        engine.AddSystem(new InputSystem(readDevices: false));
        engine.AddSystem(new NetworkSystem());
        engine.AddSystem(new HttpSystem());
        PhysicsSystem.For(engine);
        engine.AddSystem(new UiSystem(1920, 1080));
        engine.AddSystem(new AudioSystem(useDevice: false));
        engine.AddSystem(RenderSystem.Create(engine));
        engine.AddSystem(new PreferenceFlushSystem());
        return null;
    }

    sealed class RenderWindow(RenderSystem render) : IGameWindow
    {
        readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
        double _last;

        public bool ShouldClose => render.ShouldClose;

        public float FrameTime
        {
            get
            {
                double now = _clock.Elapsed.TotalSeconds;
                float dt = (float)(now - _last);
                _last = now;
                return Math.Clamp(dt, 1e-4f, 0.25f);
            }
        }

        public void RequestScreenshot(string path) => render.SaveScreenshot(path);
        public void ToggleFullscreen() => render.ToggleFullscreen();
    }
}
