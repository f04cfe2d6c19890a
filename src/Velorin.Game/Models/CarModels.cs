using System.Numerics;
using Velorin.Platform.Engine;
using Velorin.Platform.Rendering;

namespace Velorin.Game.Models;

/// <summary>Procedural car models: body, cabin, glass, lights, wheels, plates and the camera markers.</summary>
public static class CarModels
{
    static readonly Color Glass = new(0.1f, 0.12f, 0.15f, 0.42f);
    static readonly Color Trim = new(0.06f, 0.06f, 0.07f);
    static readonly Color Chrome = new(0.75f, 0.76f, 0.78f);
    static readonly Color HeadGlass = new(1f, 0.97f, 0.85f);
    static readonly Color TailGlass = new(0.75f, 0.03f, 0.03f);
    static readonly Color Tyre = new(0.05f, 0.05f, 0.05f);
    static readonly Color Rim = new(0.72f, 0.73f, 0.76f);

    /// <summary>Shapes of the 13 player cars, in catalogue order.</summary>
    public static readonly CarShape[] PlayerCars =
    {
        new(CarBodyStyle.Hatchback, 4.1f, 1.78f, 0.72f, 0.16f, 2.3f, 0.62f, -0.25f, 0.31f, 2.6f, false, new(0.85f, 0.1f, 0.1f)),
        new(CarBodyStyle.Saloon, 4.35f, 1.8f, 0.7f, 0.15f, 2.2f, 0.58f, -0.1f, 0.32f, 2.65f, false, new(0.1f, 0.25f, 0.7f)),
        new(CarBodyStyle.Hatchback, 4.3f, 1.76f, 0.7f, 0.15f, 2.2f, 0.58f, -0.35f, 0.32f, 2.7f, false, new(0.9f, 0.9f, 0.92f)),
        new(CarBodyStyle.Mini, 3.8f, 1.72f, 0.74f, 0.15f, 2.1f, 0.62f, -0.15f, 0.29f, 2.5f, false, new(0.1f, 0.45f, 0.2f)),
        new(CarBodyStyle.Coupe, 4.7f, 1.9f, 0.66f, 0.13f, 2.1f, 0.52f, -0.2f, 0.35f, 2.78f, true, new(0.95f, 0.55f, 0.05f)),
        new(CarBodyStyle.Muscle, 4.8f, 1.92f, 0.7f, 0.14f, 1.9f, 0.5f, -0.45f, 0.35f, 2.72f, false, new(0.85f, 0.75f, 0.05f)),
        new(CarBodyStyle.Muscle, 4.8f, 1.9f, 0.72f, 0.14f, 1.8f, 0.48f, -0.4f, 0.36f, 2.8f, true, new(0.15f, 0.15f, 0.17f)),
        new(CarBodyStyle.Suv, 5.05f, 1.98f, 0.95f, 0.24f, 3.0f, 0.72f, -0.3f, 0.4f, 3.0f, false, new(0.55f, 0.57f, 0.6f)),
        new(CarBodyStyle.Suv, 4.9f, 1.94f, 0.92f, 0.23f, 2.8f, 0.7f, -0.3f, 0.4f, 2.95f, false, new(0.36f, 0.22f, 0.12f)),
        new(CarBodyStyle.Sports, 4.5f, 1.85f, 0.62f, 0.12f, 1.9f, 0.5f, -0.35f, 0.34f, 2.45f, true, new(0.05f, 0.45f, 0.88f)),
        new(CarBodyStyle.Supercar, 4.45f, 1.94f, 0.6f, 0.11f, 1.8f, 0.48f, 0.05f, 0.35f, 2.65f, false, new(0.42f, 0.1f, 0.62f)),
        new(CarBodyStyle.Supercar, 4.55f, 1.95f, 0.56f, 0.1f, 1.7f, 0.46f, 0.1f, 0.35f, 2.67f, true, new(0.85f, 0.1f, 0.45f)),
        new(CarBodyStyle.Wedge, 4.8f, 2.03f, 0.52f, 0.1f, 1.75f, 0.44f, 0.15f, 0.36f, 2.7f, true, new(0.55f, 0.8f, 0.1f)),
    };

    static readonly Dictionary<CarShape, (Mesh body, Mesh trim, Mesh wheel)> MeshCache = new();

    /// <summary>Builds the body (painted), trim (glass, lights, grille) and one wheel mesh of a shape.</summary>
    public static (Mesh body, Mesh trim, Mesh wheel) Meshes(CarShape s)
    {
        lock (MeshCache)
        {
            if (MeshCache.TryGetValue(s, out var m)) return m;
            var body = BuildBody(s);
            m = (body, BuildTrim(s, body), BuildWheel(s.WheelRadius, s.Style == CarBodyStyle.Suv ? 0.3f : 0.26f, 0));
            MeshCache[s] = m;
            return m;
        }
    }

    static float Taper(CarShape s) => s.Style switch
    {
        CarBodyStyle.Wedge or CarBodyStyle.Supercar => 0.78f,
        CarBodyStyle.Sports or CarBodyStyle.Coupe => 0.82f,
        CarBodyStyle.Suv => 0.86f,
        _ => 0.8f,
    };

    /// <summary>Where the glasshouse's top sits: its length as a share of the cabin's and how far it leans back.</summary>
    static (float topLength, float topShift) Glasshouse(CarShape s) => s.Style switch
    {
        CarBodyStyle.Hatchback => (0.72f, -0.16f),
        CarBodyStyle.Mini => (0.8f, -0.08f),
        CarBodyStyle.Suv => (0.82f, -0.06f),
        CarBodyStyle.Coupe or CarBodyStyle.Sports => (0.5f, -0.14f),
        CarBodyStyle.Muscle => (0.55f, -0.1f),
        CarBodyStyle.Supercar or CarBodyStyle.Wedge => (0.48f, -0.1f),
        _ => (0.62f, 0f),
    };

