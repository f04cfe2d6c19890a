namespace Velorin.Game.Settings;

/// <summary>Speed units shown to the player.</summary>
public enum SpeedUnit { Kmh = 0, Mph = 1 }
