using Velorin.Platform.Engine;

namespace Velorin.Platform.Vehicle;

/// <summary>What the highway assist needs to know of the road.</summary>
public interface IRoadInfo
{
    /// <summary>Half-width of the drivable road (metres from the centre line).</summary>
    float RoadHalfWidth { get; }
}

/// <summary>A ray-cast wheel car on a rigid body. (Skeleton: the physics are filled in by its owner.)</summary>
public class VehicleController : Behaviour
{
    public bool CanControl = true;
    public bool EngineRunning;
    public float Speed;
    public float EngineRpm;
    public float BrakeInput;
    public float GearChangeTimer;
    public Transform? CenterOfMass;
    public bool LowBeamHeadlightsOn;
    public bool HighBeamHeadlightsOn;
    public float MaximumSpeed = 220f;
    public float HighwaySteeringHelp;
    public float HighwayBrakingHelp;
    public bool UseNitro;
    public bool UseTurbo;

    public virtual void StartEngine() => EngineRunning = true;
    public virtual void KillEngine() => EngineRunning = false;
}
