/*
 * Builds a looping road once on creation, then recycles it each frame. OnCreate measures the
 * models into roadLength before BuildChain clones them, because the spacing of the chain is read
 * from those lengths. OnUpdate then walks the clones in list order and moves the ones the camera
 * has left behind. Both loops step index through roadLength alongside roads, so the order of the
 * clones must keep matching the order of roadObjects.
 */
using System.Numerics;
using Velorin.Platform.Engine;
using Velorin.Platform.Rendering;

namespace Velorin.Game.Run;

/// <summary>
/// The endless road: copies of the segment models laid end to end along +z; a segment that falls more than
/// two of its lengths behind the camera jumps to the front of the chain.
/// </summary>
public class VL_RoadPooling : Behaviour, Velorin.Platform.Vehicle.IRoadInfo
{
    // One per engine.
    static VL_RoadPooling? s_instance { get => EngineSlot<VL_RoadPooling>.Value; set => EngineSlot<VL_RoadPooling>.Value = value; }

    public Transform? reference;
    public bool animateNow = true;
    public int roadAmountInPool = 10;
    public float[] roadLength = Array.Empty<float>();
    /// <summary>Layer mask (one layer) of the drivable parts that define a segment's length.</summary>
    public int asphaltLayer;
    public RoadObjects[] roadObjects = Array.Empty<RoadObjects>();
    public List<SceneObject> roads = new();
    public float roadWidth = 13.5f;
    /// <summary>
    /// Cursor into roadLength, wrapping to 0 after the last model. It persists between frames, so a
    /// full pass over roads has to bring it back to 0 for lengths and segments to stay paired.
    /// </summary>
    public int index;

    public float RoadHalfWidth => roadWidth;

    /// <summary>The scene's road pool, found at first use.</summary>
    public static VL_RoadPooling? Instance
    {
        get
        {
            // A destroyed pool still held in the slot is looked up again instead of being
            // returned.
            if (s_instance != null && !s_instance.IsDestroyed) return s_instance;
            return s_instance = SceneObject.FindAnyOfType<VL_RoadPooling>();
        }
    }

    protected override void OnCreate()
    {
        reference = Camera.Main?.Transform;
        int n = roadObjects.Length;
        roadLength = new float[n];
        for (int i = 0; i < n; i++) roadLength[i] = MeasureLength(roadObjects[i].roadObject);
        BuildChain();
    }

    /// <summary>
    /// Clears the slot only when it holds this pool, so destroying another pool leaves the current
    /// one registered.
    /// </summary>
    protected override void OnDestroy() { if (s_instance == this) s_instance = null; }

    /// <summary>Length along z of a segment model: the first renderer's bounds grown by the asphalt parts.</summary>
    public float MeasureLength(SceneObject? model)
    {
        if (model == null) { Log.Warning("Road pool: a segment model is missing."); return 0f; }
        // The unrotated copy at the origin makes the z size of its world bounds the length along
        // the road; the finally block removes it on every return path.
        var copy = SceneObject.Instantiate(model, Vector3.Zero, Quaternion.Identity);
        try
        {
            var renderers = copy.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
            if (renderers.Length == 0) return 0f;
            var bounds = renderers[0].WorldBounds;
            var rootRenderer = copy.GetComponent<MeshRenderer>();
            foreach (var r in renderers)
            {
                if (r == rootRenderer) continue;
                // Compares for equality, so asphaltLayer must have exactly one bit set: layer 3
                // matches only a mask of 8.
                if ((1 << r.SceneObject.Layer) == asphaltLayer) bounds.Encapsulate(r.WorldBounds);
            }
            return bounds.Size.Z;
        }
        finally { SceneObject.DestroyImmediate(copy); }
    }

    void BuildChain()
    {
        var all = new SceneObject("All Roads");
        roads.Clear();
        int n = roadObjects.Length;
        if (n == 0) return;
        for (int k = 0; k < roadAmountInPool; k++)
        {
            for (int i = 0; i < n; i++)
            {
                var model = roadObjects[i].roadObject;
                if (model == null) continue;
                var clone = SceneObject.Instantiate(model, model.Transform.Position, model.Transform.Rotation);
                roads.Add(clone);
                VL_SetLightmapsManually.Instance.AlignLightmaps(model, clone);
                clone.Transform.SetParent(all.Transform);
            }
        }
        index = 0;
        // The first clone keeps its model's position and anchors the chain; each later one starts
        // one length of its predecessor further on.
        for (int j = 1; j < roads.Count; j++)
        {
            var prev = roads[j - 1].Transform.Position;
            var p = roads[j].Transform.Position;
            roads[j].Transform.Position = new Vector3(0f, p.Y, prev.Z + roadLength[index]);
            index = index + 1 >= n ? 0 : index + 1;
        }
        foreach (var ro in roadObjects) if (ro.roadObject != null && !ro.roadObject.IsTemplate) ro.roadObject.SetActive(false);
        index = 0;
    }

    protected override void OnUpdate()
    {
        if (!animateNow) return;
        if (reference == null || reference.IsDestroyed) { reference = Camera.Main?.Transform; if (reference == null) return; }
        int n = roadLength.Length;
        if (n == 0) return;
        float cz = reference.Position.Z;
        int count = roads.Count;
        for (int j = 0; j < count; j++)
        {
            float len = roadLength[index];
            var t = roads[j].Transform;
            var p = t.Position;
            // With one 100 m model and 10 clones, the segment at z 0 moves once the camera passes
            // 200, landing at 1000, just after the one at 900.
            if (cz > p.Z + 2f * len) t.Position = new Vector3(0f, p.Y, p.Z + len * count);
            index = index + 1 >= n ? 0 : index + 1;
        }
    }
}
