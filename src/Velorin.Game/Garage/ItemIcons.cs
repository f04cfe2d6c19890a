/*
 * Draws shop pictures of wheels on the CPU and keeps them for reuse. Wheel looks up the cache and,
 * on a miss, has Rasterise flatten the template's meshes along the x axis into a square texture.
 * Rasterise first measures the model so that it fits, then hands each shaded triangle to Fill,
 * which settles overlaps through a depth buffer shared by the whole picture.
 */
using System.Numerics;
using Velorin.Platform.Engine;
using Velorin.Platform.Rendering;

namespace Velorin.Game.Garage;

/// <summary>
/// Shop icons drawn from the very models the items put on the car, so an icon always shows what it sells. Main thread.
/// </summary>
public static class ItemIcons
{
    /// <summary>
    /// Keyed by template name and pixel size, and also the lock object for lookup and drawing.
    /// Entries stay for good, so a template changed after its first drawing keeps its old icon.
    /// </summary>
    static readonly Dictionary<string, Texture2DData> s_wheels = new();

    /// <summary>
    /// A wheel seen face on (from +x, the side that faces out of the car), rasterised from the meshes of
    /// <paramref name="wheelTemplate"/> with their own colours and a soft light from the front; transparent around it.
    /// </summary>
    public static Texture2DData Wheel(SceneObject? wheelTemplate, int size = 96)
    {
        string key = (wheelTemplate?.Name ?? "") + "@" + size.ToString(System.Globalization.CultureInfo.InvariantCulture);
        lock (s_wheels)
        {
            if (s_wheels.TryGetValue(key, out var cached)) return cached;
            var tex = new Texture2DData(size, size) { Name = "WheelIcon " + key, Repeat = false, Filter = TextureFilterMode.Bilinear };
            // Without a template the texture stays blank, and that blank icon is cached too.
            if (wheelTemplate != null) Rasterise(wheelTemplate, tex);
            tex.MarkModified();
            s_wheels[key] = tex;
            return tex;
        }
    }

    static void Rasterise(SceneObject root, Texture2DData tex)
    {
        int size = tex.Width;
        var depth = new float[size * size];
        // Larger x is nearer, so minus infinity lets the first triangle on a pixel win.
        Array.Fill(depth, float.NegativeInfinity);
        var rootInverse = root.Transform.WorldToLocal;
        var parts = new List<(Mesh Mesh, Matrix4x4 M, Color Tint)>();
        var extent = 0f;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (r.Mesh == null) continue;
            // Row-vector order: mesh space to world, then world to the root's own space, so the
            // template's placement in the scene does not affect the icon.
            var m = r.Transform.LocalToWorld * rootInverse;
            parts.Add((r.Mesh, m, r.Material?.Color ?? Color.White));
            foreach (var v in r.Mesh.Vertices)
            {
                var p = Vector3.Transform(v, m);
                extent = MathF.Max(extent, MathF.Max(MathF.Abs(p.Y), MathF.Abs(p.Z)));
            }
        }
        // No mesh, or no spread in y and z, leaves the icon blank and avoids dividing by zero
        // below.
        if (extent <= 0f) return;
        // Leaves a one-pixel margin: at size 96 the farthest vertex lands 47 pixels from the
        // centre at 48.
        float scale = (size / 2f - 1f) / extent, c = size / 2f;
        foreach (var (mesh, m, tint) in parts)
        {
            var verts = mesh.Vertices;
            var colours = mesh.Colors;
            var idx = mesh.Indices;
            for (int t = 0; t + 2 < idx.Length; t += 3)
            {
                int i0 = idx[t], i1 = idx[t + 1], i2 = idx[t + 2];
                var a = Vector3.Transform(verts[i0], m);
                var b = Vector3.Transform(verts[i1], m);
                var d = Vector3.Transform(verts[i2], m);
                var n = Vector3.Cross(b - a, d - a);
                float len = n.Length();
                if (len < 1e-12f) continue;
                // The absolute value lights both windings alike; a face square to the viewer gets
                // light 1, one seen edge-on 0.45.
                float facing = MathF.Abs(n.X / len);
                var col = colours != null && i0 < colours.Length ? colours[i0] : Color.White;
                float light = 0.45f + 0.55f * facing;
                var shaded = new Color(col.R * tint.R * light, col.G * tint.G * light, col.B * tint.B * light, 1f);
                // Screen: z to the right, y up, nearer (larger x) wins.
                Fill(tex, depth, new Vector3(c + a.Z * scale, c - a.Y * scale, a.X), new Vector3(c + b.Z * scale, c - b.Y * scale, b.X),
                    new Vector3(c + d.Z * scale, c - d.Y * scale, d.X), Color32.From(shaded));
            }
        }
    }

    static void Fill(Texture2DData tex, float[] depth, Vector3 p0, Vector3 p1, Vector3 p2, Color32 colour)
    {
        int size = tex.Width;
        int minX = Math.Max(0, (int)MathF.Floor(MathF.Min(p0.X, MathF.Min(p1.X, p2.X))));
        int maxX = Math.Min(size - 1, (int)MathF.Ceiling(MathF.Max(p0.X, MathF.Max(p1.X, p2.X))));
        int minY = Math.Max(0, (int)MathF.Floor(MathF.Min(p0.Y, MathF.Min(p1.Y, p2.Y))));
        int maxY = Math.Min(size - 1, (int)MathF.Ceiling(MathF.Max(p0.Y, MathF.Max(p1.Y, p2.Y))));
        // Signed by winding. Dividing the edge values by it makes all three weights positive
        // inside the triangle, whichever way round its corners run.
        float area = Edge(p0, p1, p2.X, p2.Y);
        if (MathF.Abs(area) < 1e-6f) return;
        for (int y = minY; y <= maxY; y++)
            for (int x = minX; x <= maxX; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float w0 = Edge(p1, p2, px, py) / area, w1 = Edge(p2, p0, px, py) / area, w2 = Edge(p0, p1, px, py) / area;
                if (w0 < 0f || w1 < 0f || w2 < 0f) continue;
                float z = w0 * p0.Z + w1 * p1.Z + w2 * p2.Z;
                int k = y * size + x;
                // On equal depth the triangle drawn earlier stays.
                if (z <= depth[k]) continue;
                depth[k] = z;
                tex[x, y] = colour;
            }
    }

    /// <summary>
    /// Twice the signed area of the triangle a, b, (x, y); zero when the point lies on the line
    /// through a and b.
    /// </summary>
    static float Edge(Vector3 a, Vector3 b, float x, float y) => (b.X - a.X) * (y - a.Y) - (b.Y - a.Y) * (x - a.X);
}