    /// <summary>A coarse copy of a body (fewer sections, no mirrors or flares), for cars far away.</summary>
    public static Mesh BuildFarBody(CarShape s) => BuildBody(s, coarse: true);

    /// <summary>One material range of a mesh as a mesh of its own, its vertex colours tinted.</summary>
    public static Mesh Range(Mesh mesh, int range, string name, Color? tint = null)
    {
        var sub = mesh.GetSubMesh(range);
        var part = new Mesh
        {
            Vertices = mesh.Vertices, Normals = mesh.Normals, UVs = mesh.UVs, Colors = mesh.Colors,
            Indices = mesh.Indices.AsSpan(sub.IndexStart, sub.IndexCount).ToArray(),
        };
        // Re-built, so only the range's own vertices are kept.
        return new MeshBuilder(sub.IndexCount).AddTransformed(part, Matrix4x4.Identity, tint).Build(name);
    }

    static Mesh BuildBody(CarShape s, bool coarse = false)
    {
        var b = new MeshBuilder(1024);
        var white = Color.White;
        float y0 = s.RideHeight + s.WheelRadius * 0.35f;
        float lowerH = s.BodyHeight * 0.55f;
        AddLoftedBody(b, s, y0, lowerH, coarse ? 7 : 22, coarse ? 2 : 7);
        // Cabin roof (painted part above the glass).
        float cabinY = y0 + s.BodyHeight;
        float t = Taper(s);
        var (topLen, topShift) = Glasshouse(s);
        if (coarse)
        {
            b.AddPrism(new Vector3(0, cabinY + s.CabinHeight * 0.92f, s.CabinOffset + topShift * s.CabinLength), new Vector2(s.Width * t * 0.95f, s.CabinLength * topLen),
                new Vector2(s.Width * t * 0.9f, s.CabinLength * (topLen - 0.07f)), s.CabinHeight * 0.12f, Vector2.Zero, white);
            return b.Build("CarBodyFar");
        }
        AddRoof(b, new Vector3(0, cabinY + s.CabinHeight * 0.86f, s.CabinOffset + topShift * s.CabinLength),
            s.Width * t * 0.95f, s.CabinLength * topLen, s.CabinHeight * 0.13f);
        // Side mirrors on short stalks.
        float mz = s.CabinOffset + s.CabinLength * 0.38f;
        foreach (float x in new[] { 1f, -1f })
        {
            b.AddBox(new Vector3(x * s.Width * 0.5f, cabinY + 0.06f, mz), new Vector3(0.1f, 0.03f, 0.05f), white);
            b.AddBox(new Vector3(x * s.Width * 0.55f, cabinY + 0.1f, mz), new Vector3(0.1f, 0.1f, 0.16f), white);
        }
        // Wheel arches flare on muscle cars and SUVs.
        if (s.Style is CarBodyStyle.Muscle or CarBodyStyle.Suv or CarBodyStyle.Wedge)
        {
            foreach (float z in new[] { s.WheelBase * 0.5f, -s.WheelBase * 0.5f })
                foreach (float x in new[] { 1f, -1f })
                    b.AddBox(new Vector3(x * s.Width * 0.49f, y0 + lowerH * 0.85f, z), new Vector3(0.1f, lowerH * 0.4f, s.WheelRadius * 2.3f), white);
        }
        return b.Build("CarBody");
    }

    /// <summary>
    /// A rounded roof panel: a smooth-shaded height field over <paramref name="width"/> × <paramref name="length"/> whose
    /// edges come down to <paramref name="foot"/> (the glasshouse's top) and whose crown stands <paramref name="rise"/> above it.
    /// </summary>
    static void AddRoof(MeshBuilder b, Vector3 foot, float width, float length, float rise)
    {
        const int nx = 8, nz = 6;
        Vector3 At(int i, int k)
        {
            float u = i / (float)nx * 2f - 1f, v = k / (float)nz * 2f - 1f;
            float h = MathF.Sqrt(MathF.Max(0f, 1f - MathF.Pow(MathF.Abs(u), 6f))) * MathF.Sqrt(MathF.Max(0f, 1f - MathF.Pow(MathF.Abs(v), 6f)));
            // A hair wider than the glass's top, so no glass shows at its edge.
            return foot + new Vector3(u * width * 0.505f, rise * h, v * length * 0.505f);
        }
        int start = b.VertexCount;
        for (int k = 0; k <= nz; k++)
            for (int i = 0; i <= nx; i++)
            {
                var du = At(Math.Min(i + 1, nx), k) - At(Math.Max(i - 1, 0), k);
                var dv = At(i, Math.Min(k + 1, nz)) - At(i, Math.Max(k - 1, 0));
                var n = Vector3.Cross(dv, du);
                n = n.LengthSquared() < 1e-12f ? Vector3.UnitY : Vector3.Normalize(n);
                if (n.Y < 0f) n = -n;
                b.AddVertex(At(i, k), n, new Vector2(i / (float)nx, k / (float)nz), Color.White);
            }
        for (int k = 0; k < nz; k++)
            for (int i = 0; i < nx; i++)
            {
                int a0 = start + k * (nx + 1) + i, a1 = a0 + 1, c0 = a0 + nx + 1, c1 = c0 + 1;
                // Front faces up: cross(b − a, c − a) must point along +y.
                var up = Vector3.Cross(At(i, k + 1) - At(i, k), At(i + 1, k + 1) - At(i, k));
                if (up.Y >= 0f) { b.AddTriangleIndices(a0, c0, c1); b.AddTriangleIndices(a0, c1, a1); }
                else { b.AddTriangleIndices(a0, c1, c0); b.AddTriangleIndices(a0, a1, c1); }
                // And its underside, seen from below through the side glass (the showroom's low camera).
                if (up.Y >= 0f) { b.AddTriangleIndices(a0, c1, c0); b.AddTriangleIndices(a0, a1, c1); }
                else { b.AddTriangleIndices(a0, c0, c1); b.AddTriangleIndices(a0, c1, a1); }
            }
    }

