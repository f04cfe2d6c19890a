namespace Velorin.Game.Cameras;

/// <summary>Quality levels of the quality buttons: the engine's level with the same number.</summary>
public enum graphicsLevel { Low = 0, Medium = 1, High = 2 }
