using System.Numerics;
using Velorin.Game.Models;
using Velorin.Game.Run;
using Velorin.Platform.Engine;
using Velorin.Platform.Physics;
using Velorin.Platform.Rendering;

namespace Velorin.Game.Scenes;

/// <summary>Sky, sun, fog, ground colours and falling weather of each <see cref="DayOrNight"/>.</summary>
public static class Weather
{
    public static RoadPalette Palette(DayOrNight w, RoadTheme theme) => w switch
    {
        DayOrNight.Snowy => new RoadPalette(new Color(0.9f, 0.92f, 0.95f), new Color(0.36f, 0.37f, 0.4f), new Color(0.92f, 0.92f, 0.9f),
            new Color(0.16f, 0.3f, 0.22f), new Color(0.3f, 0.22f, 0.16f), new Color(0.6f, 0.6f, 0.64f), new Color(0.75f, 0.77f, 0.8f), true),
        DayOrNight.Rainy => new RoadPalette(new Color(0.24f, 0.33f, 0.2f), new Color(0.2f, 0.21f, 0.23f), new Color(0.8f, 0.8f, 0.78f),
            new Color(0.14f, 0.28f, 0.14f), new Color(0.25f, 0.18f, 0.12f), new Color(0.45f, 0.46f, 0.5f), new Color(0.4f, 0.4f, 0.42f), false),
        DayOrNight.Night => new RoadPalette(new Color(0.14f, 0.2f, 0.12f), new Color(0.22f, 0.22f, 0.24f), new Color(0.85f, 0.85f, 0.8f),
            new Color(0.1f, 0.2f, 0.1f), new Color(0.2f, 0.14f, 0.1f), new Color(0.3f, 0.3f, 0.36f), new Color(0.3f, 0.3f, 0.32f), false),
        _ => theme == RoadTheme.Coast
            ? new RoadPalette(new Color(0.55f, 0.62f, 0.3f), new Color(0.3f, 0.3f, 0.32f), new Color(0.95f, 0.95f, 0.92f),
                new Color(0.2f, 0.5f, 0.2f), new Color(0.4f, 0.3f, 0.2f), new Color(0.85f, 0.8f, 0.7f), new Color(0.6f, 0.55f, 0.48f), false)
            : new RoadPalette(new Color(0.35f, 0.55f, 0.25f), new Color(0.3f, 0.3f, 0.32f), new Color(0.95f, 0.95f, 0.92f),
                new Color(0.18f, 0.42f, 0.18f), new Color(0.4f, 0.28f, 0.18f), new Color(0.62f, 0.6f, 0.58f), new Color(0.5f, 0.48f, 0.46f), false),
    };

