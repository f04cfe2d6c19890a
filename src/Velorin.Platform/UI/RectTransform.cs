using System.Numerics;
using Velorin.Platform.Engine;

namespace Velorin.Platform.UI;

/// <summary>
/// Placement of a UI object inside its parent's rectangle, in reference units with y up. The anchors are fractions of
/// the parent rectangle; <see cref="AnchoredPosition"/> moves the pivot from the anchors' reference point and
/// <see cref="SizeDelta"/> is the size beyond the anchors' span (the plain size when both anchors coincide).
/// The transform's local scale scales the rectangle and its children about the pivot. The object hierarchy is the UI
/// hierarchy; the object that holds the <see cref="Canvas"/> covers the whole canvas.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100f, 100f);

    /// <summary>Sets both anchors to one point (a fixed-size element).</summary>
    public RectTransform Anchor(Vector2 anchor) { AnchorMin = anchor; AnchorMax = anchor; return this; }

    /// <summary>Stretches over the parent with the given margins (left, bottom, right, top).</summary>
    public RectTransform Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One;
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        // With the anchors spanning the parent, the pivot sits Pivot of the way across the inset rectangle.
        AnchoredPosition = new Vector2(left * (1f - Pivot.X) - right * Pivot.X, bottom * (1f - Pivot.Y) - top * Pivot.Y);
        return this;
    }

    /// <summary>The size in reference units before scaling (anchors' span plus <see cref="SizeDelta"/>).</summary>
    public Vector2 Size => Rect.Size;

    /// <summary>The rectangle relative to the pivot, in reference units before scaling (x, y of its lower-left corner).</summary>
    public UiRect Rect
    {
        get
        {
            Resolve(out var layout, out _);
            var p = layout.Min + Pivot * layout.Size;
            return new UiRect(layout.X - p.X, layout.Y - p.Y, layout.Width, layout.Height);
        }
    }

    /// <summary>Where the rectangle lies on its canvas, in reference units from the canvas's lower-left corner, scaled.</summary>
    public UiRect CanvasRect
    {
        get { Resolve(out var layout, out var map); return map.Apply(layout); }
    }

    /// <summary>The root canvas this rectangle is drawn on, or null.</summary>
    public Canvas? Canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = Transform; t != null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c != null) found = c;
            }
            return found;
        }
    }

    /// <summary>The rectangle in screen pixels (y down), as drawn and hit-tested.</summary>
    public UiRect GetScreenRect()
    {
        var rect = CanvasRect;
        var canvas = Canvas;
        if (canvas == null) return new UiRect(rect.X, 1080f - rect.YMax, rect.Width, rect.Height);
        return canvas.CanvasToScreen(rect);
    }

    public bool ContainsScreenPoint(Vector2 screenPoint) => GetScreenRect().Contains(screenPoint);

    /// <summary>Layout rectangle (in the parent's layout space) and the map from this element's layout space to canvas units.</summary>
    internal void Resolve(out UiRect layout, out UiMap map)
    {
        var parent = ParentRect(out var canvasHere);
        if (canvasHere != null)
        {
            layout = canvasHere.Rect;
            map = UiMap.Identity;
            return;
        }
        UiRect parentLayout; UiMap parentMap;
        if (parent != null) parent.Resolve(out parentLayout, out parentMap);
        else
        {
            var root = FindCanvasAbove();
            parentLayout = root?.Rect ?? new UiRect(0f, 0f, 1920f, 1080f);
            parentMap = UiMap.Identity;
        }
        Place(parentLayout, parentMap, out layout, out map);
    }

    /// <summary>Lays this element out inside its parent's layout rectangle.</summary>
    internal void Place(in UiRect parentLayout, in UiMap parentMap, out UiRect layout, out UiMap map)
    {
        var aMin = parentLayout.Min + AnchorMin * parentLayout.Size;
        var aMax = parentLayout.Min + AnchorMax * parentLayout.Size;
        var size = aMax - aMin + SizeDelta;
        var pivotPos = aMin + (aMax - aMin) * Pivot + AnchoredPosition;
        var min = pivotPos - Pivot * size;
        layout = new UiRect(min.X, min.Y, size.X, size.Y);
        var ls = Transform.LocalScale;
        var s = new Vector2(ls.X, ls.Y);
        map = new UiMap(parentMap.Offset + parentMap.Scale * (pivotPos - s * pivotPos), parentMap.Scale * s);
    }

    // The nearest rect transform above, or the canvas when this object holds it.
    RectTransform? ParentRect(out Canvas? canvasHere)
    {
        canvasHere = SceneObject.GetComponent<Canvas>();
        if (canvasHere != null && canvasHere.IsRoot) return null;
        canvasHere = null;
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            var rt = t.SceneObject.GetComponent<RectTransform>();
            if (rt != null) return rt;
            if (t.SceneObject.GetComponent<Canvas>() != null) return null;
        }
        return null;
    }

    Canvas? FindCanvasAbove()
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<Canvas>();
            if (c != null) return c;
        }
        return null;
    }
}
