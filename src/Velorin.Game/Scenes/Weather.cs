using System.Numerics;
using Velorin.Game.Models;
using Velorin.Game.Run;
using Velorin.Platform.Engine;
using Velorin.Platform.Rendering;

namespace Velorin.Game.Scenes;

/// <summary>Sky, sun, fog, ground colours and falling weather of each <see cref="DayOrNight"/>.</summary>
public static class Weather
{
    // What every road weather starts from.
    static readonly LightingPreset Road = new()
    {
        FogDensity = 0f, SkyNight = 0f, Overcast = 0f, Wetness = 0f, CloudCover = 0.55f, RimStrength = 0f,
        BloomThreshold = 0.93f, BloomStrength = 0.45f,
        // The sun shows low ahead of the road by day.
        SkyBodyDirection = Vector3.Normalize(new Vector3(-0.5f, 0.2f, 1f)),
    };

    static readonly WeatherLook Day = new(
        Road with
        {
            SkyTop = new(0.22f, 0.45f, 0.85f), SkyBottom = new(0.72f, 0.82f, 0.94f), Ambient = new(0.42f, 0.45f, 0.52f),
            SunColor = new(1f, 0.95f, 0.85f), SunIntensity = 1.05f,
            // From the left, ahead of the car, where the sun shows in the sky: shadows fall right and back, in view.
            SunDirection = Vector3.Normalize(new Vector3(0.55f, -0.75f, -0.3f)),
            FogColor = new(0.72f, 0.8f, 0.9f), FogStart = 90f, FogEnd = 420f,
        },
        new RoadPalette(new Color(0.35f, 0.55f, 0.25f), new Color(0.3f, 0.3f, 0.32f), new Color(0.95f, 0.95f, 0.92f),
            new Color(0.18f, 0.42f, 0.18f), new Color(0.4f, 0.28f, 0.18f), new Color(0.62f, 0.6f, 0.58f), new Color(0.5f, 0.48f, 0.46f), false),
        CoastGround: new RoadPalette(new Color(0.55f, 0.62f, 0.3f), new Color(0.3f, 0.3f, 0.32f), new Color(0.95f, 0.95f, 0.92f),
            new Color(0.2f, 0.5f, 0.2f), new Color(0.4f, 0.3f, 0.2f), new Color(0.85f, 0.8f, 0.7f), new Color(0.6f, 0.55f, 0.48f), false));

    /// <summary>The look of each weather, by <see cref="DayOrNight"/> value.</summary>
    static readonly WeatherLook[] Looks =
    [
        Day,
        // Night: the moon high to the right.
        new(Road with
            {
                SkyNight = 1f, CloudCover = 0.25f, SkyBodyDirection = Vector3.Normalize(new Vector3(0.5f, 0.45f, 1f)),
                BloomThreshold = 0.5f, BloomStrength = 1.1f, RimStrength = 0.35f, RimColor = new(0.5f, 0.6f, 0.85f),
                SkyTop = new(0.01f, 0.015f, 0.05f), SkyBottom = new(0.06f, 0.07f, 0.13f), Ambient = new(0.09f, 0.1f, 0.15f),
                SunColor = new(0.45f, 0.55f, 0.8f), SunIntensity = 0.18f, SunDirection = Vector3.Normalize(new Vector3(0.4f, -1f, 0.3f)),
                FogColor = new(0.03f, 0.035f, 0.07f), FogStart = 30f, FogEnd = 240f,
            },
            new RoadPalette(new Color(0.14f, 0.2f, 0.12f), new Color(0.22f, 0.22f, 0.24f), new Color(0.85f, 0.85f, 0.8f),
                new Color(0.1f, 0.2f, 0.1f), new Color(0.2f, 0.14f, 0.1f), new Color(0.3f, 0.3f, 0.36f), new Color(0.3f, 0.3f, 0.32f), false),
            CarTopLight: true),
        // Rain.
        new(Road with
            {
                SkyTop = new(0.3f, 0.33f, 0.37f), SkyBottom = new(0.5f, 0.53f, 0.56f), Ambient = new(0.34f, 0.36f, 0.4f),
                SunColor = new(0.7f, 0.74f, 0.8f), SunIntensity = 0.45f, SunDirection = Vector3.Normalize(new Vector3(-0.2f, -1f, 0.5f)),
                FogColor = new(0.48f, 0.5f, 0.53f), FogStart = 12f, FogEnd = 210f,
                Overcast = 1f, CloudCover = 0.85f, Wetness = 1f,
                RimStrength = 0.12f, RimColor = new(0.6f, 0.65f, 0.7f), BloomThreshold = 0.62f, BloomStrength = 0.9f,
            },
            new RoadPalette(new Color(0.24f, 0.33f, 0.2f), new Color(0.2f, 0.21f, 0.23f), new Color(0.8f, 0.8f, 0.78f),
                new Color(0.14f, 0.28f, 0.14f), new Color(0.25f, 0.18f, 0.12f), new Color(0.45f, 0.46f, 0.5f), new Color(0.4f, 0.4f, 0.42f), false),
            Falling: ParticlePreset.Rain, Spray: true),
        // Snow.
        new(Road with
            {
                SkyTop = new(0.62f, 0.66f, 0.72f), SkyBottom = new(0.86f, 0.88f, 0.9f), Ambient = new(0.55f, 0.57f, 0.62f),
                SunColor = new(0.9f, 0.92f, 1f), SunIntensity = 0.55f, SunDirection = Vector3.Normalize(new Vector3(0.3f, -0.8f, 0.5f)),
                FogColor = new(0.85f, 0.87f, 0.9f), FogStart = 15f, FogEnd = 230f,
                Overcast = 0.8f, CloudCover = 0.7f, BloomThreshold = 0.9f, BloomStrength = 0.45f,
            },
            new RoadPalette(new Color(0.9f, 0.92f, 0.95f), new Color(0.36f, 0.37f, 0.4f), new Color(0.92f, 0.92f, 0.9f),
                new Color(0.16f, 0.3f, 0.22f), new Color(0.3f, 0.22f, 0.16f), new Color(0.6f, 0.6f, 0.64f), new Color(0.75f, 0.77f, 0.8f), true),
            Falling: ParticlePreset.Snow),
    ];

