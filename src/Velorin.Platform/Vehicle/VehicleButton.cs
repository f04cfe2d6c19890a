namespace Velorin.Platform.Vehicle;

/// <summary>The on-screen driving buttons.</summary>
public enum VehicleButton { Gas, Brake, Left, Right, Handbrake, Nitro }
