/*
 * Draws a set of side stickers pixel by pixel and hangs them on a car as textured quads.
 * BuildSticker makes one scene object per sticker, with Decal adding a quad for each flank and
 * StickerTexture supplying the image. StickerTexture calls DrawSticker on first use of a number
 * and afterwards returns the cached texture, so cars share the image while each call makes its own
 * mesh and material. DrawSticker starts from a clear canvas and paints through the small shape
 * helpers, where later calls overwrite earlier ones.
 */
using System.Numerics;
using Velorin.Platform.Engine;
using Velorin.Platform.Rendering;

namespace Velorin.Game.Models;

/// <summary>The nine sticker decals of the shop: their textures and the body-side quads they are drawn on.</summary>
public static class DecalModels
{
    /// <summary>
    /// ModModels sizes its sticker array and loop from this value. Raising it needs a new case in
    /// DrawSticker too, since any number without one falls to the dots.
    /// </summary>
    public const int Count = 9;

    /// <summary>
    /// Filled on demand and kept for the life of the process. Hold the lock on it for any access; a
    /// change to a stored texture shows on every car using it.
    /// </summary>
    static readonly Dictionary<int, Texture2DData> StickerTextures = new();

    /// <summary>Sticker <paramref name="number"/> (1 … 9) as two decals on the body sides, inactive until chosen.</summary>
    internal static SceneObject BuildSticker(SceneObject holder, int number, float x, float low, float high, float zHalf)
    {
        var obj = holder.AddChild("Sticker_" + number);
        var b = new MeshBuilder(16);
        // Decal takes a centre and half extents, so low 0.4 and high 0.8 become centre 0.6 and
        // half height 0.2.
        float yc = (low + high) * 0.5f, hh = (high - low) * 0.5f;
        // Both flanks go into one mesh under one object, so a single SetActive switches the pair
        // together.
        Decal(b, new Vector3(x, yc, 0f), Vector3.UnitX, zHalf, hh);
        Decal(b, new Vector3(-x, yc, 0f), -Vector3.UnitX, zHalf, hh);
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = b.Build("Sticker" + number);
        r.Material = new Material(Color.White) { Name = "Sticker" + number, Texture = StickerTexture(number), Transparent = true, Glossiness = 0.5f };
        obj.SetActive(false);
        return obj;
    }

    /// <summary>A quad facing <paramref name="n"/>, read upright from outside (its right along cross(n, up)).</summary>
    internal static void Decal(MeshBuilder b, Vector3 c, Vector3 n, float halfU, float halfV)
    {
        var v = Vector3.UnitY;
        // Gives +Z for the +X side and -Z for the -X side, which keeps lettering from being
        // mirrored on either flank.
        var u = Vector3.Cross(n, v);
        var du = u * halfU; var dv = v * halfV;
        b.AddQuad(c - du - dv, c - du + dv, c + du + dv, c + du - dv);
    }

    /// <summary>The texture of sticker <paramref name="number"/> (1 … 9): stripes, flames, a race number, checkers, stars, a bolt, a wave, a name, dots.</summary>
    public static Texture2DData StickerTexture(int number)
    {
        // Clamping before the lookup limits the cache keys to 1 … 9: 0 gives sticker 1 and 12
        // gives sticker 9.
        number = Math.Clamp(number, 1, Count);
        // The lock also covers the drawing, so two threads asking for the same new number get one
        // shared instance.
        lock (StickerTextures)
        {
            if (StickerTextures.TryGetValue(number, out var t)) return t;
            t = DrawSticker(number);
            StickerTextures[number] = t;
            return t;
        }
    }

    /// <summary>
    /// Several drawings use literal coordinates made for 320 by 64, such as the bolt's end at x =
    /// 320, so a new size means reworking them.
    /// </summary>
    const int SW = 320, SH = 64;