    /// <summary>The look of <paramref name="w"/>; a value outside the enum looks like day.</summary>
    public static WeatherLook Look(DayOrNight w) => (uint)w < (uint)Looks.Length ? Looks[(int)w] : Day;

    public static RoadPalette Palette(DayOrNight w, RoadTheme theme)
    {
        var look = Look(w);
        return theme == RoadTheme.Coast && look.CoastGround is { } coast ? coast : look.Ground;
    }

    /// <summary>Sets the scene's sky, sun, ambient light and fog, and adds the sun and falling rain or snow.</summary>
    public static void Apply(DayOrNight w)
    {
        var look = Look(w);
        var rs = RenderSettings.Current;
        var sun = new SceneObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        look.Light.ApplyTo(rs);
        if (look.CarTopLight) new SceneObject("PlayerCarLight").AddComponent<PlayerCarLight>();
        if (look.Falling is { } falling) AddFalling(falling);
        // A picture-only effect: headless runs (tests, the autopilot run) go without it.
        if (look.Spray && !GameEngine.Current.Headless) new SceneObject("PlayerCarSpray").AddComponent<PlayerCarSpray>();
        light.Color = rs.SunColor;
        light.Intensity = rs.SunIntensity;
        sun.Transform.Forward = rs.SunDirection;
    }

    static void AddFalling(ParticlePreset preset)
    {
        var obj = new SceneObject(preset == ParticlePreset.Rain ? "Rain" : "Snow");
        var ps = obj.AddComponent<ParticleSystem>().ApplyPreset(preset);
        // The car outruns falling weather, so it is made over a long box ahead of the camera, at every height.
        if (preset == ParticlePreset.Snow)
        {
            ps.EmitBoxSize = new Vector3(34f, 10f, 70f);
            ps.Lifetime = 3f;
            ps.EmissionRate = 280f;
            ps.MaxParticles = 900;
            ps.StartSize = 0.13f; ps.EndSize = 0.1f;
            obj.AddComponent<FollowCamera>().Offset = new Vector3(0, 4f, 34f);
        }
        else
        {
            ps.EmitBoxSize = new Vector3(34f, 4f, 60f);
            // All of it is now in view, so fewer drops give the same look.
            ps.EmissionRate = 800f;
            ps.MaxParticles = 900;
            obj.AddComponent<FollowCamera>().Offset = new Vector3(0, 10f, 28f);
        }
    }
}