    /// <summary>Height of the body's top line at t (0 tail, 1 nose), as a share of the body height: each style's silhouette.</summary>
    static float TopLine(CarShape s, float t)
    {
        float nose = s.Style switch
        {
            CarBodyStyle.Wedge => 0.42f,
            CarBodyStyle.Supercar => 0.5f,
            CarBodyStyle.Sports => 0.58f,
            CarBodyStyle.Coupe => 0.7f,
            CarBodyStyle.Muscle => 0.86f,
            CarBodyStyle.Suv => 0.84f,
            _ => 0.78f,
        };
        float tail = s.Style switch
        {
            CarBodyStyle.Hatchback or CarBodyStyle.Mini or CarBodyStyle.Suv => 0.97f,
            CarBodyStyle.Supercar or CarBodyStyle.Wedge => 0.9f,
            _ => 0.92f,
        };
        if (s.Style == CarBodyStyle.Wedge) return Mathf.Lerp(tail, nose, t);
        // Bonnet: flat, then falling to the nose over the front quarter; boot lid rounding off at the tail.
        float front = Mathf.Clamp01((t - 0.72f) / 0.28f);
        float back = Mathf.Clamp01((0.12f - t) / 0.12f);
        return 1f - (1f - nose) * front * front - (1f - tail) * back;
    }

    /// <summary>
    /// The painted lower body as a loft: cross-sections along the car with vertical sides up to the shoulder (where the
    /// stickers sit) and a rounded top, ends rounded in plan, smooth normals throughout.
    /// </summary>
    static void AddLoftedBody(MeshBuilder b, CarShape s, float y0, float lowerH, int stations, int arc)
    {
        float half = s.Length * 0.5f, hw = s.Width * 0.5f;
        float roundness = s.Style == CarBodyStyle.Suv ? 0.35f : s.Style is CarBodyStyle.Sports or CarBodyStyle.Supercar ? 0.75f : 0.55f;
        // Ring: bottom right, side up to the shoulder, the arc over the top to the left shoulder, side down, bottom left.
        int ring = 2 + (arc * 2 + 1) + 2;
        var pts = new Vector3[stations + 1, ring];
        for (int i = 0; i <= stations; i++)
        {
            float t = i / (float)stations;
            float z = -half + t * s.Length;
            float e = MathF.Abs(2f * t - 1f);
            // Plan view: the ends round off over the last few centimetres.
            float w = hw * (e > 0.9f ? MathF.Sqrt(MathF.Max(0.02f, 1f - MathF.Pow((e - 0.9f) / 0.1f, 2f))) : 1f) * (1f - 0.05f * e * e);
            float top = y0 + s.BodyHeight * TopLine(s, t);
            float shoulder = MathF.Min(y0 + lowerH * (e > 0.8f ? 1f - 0.25f * (e - 0.8f) / 0.2f : 1f), top - 0.04f);
            float bottom = y0 + (e > 0.85f ? 0.06f * (e - 0.85f) / 0.15f : 0f);
            int k = 0;
            pts[i, k++] = new Vector3(w * 0.96f, bottom, z);
            pts[i, k++] = new Vector3(w, bottom + 0.03f, z);
            for (int a = 0; a <= arc * 2; a++)
            {
                // From the right shoulder (angle 0) over the crown (π/2) to the left shoulder (π).
                float ang = a / (float)(arc * 2) * MathF.PI;
                float c = MathF.Cos(ang), sn = MathF.Sin(ang);
                float x = MathF.Sign(c) * MathF.Pow(MathF.Abs(c), roundness) * w;
                float y = shoulder + (top - shoulder) * MathF.Pow(MathF.Max(sn, 0f), roundness);
                pts[i, k++] = new Vector3(x, y, z);
            }
            pts[i, k++] = new Vector3(-w, bottom + 0.03f, z);
            pts[i, k++] = new Vector3(-w * 0.96f, bottom, z);
        }
        // Smooth normals from the grid's neighbours.
        var centre = new Vector3(0, y0 + s.BodyHeight * 0.45f, 0);
        int baseIndex = b.VertexCount;
        for (int i = 0; i <= stations; i++)
            for (int k = 0; k < ring; k++)
            {
                var p = pts[i, k];
                var du = pts[i, Math.Min(k + 1, ring - 1)] - pts[i, Math.Max(k - 1, 0)];
                var dv = pts[Math.Min(i + 1, stations), k] - pts[Math.Max(i - 1, 0), k];
                var n = Vector3.Cross(du, dv);
                if (n.LengthSquared() < 1e-12f) n = p - centre;
                n = Vector3.Normalize(n);
                if (Vector3.Dot(n, p - centre) < 0) n = -n;
                b.AddVertex(p, n, new Vector2(k / (float)(ring - 1), i / (float)stations), Color.White);
            }
        for (int i = 0; i < stations; i++)
            for (int k = 0; k < ring - 1; k++)
            {
                int a0 = baseIndex + i * ring + k, a1 = a0 + 1, b0 = a0 + ring, b1 = b0 + 1;
                Tri(b, pts, a0 - baseIndex, b0 - baseIndex, a1 - baseIndex, ring, baseIndex, centre);
                Tri(b, pts, a1 - baseIndex, b0 - baseIndex, b1 - baseIndex, ring, baseIndex, centre);
            }
        // Closing the bottom and both ends: flat caps.
        for (int i = 0; i < stations; i++)
        {
            int a0 = i * ring + ring - 1, a1 = i * ring, b0 = a0 + ring, b1 = a1 + ring;
            Tri(b, pts, a0, b0, a1, ring, baseIndex, centre);
            Tri(b, pts, a1, b0, b1, ring, baseIndex, centre);
        }
        foreach (int i in new[] { 0, stations })
        {
            var mid = Vector3.Zero;
            for (int k = 0; k < ring; k++) mid += pts[i, k];
            mid /= ring;
            var n = new Vector3(0, 0, i == 0 ? -1f : 1f);
            int c = b.AddVertex(mid, n, new Vector2(0.5f, 0.5f), Color.White);
            int first = b.VertexCount;
            for (int k = 0; k < ring; k++) b.AddVertex(pts[i, k], n, Vector2.Zero, Color.White);
            for (int k = 0; k < ring; k++)
            {
                int p0 = first + k, p1 = first + (k + 1) % ring;
                var front = Vector3.Cross(pts[i, k] - mid, pts[i, (k + 1) % ring] - mid);
                if (Vector3.Dot(front, n) >= 0) b.AddTriangleIndices(c, p0, p1); else b.AddTriangleIndices(c, p1, p0);
            }
        }
    }

