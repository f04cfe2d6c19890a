namespace Velorin.Platform.Vehicle;

/// <summary>What a driver asks of the car for one physics step.</summary>
public struct VehicleInputs
{
    /// <summary>Accelerator, 0..1.</summary>
    public float Throttle;
    /// <summary>Brake pedal, 0..1 (also reverses from a standstill).</summary>
    public float Brake;
    /// <summary>Steering, −1 full left .. 1 full right.</summary>
    public float Steer;
    /// <summary>Handbrake, 0..1: locks the rear wheels.</summary>
    public float Handbrake;
    /// <summary>Nitro button held (works only when the car has nitro).</summary>
    public bool Nitro;
    /// <summary>How fast the controller turns the wheel towards <see cref="Steer"/>, times its own rate (0 reads as 1).</summary>
    public float SteerRateScale;
}
