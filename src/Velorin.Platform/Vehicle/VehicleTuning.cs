using System.Numerics;
using Velorin.Platform.Engine;

namespace Velorin.Platform.Vehicle;

/// <summary>
/// Everything <see cref="VehicleController.Setup"/> needs to make a car of a template. Zero for an "auto" field
/// means: worked out from the mass, the model or the suspension travel.
/// </summary>
public sealed class VehicleTuning
{
    /// <summary>Body mass, kg.</summary>
    public float Mass = 1400f;
    /// <summary>Speed cap, km/h (raised by speed upgrades).</summary>
    public float MaximumSpeed = 200f;
    /// <summary>Peak engine torque, N·m.</summary>
    public float MaximumTorque = 300f;
    /// <summary>Brake torque per wheel at full pedal, N·m.</summary>
    public float MaximumBrake = 2200f;
    /// <summary>Tyre friction coefficient (about 1 for a road tyre).</summary>
    public float Grip = 1.15f;
    /// <summary>Rear grip relative to the front; above 1 the car understeers and stays calm.</summary>
    public float RearGripBias = 1.1f;
    /// <summary>Front wheel lock at a standstill, degrees.</summary>
    public float MaxSteerAngle = 34f;
    /// <summary>Front wheel lock at 200 km/h, degrees.</summary>
    public float HighSpeedSteerAngle = 2.2f;
    /// <summary>Driven wheels.</summary>
    public DrivetrainMode Drivetrain = DrivetrainMode.FWD;

    /// <summary>Wheel centres at rest relative to the root, front left, front right, rear left, rear right; null takes the wheel models' places.</summary>
    public Vector3[]? WheelPositions;
    /// <summary>Tyre radius, m; 0 takes the wheel model's size.</summary>
    public float WheelRadius;
    /// <summary>Suspension travel front and rear, m.</summary>
    public float FrontSuspensionDistance = 0.2f, RearSuspensionDistance = 0.2f;
    /// <summary>Spring rates front and rear, N/m; 0 rests the car at half travel.</summary>
    public float FrontSpring, RearSpring;
    /// <summary>Damper rates front and rear, N·s/m; 0 gives a firm road damping.</summary>
    public float FrontDamper, RearDamper;
    /// <summary>Camber front and rear, degrees.</summary>
    public float FrontCamber, RearCamber;
    /// <summary>Anti-roll bar stiffness per axle, N/m of compression difference; 0 picks one from the springs.</summary>
    public float AntiRoll;

    /// <summary>Aerodynamic drag factor: force = Drag · v², N at 1 m/s.</summary>
    public float Drag = 0.38f;
    /// <summary>Aerodynamic downforce factor: force = Downforce · v².</summary>
    public float Downforce = 0.35f;
    /// <summary>Forward gear ratios, first to top; null for a six-speed default. The final drive is worked out from the speed cap.</summary>
    public float[]? GearRatios;
    /// <summary>Highway steering and braking help (0..10; upgrades raise them).</summary>
    public float HighwaySteeringHelp = 1.5f, HighwayBrakingHelp = 1f;
    /// <summary>Nitro push, m/s², while the nitro button is held.</summary>
    public float NitroAcceleration = 4.5f;
    /// <summary>Torque factor with the turbo.</summary>
    public float TurboTorqueFactor = 1.25f;
    public bool UseNitro, UseTurbo;
    /// <summary>Colour of the headlight beams.</summary>
    public Color HeadlightsColor = new(1f, 0.96f, 0.86f, 1f);
    /// <summary>Headlight beam intensity and reach (low beams; high beams reach twice as far).</summary>
    public float HeadlightIntensity = 1.6f, HeadlightRange = 40f;
}
