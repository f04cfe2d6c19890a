namespace Velorin.Platform.Net;

/// <summary>How the game reaches the room service.</summary>
public enum OnlinePhase { Idle, Discovering, Connecting, Connected, Failed }
