/*
 * Converts images and text into quads and triangles appended to a UiBatch, which draws them in the
 * order added. Image picks between a textured, rounded, plain, rotated or pie shape after cutting
 * the rectangle down to its filled share. Text lays out its lines, then emits each one through Run
 * as shadow, outline and main passes. Pixel data reaches the GPU through Texture, whose static
 * cache lasts until ReleaseTextures, which has to run while the window is open for the textures to
 * be unloaded.
 */
using System.Numerics;
using Raylib_cs;
using Velorin.Platform.Rendering;
using RL = Raylib_cs.Raylib;
using EColor = Velorin.Platform.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Velorin.Platform.UI;

/// <summary>The raylib side of the UI: turns graphics into the UI batch's quads (screen pixels) and keeps their textures on the GPU.</summary>
internal static class UiDraw
{
    /// <summary>
    /// Keyed by object identity, so two data objects with equal pixels get a texture each. Version
    /// is the data's version at the last upload.
    /// </summary>
    static readonly Dictionary<Texture2DData, (Texture2D Texture, int Version)> Textures = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Clamping keeps the byte casts in range, and adding 0.5 rounds to nearest: 0.5 becomes 127.5
    /// + 0.5 = 128.
    /// </summary>
    public static RColor ToRl(EColor c) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));


    public static void Image(UiBatch b, Image img, in UiRect r, float scale, float angle)
    {
        var col = ToRl(img.DrawColor);
        if (col.A == 0 || r.Width <= 0f || r.Height <= 0f) return;
        var dst = r;
        float u0 = 0f, v0 = 0f, u1 = 1f, v1 = 1f;
        // A partial bar trims the rectangle and the texture coordinates together, so the picture
        // is cropped, not squeezed. With width 200, fill 0.25 and origin 1, the bar is the
        // right-hand 50 pixels and samples u from 0.75 to 1.
        if (img.Type == ImageType.Filled)
        {
            float f = img.FillAmount;
            if (f <= 0f) return;
            switch (img.FillMethod)
            {
                case FillMethod.Radial360:
                    // A full pie covers the whole rectangle, so it falls through to the ordinary
                    // drawing below.
                    if (f < 1f) { Radial(b, r, f, img.FillOrigin, img.FillClockwise, col); return; }
                    break;
                case FillMethod.Horizontal:
                    if (img.FillOrigin == 1) { dst = new UiRect(r.XMax - r.Width * f, r.Y, r.Width * f, r.Height); u0 = 1f - f; }
                    else { dst = new UiRect(r.X, r.Y, r.Width * f, r.Height); u1 = f; }
                    break;
                case FillMethod.Vertical:
                    if (img.FillOrigin == 1) { dst = new UiRect(r.X, r.Y, r.Width, r.Height * f); v1 = f; }
                    else { dst = new UiRect(r.X, r.YMax - r.Height * f, r.Width, r.Height * f); v0 = 1f - f; }
                    break;
            }
        }
        var pivot = img.RectTransform.Pivot;
        if (img.Texture != null)
        {
            var tex = Texture(img.Texture);
            // The pivot's Y is measured from the bottom while screen Y runs down, hence 1 -
            // pivot.Y for the distance from the top.
            var origin = new Vector2(pivot.X * dst.Width, (1f - pivot.Y) * dst.Height);
            if (angle == 0f) b.Rect(tex.Id, dst.X, dst.Y, dst.Width, dst.Height, u0, v0, u1, v1, col);
            else Rotated(b, tex.Id, dst, origin, angle, u0, v0, u1, v1, col);
        }
        else if (img.CornerRadius > 0f && angle == 0f)
        {
            float radius = MathF.Min(img.CornerRadius * scale, MathF.Min(dst.Width, dst.Height) * 0.5f);
            if (dst.Width < 1f || dst.Height < 1f) b.Solid(dst.X, dst.Y, dst.Width, dst.Height, col);
            else b.Rounded(dst.X, dst.Y, dst.Width, dst.Height, radius, col);
        }
        else if (angle != 0f)
        {
            var origin = new Vector2(pivot.X * dst.Width, (1f - pivot.Y) * dst.Height);
            UiBatch.SolidTex(out uint white, out float wu, out float wv);
            Rotated(b, white, dst, origin, angle, wu, wv, wu, wv, col);
        }
        else b.Solid(dst.X, dst.Y, dst.Width, dst.Height, col);
    }

    /// <summary>A rectangle turned by <paramref name="angle"/> degrees (clockwise on screen) about <paramref name="origin"/> from its top-left corner.</summary>
    static void Rotated(UiBatch b, uint texture, in UiRect r, Vector2 origin, float angle, float u0, float v0, float u1, float v1, RColor col)
    {
        // With Y pointing down this rotation turns clockwise: at 90 degrees about the top-left
        // corner, the top edge runs straight down from it.
        float sin = MathF.Sin(angle * MathF.PI / 180f), cos = MathF.Cos(angle * MathF.PI / 180f);
        float x = r.X + origin.X, y = r.Y + origin.Y, dx = -origin.X, dy = -origin.Y, w = r.Width, h = r.Height;
        var tl = new Vector2(x + dx * cos - dy * sin, y + dx * sin + dy * cos);
        var tr = new Vector2(x + (dx + w) * cos - dy * sin, y + (dx + w) * sin + dy * cos);
        var bl = new Vector2(x + dx * cos - (dy + h) * sin, y + dx * sin + (dy + h) * cos);
        var br = new Vector2(x + (dx + w) * cos - (dy + h) * sin, y + (dx + w) * sin + (dy + h) * cos);
        b.Quad(texture, tl, bl, br, tr, u0, v0, u1, v1, col);
    }

    /// <summary>A pie of the rectangle from the origin side, the share <paramref name="fill"/> of a full turn.</summary>
    static void Radial(UiBatch batch, in UiRect r, float fill, int origin, bool clockwise, RColor col)
    {
        var c = r.Center;
        float hw = r.Width * 0.5f, hh = r.Height * 0.5f;
        // Angles are in degrees clockwise from straight up, so origins 0 to 3 start at top, right,
        // bottom and left.
        float start = (origin & 3) * 90f, total = fill * 360f, sign = clockwise ? 1f : -1f;
        // Angle from straight up to the top-right corner, 45 degrees for a square; the other three
        // corners follow by symmetry.
        float corner = MathF.Atan2(hw, hh) * 180f / MathF.PI;
        // Six slots suffice: the start, up to four corners and the end.
        Span<float> us = stackalloc float[6];
        int n = 0;
        us[n++] = 0f;
        Span<float> corners = stackalloc float[] { corner, 180f - corner, 180f + corner, 360f - corner };
        foreach (var phi in corners)
        {
            // Sweep distance from the start to this corner in the fill direction, wrapped into 0
            // to 360. Corners inside the sweep become extra vertices, without which a triangle
            // would cut across the corner. A square filled clockwise from the top by 0.3 sweeps
            // 108 degrees, giving stops 0, 45 and 108 and so two triangles.
            float u = ((sign * (phi - start)) % 360f + 360f) % 360f;
            if (u > 0f && u < total) us[n++] = u;
        }
        us[n++] = total;
        // Corners are visited clockwise, so a counterclockwise fill or another origin yields them
        // out of sweep order.
        us[..n].Sort();
        Vector2 prev = Edge(start);
        for (int i = 1; i < n; i++)
        {
            var p = Edge(start + sign * us[i]);
            var a = prev - c; var b = p - c;
            // The cross product's sign tells which way the step turns; swapping the points gives
            // each triangle the same winding for both fill directions.
            if (a.X * b.Y - a.Y * b.X < 0f) batch.Triangle(c, prev, p, col);
            else batch.Triangle(c, p, prev, col);
            prev = p;
        }

        Vector2 Edge(float deg)
        {
            float t = deg * MathF.PI / 180f;
            var d = new Vector2(MathF.Sin(t), -MathF.Cos(t));
            // Stretches the unit direction until it meets the nearer side. The 1e-6 guards drop a
            // side the ray runs parallel to, avoiding a division by almost zero.
            float k = MathF.Min(MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.MaxValue, MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.MaxValue);
            return c + d * k;
        }
    }

    public static void Text(UiBatch b, Text t, in UiRect r, float scale)
    {
        var lines = t.Lines;
        if (lines == null || lines.Count == 0) return;
        var col = t.DrawColor;
        if (col.A <= 0f) return;
        float size = t.FontSize * scale, spacing = t.CharacterSpacing * scale, lineH = size * t.LineSpacing, fit = 1f;
        int n = lines.Count;
        if (t.ShrinkToFit)
        {
            float widest = 0f;
            // Line widths are unscaled, so they are brought to screen pixels before being compared
            // with the rectangle.
            for (int i = 0; i < n; i++) widest = MathF.Max(widest, lines[i].Width * scale);
            if (widest > r.Width && r.Width > 0f)
            {
                fit = r.Width / widest;
                size *= fit; spacing *= fit; lineH *= fit;
            }
        }
        // The first line needs only size, each further one lineH. Height 50, size 20 and lineH 24
        // give floor(1.25) + 1 = 2 lines; at least one is kept however low the rectangle.
        if (t.Overflow == TextOverflow.Truncate && n > 1)
            n = Math.Clamp((int)MathF.Floor((r.Height - size) / MathF.Max(lineH, 1f)) + 1, 1, n);
        float blockH = size + (n - 1) * lineH;
        // Alignment counts row by row through a 3 by 3 grid: 5 is row 1, column 2, meaning middle
        // right.
        int row = (int)t.Alignment / 3, column = (int)t.Alignment % 3;
        float y = row == 0 ? r.Y : row == 1 ? r.Y + (r.Height - blockH) * 0.5f : r.YMax - blockH;
        bool loaded = FontLibrary.IsLoaded;
        var font = loaded ? FontLibrary.Font : RL.GetFontDefault();
        // Has to precede the loop, which reads Glyphs and LineGlyphs for this font.
        t.EnsureGlyphs(font, loaded);
        uint tex = font.Texture.Id;
        float sf = size / Math.Max(1, font.BaseSize);
        var main = ToRl(col);
        // Multiplying by the text's alpha makes shadow and outline fade along with it.
        var shadow = ToRl(t.ShadowColor * new EColor(1f, 1f, 1f, col.A));
        var outline = ToRl(t.OutlineColor * new EColor(1f, 1f, 1f, col.A));
        float ow = MathF.Max(1f, t.OutlineWidth * scale);
        float lastX = r.X;
        for (int i = 0; i < n; i++)
        {
            var line = lines[i];
            float w = line.Width * scale * fit;
            float x = column == 0 ? r.X : column == 1 ? r.X + (r.Width - w) * 0.5f : r.XMax - w;
            // Whole-pixel positions keep glyphs from starting between pixels.
            var pos = new Vector2(MathF.Round(x), MathF.Round(y));
            lastX = pos.X + w;
            // Line i owns the glyphs from LineGlyphs[i] up to, but not including, LineGlyphs[i +
            // 1].
            int first = t.LineGlyphs[i], end = t.LineGlyphs[i + 1];
            if (end > first)
            {
                if (t.Shadow) Run(b, t.Glyphs, first, end, tex, pos + new Vector2(t.ShadowOffset.X, -t.ShadowOffset.Y) * scale, sf, spacing, shadow);
                if (t.Outline)
                    for (int k = 0; k < 8; k++)
                    {
                        // Eight copies at 45-degree steps around the text form the outline, and
                        // the main pass then covers their middle.
                        float a = k * MathF.PI / 4f;
                        Run(b, t.Glyphs, first, end, tex, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * ow, sf, spacing, outline);
                    }
                Run(b, t.Glyphs, first, end, tex, pos, sf, spacing, main);
            }
            // Not advanced after the last line, so y is still that line's top when the caret is
            // placed.
            if (i < n - 1) y += lineH;
        }
        if (t.CaretVisible)
            b.Solid(lastX + 1f, MathF.Round(y), MathF.Max(2f, size * 0.06f), size, main);
    }

    /// <summary>One line's glyph quads at <paramref name="pos"/>, <paramref name="sf"/> pixels per atlas pixel.</summary>
    static void Run(UiBatch b, GlyphQuad[] glyphs, int first, int end, uint texture, Vector2 pos, float sf, float spacing, RColor col)
    {
        for (int i = first; i < end; i++)
        {
            ref readonly var g = ref glyphs[i];
            b.Rect(texture, pos.X + g.X * sf + g.Index * spacing, pos.Y + g.Y * sf, g.W * sf, g.H * sf, g.U0, g.V0, g.U1, g.V1, col);
        }
    }

    public static unsafe Texture2D Texture(Texture2DData data)
    {
        if (Textures.TryGetValue(data, out var entry))
        {
            if (entry.Version == data.Version) return entry.Texture;
            // Overwrites the existing texture in place, reading as many pixels as it was created
            // with, so the data must keep its dimensions between versions.
            fixed (Color32* px = data.Pixels) RL.UpdateTexture(entry.Texture, px);
            Textures[data] = (entry.Texture, data.Version);
            return entry.Texture;
        }
        Texture2D tex;
        fixed (Color32* px = data.Pixels)
        {
            // The image borrows the pinned managed array, so it must not be passed to UnloadImage,
            // and the upload has to happen inside the fixed block.
            var image = new Raylib_cs.Image { Data = px, Width = data.Width, Height = data.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = RL.LoadTextureFromImage(image);
        }
        RL.SetTextureFilter(tex, data.Filter == TextureFilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Textures[data] = (tex, data.Version);
        return tex;
    }

    /// <summary>Frees the GPU textures (while the window is still open).</summary>
    public static void ReleaseTextures()
    {
        // Without a window the unload calls are skipped, but the cache is still emptied, so later
        // lookups load afresh.
        if (RL.IsWindowReady()) foreach (var e in Textures.Values) RL.UnloadTexture(e.Texture);
        Textures.Clear();
            }
}
