using Velorin.Platform.Engine;
using Velorin.Platform.UI;

namespace Velorin.Game.Ui;

/// <summary>
/// Keeps a screen canvas at least as large as its 1920 × 1080 reference in both directions, whatever the window's
/// shape: narrower windows match the width, wider ones the height, so nothing laid out for the reference is cut off.
/// </summary>
public sealed class CanvasFit : Behaviour
{
    Canvas? _canvas;

    protected override void OnCreate() { _canvas = GetComponent<Canvas>(); Fit(); }

    protected override void OnLateUpdate() => Fit();

    void Fit()
    {
        var c = _canvas;
        if (c == null) return;
        var r = c.ReferenceResolution;
        float screen = c.ScreenSize.X / MathF.Max(1f, c.ScreenSize.Y), reference = r.X / MathF.Max(1f, r.Y);
        c.MatchFactor = screen < reference ? 0f : 1f;
    }
}