    static Texture2DData DrawSticker(int number)
    {
        var t = new Texture2DData(SW, SH) { Name = "Sticker" + number, Repeat = false, Filter = TextureFilterMode.Bilinear };
        // Fully transparent but white, because bilinear filtering blends neighbouring texels and
        // clear black would darken the edges.
        var clear = new Color32(255, 255, 255, 0);
        Array.Fill(t.Pixels, clear);
        var white = new Color32(245, 245, 245);
        var black = new Color32(15, 15, 18);
        switch (number)
        {
            case 1: // twin racing stripes along the side
                Rect(t, 0, 14, SW, 12, white);
                Rect(t, 0, 38, SW, 12, white);
                Rect(t, 0, 30, SW, 4, new Color32(220, 20, 20));
                break;
            case 2: // flames licking back from the front (right end)
                for (int y = 0; y < SH; y++)
                {
                    float v = (y - SH * 0.5f) / (SH * 0.5f);
                    for (int x = 0; x < SW; x++)
                    {
                        float u = (SW - x) / (float)SW; // 0 at the front
                        float tongue = 0.55f + 0.25f * MathF.Sin(v * 7f + u * 3f) + 0.15f * MathF.Sin(v * 17f);
                        // Shortens the flame towards the upper and lower edges: at v = -1 only 20
                        // % of the tongue length is left.
                        float reach = tongue * (1f - v * v * 0.8f);
                        if (u > reach) continue;
                        float k = u / MathF.Max(reach, 0.01f);
                        var c = k < 0.35f ? new Color32(255, 235, 80) : k < 0.7f ? new Color32(255, 140, 20) : new Color32(220, 40, 10);
                        t[x, y] = c;
                    }
                }
                break;
            case 3: // race number in a white roundel
                Disc(t, SW / 2, SH / 2, 30, white);
                // Painted after the disc, so it recolours the disc's outer three pixels.
                Ring(t, SW / 2, SH / 2, 30, 3, black);
                PlateFont.Draw(t, "07", SW / 2 - PlateFont.Measure("07", 5) / 2, SH / 2 - 17, 5, black);
                break;
            case 4: // checkered band
                for (int y = 8; y < SH - 8; y++)
                    for (int x = 0; x < SW; x++)
                        t[x, y] = ((x / 12 + (y - 8) / 12) & 1) == 0 ? black : white;
                break;
            case 5: // a row of stars
                // Centres fall at 32, 96, … 288, the middle of five 64-pixel cells; radius 26
                // leaves 6 pixels free on either side.
                for (int i = 0; i < 5; i++) Star(t, 32 + i * 64, SH / 2, 26, 11, new Color32(255, 210, 40));
                break;
            case 6: // lightning bolt
            {
                var pts = new[] { (0, 40), (120, 22), (110, 38), (210, 18), (200, 34), (320, 12) };
                for (int i = 0; i + 1 < pts.Length; i++) ThickLine(t, pts[i], pts[i + 1], 7, new Color32(255, 230, 0));
                // A second full pass: merged into the first loop, each yellow segment would cover
                // the end of the blue core before it.
                for (int i = 0; i + 1 < pts.Length; i++) ThickLine(t, pts[i], pts[i + 1], 3, new Color32(40, 120, 255));
                break;
            }
            case 7: // sweeping wave
                for (int x = 0; x < SW; x++)
                {
                    float yc = SH * 0.5f + 16f * MathF.Sin(x / (float)SW * MathF.Tau * 1.5f);
                    for (int y = 0; y < SH; y++)
                    {
                        float d = MathF.Abs(y - yc);
                        if (d < 7f) t[x, y] = new Color32(20, 200, 210);
                        else if (d < 10f) t[x, y] = white;
                    }
                }
                break;
            case 8: // the game's name in block letters
            {
                const string word = "VELORIN";
                int w = PlateFont.Measure(word, 6);
                Rect(t, SW / 2 - w / 2 - 10, 6, w + 20, SH - 12, black);
                PlateFont.Draw(t, word, SW / 2 - w / 2, SH / 2 - 21, 6, white);
                break;
            }
            default: // fading dots
                for (int gy = 0; gy < 6; gy++)
                    for (int gx = 0; gx < 30; gx++)
                    {
                        float r = 4.5f * (1f - gx / 30f);
                        // Dots shrink from 4.5 pixels at the left, and those of 0.6 or less are
                        // dropped. Odd rows shift by half the 10-pixel spacing.
                        if (r > 0.6f) Disc(t, 6 + gx * 10 + (gy & 1) * 5, 6 + gy * 10, r, new Color32(230, 30, 120));
                    }
                break;
        }
        t.MarkModified();
        return t;
    }

    /// <summary>
    /// Clipped to the texture, with the far edges excluded: y0 = 14 and h = 12 fill rows 14 to 25.
    /// </summary>
    static void Rect(Texture2DData t, int x0, int y0, int w, int h, Color32 c)
    {
        for (int y = Math.Max(0, y0); y < Math.Min(t.Height, y0 + h); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(t.Width, x0 + w); x++) t[x, y] = c;
    }

    static void Disc(Texture2DData t, int cx, int cy, float r, Color32 c)
    {
        for (int y = (int)(cy - r - 1); y <= cy + r + 1; y++)
            for (int x = (int)(cx - r - 1); x <= cx + r + 1; x++)
                if (x >= 0 && y >= 0 && x < t.Width && y < t.Height && (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r) t[x, y] = c;
    }

    /// <summary>
    /// The width w is measured inwards from r, so r = 30 and w = 3 colour distances 27 to 30.
    /// </summary>
    static void Ring(Texture2DData t, int cx, int cy, float r, float w, Color32 c)
    {
        for (int y = (int)(cy - r - 1); y <= cy + r + 1; y++)
            for (int x = (int)(cx - r - 1); x <= cx + r + 1; x++)
            {
                if (x < 0 || y < 0 || x >= t.Width || y >= t.Height) continue;
                float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                if (d <= r && d >= r - w) t[x, y] = c;
            }
    }

    static void Star(Texture2DData t, int cx, int cy, float outer, float inner, Color32 c)
    {
        for (int y = (int)(cy - outer); y <= cy + outer; y++)
            for (int x = (int)(cx - outer); x <= cx + outer; x++)
            {
                if (x < 0 || y < 0 || x >= t.Width || y >= t.Height) continue;
                float dx = x - cx, dy = cy - y;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = MathF.Atan2(dx, dy); // 0 at the top point
                // The added 1 is needed because % keeps the sign of a negative angle. At -18° the
                // fifth is -0.25, wraps to 0.75 and gives k = 0.5, so radii 26 and 11 allow 18.5
                // pixels.
                float k = MathF.Abs(((a / (MathF.Tau / 5f)) % 1f + 1f) % 1f - 0.5f) * 2f; // 1 at a point, 0 between
                if (d <= inner + (outer - inner) * k) t[x, y] = c;
            }
    }

    /// <summary>
    /// Stamps discs of radius r at one-pixel steps along the longer axis, which leaves no gaps.
    /// Equal end points give zero steps and one disc, without dividing by zero.
    /// </summary>
    static void ThickLine(Texture2DData t, (int x, int y) a, (int x, int y) b, float r, Color32 c)
    {
        int steps = Math.Max(Math.Abs(b.x - a.x), Math.Abs(b.y - a.y));
        for (int i = 0; i <= steps; i++)
        {
            float k = steps == 0 ? 0f : i / (float)steps;
            Disc(t, (int)(a.x + (b.x - a.x) * k), (int)(a.y + (b.y - a.y) * k), r, c);
        }
    }
}