    /// <summary>Sets the scene's sky, sun, ambient light and fog, and adds the sun and falling rain or snow.</summary>
    public static void Apply(DayOrNight w)
    {
        var rs = RenderSettings.Current;
        var sun = new SceneObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        rs.FogEnabled = true;
        rs.FogDensity = 0f; // linear fog between the start and end below
        rs.SkyNight = 0f; rs.Overcast = 0f; rs.Wetness = 0f; rs.CloudCover = 0.55f; rs.RimStrength = 0f;
        rs.BloomThreshold = 0.93f; rs.BloomStrength = 0.45f;
        // The sun shows low ahead of the road by day; the moon high to the right by night.
        rs.SkyBodyDirection = Vector3.Normalize(new Vector3(-0.5f, 0.2f, 1f));
        switch (w)
        {
            case DayOrNight.Night:
                rs.SkyNight = 1f; rs.CloudCover = 0.25f;
                rs.SkyBodyDirection = Vector3.Normalize(new Vector3(0.5f, 0.45f, 1f));
                rs.BloomThreshold = 0.5f; rs.BloomStrength = 1.1f;
                rs.RimStrength = 0.35f; rs.RimColor = new Color(0.5f, 0.6f, 0.85f);
                new SceneObject("PlayerCarLight").AddComponent<PlayerCarLight>();
                rs.SkyColorTop = new Color(0.01f, 0.015f, 0.05f);
                rs.SkyColorBottom = new Color(0.06f, 0.07f, 0.13f);
                rs.AmbientColor = new Color(0.09f, 0.1f, 0.15f);
                rs.SunColor = new Color(0.45f, 0.55f, 0.8f);
                rs.SunIntensity = 0.18f;
                rs.SunDirection = Vector3.Normalize(new Vector3(0.4f, -1f, 0.3f));
                rs.FogColor = new Color(0.03f, 0.035f, 0.07f);
                rs.FogStart = 30f; rs.FogEnd = 240f;
                break;
            case DayOrNight.Rainy:
                rs.SkyColorTop = new Color(0.3f, 0.33f, 0.37f);
                rs.SkyColorBottom = new Color(0.5f, 0.53f, 0.56f);
                rs.AmbientColor = new Color(0.34f, 0.36f, 0.4f);
                rs.SunColor = new Color(0.7f, 0.74f, 0.8f);
                rs.SunIntensity = 0.45f;
                rs.SunDirection = Vector3.Normalize(new Vector3(-0.2f, -1f, 0.5f));
                rs.FogColor = new Color(0.48f, 0.5f, 0.53f);
                rs.FogStart = 12f; rs.FogEnd = 210f;
                rs.Overcast = 1f; rs.CloudCover = 0.85f; rs.Wetness = 1f;
                rs.RimStrength = 0.12f; rs.RimColor = new Color(0.6f, 0.65f, 0.7f);
                rs.BloomThreshold = 0.62f; rs.BloomStrength = 0.9f;
                AddFalling(ParticlePreset.Rain);
                // A picture-only effect: headless runs (tests, the autopilot run) go without it.
                if (!GameEngine.Current.Headless) new SceneObject("PlayerCarSpray").AddComponent<PlayerCarSpray>();
                break;
            case DayOrNight.Snowy:
                rs.SkyColorTop = new Color(0.62f, 0.66f, 0.72f);
                rs.SkyColorBottom = new Color(0.86f, 0.88f, 0.9f);
                rs.AmbientColor = new Color(0.55f, 0.57f, 0.62f);
                rs.SunColor = new Color(0.9f, 0.92f, 1f);
                rs.SunIntensity = 0.55f;
                rs.SunDirection = Vector3.Normalize(new Vector3(0.3f, -0.8f, 0.5f));
                rs.FogColor = new Color(0.85f, 0.87f, 0.9f);
                rs.FogStart = 15f; rs.FogEnd = 230f;
                rs.Overcast = 0.8f; rs.CloudCover = 0.7f;
                rs.BloomThreshold = 0.9f; rs.BloomStrength = 0.45f;
                AddFalling(ParticlePreset.Snow);
                break;
            default:
                rs.SkyColorTop = new Color(0.22f, 0.45f, 0.85f);
                rs.SkyColorBottom = new Color(0.72f, 0.82f, 0.94f);
                rs.AmbientColor = new Color(0.42f, 0.45f, 0.52f);
                rs.SunColor = new Color(1f, 0.95f, 0.85f);
                rs.SunIntensity = 1.05f;
                // From the left, ahead of the car, where the sun shows in the sky: shadows fall right and back, in view.
                rs.SunDirection = Vector3.Normalize(new Vector3(0.55f, -0.75f, -0.3f));
                rs.FogColor = new Color(0.72f, 0.8f, 0.9f);
                rs.FogStart = 90f; rs.FogEnd = 420f;
                break;
        }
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

/// <summary>
/// At night a soft light rides above the player's car, so its body stands out from the dark road around it.
/// Follows whichever car the run controller spawned (a restart spawns a new one).
/// </summary>
public sealed class PlayerCarLight : Behaviour
{
    SceneObject? _car;
    SceneObject? _lamp;

    protected override void OnLateUpdate()
    {
        var car = VL_GamePlayHandler.Instance?.player;
        if (car == null || car.IsDestroyed || ReferenceEquals(car, _car)) return;
        _car = car;
        if (_lamp != null && !_lamp.IsDestroyed) SceneObject.Destroy(_lamp);
        _lamp = car.AddChild("CarTopLight");
        // Behind and above: it lights the boot, the rear and the roof, the faces the chase camera sees.
        _lamp.Transform.LocalPosition = new Vector3(0f, 2.4f, -3.6f);
        var light = _lamp.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(0.85f, 0.9f, 1f);
        light.Intensity = 2.2f;
        light.Range = 6.5f;
    }
}

/// <summary>In rain the player's car throws a mist of spray behind its rear wheels, thicker the faster it goes.</summary>
public sealed class PlayerCarSpray : Behaviour
{
    SceneObject? _car;
    ParticleSystem? _spray;
    Rigidbody? _body;

    protected override void OnLateUpdate()
    {
        var car = VL_GamePlayHandler.Instance?.player;
        if (car != null && !car.IsDestroyed && !ReferenceEquals(car, _car))
        {
            _car = car;
            _body = car.GetComponent<Rigidbody>();
            var holder = car.AddChild("Spray");
            var b = car.GetComponentInChildren<MeshRenderer>()?.Mesh?.Bounds;
            float back = b is { } bb ? bb.Min.Z : -2f;
            holder.Transform.LocalPosition = new Vector3(0f, 0.25f, back + 0.2f);
            _spray = holder.AddComponent<ParticleSystem>().ApplyPreset(ParticlePreset.Smoke);
            _spray.MaxParticles = 160;
            _spray.Lifetime = 0.7f;
            _spray.EmitBoxSize = new Vector3(1.6f, 0.1f, 0.3f);
            _spray.Velocity = new Vector3(0f, 1.1f, -2f);
            _spray.VelocityRandomness = new Vector3(1.2f, 0.6f, 1.2f);
            _spray.Gravity = new Vector3(0f, -3f, 0f);
            _spray.StartSize = 0.35f; _spray.EndSize = 1.5f;
            _spray.StartColor = new Color(0.78f, 0.8f, 0.84f, 0.32f);
            _spray.EndColor = new Color(0.8f, 0.82f, 0.85f, 0f);
            _spray.EmissionRate = 0f;
        }
        if (_spray == null || _body == null) return;
        float kmh = _body.Velocity.Length() * 3.6f;
        _spray.EmissionRate = Mathf.Clamp01((kmh - 20f) / 100f) * 140f;
    }
}

/// <summary>Keeps an object at a fixed offset from the main camera (falling weather around the player).</summary>
public sealed class FollowCamera : Behaviour
{
    public Vector3 Offset;
    protected override void OnLateUpdate()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        var p = cam.Transform.Position;
        Transform.Position = new Vector3(0f, 0f, p.Z) + new Vector3(p.X * 0.5f, p.Y, 0f) + Offset;
    }
}