    /// <summary>A grid triangle wound so its front faces outward.</summary>
    static void Tri(MeshBuilder b, Vector3[,] pts, int i0, int i1, int i2, int ring, int baseIndex, Vector3 centre)
    {
        var p0 = pts[i0 / ring, i0 % ring]; var p1 = pts[i1 / ring, i1 % ring]; var p2 = pts[i2 / ring, i2 % ring];
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        if (n.LengthSquared() < 1e-14f) return;
        var mid = (p0 + p1 + p2) / 3f;
        // Same rule as MeshBuilder.AddTriangle: the front is where cross(b − a, c − a) points.
        if (Vector3.Dot(n, mid - centre) >= 0) b.AddTriangleIndices(baseIndex + i0, baseIndex + i1, baseIndex + i2);
        else b.AddTriangleIndices(baseIndex + i0, baseIndex + i2, baseIndex + i1);
    }

    /// <summary>Material ranges of a trim mesh, in order: see <see cref="TrimMaterials"/>.</summary>
    public const int TrimRubber = 0, TrimGlass = 1, TrimChrome = 2, TrimHeadLamp = 3, TrimTailLamp = 4, TrimRanges = 5;

    /// <summary>
    /// Trim in five material ranges: black rubber and plastic (bumpers, sills, seals, grille mesh, wing, the cabin's
    /// seats, dashboard and steering wheel), see-through tinted glass, chrome (grille surround and bars, exhausts, belt
    /// line, mirror glass, reversing lenses), head-lamp and tail-lamp glass. Lamps and grilles follow
    /// the body's own nose and tail, so they sit on the paint rather than float in front of it.
    /// </summary>
    static Mesh BuildTrim(CarShape s, Mesh body)
    {
        var ranges = new MeshBuilder[TrimRanges];
        for (int i = 0; i < TrimRanges; i++) ranges[i] = new MeshBuilder(256);
        var rubber = ranges[TrimRubber]; var glass = ranges[TrimGlass]; var chrome = ranges[TrimChrome];
        var head = ranges[TrimHeadLamp]; var tail = ranges[TrimTailLamp];
        var hit = new BodySurface(body);
        float y0 = s.RideHeight + s.WheelRadius * 0.35f;
        float cabinY = y0 + s.BodyHeight;
        float t = Taper(s);
        float hw = s.Width * 0.5f;
        float front = s.Length * 0.5f, back = -s.Length * 0.5f;

        // Glasshouse: a tapered tinted block between body and roof, with a dark seal along its foot.
        var (topLen, topShift) = Glasshouse(s);
        glass.AddPrism(new Vector3(0, cabinY + s.CabinHeight * 0.43f, s.CabinOffset), new Vector2(s.Width * t, s.CabinLength),
            new Vector2(s.Width * t * 0.95f, s.CabinLength * topLen), s.CabinHeight * 0.86f, new Vector2(0, topShift * s.CabinLength), White);
        rubber.AddBox(new Vector3(0, cabinY + 0.012f, s.CabinOffset), new Vector3(s.Width * t + 0.012f, 0.024f, s.CabinLength + 0.012f), Trim);
        // A chrome belt line on the classic shapes.
        if (s.Style is CarBodyStyle.Saloon or CarBodyStyle.Muscle or CarBodyStyle.Suv or CarBodyStyle.Coupe)
            foreach (float x in new[] { 1f, -1f })
                chrome.AddBox(new Vector3(x * (s.Width * t * 0.5f + 0.004f), cabinY + 0.03f, s.CabinOffset), new Vector3(0.012f, 0.012f, s.CabinLength * 0.96f), White);
        AddInterior(rubber, s, cabinY, t);
        // Mirror glass on the back of each mirror head.
        float mz = s.CabinOffset + s.CabinLength * 0.38f;
        foreach (float x in new[] { 1f, -1f })
            chrome.AddBox(new Vector3(x * s.Width * 0.555f, cabinY + 0.1f, mz - 0.083f), new Vector3(0.085f, 0.08f, 0.01f), White);

        // Bumpers (lower valances) and sills.
        rubber.AddBox(new Vector3(0, y0 + 0.1f, front - 0.02f), new Vector3(s.Width * 0.9f, 0.2f, 0.1f), Trim);
        rubber.AddBox(new Vector3(0, y0 + 0.1f, back + 0.02f), new Vector3(s.Width * 0.9f, 0.2f, 0.1f), Trim);
        rubber.AddBox(new Vector3(hw - 0.005f, y0 + 0.06f, 0), new Vector3(0.04f, 0.1f, s.WheelBase * 0.8f), Trim);
        rubber.AddBox(new Vector3(-hw + 0.005f, y0 + 0.06f, 0), new Vector3(0.04f, 0.1f, s.WheelBase * 0.8f), Trim);

        // Lamps: head lamps at the front corners, tail lamps across the back corners.
        float lampY = y0 + s.BodyHeight * 0.55f;
        float lampH = s.Style is CarBodyStyle.Supercar or CarBodyStyle.Wedge or CarBodyStyle.Sports ? 0.07f : 0.11f;
        float headTop = MathF.Min(lampY + lampH * 0.5f, y0 + s.BodyHeight * TopLine(s, 0.995f) - 0.02f);
        float tailTop = MathF.Min(lampY + 0.06f, y0 + s.BodyHeight * TopLine(s, 0.005f) - 0.02f);
        foreach (float side in new[] { 1f, -1f })
        {
            hit.Panel(rubber, side, s.Width * 0.2f, s.Width * 0.46f, headTop - lampH - 0.015f, headTop + 0.012f, true, 0.006f, Trim);
            hit.Panel(head, side, s.Width * 0.215f, s.Width * 0.445f, headTop - lampH, headTop, true, 0.011f, White);
            hit.Panel(rubber, side, s.Width * 0.24f, s.Width * 0.475f, tailTop - 0.125f, tailTop + 0.012f, false, 0.006f, Trim);
            hit.Panel(tail, side, s.Width * 0.255f, s.Width * 0.46f, tailTop - 0.11f, tailTop, false, 0.011f, White);
            // Reversing lamp: a clear lens inboard of each tail lamp.
            hit.Panel(chrome, side, s.Width * 0.18f, s.Width * 0.235f, tailTop - 0.08f, tailTop - 0.02f, false, 0.011f, White);
        }

        // Grille: a dark mesh in a chrome surround with bars; sports shapes get low intakes instead.
        float gy = y0 + s.BodyHeight * 0.26f;
        switch (s.Style)
        {
            case CarBodyStyle.Muscle:
                Grille(hit, rubber, chrome, s.Width * 0.2f, gy - 0.02f, MathF.Min(headTop, lampY + 0.04f), 4);
                break;
            case CarBodyStyle.Suv:
                Grille(hit, rubber, chrome, s.Width * 0.19f, gy, MathF.Min(headTop, lampY + 0.08f), 5);
                break;
            case CarBodyStyle.Sports or CarBodyStyle.Supercar or CarBodyStyle.Wedge:
                foreach (float side in new[] { 1f, -1f })
                    hit.Panel(rubber, side, s.Width * 0.26f, s.Width * 0.42f, y0 + 0.2f, y0 + 0.3f, true, 0.008f, Trim);
                hit.Panel(rubber, 0f, -s.Width * 0.18f, s.Width * 0.18f, y0 + 0.2f, y0 + 0.28f, true, 0.008f, Trim);
                break;
            default:
                Grille(hit, rubber, chrome, s.Width * 0.16f, gy + 0.04f, MathF.Min(headTop - 0.01f, gy + 0.16f), 2);
                hit.Panel(rubber, 0f, -s.Width * 0.22f, s.Width * 0.22f, y0 + 0.2f, y0 + 0.27f, true, 0.008f, Trim);
                break;
        }

        // Exhausts.
        chrome.AddCylinder(new Vector3(s.Width * 0.3f, y0 + 0.05f, back - 0.02f), Vector3.UnitZ, 0.045f, 0.14f, 10, White);
        if (s.Style is CarBodyStyle.Muscle or CarBodyStyle.Supercar or CarBodyStyle.Wedge or CarBodyStyle.Sports)
            chrome.AddCylinder(new Vector3(-s.Width * 0.3f, y0 + 0.05f, back - 0.02f), Vector3.UnitZ, 0.045f, 0.14f, 10, White);
        // Rear wing.
        if (s.Spoiler)
        {
            float wy = cabinY + (s.Style is CarBodyStyle.Coupe or CarBodyStyle.Muscle ? 0.1f : 0.28f);
            rubber.AddBox(new Vector3(0, wy, back + 0.3f), new Vector3(s.Width * 0.92f, 0.05f, 0.32f), Trim);
            rubber.AddBox(new Vector3(s.Width * 0.3f, wy - 0.1f, back + 0.3f), new Vector3(0.05f, 0.2f, 0.1f), Trim);
            rubber.AddBox(new Vector3(-s.Width * 0.3f, wy - 0.1f, back + 0.3f), new Vector3(0.05f, 0.2f, 0.1f), Trim);
        }

        var all = new MeshBuilder(2048);
        for (int i = 0; i < TrimRanges; i++)
        {
            if (i > 0) all.NextSubMesh();
            all.AddTransformed(ranges[i].Build(), Matrix4x4.Identity);
        }
        return all.Build("CarTrim");
    }

