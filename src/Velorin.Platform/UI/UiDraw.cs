using System.Numerics;
using Raylib_cs;
using Velorin.Platform.Rendering;
using RL = Raylib_cs.Raylib;
using EColor = Velorin.Platform.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Velorin.Platform.UI;

/// <summary>The raylib side of the UI: draws graphics in screen pixels and keeps their textures on the GPU.</summary>
internal static class UiDraw
{
    static readonly Dictionary<Texture2DData, (Texture2D Texture, int Version)> Textures = new(ReferenceEqualityComparer.Instance);

    public static RColor ToRl(EColor c) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));

    static Rectangle Rec(in UiRect r) => new(r.X, r.Y, r.Width, r.Height);

    public static void Image(Image img, in UiRect r, float scale, float angle)
    {
        var col = ToRl(img.DrawColor);
        if (col.A == 0 || r.Width <= 0f || r.Height <= 0f) return;
        var dst = r;
        float u0 = 0f, v0 = 0f, u1 = 1f, v1 = 1f;
        if (img.Type == ImageType.Filled)
        {
            float f = img.FillAmount;
            if (f <= 0f) return;
            switch (img.FillMethod)
            {
                case FillMethod.Radial360:
                    if (f < 1f) { Radial(r, f, img.FillOrigin, img.FillClockwise, col); return; }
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
            var src = new Rectangle(u0 * tex.Width, v0 * tex.Height, (u1 - u0) * tex.Width, (v1 - v0) * tex.Height);
            var origin = new Vector2(pivot.X * dst.Width, (1f - pivot.Y) * dst.Height);
            RL.DrawTexturePro(tex, src, new Rectangle(dst.X + origin.X, dst.Y + origin.Y, dst.Width, dst.Height), origin, angle, col);
        }
        else if (img.CornerRadius > 0f && angle == 0f)
        {
            float radius = MathF.Min(img.CornerRadius * scale, MathF.Min(dst.Width, dst.Height) * 0.5f);
            float roundness = radius * 2f / MathF.Max(1f, MathF.Min(dst.Width, dst.Height));
            RL.DrawRectangleRounded(Rec(dst), roundness, 8, col);
        }
        else if (angle != 0f)
        {
            var origin = new Vector2(pivot.X * dst.Width, (1f - pivot.Y) * dst.Height);
            RL.DrawRectanglePro(new Rectangle(dst.X + origin.X, dst.Y + origin.Y, dst.Width, dst.Height), origin, angle, col);
        }
        else RL.DrawRectangleRec(Rec(dst), col);
    }

    /// <summary>A pie of the rectangle from the origin side, the share <paramref name="fill"/> of a full turn.</summary>
    static unsafe void Radial(in UiRect r, float fill, int origin, bool clockwise, RColor col)
    {
        var c = r.Center;
        float hw = r.Width * 0.5f, hh = r.Height * 0.5f;
        float start = (origin & 3) * 90f, total = fill * 360f, sign = clockwise ? 1f : -1f;
        float corner = MathF.Atan2(hw, hh) * 180f / MathF.PI;
        Span<float> us = stackalloc float[6];
        int n = 0;
        us[n++] = 0f;
        Span<float> corners = stackalloc float[] { corner, 180f - corner, 180f + corner, 360f - corner };
        foreach (var phi in corners)
        {
            float u = ((sign * (phi - start)) % 360f + 360f) % 360f;
            if (u > 0f && u < total) us[n++] = u;
        }
        us[n++] = total;
        us[..n].Sort();
        Vector2 prev = Edge(start);
        for (int i = 1; i < n; i++)
        {
            var p = Edge(start + sign * us[i]);
            var a = prev - c; var b = p - c;
            if (a.X * b.Y - a.Y * b.X < 0f) RL.DrawTriangle(c, prev, p, col);
            else RL.DrawTriangle(c, p, prev, col);
            prev = p;
        }

        Vector2 Edge(float deg)
        {
            float t = deg * MathF.PI / 180f;
            var d = new Vector2(MathF.Sin(t), -MathF.Cos(t));
            float k = MathF.Min(MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.MaxValue, MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.MaxValue);
            return c + d * k;
        }
    }

    public static unsafe void Text(Text t, in UiRect r, float scale)
    {
        var lines = t.Lines;
        if (lines == null || lines.Count == 0) return;
        var col = t.DrawColor;
        if (col.A <= 0f) return;
        float size = t.FontSize * scale, spacing = t.CharacterSpacing * scale, lineH = size * t.LineSpacing;
        int n = lines.Count;
        if (t.Overflow == TextOverflow.Truncate && n > 1)
            n = Math.Clamp((int)MathF.Floor((r.Height - size) / MathF.Max(lineH, 1f)) + 1, 1, n);
        float blockH = size + (n - 1) * lineH;
        int row = (int)t.Alignment / 3, column = (int)t.Alignment % 3;
        float y = row == 0 ? r.Y : row == 1 ? r.Y + (r.Height - blockH) * 0.5f : r.YMax - blockH;
        var font = FontLibrary.IsLoaded ? FontLibrary.Font : RL.GetFontDefault();
        var main = ToRl(col);
        var shadow = ToRl(t.ShadowColor * new EColor(1f, 1f, 1f, col.A));
        var outline = ToRl(t.OutlineColor * new EColor(1f, 1f, 1f, col.A));
        float ow = MathF.Max(1f, t.OutlineWidth * scale);
        float lastX = r.X;
        fixed (int* cps = t.Codepoints)
        {
            for (int i = 0; i < n; i++)
            {
                var line = lines[i];
                float w = line.Width * scale;
                float x = column == 0 ? r.X : column == 1 ? r.X + (r.Width - w) * 0.5f : r.XMax - w;
                var pos = new Vector2(MathF.Round(x), MathF.Round(y));
                lastX = pos.X + w;
                if (line.Count > 0)
                {
                    int* p = cps + line.Start;
                    if (t.Shadow)
                        RL.DrawTextCodepoints(font, p, line.Count, pos + new Vector2(t.ShadowOffset.X, -t.ShadowOffset.Y) * scale, size, spacing, shadow);
                    if (t.Outline)
                        for (int k = 0; k < 8; k++)
                        {
                            float a = k * MathF.PI / 4f;
                            RL.DrawTextCodepoints(font, p, line.Count, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * ow, size, spacing, outline);
                        }
                    RL.DrawTextCodepoints(font, p, line.Count, pos, size, spacing, main);
                }
                if (i < n - 1) y += lineH;
            }
        }
        if (t.CaretVisible)
            RL.DrawRectangleRec(new Rectangle(lastX + 1f, MathF.Round(y), MathF.Max(2f, size * 0.06f), size), main);
    }

    public static unsafe Texture2D Texture(Texture2DData data)
    {
        if (Textures.TryGetValue(data, out var entry))
        {
            if (entry.Version == data.Version) return entry.Texture;
            fixed (Color32* px = data.Pixels) RL.UpdateTexture(entry.Texture, px);
            Textures[data] = (entry.Texture, data.Version);
            return entry.Texture;
        }
        Texture2D tex;
        fixed (Color32* px = data.Pixels)
        {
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
        if (RL.IsWindowReady()) foreach (var e in Textures.Values) RL.UnloadTexture(e.Texture);
        Textures.Clear();
    }
}
