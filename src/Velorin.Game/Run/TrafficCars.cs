using Velorin.Platform.Engine;

namespace Velorin.Game.Run;

/// <summary>A traffic car model and how many copies of it the pool holds.</summary>
public sealed class TrafficCars
{
    /// <summary>The model: a template (or scene object) carrying a <see cref="VL_TrafficCar"/>.</summary>
    public SceneObject? trafficCar;
    /// <summary>Number of copies in the pool.</summary>
    public int frequence;

    public TrafficCars() { }
    public TrafficCars(SceneObject? trafficCar, int frequence) { this.trafficCar = trafficCar; this.frequence = frequence; }
}