    static readonly Color Seat = new(0.13f, 0.12f, 0.115f);
    static readonly Color Dash = new(0.05f, 0.05f, 0.055f);
    static readonly Color SteeringWheel = new(0.03f, 0.03f, 0.03f);

    /// <summary>
    /// What the glass shows: a dashboard under the windscreen, a steering wheel on the left, two front seats and, where
    /// the cabin is long enough, a rear bench; all inside the glasshouse, whose floor is the seal along its foot.
    /// </summary>
    static void AddInterior(MeshBuilder b, CarShape s, float floorY, float taper)
    {
        var (topLen, topShift) = Glasshouse(s);
        float len = s.CabinLength, h = s.CabinHeight * 0.86f, halfW = s.Width * taper * 0.5f;
        // The glasshouse's front and back at a share f of its height.
        float Front(float f) => s.CabinOffset + topShift * len * f + 0.5f * len * (1f + (topLen - 1f) * f);
        float Back(float f) => s.CabinOffset + topShift * len * f - 0.5f * len * (1f + (topLen - 1f) * f);

        float dashTop = 0.32f * h, dashDepth = 0.3f;
        float dashFront = Front(0.32f) - 0.04f;
        b.AddBox(new Vector3(0, floorY + dashTop * 0.5f, dashFront - dashDepth * 0.5f), new Vector3(halfW * 1.8f, dashTop, dashDepth), Dash);

        // Steering wheel: a ring leaning forward at the top, on a short column out of the dashboard.
        float driverX = -halfW * 0.45f;
        float r = MathF.Min(0.17f, h * 0.3f);
        float hubY = MathF.Max(dashTop + r * 0.4f, 0.45f * h);
        // Behind the dashboard, and its top clear of a steeply raked windscreen.
        float hubZ = MathF.Min(dashFront - dashDepth - 0.05f, Front(MathF.Min(1f, (hubY + r) / h)) - r * 0.45f - 0.06f);
        var hub = new Vector3(driverX, floorY + hubY, hubZ);
        var tilt = Matrix4x4.CreateRotationX(25f * MathF.PI / 180f) * Matrix4x4.CreateTranslation(hub);
        const int segments = 10;
        for (int i = 0; i < segments; i++)
        {
            float a = (i + 0.5f) * MathF.Tau / segments;
            var piece = Matrix4x4.CreateScale(MathF.Tau * r / segments * 1.1f, 0.028f, 0.03f) * Matrix4x4.CreateRotationZ(a + MathF.PI * 0.5f)
                        * Matrix4x4.CreateTranslation(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f) * tilt;
            b.AddTransformed(UnitBox, piece, SteeringWheel);
        }
        b.AddTransformed(UnitBox, Matrix4x4.CreateScale(r * 1.9f, 0.03f, 0.03f) * tilt, SteeringWheel);
        b.AddBox(hub + new Vector3(0, -0.03f, 0.1f), new Vector3(0.06f, 0.06f, 0.2f), SteeringWheel);

        // Front seats: cushion, a backrest leaning back and a headrest.
        float seatZ = dashFront - dashDepth - 0.55f;
        var lean = Matrix4x4.CreateRotationX(-12f * MathF.PI / 180f);
        foreach (float x in new[] { driverX, -driverX })
        {
            b.AddBox(new Vector3(x, floorY + 0.08f * h, seatZ + 0.24f), new Vector3(halfW * 0.7f, 0.16f * h, 0.45f), Seat);
            b.AddTransformed(UnitBox, Matrix4x4.CreateScale(halfW * 0.7f, 0.66f * h, 0.1f) * lean
                * Matrix4x4.CreateTranslation(x, floorY + 0.4f * h, seatZ), Seat);
            b.AddBox(new Vector3(x, floorY + 0.82f * h, seatZ - 0.09f), new Vector3(0.22f, 0.13f * h, 0.08f), Seat);
        }
        // A rear bench against the back of the glasshouse, in cabins long enough for one.
        float benchZ = MathF.Max(Back(0.55f), Back(0f)) + 0.16f;
        if (seatZ - benchZ > 0.55f && s.Style is not (CarBodyStyle.Sports or CarBodyStyle.Supercar or CarBodyStyle.Wedge))
        {
            b.AddTransformed(UnitBox, Matrix4x4.CreateScale(halfW * 1.7f, 0.6f * h, 0.1f) * lean
                * Matrix4x4.CreateTranslation(0, floorY + 0.32f * h, benchZ), Seat);
            b.AddBox(new Vector3(0, floorY + 0.07f * h, benchZ + 0.26f), new Vector3(halfW * 1.7f, 0.14f * h, 0.42f), Seat);
        }
    }

