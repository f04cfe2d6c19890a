/*
 * Converts between float colour and four-byte colour, and compares byte colours channel by
 * channel, alpha included.
 */
using Velorin.Platform.Engine;

namespace Velorin.Platform.Rendering;

/// <summary>RGBA colour with byte channels, the pixel format of <see cref="Texture2DData"/>.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte R, G, B, A;
    public Color32(byte r, byte g, byte b, byte a = 255) { R = r; G = g; B = b; A = a; }

    public static Color32 From(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
    public readonly Color ToColor() => Color.FromBytes(R, G, B, A);
    /// <summary>
    /// Clamping keeps the cast within 0..255, and adding 0.5 rounds to nearest where the cast alone
    /// would truncate: 0.5 gives 127.5 + 0.5 = 128, and 1 gives 255.5, cut to 255.
    /// </summary>
    static byte ToByte(float v) => (byte)(Mathf.Clamp01(v) * 255f + 0.5f);

    public static bool operator ==(Color32 a, Color32 b) => a.Equals(b);
    public static bool operator !=(Color32 a, Color32 b) => !a.Equals(b);
    public readonly bool Equals(Color32 o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    /// <summary>
    /// Each channel fills its own eight bits, so different colours never share a hash; an alpha of
    /// 128 or more makes it negative.
    /// </summary>
    public override readonly int GetHashCode() => R | G << 8 | B << 16 | A << 24;
    public override readonly string ToString() => $"({R}, {G}, {B}, {A})";
}
