namespace Velorin.Platform.Vehicle;

/// <summary>How the player steers: keys and buttons, or the pointer standing in for tilting the device.</summary>
public enum VehicleInputType { Buttons = 0, PointerSteering = 1 }
