/*
 * Paints plate textures and shares them through one cache keyed by normalised text, so "ab1" and
 * "AB1" get the same object. Since callers share it, drawing into a returned texture changes every
 * plate that shows that text.
 */
using Velorin.Platform.Rendering;

namespace Velorin.Game.Models;

/// <summary>Plate textures by text, made once each.</summary>
public static class PlateTextures
{
    public const int Width = 256, Height = 64;
    static readonly Dictionary<string, Texture2DData> Cache = new();

    /// <summary>The plate texture of <paramref name="text"/> (normalised); its <see cref="Texture2DData.Name"/> is "Plate:" + the text.</summary>
    public static Texture2DData Get(string? text)
    {
        string shown = PlateFont.Normalise(text);
        lock (Cache)
        {
            if (Cache.TryGetValue(shown, out var t)) return t;
            t = Render(shown);
            // Checked before the insert, so the cache peaks at 257 entries. Textures already
            // handed out live on with their users, but the same text then gets a new object.
            if (Cache.Count > 256) Cache.Clear();
            Cache[shown] = t;
            return t;
        }
    }

    static Texture2DData Render(string text)
    {
        var t = new Texture2DData(Width, Height) { Name = "Plate:" + text, Repeat = false, Filter = TextureFilterMode.Bilinear };
        var paper = new Color32(242, 240, 228);
        var ink = new Color32(20, 24, 38);
        t.Fill(paper);
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                bool border = x < 4 || y < 4 || x >= Width - 4 || y >= Height - 4;
                if (border) t[x, y] = ink;
            }
        const int scale = 4;
        int w = PlateFont.Measure(text, scale);
        // Centres the text: eight characters are 188 pixels wide, so they start at x = 34, y = 18.
        PlateFont.Draw(t, text, (Width - w) / 2, (Height - 7 * scale) / 2, scale, ink);
        t.MarkModified();
        return t;
    }
}
