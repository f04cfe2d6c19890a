using Velorin.Platform.Engine;
using Velorin.Platform.Rendering;

namespace Velorin.Game.Models;

/// <summary>
/// Generated road textures: worn asphalt across the whole carriageway (tyre tracks in every lane, repair patches,
/// cracks, a dusty shoulder) and worn lane paint. Both tile along the road; built once.
/// </summary>
public static class RoadTextures
{
    /// <summary>Metres of road one asphalt texture covers along z (a segment holds a whole number of them).</summary>
    public const float AsphaltRepeat = 20f;
    const int AsphaltSize = 512;

    static readonly Lazy<Texture2DData> s_asphalt = new(() => BuildAsphalt(RoadModels.AsphaltHalfWidth * 2f, AsphaltRepeat));
    static readonly Lazy<Texture2DData> s_paint = new(BuildPaint);

    /// <summary>The asphalt, mapped once across the carriageway (u = 0 at its left edge) and every <see cref="AsphaltRepeat"/> m along it.</summary>
    public static Texture2DData Asphalt => s_asphalt.Value;

    /// <summary>Lane paint, white with worn flecks and the glass beads' sparkle.</summary>
    public static Texture2DData Paint => s_paint.Value;

    /// <summary>Tileable value noise on a lattice of <paramref name="cells"/> × <paramref name="cells"/>, in −1 … 1.</summary>
    static float Noise(float u, float v, int cells, int seed)
    {
        float x = u * cells, y = v * cells;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3f - 2f * fx); fy = fy * fy * (3f - 2f * fy);
        float a = Lattice(x0, y0, cells, seed), b = Lattice(x0 + 1, y0, cells, seed);
        float c = Lattice(x0, y0 + 1, cells, seed), d = Lattice(x0 + 1, y0 + 1, cells, seed);
        return Mathf.Lerp(Mathf.Lerp(a, b, fx), Mathf.Lerp(c, d, fx), fy);
    }

    static float Lattice(int x, int y, int cells, int seed)
    {
        x = ((x % cells) + cells) % cells; y = ((y % cells) + cells) % cells;
        return Hash(x, y, seed) * 2f - 1f;
    }

    static float Hash(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / 16777215f;
    }

    /// <summary>Asphalt of <paramref name="width"/> × <paramref name="length"/> metres; its mean stays near mid grey, the paint tints it.</summary>
    static Texture2DData BuildAsphalt(float width, float length)
    {
        const int n = AsphaltSize;
        var t = new Texture2DData(n, n) { Name = "Asphalt" };
        var rnd = new Random(71);
        // Repair patches and cracks, in metres (x across from the left edge, z along).
        var patches = new (float x0, float z0, float w, float l, float tone)[5];
        for (int i = 0; i < patches.Length; i++)
            patches[i] = ((float)rnd.NextDouble() * (width - 3f) + 0.5f, (float)rnd.NextDouble() * length, 1.2f + (float)rnd.NextDouble() * 2f,
                1.5f + (float)rnd.NextDouble() * 4f, rnd.NextDouble() < 0.6 ? -0.09f : 0.05f);
        var crack = new float[n, n];
        for (int c = 0; c < 7; c++)
        {
            // A wandering line, mostly along the road near a lane line, or across it.
            bool across = c >= 5;
            float x = across ? (float)rnd.NextDouble() * n : (1 + rnd.Next(5)) * n / 6.4f + rnd.Next(-8, 8);
            float y = (float)rnd.NextDouble() * n;
            int steps = 60 + rnd.Next(160);
            float heading = across ? 0f : MathF.PI * 0.5f, wander = 0f;
            for (int s = 0; s < steps; s++)
            {
                wander = Math.Clamp(wander + ((float)rnd.NextDouble() - 0.5f) * 0.5f, -0.6f, 0.6f);
                x += MathF.Cos(heading + wander); y += MathF.Sin(heading + wander);
                int ix = (int)x, iy = ((int)y % n + n) % n;
                if (ix < 0 || ix >= n) break;
                crack[ix, iy] = 1f;
            }
        }
        for (int py = 0; py < n; py++)
            for (int px = 0; px < n; px++)
            {
                float u = (px + 0.5f) / n, v = (py + 0.5f) / n;
                float xm = u * width, zm = v * length, xc = xm - width * 0.5f;
                // Large blotches and medium mottling, then the grain of the stones.
                float value = 0.5f + 0.05f * Noise(u, v, 6, 1) + 0.035f * Noise(u, v, 24, 2);
                float grain = (Hash(px, py, 3) - 0.5f) * 0.28f + (Hash(px / 2, py / 2, 7) - 0.5f) * 0.12f;
                if (Hash(px, py, 4) > 0.975f) grain += 0.2f;
                // Tyre tracks: each lane's two wheel paths are polished darker and smoother; oil down the lane's middle.
                float lane = (xc + 10.5f) / RoadModels.LaneWidth;
                float inLane = (lane - MathF.Floor(lane) - 0.5f) * RoadModels.LaneWidth; // −1.75 … 1.75 from the lane centre
                float track = 0f;
                if (MathF.Abs(xc) < 10.5f)
                {
                    float strength = 0.75f + 0.25f * Noise(u, v, 8, 5);
                    foreach (float wheel in new[] { -0.8f, 0.8f })
                    {
                        float d = (inLane - wheel) / 0.32f;
                        track += MathF.Exp(-d * d) * strength;
                    }
                    float oil = inLane / 0.25f;
                    value -= MathF.Exp(-oil * oil) * 0.03f * (0.6f + 0.4f * Noise(u, v, 30, 6));
                }
                value -= track * 0.07f;
                grain *= 1f - 0.55f * MathF.Min(1f, track);
                // The shoulder beyond the edge line is dusty and coarser.
                if (MathF.Abs(xc) > 10.7f) { value += 0.05f; grain *= 1.3f; }
                // Patches: a flat tone with a dark sealed seam.
                foreach (var p in patches)
                {
                    float dz = zm - p.z0;
                    dz -= MathF.Floor(dz / length) * length;
                    if (xm < p.x0 || xm > p.x0 + p.w || dz > p.l) continue;
                    float edge = MathF.Min(MathF.Min(xm - p.x0, p.x0 + p.w - xm), MathF.Min(dz, p.l - dz));
                    value += p.tone;
                    grain *= 0.7f;
                    if (edge < 0.06f) value -= 0.1f;
                }
                if (crack[px, py] > 0f) value -= 0.16f;
                else if ((px > 0 && crack[px - 1, py] > 0f) || (px + 1 < n && crack[px + 1, py] > 0f)) value -= 0.05f;
                float g = Mathf.Clamp01(value + grain);
                t.Pixels[py * n + px] = Color32.From(new Color(g, g, g * 1.02f, 1f));
            }
        return t;
    }

    static Texture2DData BuildPaint()
    {
        const int w = 32, h = 256;
        var t = new Texture2DData(w, h) { Name = "LanePaint" };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float u = (x + 0.5f) / w, v = (y + 0.5f) / h;
                float wear = Noise(u * 0.25f, v, 16, 11) * 0.5f + 0.5f;
                float g = 0.9f + (Hash(x, y, 12) - 0.5f) * 0.12f;
                // Worn where the tyres cross it: darker flecks showing the asphalt through.
                if (wear > 0.72f && Hash(x, y, 13) < (wear - 0.72f) * 3f) g = 0.45f;
                if (Hash(x, y, 14) > 0.99f) g = 1f;
                t.Pixels[y * w + x] = Color32.From(new Color(g, g, g, 1f));
            }
        return t;
    }
}
