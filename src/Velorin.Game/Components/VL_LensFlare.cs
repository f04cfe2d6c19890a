using Velorin.Platform.Engine;
using Velorin.Platform.Rendering;

namespace Velorin.Game.Components;

/// <summary>A flare that takes its light's colour and a brightness of intensity / 15.</summary>
public class VL_LensFlare : Behaviour
{
    public Light? light;
    /// <summary>The flare's halo (a glow-only light on this object).</summary>
    public Light? flare;
    public float Brightness { get; private set; }

    protected override void OnStart()
    {
        light ??= Transform.Parent?.SceneObject.GetComponent<Light>();
        flare ??= GetComponent<Light>();
    }

    protected override void OnUpdate()
    {
        if (light == null || flare == null) return;
        flare.Color = light.Color;
        Brightness = light.Intensity / 15f;
        flare.Intensity = Brightness;
        flare.Enabled = light.IsActiveAndEnabled && RenderSettings.Current.LensFlaresEnabled;
    }
}