    static readonly Mesh UnitBox = new MeshBuilder(24).AddBox(Vector3.Zero, Vector3.One, Color.White).Build("UnitBox");

    /// <summary>A front grille on the nose: chrome surround, dark mesh and <paramref name="bars"/> chrome bars.</summary>
    static void Grille(BodySurface hit, MeshBuilder rubber, MeshBuilder chrome, float halfWidth, float yLow, float yHigh, int bars)
    {
        if (yHigh - yLow < 0.04f) return;
        hit.Panel(chrome, 0f, -halfWidth - 0.02f, halfWidth + 0.02f, yLow - 0.02f, yHigh + 0.02f, true, 0.006f, White);
        hit.Panel(rubber, 0f, -halfWidth, halfWidth, yLow, yHigh, true, 0.01f, Trim);
        float step = (yHigh - yLow) / (bars + 1);
        for (int i = 1; i <= bars; i++)
            hit.Panel(chrome, 0f, -halfWidth, halfWidth, yLow + step * i - 0.006f, yLow + step * i + 0.006f, true, 0.014f, White, rows: 1);
    }

    /// <summary>The materials of a trim mesh's ranges; lamp glass glows (emission), the glass mirrors the sky.</summary>
    public static Material[] TrimMaterials() => new[]
    {
        new Material(Color.White) { Name = "Rubber", Glossiness = 0.25f },
        // See-through and tinted; the shader mirrors the sky in it, more so at grazing angles.
        // Both sides drawn: the far pane tints what is seen through the car.
        new Material(Glass) { Name = "Glass", Glossiness = 0.95f, Reflectivity = 0.7f, Transparent = true, DoubleSided = true },
        new Material(Chrome) { Name = "Chrome", Glossiness = 0.95f, Metallic = 1f, Reflectivity = 0.8f },
        new Material(HeadGlass) { Name = "HeadLampGlass", Glossiness = 0.9f, Reflectivity = 0.3f, Emission = new Color(0.55f, 0.53f, 0.46f) },
        new Material(TailGlass) { Name = "TailLampGlass", Glossiness = 0.9f, Reflectivity = 0.3f, Emission = new Color(0.6f, 0.03f, 0.02f) },
    };

