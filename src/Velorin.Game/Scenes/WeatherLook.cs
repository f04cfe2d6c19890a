using Velorin.Game.Models;
using Velorin.Platform.Rendering;

namespace Velorin.Game.Scenes;

/// <summary>
/// What a weather brings: its light, what falls from the sky, the night light over the player's car, the rain spray
/// behind it, and the ground colours (by day the coast has its own).
/// </summary>
public sealed record WeatherLook(LightingPreset Light, RoadPalette Ground, RoadPalette? CoastGround = null,
    ParticlePreset? Falling = null, bool CarTopLight = false, bool Spray = false);
