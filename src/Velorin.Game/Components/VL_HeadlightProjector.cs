using Velorin.Game.Run;
using Velorin.Platform.Engine;
using Velorin.Platform.Rendering;

namespace Velorin.Game.Components;

/// <summary>
/// The light cone a headlight throws on the road: on while its light is on, coloured by the light (dimmer by day),
/// reaching further and narrower the longer the light's range.
/// </summary>
public class VL_HeadlightProjector : Behaviour
{
    public VL_GamePlayHandler? gpHandler;
    /// <summary>The projected cone, drawn as a spot light on the road.</summary>
    public Light? projector;
    public Light? headlight;
    /// <summary>How far the cone reaches, metres (set from the headlight's range).</summary>
    public float FarClip { get; private set; } = 10f;
    /// <summary>The cone's angle, degrees.</summary>
    public float FieldOfView { get; private set; } = 40f;
    public Color ProjectedColor { get; private set; }

    protected override void OnStart()
    {
        gpHandler ??= VL_GamePlayHandler.Instance;
        if (headlight == null)
            for (var t = Transform.Parent; t != null && headlight == null; t = t.Parent) headlight = t.SceneObject.GetComponent<Light>();
        projector ??= GetComponent<Light>();
    }

    protected override void OnUpdate()
    {
        if (projector == null) return;
        if (headlight == null || !headlight.IsActiveAndEnabled) { projector.Enabled = false; return; }
        projector.Enabled = true;
        bool day = gpHandler != null && gpHandler.dayOrNight == DayOrNight.Day;
        (FarClip, FieldOfView) = Bounds(headlight.Range);
        ProjectedColor = headlight.Color * (headlight.Intensity * (day ? 0.05f : 0.25f));
        projector.Type = LightType.Spot;
        projector.Color = ProjectedColor.WithAlpha(1f);
        projector.Intensity = 1f;
        projector.Range = FarClip;
        projector.SpotAngle = FieldOfView;
    }

    /// <summary>Far clip lerp(10, 40) and field of view lerp(40, 30) over a light range of 50..200 m.</summary>
    public static (float FarClip, float FieldOfView) Bounds(float range)
    {
        float t = Mathf.Clamp01((range - 50f) / 150f);
        return (Mathf.Lerp(10f, 40f, t), Mathf.Lerp(40f, 30f, t));
    }
}
