using Velorin.Platform.Engine;

namespace Velorin.Game.Run;

/// <summary>The endless road: a fixed pool of segments recycled ahead of the camera. (Skeleton.)</summary>
public class VL_RoadPooling : Behaviour, Velorin.Platform.Vehicle.IRoadInfo
{
    public Transform? reference;
    public bool animateNow = true;
    public int roadAmountInPool = 10;
    public float[] roadLength = Array.Empty<float>();
    public int asphaltLayer;
    public RoadObjects[] roadObjects = Array.Empty<RoadObjects>();
    public List<SceneObject> roads = new();
    public float roadWidth = 13.5f;
    public int index;

    public float RoadHalfWidth => roadWidth;
}

/// <summary>One road segment model of the pool.</summary>
public sealed class RoadObjects
{
    public SceneObject? roadObject;
}
