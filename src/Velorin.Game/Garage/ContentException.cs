namespace Velorin.Game.Garage;

/// <summary>Authored content the game cannot start without is missing or broken.</summary>
public sealed class ContentException(string message) : Exception(message);
