using Velorin.Platform.Engine;

namespace Velorin.Platform.Rendering;

/// <summary>
/// A light at its object's transform; spot and directional lights shine along the object's forward.
/// The nearest point and spot lights to the camera (up to <see cref="MaxLights"/>) light the scene;
/// a <see cref="GlowOnly"/> light lights nothing and only shows its halo.
/// </summary>
public sealed class Light : Component, ISlotted
{
    /// <summary>Point and spot lights that light a frame at once.</summary>
    public const int MaxLights = 8;

    [NonCloned] int _slot;
    public LightType Type { get; set; } = LightType.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    /// <summary>Distance in metres where point and spot light falls to nothing.</summary>
    public float Range { get; set; } = 10f;
    /// <summary>Full cone angle of a spot light in degrees.</summary>
    public float SpotAngle { get; set; } = 40f;
    /// <summary>Shows a halo and lights nothing (brake lights, street lamps far away, beacons).</summary>
    public bool GlowOnly { get; set; }
    /// <summary>Shows a halo sprite at the light (always on for <see cref="GlowOnly"/> lights).</summary>
    public bool Halo { get; set; }
    /// <summary>Draws a lens flare while the light is in view and faces the camera (when flares are on).</summary>
    public bool LensFlare { get; set; }
    /// <summary>Halo diameter in metres.</summary>
    public float HaloSize { get; set; } = 0.6f;

    int ISlotted.SlotIndex { get => _slot; set => _slot = value; }
    public bool ShowsHalo => GlowOnly || Halo;

    protected internal override void OnEnable() => RenderWorld.Current.Lights.Add(this);
    protected internal override void OnDisable() => RenderWorld.Current.Lights.Remove(this);
}
