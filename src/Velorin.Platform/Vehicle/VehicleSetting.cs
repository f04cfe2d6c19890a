namespace Velorin.Platform.Vehicle;

/// <summary>The car settings a snapshot keeps in the profile store (the controller's own tunables).</summary>
public enum VehicleSetting
{
    FrontCamber, RearCamber,
    FrontSuspensionsDistance, RearSuspensionsDistance,
    FrontSuspensionsSpring, RearSuspensionsSpring,
    FrontSuspensionsDamper, RearSuspensionsDamper,
    MaximumSpeed, MaximumBrake, MaximumTorque,
    /// <summary>Text: the name of the drive-train mode.</summary>
    DrivetrainMode,
    GearShiftingThreshold, ClutchingThreshold,
    /// <summary>Colour in the store's encoded form.</summary>
    HeadlightsColor, WheelsSmokeColor,
    Abs, Esp, Tcs, SteeringHelper, Nitro, Turbo, ExhaustFlame, SteeringSensitivity, RevLimiter, ClutchMargin,
}
