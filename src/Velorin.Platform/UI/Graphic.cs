using System.Numerics;
using Velorin.Platform.Engine;
using Velorin.Platform.Rendering;

namespace Velorin.Platform.UI;

/// <summary>Something a canvas draws in its rect transform's rectangle; may catch pointers (<see cref="RaycastTarget"/>).</summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;
    /// <summary>When true the graphic takes pointer presses and blocks graphics under it.</summary>
    public bool RaycastTarget = true;
    /// <summary>Multiplied into the colour by a button, slider or field that uses this graphic as its target.</summary>
    internal Color Tint = Color.White;
    [NonCloned] RectTransform? _rect;

    /// <summary>The rect transform of this object, added when missing.</summary>
    public RectTransform RectTransform
    {
        get
        {
            if (_rect != null && !_rect.IsDestroyed) return _rect;
            return _rect = SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
        }
    }

    protected internal override void OnCreate() => _ = RectTransform;

    /// <summary>The colour drawn: <see cref="Color"/> times the tint.</summary>
    public Color DrawColor => Color * Tint;

    /// <summary>Adds its quads for a screen rectangle (pixels, y down) of a canvas with <paramref name="scale"/> pixels per unit.</summary>
    internal abstract void Draw(in UiRect screen, float scale, UiBatch batch);
}

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A coloured rectangle, optionally textured, with rounded corners or a partial fill (bars, radial gauges).
/// </summary>
public sealed class Image : Graphic
{
    public Texture2DData? Texture;
    public ImageType Type = ImageType.Simple;
    public FillMethod FillMethod = FillMethod.Horizontal;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 top, 1 right, 2 bottom, 3 left.</summary>
    public int FillOrigin;
    public bool FillClockwise = true;
    float _fill = 1f;
    /// <summary>Corner radius in reference units (0 for square corners).</summary>
    public float CornerRadius;

    /// <summary>The filled share 0..1 when <see cref="Type"/> is <see cref="ImageType.Filled"/>.</summary>
    public float FillAmount { get => _fill; set => _fill = Mathf.Clamp01(value); }

    internal override void Draw(in UiRect screen, float scale, UiBatch batch)
    {
        float angle = -Transform.LocalEulerAngles.Z; // y up to screen's clockwise degrees
        UiDraw.Image(batch, this, screen, scale, angle);
    }
}
