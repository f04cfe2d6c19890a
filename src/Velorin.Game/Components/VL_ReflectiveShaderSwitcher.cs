/*
 * Sets metalness and raises gloss once at start, on the listed material objects themselves, so
 * later changes to the fields have no effect.
 */
using Velorin.Platform.Engine;
using Velorin.Platform.Rendering;

namespace Velorin.Game.Components;

/// <summary>Gives the listed materials the scene's reflection (the sky) at <see cref="reflectionIntensity"/>.</summary>
public class VL_ReflectiveShaderSwitcher : Behaviour
{
    public Material[] reflectiveMaterials = [];
    public float reflectionIntensity = 0.5f;

    protected override void OnStart()
    {
        float k = Mathf.Clamp01(reflectionIntensity);
        foreach (var m in reflectiveMaterials)
        {
            if (m == null) continue;
            m.Metallic = k;
            // Gloss is never lowered: at k = 0.5 the floor is 0.8, so 0.3 becomes 0.8 and 0.9
            // stays.
            m.Glossiness = MathF.Max(m.Glossiness, 0.6f + 0.4f * k);
        }
    }
}
