using System.Numerics;
using System.Text;
using Velorin.Platform.Engine;

namespace Velorin.Platform.UI;

/// <summary>
/// A text label. <see cref="FontSize"/> is in reference units. The content is encoded (UTF-8 and code points) once
/// per change, and the line layout is kept until the content, size, wrap width or font changes, so an unchanged text
/// costs no allocation per frame. Characters the font atlas lacks are added to it at the end of the frame.
/// </summary>
public sealed class Text : Graphic
{
    string _content = "";
    public float FontSize = 32f;
    public TextAnchor Alignment = TextAnchor.MiddleCenter;
    /// <summary>Breaks lines at the rectangle's width (between CJK characters or at spaces).</summary>
    public bool Wrap;
    public TextOverflow Overflow = TextOverflow.Overflow;
    /// <summary>Line advance as a multiple of the font size.</summary>
    public float LineSpacing = 1.2f;
    /// <summary>Extra space between characters in reference units.</summary>
    public float CharacterSpacing;
    /// <summary>Draws a dark rim around the glyphs (a bold look on busy backgrounds).</summary>
    public bool Outline;
    public Color OutlineColor = new(0f, 0f, 0f, 0.8f);
    /// <summary>Rim width in reference units.</summary>
    public float OutlineWidth = 2f;
    /// <summary>Draws the text smaller when its widest line would not fit the rectangle's width (e.g. a longer translation).</summary>
    public bool ShrinkToFit;
    public bool Shadow;
    public Color ShadowColor = new(0f, 0f, 0f, 0.5f);
    /// <summary>Shadow offset in reference units (y up).</summary>
    public Vector2 ShadowOffset = new(2f, -2f);

    // Encoded content, rebuilt when the content changes.
    [NonCloned] string? _encoded;
    [NonCloned] internal int[] Codepoints = Array.Empty<int>();
    [NonCloned] internal int CodepointCount;
    [NonCloned] internal byte[] Utf8 = Array.Empty<byte>();
    [NonCloned] internal int Utf8Length;
    /// <summary>Bumped at each re-encode; tests read it to see that unchanged content is not encoded again.</summary>
    [NonCloned] internal int EncodeCount;

    // Line layout (in reference units at FontSize), rebuilt when its inputs change.
    [NonCloned] internal List<TextLine>? Lines;
    [NonCloned] int _layoutEncode = -1, _layoutFont = -1;
    [NonCloned] float _layoutSize = -1f, _layoutWidth = -2f, _layoutSpacing, _preferred;

    // Glyph quads of the laid-out lines (the glyph run), rebuilt when the layout or the font atlas changes.
    [NonCloned] internal int LayoutStamp;
    [NonCloned] internal GlyphQuad[] Glyphs = Array.Empty<GlyphQuad>();
    [NonCloned] internal int[] LineGlyphs = Array.Empty<int>(); // first glyph of each line, and the end
    [NonCloned] int _glyphsStamp = -1, _glyphsFont = -1;
    [NonCloned] uint _glyphsTexture;
    /// <summary>Bumped at each glyph-run build; tests read it to see that an unchanged text reuses its quads.</summary>
    [NonCloned] internal int GlyphBuildCount;

    /// <summary>Set by an input field: draws a caret after the last character.</summary>
    internal bool CaretVisible;

    public Text() { RaycastTarget = false; }

    public string Content
    {
        get => _content;
        set => _content = value ?? "";
    }

    /// <summary>Width of the widest line without wrapping, in reference units.</summary>
    public float PreferredWidth
    {
        get { EnsureLayout(-1f); return _preferred; }
    }

    /// <summary>Height of the laid-out lines at the current rectangle width, in reference units.</summary>
    public float PreferredHeight
    {
        get
        {
            EnsureLayout(Wrap ? RectTransform.Size.X : -1f);
            int n = Math.Max(1, Lines!.Count);
            return FontSize + (n - 1) * FontSize * LineSpacing;
        }
    }

    internal void EnsureEncoded()
    {
        if (ReferenceEquals(_encoded, _content)) return;
        if (_encoded != null && string.Equals(_encoded, _content, StringComparison.Ordinal)) { _encoded = _content; return; }
        _encoded = _content;
        int n = 0;
        if (Codepoints.Length < _content.Length) Codepoints = new int[Math.Max(16, _content.Length)];
        foreach (var r in _content.EnumerateRunes()) Codepoints[n++] = r.Value;
        CodepointCount = n;
        int bytes = Encoding.UTF8.GetByteCount(_content);
        if (Utf8.Length < bytes + 1) Utf8 = new byte[Math.Max(32, bytes + 1)];
        Utf8Length = Encoding.UTF8.GetBytes(_content, 0, _content.Length, Utf8, 0);
        Utf8[Utf8Length] = 0;
        EncodeCount++;
        FontLibrary.RequestAll(Codepoints, CodepointCount);
    }

    /// <summary>Lays the lines out for a wrap width in units (negative: no wrapping).</summary>
    internal void EnsureLayout(float wrapWidth)
    {
        EnsureEncoded();
        if (!Wrap) wrapWidth = -1f;
        int fontVersion = FontLibrary.Version;
        if (Lines != null && _layoutEncode == EncodeCount && _layoutFont == fontVersion && _layoutSize == FontSize
            && _layoutWidth == wrapWidth && _layoutSpacing == CharacterSpacing) return;
        if (_layoutFont != fontVersion && Lines != null) FontLibrary.RequestAll(Codepoints, CodepointCount);
        _layoutEncode = EncodeCount; _layoutFont = fontVersion; _layoutSize = FontSize; _layoutWidth = wrapWidth; _layoutSpacing = CharacterSpacing;
        LayoutStamp++;
        Lines ??= new List<TextLine>(2);
        Lines.Clear();
        float widest = TextLayout.Build(Codepoints, CodepointCount, FontSize, CharacterSpacing, -1f, null);
        _preferred = widest;
        TextLayout.Build(Codepoints, CodepointCount, FontSize, CharacterSpacing, wrapWidth, Lines);
    }

