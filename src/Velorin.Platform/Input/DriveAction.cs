namespace Velorin.Platform.Input;

/// <summary>What the player does while driving; each has two keyboard keys and one gamepad control.</summary>
public enum DriveAction { Throttle, Brake, SteerLeft, SteerRight, Handbrake, Nitro, HighBeams, ChangeCamera, Pause }
