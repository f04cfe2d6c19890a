using System.Numerics;
using Velorin.Platform.Engine;
using Velorin.Platform.Rendering;
using Velorin.Platform.UI;

namespace Velorin.Game.Ui;

/// <summary>The rounded panels, labels, buttons, bars and icons every screen of the game is made of.</summary>
public static class UiKit
{
    // The menu palette.
    public static readonly Color PanelColor = new(0.05f, 0.06f, 0.08f, 0.84f);
    public static readonly Color Accent = new(1f, 0.62f, 0.1f);
    public static readonly Color Good = new(0.3f, 0.85f, 0.45f);
    public static readonly Color Bad = new(0.95f, 0.3f, 0.28f);
    public static readonly Color ButtonDark = new(0.14f, 0.16f, 0.21f, 0.95f);
    public static readonly Color Muted = new(1f, 1f, 1f, 0.6f);

    /// <summary>A rounded panel; <paramref name="catchesPointer"/> false for pure decoration.</summary>
    public static Image Panel(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color, float radius = 24f,
        bool catchesPointer = true)
    {
        var img = UiFactory.CreateImage(parent, name, anchor, pos, size, color);
        img.CornerRadius = radius;
        if (!catchesPointer) img.RaycastTarget = false;
        return img;
    }

    /// <summary>A rounded shape that is only drawn: it never takes the pointer.</summary>
    public static Image Decor(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color, float radius = 0f)
        => Panel(parent, name, anchor, pos, size, color, radius, catchesPointer: false);

    /// <summary>A panel stretched over its whole parent.</summary>
    public static Image Fill(Transform parent, string name, Color color, float radius = 0f, bool catchesPointer = true)
    {
        var img = UiFactory.CreateImage(parent, name, Anchors.Centre, Vector2.Zero, Vector2.Zero, color);
        img.RectTransform.Stretch();
        if (radius != 0f) img.CornerRadius = radius;
        if (!catchesPointer) img.RaycastTarget = false;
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

    /// <summary>A rounded bar that shows a value from 0 to 1 and takes no input, over a white back of <paramref name="backAlpha"/>.</summary>
    public static Slider Bar(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color fill, float backAlpha,
        bool catchesPointer = true)
    {
        var s = UiFactory.CreateSlider(parent, name, anchor, pos, size, fill, handle: false);
        s.Interactable = false;
        s.DisabledColor = Color.White;
        var back = (Image)s.TargetGraphic!;
        back.Color = new Color(1f, 1f, 1f, backAlpha);
        back.CornerRadius = size.Y / 2f;
        if (!catchesPointer) back.RaycastTarget = false;
        s.FillRect!.SceneObject.GetComponent<Image>()!.CornerRadius = size.Y / 2f;
        return s;
    }

    /// <summary>The one name of the wheel currency, everywhere it is shown.</summary>
    public const string TokenName = "令牌";
    /// <summary>The one colour of the wheel currency (its icon, its balance).</summary>
    public static readonly Color TokenColor = new(0.62f, 0.42f, 0.98f);
    public static readonly Color CoinColor = new(1f, 0.78f, 0.15f);

    // Made once for the whole process (tests run side by side), so every screen shows the same instance.
    static Texture2DData? s_coin, s_token;

    /// <summary>The coin: a gold disc with a darker rim and a stamped bar.</summary>
    public static Texture2DData CoinIcon => LazyInitializer.EnsureInitialized(ref s_coin, () => Disc(64, (r, a, x, y) =>
        r > 0.98f ? Color.Clear : r > 0.8f ? new Color(0.8f, 0.5f, 0.05f) : r > 0.66f ? new Color(1f, 0.86f, 0.3f)
        : MathF.Abs(x) < 0.13f && MathF.Abs(y) < 0.42f ? new Color(0.78f, 0.5f, 0.05f) : CoinColor));

    /// <summary>The token: a purple disc with a white ring and a white star, as on the lucky wheel.</summary>
    public static Texture2DData TokenIcon => LazyInitializer.EnsureInitialized(ref s_token, () => Disc(64, (r, a, x, y) =>
        r > 0.98f ? Color.Clear : r > 0.8f ? Color.White : Star(x, y, 0.58f) ? Color.White : new Color(0.36f, 0.16f, 0.72f)));

    /// <summary>A square icon image of <paramref name="texture"/>, not catching clicks.</summary>
    public static Image Icon(Transform parent, string name, Texture2DData? texture, Vector2 anchor, Vector2 pos, float size)
        => Icon(parent, name, texture, anchor, pos, new Vector2(size, size));

    /// <summary>An icon image of <paramref name="texture"/> tinted <paramref name="tint"/> (white: as painted), not catching clicks.</summary>
    public static Image Icon(Transform parent, string name, Texture2DData? texture, Vector2 anchor, Vector2 pos, Vector2 size, Color? tint = null)
    {
        var img = UiFactory.CreateImage(parent, name, anchor, pos, size, tint ?? Color.White);
        img.Texture = texture;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>True inside a five-pointed star of radius <paramref name="size"/> at the origin, one point up.</summary>
    public static bool Star(float x, float y, float size)
    {
        float d = MathF.Sqrt(x * x + y * y);
        if (d > size) return false;
        float a = MathF.Atan2(x, y);
        return d < size * (0.5f + 0.5f * MathF.Abs(MathF.Cos(2.5f * a)));
    }

    /// <summary>A square texture painted by radius (0 centre, 1 edge), angle, and x, y in −1..1 (y up).</summary>
    public static Texture2DData Disc(int size, Func<float, float, float, float, Color> paint, TextureFilterMode filter = TextureFilterMode.Bilinear)
    {
        var tex = new Texture2DData(size, size) { Repeat = false, Filter = filter };
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x - c) / c, dy = (c - y) / c;
                tex[x, y] = Color32.From(paint(MathF.Sqrt(dx * dx + dy * dy), MathF.Atan2(dx, dy), dx, dy));
            }
        tex.MarkModified();
        return tex;
    }
}
