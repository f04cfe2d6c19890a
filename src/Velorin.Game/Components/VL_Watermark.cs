using Velorin.Platform.Engine;

namespace Velorin.Game.Components;

/// <summary>One watermark kept across scene loads; a second copy removes itself.</summary>
public class VL_Watermark : Behaviour
{
    // One per engine.
    static VL_Watermark? s_instance { get => EngineSlot<VL_Watermark>.Value; set => EngineSlot<VL_Watermark>.Value = value; }

    protected override void OnStart()
    {
        if (s_instance != null && !s_instance.IsDestroyed && s_instance != this) { Destroy(SceneObject); return; }
        s_instance = this;
        SceneObject.KeepAcrossLoads(SceneObject);
    }
}
