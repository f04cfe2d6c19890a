using Velorin.Platform.Engine;

namespace Velorin.Platform.Rendering;

// IRenderOverlay (the overlay hook) is declared beside the UI, in UI/IRenderOverlay.cs.

/// <summary>How the window is opened.</summary>
public sealed class WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Velorin";
    public bool Resizable { get; init; } = true;
    public bool Fullscreen { get; init; }
    public bool VSync { get; init; }
    /// <summary>4× multisampling; costly on software GL.</summary>
    public bool Msaa { get; init; }
    /// <summary>Frame cap (0 = none).</summary>
    public int TargetFps { get; init; }
}

/// <summary>Counts of the last drawn frame.</summary>
public sealed class RenderStats
{
    public int DrawCalls;
    public int VisibleRenderers;
    public int CulledRenderers;
    public int Triangles;
    public int Particles;
    public int LightsUsed;
    public int GpuMeshes;

    internal void Reset() { DrawCalls = VisibleRenderers = CulledRenderers = Triangles = Particles = LightsUsed = 0; }
}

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
    public virtual void ToggleFullscreen() => _fullscreen = !_fullscreen;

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

    public virtual void Render() { }
    public virtual void EndFrame() { }
    public virtual void SceneChanged(Scene scene) { }
    public virtual void Shutdown() { }
}
