using System.Numerics;
using Velorin.Platform.Engine;
using Velorin.Platform.UI;

namespace Velorin.Game.Garage;

/// <summary>The rounded panels, labels and buttons the menu screens are made of.</summary>
public static class UiKit
{
    public static Image Panel(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color, float radius = 24f)
    {
        var img = UiFactory.CreateImage(parent, name, anchor, pos, size, color);
        img.CornerRadius = radius;
        return img;
    }

    public static Text Label(Transform parent, string name, string content, float size, Vector2 anchor, Vector2 pos, Vector2 box,
        Color? color = null, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = UiFactory.CreateText(parent, name, content, size, anchor, pos, box);
        t.Color = color ?? Color.White;
        t.Alignment = align;
        return t;
    }

    /// <summary>A button with pill-rounded corners (at most <paramref name="maxRadius"/>) and an optional click handler.</summary>
    public static Button Button(Transform parent, string name, string label, Vector2 anchor, Vector2 pos, Vector2 size, Color color, float font,
        Action? onClick, float maxRadius = 22f)
    {
        var b = UiFactory.CreateButton(parent, name, label, anchor, pos, size, color, font);
        ((Image)b.TargetGraphic!).CornerRadius = MathF.Min(size.Y / 2f, maxRadius);
        if (onClick != null) b.OnClick += onClick;
        return b;
    }
}
