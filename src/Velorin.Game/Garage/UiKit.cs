using System.Numerics;
using Velorin.Platform.Engine;
using Velorin.Platform.Rendering;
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

    /// <summary>An icon image of <paramref name="texture"/>, not catching clicks.</summary>
    public static Image Icon(Transform parent, string name, Texture2DData texture, Vector2 anchor, Vector2 pos, float size)
    {
        var img = UiFactory.CreateImage(parent, name, anchor, pos, new Vector2(size, size), Color.White);
        img.Texture = texture;
        img.RaycastTarget = false;
        return img;
    }

    static bool Star(float x, float y, float size)
    {
        float d = MathF.Sqrt(x * x + y * y);
        if (d > size) return false;
        float a = MathF.Atan2(x, y);
        return d < size * (0.5f + 0.5f * MathF.Abs(MathF.Cos(2.5f * a)));
    }

    /// <summary>A square texture painted by radius (0 centre, 1 edge), angle, and x, y in −1..1 (y up).</summary>
    static Texture2DData Disc(int size, Func<float, float, float, float, Color> paint)
    {
        var tex = new Texture2DData(size, size) { Repeat = false, Filter = TextureFilterMode.Bilinear };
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

/// <summary>Shrinks a text's font, down to <see cref="minSize"/>, so its content fits its box on one line.</summary>
public sealed class TextFit : Behaviour
{
    /// <summary>The font size when the content fits.</summary>
    public float maxSize = 36f;
    public float minSize = 14f;
    Text? _text;
    [NonCloned] string? _fitted;
    [NonCloned] float _width = -1f;

    protected override void OnCreate()
    {
        _text = GetComponent<Text>();
        if (_text != null) maxSize = _text.FontSize;
    }

    protected override void OnLateUpdate()
    {
        var t = _text;
        if (t == null) return;
        float box = t.RectTransform.Size.X;
        // Refit when the content or the box changes, or when the font's glyphs arrive and the text grows.
        if (ReferenceEquals(t.Content, _fitted) && box == _width && (t.FontSize <= minSize || t.PreferredWidth <= box + 0.5f)) return;
        _fitted = t.Content;
        _width = box;
        t.FontSize = maxSize;
        float w = t.PreferredWidth;
        if (w > box && w > 0f) t.FontSize = MathF.Max(minSize, MathF.Floor(maxSize * box / w));
    }
}
