namespace Velorin.Platform.Vehicle;

/// <summary>Which wheels the engine drives; the names are stored as text in the settings snapshot.</summary>
public enum DrivetrainMode { FWD, RWD, AWD }
