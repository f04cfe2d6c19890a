using System.Numerics;
using Velorin.Platform.Engine;
using Velorin.Platform.Rendering;

namespace Velorin.Game.Scenes;

/// <summary>
/// The light of a scene: sky, sun, ambient, fog and the glow and rim of the picture. A null value leaves that setting
/// as it is.
/// </summary>
public sealed record LightingPreset
{
    public Color SkyTop { get; init; }
    public Color SkyBottom { get; init; }
    public Color Ambient { get; init; }
    public Color SunColor { get; init; }
    public float SunIntensity { get; init; }
    public Vector3 SunDirection { get; init; }
    /// <summary>Where the sun or moon shows in the sky.</summary>
    public Vector3? SkyBodyDirection { get; init; }
    public Color FogColor { get; init; }
    public float FogStart { get; init; }
    public float FogEnd { get; init; }
    /// <summary>0: linear fog between <see cref="FogStart"/> and <see cref="FogEnd"/>.</summary>
    public float? FogDensity { get; init; }
    public float SkyNight { get; init; }
    public float CloudCover { get; init; }
    public float Overcast { get; init; }
    public float Wetness { get; init; }
    public float RimStrength { get; init; }
    /// <summary>Overhead softboxes mirrored in paint and glass (the showroom's); 0 elsewhere.</summary>
    public float StudioPanels { get; init; }
    public Color? RimColor { get; init; }
    public float BloomThreshold { get; init; }
    public float BloomStrength { get; init; }

    /// <summary>
    /// The showroom studio: no sun or clouds in the sky; the key light comes from above the camera's left (the
    /// sun's slot), softboxes overhead are mirrored in the paint, a soft glow on bright paint and lamps.
    /// </summary>
    public static readonly LightingPreset Studio = new()
    {
        SkyTop = new(0.07f, 0.075f, 0.09f), SkyBottom = new(0.16f, 0.165f, 0.19f), Ambient = new(0.36f, 0.37f, 0.41f),
        SunColor = new(1f, 0.96f, 0.9f), SunIntensity = 1.05f, SunDirection = Vector3.Normalize(new Vector3(0.75f, -0.9f, -0.55f)),
        FogColor = new(0.07f, 0.075f, 0.09f), FogStart = 14f, FogEnd = 45f,
        SkyNight = 0f, CloudCover = 0f, Overcast = 1f, Wetness = 0f,
        RimStrength = 0.3f, RimColor = new(0.75f, 0.8f, 0.9f), BloomThreshold = 0.8f, BloomStrength = 0.6f,
        StudioPanels = 2.4f,
    };

    /// <summary>Sets every value this preset holds on <paramref name="rs"/>, with fog on.</summary>
    public void ApplyTo(RenderSettings rs)
    {
        rs.SkyColorTop = SkyTop;
        rs.SkyColorBottom = SkyBottom;
        rs.AmbientColor = Ambient;
        rs.SunColor = SunColor;
        rs.SunIntensity = SunIntensity;
        rs.SunDirection = SunDirection;
        if (SkyBodyDirection is { } body) rs.SkyBodyDirection = body;
        rs.FogEnabled = true;
        rs.FogColor = FogColor;
        rs.FogStart = FogStart; rs.FogEnd = FogEnd;
        if (FogDensity is { } density) rs.FogDensity = density;
        rs.SkyNight = SkyNight; rs.CloudCover = CloudCover; rs.Overcast = Overcast; rs.Wetness = Wetness;
        rs.RimStrength = RimStrength;
        rs.StudioPanels = StudioPanels;
        if (RimColor is { } rim) rs.RimColor = rim;
        rs.BloomThreshold = BloomThreshold; rs.BloomStrength = BloomStrength;
    }
}
