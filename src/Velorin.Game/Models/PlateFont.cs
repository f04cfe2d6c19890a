/*
 * Turns plate text into pixels from a glyph table that the static initialiser builds once and that
 * is only read afterwards. Normalise makes text drawable and short enough, Measure gives the width
 * a caller needs to centre it, and Draw stamps it into a texture the caller owns; PlateTextures
 * calls them in that order. Only Normalise enforces the length limit: Measure and Draw take text
 * of any length, and Draw clips whatever falls outside the texture.
 */
using Velorin.Platform.Rendering;

namespace Velorin.Game.Models;

/// <summary>
/// A tiny 5 × 7 bitmap font for plates: A–Z, 0–9, space and - . / # ! ? * + :. Lower case is drawn upper case;
/// other characters draw as "?".
/// </summary>
public static class PlateFont
{
    /// <summary>
    /// Eight characters at the plate scale of 4 take (8 × 6 − 1) × 4 = 188 pixels, which fits the
    /// 256-pixel plate inside its border. Check that sum before raising this.
    /// </summary>
    public const int MaxCharacters = 8;
    const int GlyphW = 5, GlyphH = 7;

    /// <summary>
    /// Seven bytes a glyph, top row first; bit 4 is the leftmost column and bit 0 the rightmost.
    /// </summary>
    static readonly Dictionary<char, byte[]> Glyphs = Build();

    /// <summary>Upper case, characters outside the font as "?", cut to <see cref="MaxCharacters"/>.</summary>
    public static string Normalise(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var chars = new char[Math.Min(text.Length, MaxCharacters)];
        for (int i = 0; i < chars.Length; i++)
        {
            // The table holds capitals only, so the case changes before the lookup. The invariant
            // rule keeps "i" becoming "I" under every system language, Turkish included.
            char c = char.ToUpperInvariant(text[i]);
            chars[i] = Glyphs.ContainsKey(c) ? c : '?';
        }
        return new string(chars);
    }

    public static bool Supports(char c) => Glyphs.ContainsKey(char.ToUpperInvariant(c));

    /// <summary>Width in pixels of <paramref name="text"/> at <paramref name="scale"/> (one column between glyphs).</summary>
    public static int Measure(string text, int scale) => text.Length == 0 ? 0 : (text.Length * (GlyphW + 1) - 1) * scale;

