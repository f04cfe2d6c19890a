using System.Numerics;

namespace Velorin.Platform.Vehicle;

/// <summary>What the ground is made of at a point (a terrain's painted layers).</summary>
public interface ISurfaceInfo
{
    /// <summary>Index of the layer with the largest weight at <paramref name="worldPosition"/>, or −1 where there is no ground.</summary>
    int GetMainTexture(Vector3 worldPosition);
}
