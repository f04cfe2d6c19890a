using Velorin.Platform.Engine;
using Velorin.Platform.UI;

namespace Velorin.Game.Ui;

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