    internal override void Draw(in UiRect screen, float scale, UiBatch batch)
    {
        EnsureLayout(Wrap ? screen.Width / scale : -1f);
        UiDraw.Text(batch, this, screen, scale);
    }

    /// <summary>
    /// The glyph quads of the current lines in <paramref name="font"/>, in the font's base-size pixels relative to each
    /// line's origin (placed and scaled at draw time); built once per layout and atlas.
    /// </summary>
    internal unsafe void EnsureGlyphs(in Raylib_cs.Font font, bool loaded)
    {
        var lines = Lines!;
        if (_glyphsStamp == LayoutStamp && _glyphsFont == FontLibrary.Version && _glyphsTexture == font.Texture.Id) return;
        _glyphsStamp = LayoutStamp; _glyphsFont = FontLibrary.Version; _glyphsTexture = font.Texture.Id;
        GlyphBuildCount++;
        if (LineGlyphs.Length < lines.Count + 1) LineGlyphs = new int[lines.Count + 1];
        int n = 0;
        float pad = font.GlyphPadding, tw = Math.Max(1, font.Texture.Width), th = Math.Max(1, font.Texture.Height);
        for (int li = 0; li < lines.Count; li++)
        {
            LineGlyphs[li] = n;
            var line = lines[li];
            float x = 0f;
            for (int k = 0; k < line.Count; k++)
            {
                int c = Codepoints[line.Start + k];
                int index = loaded ? FontLibrary.GlyphIndex(c) : Raylib_cs.Raylib.GetGlyphIndex(font, c);
                if (index < 0 || index >= font.GlyphCount) index = 0;
                var g = font.Glyphs[index];
                var rec = font.Recs[index];
                if (c != ' ' && c != '\t')
                {
                    if (n == Glyphs.Length) Array.Resize(ref Glyphs, Math.Max(16, n * 2));
                    float sx = rec.X - pad, sy = rec.Y - pad, sw = rec.Width + 2f * pad, sh = rec.Height + 2f * pad;
                    Glyphs[n++] = new GlyphQuad(x + g.OffsetX - pad, g.OffsetY - pad, sw, sh, k,
                        sx / tw, sy / th, (sx + sw) / tw, (sy + sh) / th);
                }
                x += g.AdvanceX == 0 ? rec.Width : g.AdvanceX;
            }
        }
        LineGlyphs[lines.Count] = n;
    }
}

/// <summary>
/// One glyph of a run: its quad in base-size pixels from the line's origin (<see cref="Index"/> glyphs in, for the
/// character spacing) and its place in the atlas (normalised).
/// </summary>
internal readonly record struct GlyphQuad(float X, float Y, float W, float H, int Index, float U0, float V0, float U1, float V1);

/// <summary>One laid-out line: a span of the code points and its width in reference units.</summary>
internal readonly record struct TextLine(int Start, int Count, float Width);

/// <summary>Line breaking and measuring with the font library's advances.</summary>
internal static class TextLayout
{
    /// <summary>Fills <paramref name="lines"/> (when given) and returns the widest line's width.</summary>
    public static float Build(int[] cps, int count, float size, float spacing, float wrapWidth, List<TextLine>? lines)
    {
        float widest = 0f, width = 0f, widthAtBreak = 0f;
        int start = 0, glyphs = 0, lastBreak = -1; // lastBreak: index where a new line may start
        for (int i = 0; i < count; i++)
        {
            int c = cps[i];
            if (c == '\n')
            {
                Emit(start, i - start, width);
                start = i + 1; width = 0f; glyphs = 0; lastBreak = -1;
                continue;
            }
            bool wide = FontLibrary.IsWide(c);
            if (wide && glyphs > 0) { lastBreak = i; widthAtBreak = width; }
            float adv = FontLibrary.AdvanceEm(c) * size + (glyphs > 0 ? spacing : 0f);
            if (wrapWidth > 0f && glyphs > 0 && c != ' ' && width + adv > wrapWidth + 0.01f)
            {
                if (lastBreak > start && lastBreak < i)
                {
                    Emit(start, lastBreak - start, widthAtBreak);
                    start = lastBreak; width = 0f; glyphs = 0;
                    for (int k = start; k < i; k++) { width += FontLibrary.AdvanceEm(cps[k]) * size + (glyphs > 0 ? spacing : 0f); glyphs++; }
                }
                else
                {
                    Emit(start, i - start, width);
                    start = i; width = 0f; glyphs = 0;
                }
                lastBreak = -1;
                adv = FontLibrary.AdvanceEm(c) * size + (glyphs > 0 ? spacing : 0f);
            }
            width += adv; glyphs++;
            if (c == ' ') { lastBreak = i + 1; widthAtBreak = width - adv; }
            else if (wide) { lastBreak = i + 1; widthAtBreak = width; }
        }
        Emit(start, count - start, width);
        return widest;

        void Emit(int s, int n, float w)
        {
            if (w > widest) widest = w;
            lines?.Add(new TextLine(s, n, w));
        }
    }
}