    static readonly Color White = Color.White;

    /// <summary>Finds points on a body mesh by casting rays at it along z, to lay trim panels on its nose and tail.</summary>
    sealed class BodySurface(Mesh body)
    {
        readonly Vector3[] _v = body.Vertices;
        readonly int[] _i = body.Indices;
        readonly float _reach = body.Bounds.Extents.Z;

        /// <summary>Where a ray along −z (front) or +z (tail) at (x, y) first meets the body, with the face normal there.</summary>
        public bool Cast(float x, float y, bool front, out Vector3 point, out Vector3 normal)
        {
            var o = new Vector3(x, y, front ? _reach + 1f : -_reach - 1f);
            var d = new Vector3(0, 0, front ? -1f : 1f);
            float best = float.MaxValue; point = default; normal = default;
            for (int k = 0; k + 2 < _i.Length; k += 3)
            {
                var a = _v[_i[k]]; var b = _v[_i[k + 1]]; var c = _v[_i[k + 2]];
                var e1 = b - a; var e2 = c - a;
                var pv = Vector3.Cross(d, e2);
                float det = Vector3.Dot(e1, pv);
                if (MathF.Abs(det) < 1e-9f) continue;
                float inv = 1f / det;
                var tv = o - a;
                float u = Vector3.Dot(tv, pv) * inv;
                if (u < 0f || u > 1f) continue;
                var qv = Vector3.Cross(tv, e1);
                float v = Vector3.Dot(d, qv) * inv;
                if (v < 0f || u + v > 1f) continue;
                float t = Vector3.Dot(e2, qv) * inv;
                if (t <= 0f || t >= best) continue;
                // Only the nose or the tail itself: a ray over the bonnet must not land on the far end.
                float z = o.Z + d.Z * t;
                if (front ? z < _reach * 0.35f : z > -_reach * 0.35f) continue;
                best = t;
                point = o + d * t;
                normal = Vector3.Normalize(Vector3.Cross(e1, e2));
            }
            if (best == float.MaxValue) return false;
            if (Vector3.Dot(normal, d) > 0f) normal = -normal;
            return true;
        }

        /// <summary>
        /// A panel following the body between x0…x1 (mirrored by <paramref name="side"/> −1, 0 keeps x as given) and
        /// y0…y1 on the nose or tail, lifted <paramref name="lift"/> off the paint.
        /// </summary>
        public void Panel(MeshBuilder b, float side, float x0, float x1, float y0, float y1, bool front, float lift, Color color, int columns = 4, int rows = 2)
        {
            if (side < 0f) (x0, x1) = (-x1, -x0);
            var idx = new int[columns + 1, rows + 1];
            var pts = new Vector3[columns + 1, rows + 1];
            var nrm = new Vector3[columns + 1, rows + 1];
            for (int i = 0; i <= columns; i++)
                for (int j = 0; j <= rows; j++)
                {
                    float x = Mathf.Lerp(x0, x1, i / (float)columns), y = Mathf.Lerp(y0, y1, j / (float)rows);
                    if (!Cast(x, y, front, out var p, out var n)) { idx[i, j] = -1; continue; }
                    // The panel keeps facing mostly along the car, so a lamp never turns sideways on a rounded corner.
                    var outward = Vector3.Normalize(n + new Vector3(0, 0, front ? 0.6f : -0.6f));
                    pts[i, j] = p + outward * lift;
                    nrm[i, j] = outward;
                    idx[i, j] = b.AddVertex(pts[i, j], outward, new Vector2(i / (float)columns, j / (float)rows), color);
                }
            for (int i = 0; i < columns; i++)
                for (int j = 0; j < rows; j++)
                {
                    int a = idx[i, j], c = idx[i + 1, j], d = idx[i + 1, j + 1], e = idx[i, j + 1];
                    if (a < 0 || c < 0 || d < 0 || e < 0) continue;
                    // Same rule as MeshBuilder.AddTriangle: the front is where cross(b − a, c − a) points.
                    var n = Vector3.Cross(pts[i + 1, j] - pts[i, j], pts[i + 1, j + 1] - pts[i, j]);
                    bool outwards = Vector3.Dot(n, nrm[i, j] + nrm[i + 1, j + 1]) >= 0f;
                    if (outwards) { b.AddTriangleIndices(a, c, d); b.AddTriangleIndices(a, d, e); }
                    else { b.AddTriangleIndices(a, d, c); b.AddTriangleIndices(a, e, d); }
                }
        }
    }

