using System.Diagnostics;
using System.Globalization;
using Velorin.Platform.Engine;
using Velorin.Platform.Rendering;

namespace Velorin.Game.App;

/// <summary>
/// On the first launch (no stored quality level) measures the machine over a few frames with no frame cap and picks
/// the quality level: software GL starts at Low, a GPU at High (Medium when even a GPU draws the showroom slowly).
/// Stores what it found, so the settings screen can say so, then removes itself.
/// </summary>
public sealed class QualityProbe : IEngineSystem
{
    const int Warmup = 5, Measured = 20;
    static readonly string[] SoftwareNames = { "llvmpipe", "softpipe", "swiftshader", "software", "lavapipe", "basic render" };

    readonly GameEngine _engine;
    readonly RenderSystem _render;
    readonly Stopwatch _clock = new();
    int _frames;
    double _total;
    bool _done;

    QualityProbe(GameEngine engine, RenderSystem render) { _engine = engine; _render = render; }

    /// <summary>Adds the probe when this profile has no quality level yet and the engine draws to a window.</summary>
    public static void InstallIfFirstLaunch(GameEngine engine)
    {
        if (ProfileStore.HasKey(ProfileKeys.QualityLevel)) return;
        var render = engine.GetSystem<RenderSystem>();
        if (render == null || !render.HasWindow) return;
        render.SetTargetFps(0);
        engine.AddSystem(new QualityProbe(engine, render));
    }

    /// <summary>The level for a GPU name and an average frame time in milliseconds.</summary>
    public static int Choose(string gpu, double frameMs)
    {
        var g = gpu.ToLowerInvariant();
        if (SoftwareNames.Any(g.Contains)) return 0;
        return frameMs > 33.0 ? 1 : 2;
    }

    public static bool IsSoftware(string gpu) => SoftwareNames.Any(gpu.ToLowerInvariant().Contains);

    public void EndFrame()
    {
        if (_done) return;
        _frames++;
        if (_frames == Warmup) { _clock.Restart(); return; }
        if (_frames < Warmup) return;
        if (_frames < Warmup + Measured) return;
        _total = _clock.Elapsed.TotalMilliseconds / Measured;
        Finish();
    }

    void Finish()
    {
        _done = true;
        string gpu = _render.GpuName;
        int level = Choose(gpu, _total);
        // Stored neutral ("software|name|ms"); the settings screen words it in the player's language.
        string name = (gpu.Length > 40 ? gpu[..40] : gpu).Replace('|', '/').Trim();
        string note = (IsSoftware(gpu) ? "software" : "gpu") + "|" + name + "|" + _total.ToString("0.0", CultureInfo.InvariantCulture);
        ProfileStore.SetInt(ProfileKeys.QualityMeasured, 1);
        ProfileStore.SetString(ProfileKeys.QualityMeasureNote, note);
        GameSettings.SetQualityLevel(level);
        _render.SetTargetFps(GameSettings.Current.FrameRateCap);
        Log.Info($"First launch: {gpu} draws a frame in {_total:0.0} ms; quality level {level}.");
    }
}
