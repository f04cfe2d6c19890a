using Velorin.Platform.Engine;

namespace Velorin.Platform.Rendering;

/// <summary>
/// The render system. This base form is the headless one: it keeps the window state, settings and overlays
/// but draws nothing, so tests run without a display. <see cref="Create"/> picks the windowed form when the engine has a window.
/// </summary>
public class RenderSystem : IEngineSystem
{
    readonly List<IRenderOverlay> _overlays = new();
    bool _fullscreen;

    protected GameEngine Engine { get; }
    internal RenderWorld World { get; }
    public WindowOptions Options { get; }
    public RenderStats Stats { get; } = new();

    public RenderSystem(GameEngine engine, WindowOptions? options = null)
    {
        Engine = engine;
        Options = options ?? new WindowOptions();
        World = RenderWorld.Of(engine);
        World.ScreenWidth = Math.Max(1, Options.Width);
        World.ScreenHeight = Math.Max(1, Options.Height);
        _fullscreen = Options.Fullscreen;
        _mode = Options.Fullscreen ? WindowMode.Fullscreen : WindowMode.Windowed;
        _vsync = Options.VSync;
        _targetFps = Options.TargetFps;
    }

    /// <summary>The headless form for a headless engine, else the raylib window.</summary>
    public static RenderSystem Create(GameEngine engine, WindowOptions? options = null)
        => engine.Headless ? new RenderSystem(engine, options) : new RaylibRenderSystem(engine, options);

    public RenderSettings Settings => World.Settings;
    public int QualityLevel { get => Settings.QualityLevel; set => Settings.QualityLevel = value; }

    public virtual bool HasWindow => false;
    public virtual int WindowWidth => World.ScreenWidth;
    public virtual int WindowHeight => World.ScreenHeight;
    /// <summary>The player asked to close the window.</summary>
    public virtual bool ShouldClose => false;
    public virtual bool IsFullscreen => _fullscreen;
    /// <summary>Switches between full screen and the window.</summary>
    public void ToggleFullscreen() => SetWindowMode(IsFullscreen ? WindowMode.Windowed : WindowMode.Fullscreen);

    // ---- window mode, size, sync and frame cap (the windowed form overrides these) ----

    WindowMode _mode;
    int _targetFps;
    bool _vsync;

    /// <summary>The window's mode now.</summary>
    public virtual WindowMode WindowMode => _mode;
    /// <summary>Puts the window in <paramref name="mode"/> (full screen uses the window size as the screen resolution).</summary>
    public virtual void SetWindowMode(WindowMode mode) { _mode = mode; _fullscreen = mode == WindowMode.Fullscreen; }
    /// <summary>Resizes the window (in the window and full-screen modes).</summary>
    public virtual void SetWindowSize(int width, int height)
    {
        World.ScreenWidth = Math.Max(1, width);
        World.ScreenHeight = Math.Max(1, height);
    }
    /// <summary>Waits for the screen's refresh before showing a frame.</summary>
    public bool VSync => _vsync;
    public virtual void SetVSync(bool on) => _vsync = on;
    /// <summary>Frame cap in frames per second (0: none).</summary>
    public int TargetFps => _targetFps;
    public virtual void SetTargetFps(int fps) => _targetFps = Math.Max(0, fps);
    /// <summary>Size of the screen the window is on.</summary>
    public virtual (int Width, int Height) MonitorSize => (1920, 1080);
    /// <summary>The window has the keyboard. Headless engines report <see cref="SimulatedFocus"/>.</summary>
    public virtual bool IsFocused => SimulatedFocus;
    /// <summary>Focus of a headless engine, set by tests.</summary>
    public bool SimulatedFocus { get; set; } = true;
    /// <summary>Name of the GPU (or software rasteriser) drawing the window; empty headless.</summary>
    public virtual string GpuName => "";

    /// <summary>Saves the next drawn frame as a PNG at <paramref name="path"/> (any path; folders are created).</summary>
    public virtual void SaveScreenshot(string path) => Log.Warning($"Screenshot '{path}' skipped: no window.");
    /// <summary>Pixels of the last saved screenshot, row 0 at the top.</summary>
    public Texture2DData? LastScreenshot { get; protected set; }
    public virtual bool ScreenshotPending => false;

    public void AddOverlay(IRenderOverlay overlay) { if (!_overlays.Contains(overlay)) _overlays.Add(overlay); }
    public bool RemoveOverlay(IRenderOverlay overlay) => _overlays.Remove(overlay);
    public int OverlayCount => _overlays.Count;
    /// <summary>Draws the overlays (the UI) after the scene; off only to measure what they cost.</summary>
    public bool OverlaysEnabled { get; set; } = true;
    protected IRenderOverlay OverlayAt(int i) => _overlays[i];
    /// <summary>Uploads meshes and warms the effects' draw states ahead of their first sight; off only to measure what that saves.</summary>
    public bool PrepareAhead { get; set; } = true;

    public virtual void Render() { }
    public virtual void EndFrame() { }
    public virtual void SceneChanged(Scene scene) { }
    public virtual void Shutdown() { }
}
