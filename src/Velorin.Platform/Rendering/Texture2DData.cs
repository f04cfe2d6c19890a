using Velorin.Platform.Engine;

namespace Velorin.Platform.Rendering;

/// <summary>
/// A texture made in code: width × height pixels, row 0 at the top. Uploaded to the GPU on first use;
/// call <see cref="MarkModified"/> after changing <see cref="Pixels"/>.
/// </summary>
public sealed class Texture2DData
{
    public int Width { get; }
    public int Height { get; }
    public Color32[] Pixels { get; }
    public TextureFilterMode Filter { get; set; } = TextureFilterMode.Trilinear;
    /// <summary>Repeats outside 0..1 when true, clamps otherwise.</summary>
    public bool Repeat { get; set; } = true;
    public int Version { get; private set; }
    public string Name { get; set; } = "";

    // GPU side, owned by the render system.
    internal uint GpuId;
    internal int GpuVersion = -1;

    public Texture2DData(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture size must be positive.");
        Width = width; Height = height;
        Pixels = new Color32[width * height];
    }

    public Color32 this[int x, int y] { get => Pixels[y * Width + x]; set => Pixels[y * Width + x] = value; }
    public void MarkModified() => Version++;

    public void Fill(Color32 c) { Array.Fill(Pixels, c); Version++; }

    /// <summary>One colour.</summary>
    public static Texture2DData Solid(Color color, int size = 1)
    {
        var t = new Texture2DData(size, size) { Name = "Solid" };
        t.Fill(Color32.From(color));
        return t;
    }

    /// <summary>Checker board of <paramref name="cells"/> × <paramref name="cells"/> squares.</summary>
    public static Texture2DData Checker(int size, int cells, Color a, Color b)
    {
        var t = new Texture2DData(size, size) { Name = "Checker", Filter = TextureFilterMode.Point };
        var ca = Color32.From(a); var cb = Color32.From(b);
        int cell = Math.Max(1, size / Math.Max(1, cells));
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.Pixels[y * size + x] = ((x / cell + y / cell) & 1) == 0 ? ca : cb;
        return t;
    }

    /// <summary>Value noise around <paramref name="baseColor"/>, e.g. asphalt or grass; the same seed gives the same texture.</summary>
    public static Texture2DData Noise(int size, Color baseColor, float amount, int seed = 1)
    {
        var t = new Texture2DData(size, size) { Name = "Noise" };
        uint s = (uint)seed * 2654435761u + 1u;
        for (int i = 0; i < t.Pixels.Length; i++)
        {
            s ^= s << 13; s ^= s >> 17; s ^= s << 5;
            float n = ((s & 0xFFFF) / 65535f * 2f - 1f) * amount;
            // Sparse bright grains.
            if ((s >> 24) > 250) n += amount;
            t.Pixels[i] = Color32.From(new Color(baseColor.R + n, baseColor.G + n, baseColor.B + n, baseColor.A));
        }
        return t;
    }

    /// <summary>Stripes across x: <paramref name="stripes"/> pairs of <paramref name="a"/> and <paramref name="b"/>.</summary>
    public static Texture2DData Stripes(int size, int stripes, Color a, Color b, bool vertical = false)
    {
        var t = new Texture2DData(size, size) { Name = "Stripes" };
        var ca = Color32.From(a); var cb = Color32.From(b);
        int period = Math.Max(2, size / Math.Max(1, stripes));
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int k = vertical ? y : x;
                t.Pixels[y * size + x] = k % period < period / 2 ? ca : cb;
            }
        return t;
    }

    /// <summary>White at the centre fading to transparent at the edge (halos, particles, blob shadows).</summary>
    public static Texture2DData RadialFalloff(int size, float power = 2f)
    {
        var t = new Texture2DData(size, size) { Name = "Radial", Repeat = false, Filter = TextureFilterMode.Bilinear };
        float h = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x - h) / h, dy = (y - h) / h;
                float a = MathF.Pow(Mathf.Clamp01(1f - MathF.Sqrt(dx * dx + dy * dy)), power);
                t.Pixels[y * size + x] = new Color32(255, 255, 255, (byte)(a * 255f));
            }
        return t;
    }
}
