using Velorin.Platform.Engine;

namespace Velorin.Game.Run;

/// <summary>The traffic pool. (Skeleton.)</summary>
public class VL_TrafficPooling : Behaviour
{
    static VL_TrafficPooling? s_instance;
    public Transform? reference;
    public Transform[] lines = Array.Empty<Transform>();
    public TrafficCars[] trafficCars = Array.Empty<TrafficCars>();
    public List<VL_TrafficCar> _trafficCars = new();
    public SceneObject? handler;

    public static VL_TrafficPooling? Instance
    {
        get
        {
            if (s_instance != null && !s_instance.IsDestroyed) return s_instance;
            return s_instance = SceneObject.FindAnyOfType<VL_TrafficPooling>();
        }
    }
}

/// <summary>A traffic car model and how many copies of it the pool holds.</summary>
public sealed class TrafficCars
{
    public SceneObject? trafficCar;
    public int frequence;
}
