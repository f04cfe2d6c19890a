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
    /// <summary>
    /// 0 low, 1 medium, 2 high. Low: the scene at 3/4 of the window's size, blob shadows, no bloom, four lights a
    /// frame and two a draw, a shorter draw distance, 30 % of the particles. Medium: full size, bloom, a 1024² sun
    /// shadow map, 60 % of the particles. High: bloom, a 2048² shadow map, lens flares, every particle.
    /// </summary>
    public int QualityLevel { get => _quality; set => _quality = Mathf.Clamp(value, 0, 2); }
    /// <summary>Soft dark ellipses under shadow casters (low quality, or wherever the shadow map is unavailable).</summary>
    public bool BlobShadows => _quality == 0;
    /// <summary>Side in texels of the sun's shadow map (0: none): medium 1024, high 2048.</summary>
    public int ShadowMapSize => _quality switch { 0 => 0, 1 => 1024, _ => 2048 };
    public bool Bloom => _quality >= 1 && BloomEnabled;
    /// <summary>Bloom wanted by the game (drawn from quality 1 on).</summary>
    public bool BloomEnabled { get; set; } = true;
    /// <summary>Share of each particle system's count drawn at this quality.</summary>
    public float ParticleFactor => _quality switch { 0 => 0.3f, 1 => 0.6f, _ => 1f };
    /// <summary>Render scale actually used: <see cref="RenderScale"/>, at most 3/4 at low quality.</summary>
    public float EffectiveRenderScale => Mathf.Clamp(_quality == 0 ? MathF.Min(RenderScale, 0.75f) : RenderScale, 0.5f, 1f);
    /// <summary>Point and spot lights chosen for a frame (nearest first).</summary>
    public int FrameLightLimit => Math.Clamp(_quality == 0 ? Math.Min(MaxPixelLights, 4) : MaxPixelLights, 0, Light.MaxLights);
    /// <summary>Point and spot lights one draw is lit by at most.</summary>
    public int LightsPerDraw => Math.Min(FrameLightLimit, _quality == 0 ? 2 : 3);
    /// <summary>Share of the camera's far distance that is drawn.</summary>
    public float DrawDistanceFactor => _quality == 0 ? 0.7f : 1f;
    /// <summary>Lens flares drawn (wanted and at high quality).</summary>
    public bool LensFlares => LensFlaresEnabled && _quality >= 2;

    /// <summary>Where the sun or moon shows in the sky (towards it); zero: opposite <see cref="SunDirection"/>.</summary>
    public Vector3 SkyBodyDirection { get; set; }
    /// <summary>0 day, 1 night: a moon instead of the sun, and stars.</summary>
    public float SkyNight { get; set; }
    /// <summary>0 clear to 1 covered with clouds.</summary>
    public float CloudCover { get; set; } = 0.35f;
    /// <summary>0 to 1: hides the sun's disc and greys the clouds (rain, snow).</summary>
    public float Overcast { get; set; }
    /// <summary>Brightness above which the picture glows.</summary>
    public float BloomThreshold { get; set; } = 0.72f;
    public float BloomStrength { get; set; } = 0.8f;
    /// <summary>Darkening towards the picture's corners (0: none).</summary>
    public float Vignette { get; set; } = 0.25f;
    /// <summary>Strength of the edge light that keeps shapes readable in the dark (0: none).</summary>
    public float RimStrength { get; set; }
    /// <summary>Brightness of a studio's overhead softboxes as glossy surfaces mirror them (0: none, the open sky only).</summary>
    public float StudioPanels { get; set; }
    public Color RimColor { get; set; } = new(0.45f, 0.55f, 0.8f);
    /// <summary>0 dry to 1 soaked: roads and paint turn glossy and mirror the sky and lights.</summary>
    public float Wetness { get; set; }

    /// <summary>Lens flares from bright lights facing the camera.</summary>
    public bool LensFlaresEnabled { get; set; } = true;
    /// <summary>Most per-pixel lights that light one draw (0: sun and ambient only).</summary>
    public int MaxPixelLights { get; set; } = 10;
    /// <summary>Share of the window's width and height the 3D scene is drawn at (0.5–1), then scaled up.</summary>
    public float RenderScale { get; set; } = 1f;
}
