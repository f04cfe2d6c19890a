namespace Velorin.Platform.Vehicle;

/// <summary>A driver that replaces player input (the autopilot). Called once per physics step on the main thread.</summary>
public interface IVehicleDriver
{
    /// <summary>Fills <paramref name="inputs"/> (which starts at zero) for the coming physics step.</summary>
    void Drive(VehicleController controller, ref VehicleInputs inputs);
}
