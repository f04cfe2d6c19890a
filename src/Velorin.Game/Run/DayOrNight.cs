namespace Velorin.Game.Run;

/// <summary>Weather of a driving scene.</summary>
public enum DayOrNight { Day = 0, Night = 1, Rainy = 2, Snowy = 3 }
