namespace Velorin.Game.Models;

/// <summary>What lines the road: fields and woods, a city, mountains or a coast.</summary>
public enum RoadTheme { Countryside, City, Mountain, Coast }
