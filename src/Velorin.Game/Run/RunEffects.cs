/*
 * Builds two effect templates in code and registers them under names that other run code looks up.
 * Register hands over a build delegate for each name, and Build assembles the particles, a point
 * light and a OneShotEffect, which drives the instance and destroys it when its time is up.
 */
using System.Numerics;
using Velorin.Platform.Audio;
using Velorin.Platform.Engine;
using Velorin.Platform.Rendering;

namespace Velorin.Game.Run;

/// <summary>The run's one-off effects, registered as templates by name: "Explosion" (the bomb) and "CrashSparks".</summary>
public static class RunEffects
{
    public const string Explosion = "Explosion";
    public const string CrashSparks = "CrashSparks";

    /// <summary>
    /// Call before the first impact: RunFeedback fetches CrashSparks by name and skips the sparks
    /// when it gets null.
    /// </summary>
    public static void Register()
    {
        Resources.RegisterTemplate(Explosion, () => Build(Explosion, ParticlePreset.Explosion, new Color(1f, 0.55f, 0.2f), 9f, 14f, ClipSynth.Crash, 3f, 1f));
        Resources.RegisterTemplate(CrashSparks, () => Build(CrashSparks, ParticlePreset.Sparks, new Color(1f, 0.8f, 0.45f), 5f, 7f, ClipSynth.Impact, 1.2f, 0.6f));
    }

    static SceneObject Build(string name, ParticlePreset preset, Color flash, float lightIntensity, float lightRange, string clip, float seconds, float shake)
    {
        var root = SceneObject.CreateTemplate(name);
        var burst = root.AddChild("Burst").AddComponent<ParticleSystem>();
        burst.ApplyPreset(preset);
        // Set after ApplyPreset so that the preset cannot overwrite these values; the 0.9 s
        // lifetime fits within the 1.2 s before the root is destroyed.
        if (preset == ParticlePreset.Sparks) { burst.BurstCount = 140; burst.StartSize = burst.EndSize = 0.06f; burst.Lifetime = 0.9f; burst.VelocityRandomness = new Vector3(7f, 5f, 7f); }
        else
        {
            var smoke = root.AddChild("Smoke").AddComponent<ParticleSystem>();
            smoke.ApplyPreset(ParticlePreset.Smoke);
            smoke.BurstCount = 30;
            smoke.EmissionRate = 12f;
        }
        var light = root.AddChild("Flash").AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = flash;
        light.Intensity = lightIntensity;
        light.Range = lightRange;
        light.Halo = true;
        light.HaloSize = preset == ParticlePreset.Sparks ? 1.2f : 4f;
        // OneShotEffect reads the light's intensity once at start and fades from it over 0.35 s,
        // so sparks starting at 5 are at 2.5 after 0.175 s.
        root.AddComponent<OneShotEffect>(e => { e.seconds = seconds; e.clipName = clip; e.shake = shake; e.flash = light; });
        return root;
    }
}
