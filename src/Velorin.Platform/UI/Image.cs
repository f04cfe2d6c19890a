using Velorin.Platform.Engine;
using Velorin.Platform.Rendering;

namespace Velorin.Platform.UI;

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