    /// <summary>A wheel along the x axis: tyre, rim and spokes in a pattern chosen by <paramref name="design"/>.</summary>
    public static Mesh BuildWheel(float radius, float width, int design, Color? rimColor = null)
    {
        var rim = rimColor ?? Rim;
        var b = new MeshBuilder(256);
        b.AddCylinder(Vector3.Zero, Vector3.UnitX, radius, width, 20, Tyre, Tyre);
        float rr = radius * (0.62f + 0.03f * (design % 4));
        b.AddCylinder(new Vector3(width * 0.02f, 0, 0), Vector3.UnitX, rr, width * 1.02f, 18, rim, rim);
        int spokes = 4 + design % 5;
        for (int i = 0; i < spokes; i++)
        {
            float a = i * MathF.Tau / spokes;
            var dir = new Vector3(0, MathF.Sin(a), MathF.Cos(a));
            var m = Matrix4x4.CreateScale(width * 1.08f, rr * 0.9f, 0.05f + 0.02f * (design % 3))
                    * Matrix4x4.CreateRotationX(-a) * Matrix4x4.CreateTranslation(dir * rr * 0.45f);
            var spoke = new MeshBuilder(24).AddBox(Vector3.Zero, Vector3.One, Trim).Build();
            b.AddTransformed(spoke, m);
        }
        b.AddCylinder(Vector3.Zero, Vector3.UnitX, rr * 0.25f, width * 1.1f, 10, Chrome, Chrome);
        return b.Build("Wheel" + design);
    }

    /// <summary>
    /// A player car template: root named <paramref name="templateName"/> with "Body", "Trim", four wheels,
    /// lamp markers, plates, and the hood and third-person camera markers.
    /// </summary>
    public static SceneObject BuildTemplate(string templateName, CarShape s)
    {
        var (bodyMesh, trimMesh, wheelMesh) = Meshes(s);
        var root = SceneObject.CreateTemplate(templateName);
        root.Tag = "Player";
        var body = root.AddChild("Body");
        var bodyRenderer = body.AddComponent<MeshRenderer>();
        bodyRenderer.Mesh = bodyMesh;
        bodyRenderer.Material = new Material(s.DefaultPaint) { Name = "Paint", Glossiness = 0.85f, Metallic = 0.4f, Reflectivity = 0.35f };
        bodyRenderer.CastShadow = true;
        var trim = root.AddChild("Trim");
        var trimRenderer = trim.AddComponent<MeshRenderer>();
        trimRenderer.Mesh = trimMesh;
        trimRenderer.CastShadow = true; trimRenderer.BlobShadow = false;
        var trimMaterials = TrimMaterials();
        trimRenderer.Material = trimMaterials[TrimRubber];
        trimRenderer.Materials = trimMaterials;

        float wy = s.WheelRadius;
        float wx = s.Width * 0.5f - 0.08f; // tyres stand just proud of the body sides
        string[] names = { "Wheel_FL", "Wheel_FR", "Wheel_RL", "Wheel_RR" };
        Vector3[] at =
        {
            new(-wx, wy, s.WheelBase * 0.5f), new(wx, wy, s.WheelBase * 0.5f),
            new(-wx, wy, -s.WheelBase * 0.5f), new(wx, wy, -s.WheelBase * 0.5f),
        };
        var wheels = root.AddChild("Wheels");
        var wheelMaterial = new Material(Color.White) { Name = "Wheel", Glossiness = 0.5f };
        for (int i = 0; i < 4; i++)
        {
            var w = wheels.AddChild(names[i]);
            w.Transform.LocalPosition = at[i];
            if (at[i].X < 0) w.Transform.LocalRotation = VMath.Euler(0, 180, 0);
            var r = w.AddComponent<MeshRenderer>();
            r.Mesh = wheelMesh;
            r.Material = wheelMaterial;
        }

        float y0 = s.RideHeight + s.WheelRadius * 0.35f;
        float lampY = y0 + s.BodyHeight * 0.55f;
        var lights = root.AddChild("Lights");
        foreach (var (name, pos) in new[]
        {
            ("Headlight_L", new Vector3(-s.Width * 0.34f, lampY, s.Length * 0.5f + 0.06f)),
            ("Headlight_R", new Vector3(s.Width * 0.34f, lampY, s.Length * 0.5f + 0.06f)),
            ("Brakelight_L", new Vector3(-s.Width * 0.36f, lampY, -s.Length * 0.5f - 0.06f)),
            ("Brakelight_R", new Vector3(s.Width * 0.36f, lampY, -s.Length * 0.5f - 0.06f)),
        })
        {
            lights.AddChild(name).Transform.LocalPosition = pos;
        }
        var bombLight = root.AddChild("BombLight");
        bombLight.Transform.LocalPosition = new Vector3(0, y0 + s.BodyHeight + s.CabinHeight + 0.12f, s.CabinOffset);

        AddPlate(root, "PlateFront", new Vector3(0, y0 + 0.22f, s.Length * 0.5f + 0.1f));
        AddPlate(root, "PlateRear", new Vector3(0, y0 + 0.3f, -s.Length * 0.5f - 0.1f));

        // The bonnet view: just ahead of the windscreen's foot, so the bonnet fills the lower edge and no roof is in sight.
        root.AddChild("HoodCamera").Transform.LocalPosition = new Vector3(0, y0 + s.BodyHeight + 0.38f, s.CabinOffset + s.CabinLength * 0.5f + 0.12f);
        root.AddChild("TPCamera").Transform.LocalPosition = new Vector3(0, 2.2f + s.BodyHeight, -s.Length * 1.35f);
        var com = root.AddChild("COM");
        com.Transform.LocalPosition = new Vector3(0, y0 + 0.1f, 0.1f);
        return root;
    }

    static void AddPlate(SceneObject root, string name, Vector3 pos)
    {
        var plate = root.AddChild(name);
        plate.Transform.LocalPosition = pos;
        var r = plate.AddComponent<MeshRenderer>();
        r.Mesh = PlateMesh;
        r.Material = new Material(new Color(0.95f, 0.95f, 0.92f)) { Name = "Plate" };
    }

    static Mesh? _plateMesh;
    static Mesh PlateMesh => _plateMesh ??= new MeshBuilder(24).AddBox(Vector3.Zero, new Vector3(0.52f, 0.12f, 0.02f), Color.White).Build("Plate");
}
