using System.Numerics;
using Velorin.Platform.Engine;

namespace Velorin.Platform.Rendering;

/// <summary>Scene-wide look of the running engine: ambient light, sun, sky, fog and quality. Set by weather and scene builders.</summary>
public sealed class RenderSettings
{
    /// <summary>The settings of the running engine.</summary>
    public static RenderSettings Current => RenderWorld.Of(GameEngine.Current).Settings;

    public Color AmbientColor { get; set; } = new(0.35f, 0.37f, 0.42f);
    /// <summary>Direction the sunlight travels (used when no directional <see cref="Light"/> is live).</summary>
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.3f, -1f, 0.45f));
    public Color SunColor { get; set; } = new(1f, 0.96f, 0.88f);
    public float SunIntensity { get; set; } = 1f;

    public Color SkyColorTop { get; set; } = new(0.30f, 0.50f, 0.85f);
    public Color SkyColorBottom { get; set; } = new(0.75f, 0.82f, 0.92f);

    public bool FogEnabled { get; set; }
    public Color FogColor { get; set; } = new(0.7f, 0.75f, 0.8f);
    /// <summary>Exponential-squared fog when above zero; otherwise linear from <see cref="FogStart"/> to <see cref="FogEnd"/>.</summary>
    public float FogDensity { get; set; } = 0.01f;
    public float FogStart { get; set; } = 50f;
    public float FogEnd { get; set; } = 300f;

    int _quality = 2;
    /// <summary>0 low, 1 medium, 2 high: blob shadows from 1, full particle counts and bloom at 2.</summary>
    public int QualityLevel { get => _quality; set => _quality = Mathf.Clamp(value, 0, 2); }
    public bool BlobShadows => _quality >= 1;
    public bool Bloom => _quality >= 2 && BloomEnabled;
    /// <summary>Bloom wanted by the game (drawn only at quality 2).</summary>
    public bool BloomEnabled { get; set; } = true;
    /// <summary>Share of each particle system's count drawn at this quality.</summary>
    public float ParticleFactor => _quality switch { 0 => 0.3f, 1 => 0.6f, _ => 1f };
    /// <summary>Lens flares from bright lights facing the camera.</summary>
    public bool LensFlaresEnabled { get; set; } = true;
    /// <summary>Most per-pixel lights that light one draw (0: sun and ambient only).</summary>
    public int MaxPixelLights { get; set; } = 10;
    /// <summary>Share of the window's width and height the 3D scene is drawn at (0.5–1), then scaled up.</summary>
    public float RenderScale { get; set; } = 1f;
}
