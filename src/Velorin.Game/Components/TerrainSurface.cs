using System.Numerics;
using Velorin.Platform.Engine;
using Velorin.Platform.Vehicle;

namespace Velorin.Game.Components;

/// <summary>
/// Tells the cars what the ground under a wheel is: the active terrain's layer weights at a point and the strongest
/// layer, which the vehicle controller turns into grip. No terrain: none.
/// </summary>
public class TerrainSurface : Behaviour, ISurfaceInfo
{
    /// <summary>The active terrain's layer weights at <paramref name="worldPosition"/>; empty when no terrain is active there.</summary>
    public float[] GetTextureMix(Vector3 worldPosition)
    {
        var t = Terrain.Active;
        if (t == null || t.layers <= 0) return [];
        var mix = new float[t.layers];
        return t.TryGetWeights(worldPosition, mix) ? mix : [];
    }

    /// <summary>Index of the largest weight at <paramref name="worldPosition"/>, or −1 with no terrain there.</summary>
    public int GetMainTexture(Vector3 worldPosition)
    {
        var t = Terrain.Active;
        if (t == null || t.layers <= 0 || t.layers > 16) return -1;
        Span<float> mix = stackalloc float[t.layers];
        if (!t.TryGetWeights(worldPosition, mix)) return -1;
        int best = 0;
        for (int i = 1; i < mix.Length; i++) if (mix[i] > mix[best]) best = i;
        return best;
    }
}