    /// <summary>Draws <paramref name="text"/> with its top-left at (x, y), each font pixel a square of <paramref name="scale"/>.</summary>
    public static void Draw(Texture2DData t, string text, int x, int y, int scale, Color32 ink)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = char.ToUpperInvariant(text[i]);
            // Text that skipped Normalise still draws. This indexer throws if "?" is ever taken
            // out of the table.
            if (!Glyphs.TryGetValue(c, out var rows)) rows = Glyphs['?'];
            // Each glyph advances six columns, five of ink and one of gap: at scale 4 the second
            // character starts 24 pixels after the first.
            int gx = x + i * (GlyphW + 1) * scale;
            for (int row = 0; row < GlyphH; row++)
                for (int col = 0; col < GlyphW; col++)
                {
                    // The shift binds tighter than the &, so this brings the wanted column down to
                    // bit 0 and tests it. The top row of "A", 01110, is 14: column 0 gives 14 >> 4
                    // = 0 and is skipped, column 1 gives 14 >> 3 = 1 and is inked.
                    if ((rows[row] >> (GlyphW - 1 - col) & 1) == 0) continue;
                    for (int sy = 0; sy < scale; sy++)
                        for (int sx = 0; sx < scale; sx++)
                        {
                            int px = gx + col * scale + sx, py = y + row * scale + sy;
                            // Clipping is done per pixel, so text partly off any edge, or with a
                            // negative x or y, draws the part that fits.
                            if (px >= 0 && py >= 0 && px < t.Width && py < t.Height) t[px, py] = ink;
                        }
                }
        }
        // Called once after the whole text rather than per pixel, and also when the text is empty.
        t.MarkModified();
    }

    /// <summary>Whether font pixel (col, row) of <paramref name="c"/> is set (tests and previews).</summary>
    public static bool Pixel(char c, int col, int row)
        => Glyphs.TryGetValue(char.ToUpperInvariant(c), out var rows) && (rows[row] >> (GlyphW - 1 - col) & 1) == 1;

    static Dictionary<char, byte[]> Build()
    {
        var g = new Dictionary<char, byte[]>();
        // Needs at least seven strings, or the loop runs past the end of the array; further ones
        // are ignored. Adding the same character twice keeps the later glyph.
        void Add(char c, params string[] rows)
        {
            var b = new byte[GlyphH];
            // Reads the string as a binary number, so "10001" becomes 17; a character other than 0
            // or 1 throws while the table is being built.
            for (int i = 0; i < GlyphH; i++) b[i] = Convert.ToByte(rows[i], 2);
            g[c] = b;
        }
        Add('A', "01110", "10001", "10001", "11111", "10001", "10001", "10001");
        Add('B', "11110", "10001", "10001", "11110", "10001", "10001", "11110");
        Add('C', "01110", "10001", "10000", "10000", "10000", "10001", "01110");
        Add('D', "11100", "10010", "10001", "10001", "10001", "10010", "11100");
        Add('E', "11111", "10000", "10000", "11110", "10000", "10000", "11111");
        Add('F', "11111", "10000", "10000", "11110", "10000", "10000", "10000");
        Add('G', "01110", "10001", "10000", "10111", "10001", "10001", "01111");
        Add('H', "10001", "10001", "10001", "11111", "10001", "10001", "10001");
        Add('I', "01110", "00100", "00100", "00100", "00100", "00100", "01110");
        Add('J', "00111", "00010", "00010", "00010", "00010", "10010", "01100");
        Add('K', "10001", "10010", "10100", "11000", "10100", "10010", "10001");
        Add('L', "10000", "10000", "10000", "10000", "10000", "10000", "11111");
        Add('M', "10001", "11011", "10101", "10101", "10001", "10001", "10001");
        Add('N', "10001", "10001", "11001", "10101", "10011", "10001", "10001");
        Add('O', "01110", "10001", "10001", "10001", "10001", "10001", "01110");
        Add('P', "11110", "10001", "10001", "11110", "10000", "10000", "10000");
        Add('Q', "01110", "10001", "10001", "10001", "10101", "10010", "01101");
        Add('R', "11110", "10001", "10001", "11110", "10100", "10010", "10001");
        Add('S', "01111", "10000", "10000", "01110", "00001", "00001", "11110");
        Add('T', "11111", "00100", "00100", "00100", "00100", "00100", "00100");
        Add('U', "10001", "10001", "10001", "10001", "10001", "10001", "01110");
        Add('V', "10001", "10001", "10001", "10001", "10001", "01010", "00100");
        Add('W', "10001", "10001", "10001", "10101", "10101", "10101", "01010");
        Add('X', "10001", "10001", "01010", "00100", "01010", "10001", "10001");
        Add('Y', "10001", "10001", "10001", "01010", "00100", "00100", "00100");
        Add('Z', "11111", "00001", "00010", "00100", "01000", "10000", "11111");
        Add('0', "01110", "10001", "10011", "10101", "11001", "10001", "01110");
        Add('1', "00100", "01100", "00100", "00100", "00100", "00100", "01110");
        Add('2', "01110", "10001", "00001", "00010", "00100", "01000", "11111");
        Add('3', "11111", "00010", "00100", "00010", "00001", "10001", "01110");
        Add('4', "00010", "00110", "01010", "10010", "11111", "00010", "00010");
        Add('5', "11111", "10000", "11110", "00001", "00001", "10001", "01110");
        Add('6', "00110", "01000", "10000", "11110", "10001", "10001", "01110");
        Add('7', "11111", "00001", "00010", "00100", "01000", "01000", "01000");
        Add('8', "01110", "10001", "10001", "01110", "10001", "10001", "01110");
        Add('9', "01110", "10001", "10001", "01111", "00001", "00010", "01100");
        // A blank glyph of its own keeps the space in the font; without it a space would turn into
        // "?".
        Add(' ', "00000", "00000", "00000", "00000", "00000", "00000", "00000");
        Add('-', "00000", "00000", "00000", "11111", "00000", "00000", "00000");
        Add('.', "00000", "00000", "00000", "00000", "00000", "01100", "01100");
        Add('/', "00001", "00010", "00010", "00100", "01000", "01000", "10000");
        Add('#', "01010", "01010", "11111", "01010", "11111", "01010", "01010");
        Add('!', "00100", "00100", "00100", "00100", "00100", "00000", "00100");
        Add('?', "01110", "10001", "00001", "00010", "00100", "00000", "00100");
        Add('*', "00000", "00100", "10101", "01110", "10101", "00100", "00000");
        Add('+', "00000", "00100", "00100", "11111", "00100", "00100", "00000");
        Add(':', "00000", "01100", "01100", "00000", "01100", "01100", "00000");
        return g;
    }
}
