using System.Numerics;
using Velorin.Platform.Engine;

namespace Velorin.Platform.UI;

/// <summary>
/// A screen-space canvas: the root of a UI hierarchy (the objects below it with rect transforms). Its area is the
/// whole screen, measured in reference units (1920 × 1080 by default, y up from the bottom-left corner).
/// Canvases draw in ascending <see cref="SortOrder"/>; later ones are on top.
/// </summary>
public sealed class Canvas : Component
{
    public int SortOrder;
    public Vector2 ReferenceResolution = new(1920f, 1080f);
    public CanvasScaleMode ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
    /// <summary>0 matches the width, 1 the height; between, the scale is interpolated in log space.</summary>
    public float MatchFactor = 0.5f;
    public float ConstantScale = 1f;
    /// <summary>Window size in pixels; set every frame by the UI system (1920 × 1080 until then).</summary>
    public Vector2 ScreenSize = new(1920f, 1080f);
    [NonCloned] internal int RegistrationIndex;

    /// <summary>Pixels per reference unit.</summary>
    public float ScaleFactor
    {
        get
        {
            if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ConstantScale > 0f ? ConstantScale : 1f;
            float sw = MathF.Max(ScreenSize.X, 1f), sh = MathF.Max(ScreenSize.Y, 1f);
            float rw = MathF.Max(ReferenceResolution.X, 1f), rh = MathF.Max(ReferenceResolution.Y, 1f);
            float lw = MathF.Log2(sw / rw), lh = MathF.Log2(sh / rh);
            return MathF.Pow(2f, lw + (lh - lw) * Mathf.Clamp01(MatchFactor));
        }
    }

    /// <summary>The canvas area in reference units.</summary>
    public Vector2 Size => ScreenSize / ScaleFactor;
    public UiRect Rect => new(0f, 0f, Size.X, Size.Y);

    /// <summary>Screen pixels (y down) to canvas units (y up).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        float s = ScaleFactor;
        return new Vector2(screen.X / s, (ScreenSize.Y - screen.Y) / s);
    }

    public Vector2 CanvasToScreen(Vector2 units)
    {
        float s = ScaleFactor;
        return new Vector2(units.X * s, ScreenSize.Y - units.Y * s);
    }

    /// <summary>A rectangle in canvas units to screen pixels (y down).</summary>
    public UiRect CanvasToScreen(in UiRect r)
    {
        float s = ScaleFactor;
        return new UiRect(r.X * s, ScreenSize.Y - r.YMax * s, r.Width * s, r.Height * s);
    }

    /// <summary>True when no canvas is above this one in the hierarchy (nested canvases draw with their parent).</summary>
    public bool IsRoot => Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() == null;

    protected internal override void OnEnable() => UiRegistry.Of(GameEngine.Current).Add(this);
    protected internal override void OnDisable() => UiRegistry.Of(GameEngine.Current).Remove(this);
}

/// <summary>The live canvases of an engine.</summary>
internal sealed class UiRegistry
{
    public readonly List<Canvas> Canvases = new();
    int _next;
    public int Version;

    public static UiRegistry Of(GameEngine engine) => engine.GetService("ui.registry", () => new UiRegistry());

    public void Add(Canvas c)
    {
        if (Canvases.Contains(c)) return;
        c.RegistrationIndex = _next++;
        Canvases.Add(c);
        Version++;
    }

    public void Remove(Canvas c) { if (Canvases.Remove(c)) Version++; }
}
