using Velorin.Platform.Engine;
using Velorin.Platform.Rendering;

namespace Velorin.Game.Run;

/// <summary>
/// Copies the lighting settings of a model's renderers onto a copy's renderers, in hierarchy order. Our renderer
/// lights everything at run time, so what is copied is the material and shadow settings that stand for baked lighting.
/// </summary>
public sealed class VL_SetLightmapsManually : Behaviour
{
    // One per engine.
    static VL_SetLightmapsManually? s_instance { get => EngineSlot<VL_SetLightmapsManually>.Value; set => EngineSlot<VL_SetLightmapsManually>.Value = value; }

    /// <summary>The scene's copier, found at first use or made on a new object "SetLightmaps".</summary>
    public static VL_SetLightmapsManually Instance
    {
        get
        {
            if (s_instance != null && !s_instance.IsDestroyed) return s_instance;
            s_instance = SceneObject.FindAnyOfType<VL_SetLightmapsManually>();
            return s_instance ??= new SceneObject("SetLightmaps").AddComponent<VL_SetLightmapsManually>();
        }
    }

    protected override void OnDestroy() { if (s_instance == this) s_instance = null; }

    /// <summary>Renderer i of the target gets the lighting settings of renderer i of the reference.</summary>
    public void AlignLightmaps(SceneObject referenceMainGameObject, SceneObject targetMainGameObject)
    {
        var from = referenceMainGameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        var to = targetMainGameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        int n = Math.Min(from.Length, to.Length);
        for (int i = 0; i < n; i++)
        {
            to[i].Material = from[i].Material;
            to[i].Materials = from[i].Materials;
            to[i].CastShadow = from[i].CastShadow;
        }
    }
}
