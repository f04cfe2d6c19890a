namespace Velorin.Platform.UI;

/// <summary>How a canvas turns reference units into pixels.</summary>
public enum CanvasScaleMode
{
    /// <summary>One unit is <see cref="Canvas.ConstantScale"/> pixels whatever the window.</summary>
    ConstantPixelSize,
    /// <summary>Scaled from <see cref="Canvas.ReferenceResolution"/>, matching width or height by <see cref="Canvas.MatchFactor"/>.</summary>
    ScaleWithScreenSize,
}
