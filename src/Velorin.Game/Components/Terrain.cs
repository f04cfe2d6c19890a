using System.Numerics;
using Velorin.Platform.Engine;

namespace Velorin.Game.Components;

/// <summary>
/// Painted ground: a rectangle of <see cref="width"/> × <see cref="length"/> metres from its object's position along
/// +x and +z, covered by an alpha map of layer weights (<see cref="alphaWidth"/> × <see cref="alphaHeight"/> cells,
/// <see cref="layers"/> weights each, x fastest). The most recently enabled terrain is the active one.
/// </summary>
public class Terrain : Behaviour
{
    public float width = 100f, length = 100f;
    public int alphaWidth = 1, alphaHeight = 1, layers = 1;
    /// <summary>Weights, cell by cell: (z cell × alphaWidth + x cell) × layers + layer.</summary>
    public float[] alphaMap = [1f];

    sealed class Live { public readonly List<Terrain> List = new(); }
    // Each engine has its own terrains.
    static List<Terrain> s_live => GameEngine.Current.Local<Live>().List;

    /// <summary>The active terrain, or null.</summary>
    public static Terrain? Active => s_live.Count > 0 ? s_live[^1] : null;

    protected override void OnEnable() { s_live.Remove(this); s_live.Add(this); }
    protected override void OnDisable() => s_live.Remove(this);

    /// <summary>The layer weights of the cell under <paramref name="world"/>, or false outside the terrain.</summary>
    public bool TryGetWeights(Vector3 world, Span<float> weights)
    {
        var o = Transform.Position;
        if (width <= 0f || length <= 0f || alphaWidth <= 0 || alphaHeight <= 0 || layers <= 0) return false;
        float u = (world.X - o.X) / width, v = (world.Z - o.Z) / length;
        if (u < 0f || u > 1f || v < 0f || v > 1f) return false;
        int x = Math.Min((int)(u * alphaWidth), alphaWidth - 1);
        int z = Math.Min((int)(v * alphaHeight), alphaHeight - 1);
        int at = (z * alphaWidth + x) * layers;
        for (int i = 0; i < weights.Length; i++)
            weights[i] = i < layers && at + i < alphaMap.Length ? alphaMap[at + i] : 0f;
        return true;
    }
}
