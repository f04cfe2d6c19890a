namespace Velorin.Platform.Vehicle;

/// <summary>What the highway assist needs to know of the road.</summary>
public interface IRoadInfo
{
    /// <summary>Half-width of the drivable road (metres from the centre line).</summary>
    float RoadHalfWidth { get; }
}
