/*
 * Builds one 60 m stretch of highway as a tree of scene objects, with a child for each kind of
 * surface. BuildSegment lays road, markings, rails and verges from fixed numbers, then calls
 * AddScenery for the theme, which ends in AddDistance for the horizon; AddTrees and Ridge are
 * their helpers. The helpers append to mesh builders that BuildSegment owns, so they must run
 * before it calls Build on them. They also share one Random, so adding or moving a draw changes
 * everything placed after it. Dashes, posts, lamps and ridges are laid out so that copies placed
 * end to end join up.
 */
using System.Numerics;
using Velorin.Platform.Engine;
using Velorin.Platform.Physics;
using Velorin.Platform.Rendering;

namespace Velorin.Game.Models;

/// <summary>
/// Highway segment models: six 3.5 m lanes (three each way), markings, guard rails with their colliders,
/// verges, street lamps and scenery. Every segment is <see cref="SegmentLength"/> long, starting at local z = 0.
/// </summary>
public static class RoadModels
{
    public const float SegmentLength = 60f;
    public const float LaneWidth = 3.5f;
    /// <summary>
    /// From the middle outwards: the outer lane ends at 8.75 + 1.75 = 10.5, the solid edge line
    /// lies at 10.6, the asphalt stops at 11.2 and the rail stands at 12.
    /// </summary>
    public const float AsphaltHalfWidth = 11.2f;
    public const float BarrierX = 12.0f;
    /// <summary>Lane centres from left (oncoming half) to right.</summary>
    public static readonly float[] LaneCenters = { -8.75f, -5.25f, -1.75f, 1.75f, 5.25f, 8.75f };

    public const int AsphaltLayer = 10, BarrierLayer = 12;

    /// <summary>Builds one segment model (an active scene object the road pool copies, then switches off).</summary>
    public static SceneObject BuildSegment(string name, RoadTheme theme, RoadPalette palette, int variant, bool night, bool wet)
    {
        var root = new SceneObject(name);
        // A fixed seed makes the same theme and variant come out alike on every run. In the city,
        // night takes extra draws for lit windows, so its buildings differ from those of the day
        // segment with the same variant.
        var rnd = new Random(1000 + variant * 31 + (int)theme * 7);

        // Drivable surface: the asphalt defines the segment length.
        var asphalt = root.AddChild("Asphalt");
        asphalt.Layer = AsphaltLayer;
        var road = new MeshBuilder(512);
        // The plane is placed by its centre, hence half the length in z. The texture runs once
        // across the road and repeats every AsphaltRepeat metres along it.
        road.AddPlane(new Vector3(0, 0, SegmentLength * 0.5f), AsphaltHalfWidth * 2f, SegmentLength, 1, 4, Color.White, new Vector2(1f, SegmentLength / RoadTextures.AsphaltRepeat));
        var ar = asphalt.AddComponent<MeshRenderer>();
        ar.Mesh = road.Build("Asphalt");
        ar.Material = new Material(palette.Asphalt) { Name = "Asphalt", Texture = RoadTextures.Asphalt, Glossiness = wet ? 0.85f : 0.08f, Metallic = wet ? 0.3f : 0f };
        var ac = asphalt.AddComponent<BoxCollider>();
        // Centred 0.25 down with a height of 0.5, the box has its top exactly at y = 0, level with
        // the visible road. It reaches 13 m to each side, beyond the rail colliders, so there is
        // no gap to fall through between them.
        ac.Center = new Vector3(0, -0.25f, SegmentLength * 0.5f);
        ac.Size = new Vector3(BarrierX * 2f + 2f, 0.5f, SegmentLength);

        // Markings: dashed lane lines, solid edges, a double centre line.
        var marks = root.AddChild("Markings");
        marks.Layer = AsphaltLayer;
        var mb = new MeshBuilder(1024);
        var mc = palette.Marking;
        var yellow = new Color(0.95f, 0.75f, 0.15f);
        // Lines between lanes that run the same way; x = 0 is left to the double yellow line.
        // Dashes cover 1.5 to 7.5, 13.5 to 19.5 and so on. The 12 m step goes into 60 five times,
        // so the rhythm carries over into the next segment. The 0.012 lift keeps the paint from
        // flickering against the asphalt.
        foreach (float x in new[] { -7f, -3.5f, 3.5f, 7f })
            for (float z = 1.5f; z < SegmentLength; z += 12f)
                mb.AddPlane(new Vector3(x, 0.012f, z + 3f), 0.15f, 6f, 1, 1, mc);
        foreach (float x in new[] { -10.6f, 10.6f })
            mb.AddPlane(new Vector3(x, 0.012f, SegmentLength * 0.5f), 0.2f, SegmentLength, 1, 1, mc);
        foreach (float x in new[] { -0.18f, 0.18f })
            mb.AddPlane(new Vector3(x, 0.012f, SegmentLength * 0.5f), 0.14f, SegmentLength, 1, 1, yellow);
        var mr = marks.AddComponent<MeshRenderer>();
        mr.Mesh = mb.Build("Markings");
        // Beaded paint: glossier than the asphalt, so it catches the lamps and the sun.
        mr.Material = new Material(Color.White) { Name = "Paint", Texture = RoadTextures.Paint, Glossiness = 0.6f, Reflectivity = 0.12f,
            Emission = night ? new Color(0.03f, 0.03f, 0.03f) : Color.Black };

        // Guard rails with posts; solid colliders keep the car on the road.
        var barriers = root.AddChild("Barriers");
        barriers.Layer = BarrierLayer;
        var bb = new MeshBuilder(1024);
        var steel = new Color(0.62f, 0.64f, 0.66f);
        var post = new Color(0.35f, 0.36f, 0.38f);
        // Both sides share one mesh, and side mirrors each offset. Posts stand at 2, 6 … 58, so
        // the 4 m spacing also holds across a join.
        foreach (float side in new[] { -1f, 1f })
        {
            float x = side * BarrierX;
            bb.AddBox(new Vector3(x, 0.65f, SegmentLength * 0.5f), new Vector3(0.08f, 0.32f, SegmentLength), steel);
            bb.AddBox(new Vector3(x, 0.35f, SegmentLength * 0.5f), new Vector3(0.06f, 0.08f, SegmentLength), steel);
            for (float z = 2f; z < SegmentLength; z += 4f)
                bb.AddBox(new Vector3(x + side * 0.12f, 0.42f, z), new Vector3(0.12f, 0.84f, 0.12f), post);
            var col = barriers.AddComponent<BoxCollider>();
            // The collider spans 11.95 to 12.45, so a car is stopped about where the rail's face
            // is seen, and it is far thicker than the rail itself.
            col.Center = new Vector3(x + side * 0.2f, 0.8f, SegmentLength * 0.5f);
            col.Size = new Vector3(0.5f, 1.6f, SegmentLength);
        }
        var br = barriers.AddComponent<MeshRenderer>();
        br.Mesh = bb.Build("Barriers");
        br.CastShadow = true; br.BlobShadow = false;
        br.Material = new Material(Color.White) { Name = "Steel", Glossiness = 0.6f, Metallic = 0.5f };

        // Verges and scenery in one mesh.
        var scenery = root.AddChild("Scenery");
        var sb = new MeshBuilder(4096);
        // Each verge is 88 m wide and centred 44 m beyond the rail, so it covers 12 to 100 m. It
        // lies at −0.05 so that the strips, sand and sea laid over it stay on top.
        sb.AddPlane(new Vector3(-(BarrierX + 44f), -0.05f, SegmentLength * 0.5f), 88f, SegmentLength, 1, 1, palette.Verge);
        sb.AddPlane(new Vector3(BarrierX + 44f, -0.05f, SegmentLength * 0.5f), 88f, SegmentLength, 1, 1, palette.Verge);
        // A strip from 11.2 to 12.2 closes the gap between asphalt and verge, passing under the
        // rail.
        sb.AddBox(new Vector3(-(AsphaltHalfWidth + 0.5f), -0.02f, SegmentLength * 0.5f), new Vector3(1f, 0.06f, SegmentLength), new Color(0.42f, 0.42f, 0.4f));
        sb.AddBox(new Vector3(AsphaltHalfWidth + 0.5f, -0.02f, SegmentLength * 0.5f), new Vector3(1f, 0.06f, SegmentLength), new Color(0.42f, 0.42f, 0.4f));
        // Windows need a material of their own, so the city collects them in a second mesh; for
        // other themes this stays null and no Windows object is made.
        var wb = theme == RoadTheme.City ? new MeshBuilder(2048) : null;
        AddScenery(sb, wb, theme, palette, rnd, night);
        var sr = scenery.AddComponent<MeshRenderer>();
        sr.Mesh = sb.Build("Scenery");
        sr.Material = new Material(Color.White) { Name = "Scenery", Glossiness = 0.05f };
        if (wb != null)
        {
            // Window bands: glass that mirrors the sky by day, rooms lit here and there at night.
            var windows = root.AddChild("Windows");
            var wr = windows.AddComponent<MeshRenderer>();
            wr.Mesh = wb.Build("Windows");
            wr.Material = night
                ? new Material(Color.White) { Name = "LitWindows", Unlit = true }
                : new Material(Color.White) { Name = "Glass", Glossiness = 0.85f, Reflectivity = 0.55f };
        }
        if (theme == RoadTheme.Coast)
        {
            var sea = root.AddChild("Sea");
            var seaMesh = new MeshBuilder(64);
            // Water from 32 to 112 m on the left. Its near edge meets the sand laid by AddScenery,
            // so move the two together.
            seaMesh.AddPlane(new Vector3(-(BarrierX + 60f), 0.02f, SegmentLength * 0.5f), 80f, SegmentLength, 1, 1, Color.White);
            var seaRenderer = sea.AddComponent<MeshRenderer>();
            seaRenderer.Mesh = seaMesh.Build("Sea");
            seaRenderer.Material = new Material(night ? new Color(0.03f, 0.08f, 0.12f) : new Color(0.08f, 0.3f, 0.42f)) { Name = "Sea", Water = true, Glossiness = 0.9f, Reflectivity = 0.5f };
        }

        // Street lamps: two a segment, on alternate sides.
        var lamps = root.AddChild("Lamps");
        var lb = new MeshBuilder(256);
        var pole = new Color(0.3f, 0.31f, 0.33f);
        for (int i = 0; i < 2; i++)
        {
            float side = i == 0 ? -1f : 1f;
            // Lamps stand at z = 15 on the left and 45 on the right; the next segment's first is
            // at 75, which keeps them 30 m apart.
            float z = 15f + i * 30f;
            float x = side * (BarrierX + 0.8f);
            lb.AddCylinder(new Vector3(x, 4.5f, z), Vector3.UnitY, 0.1f, 9f, 8, pole);
            // The arm reaches inwards from the pole at 12.8 to 10.3, which puts the lamp head at
            // 10.5, over the outer edge of the lanes.
            lb.AddBox(new Vector3(x - side * 1.2f, 9f, z), new Vector3(2.6f, 0.12f, 0.25f), pole);
            lb.AddBox(new Vector3(x - side * 2.3f, 8.9f, z), new Vector3(0.7f, 0.1f, 0.35f), night ? new Color(1f, 0.9f, 0.7f) : new Color(0.8f, 0.8f, 0.75f));
            if (night)
            {
                var l = lamps.AddChild("Lamp" + i);
                // Placed under the head, whose lower face is at 8.85, so the source hangs clear of
                // the lamp's own box.
                l.Transform.LocalPosition = new Vector3(x - side * 2.3f, 8.6f, z);
                l.Transform.LocalRotation = VMath.Euler(90, 0, 0);
                var light = l.AddComponent<Light>();
                light.Type = LightType.Spot;
                light.Color = new Color(1f, 0.82f, 0.55f);
                light.Intensity = 2.6f;
                light.Range = 24f;
                light.SpotAngle = 110f;
                light.Halo = true;
                light.HaloSize = 0.8f;
            }
        }
        var lr = lamps.AddComponent<MeshRenderer>();
        lr.Mesh = lb.Build("Lamps");
        lr.CastShadow = true; lr.BlobShadow = false;
        lr.Material = new Material(Color.White) { Name = "Lamps", Glossiness = 0.4f, Emission = night ? new Color(0.25f, 0.2f, 0.12f) : Color.Black };
        return root;
    }

    static void AddScenery(MeshBuilder sb, MeshBuilder? windows, RoadTheme theme, RoadPalette p, Random rnd, bool night)
    {
        // Uniform from a up to b. Each call takes one number from the shared sequence, so the
        // order of calls is part of the layout.
        float R(float a, float b) => a + (float)rnd.NextDouble() * (b - a);
        switch (theme)
        {
            case RoadTheme.City:
                for (int side = -1; side <= 1; side += 2)
                    for (float z = 4f; z < SegmentLength; z += R(12f, 18f))
                    {
                        // Depth stays within 12 m and the loop steps by at least 12, so
                        // neighbouring buildings do not run into each other.
                        float w = R(8f, 14f), h = R(10f, 45f), d = R(8f, 12f);
                        // Half the width is added back, so the wall facing the road is 22 to 28 m
                        // out however wide the building is.
                        float x = side * (BarrierX + 10f + w * 0.5f + R(0f, 6f));
                        var shade = p.Building * R(0.75f, 1.15f);
                        sb.AddBox(new Vector3(x, h * 0.5f, z), new Vector3(w, h, d), shade.WithAlpha(1f));
                        // Window bands, facing the road; at night some rooms are lit.
                        for (float y = 3f; y < h - 1f; y += 3.2f)
                        {
                            var glass = new Color(0.55f, 0.62f, 0.7f);
                            if (night)
                            {
                                // Roughly 45 in 100 bands are lit. A lit band takes three more
                                // draws for its tint and brightness, so the number of draws varies
                                // from band to band.
                                float lit = R(0f, 1f);
                                glass = lit > 0.55f ? new Color(1f, R(0.72f, 0.9f), R(0.4f, 0.6f)) * R(0.7f, 1f) : new Color(0.05f, 0.06f, 0.09f);
                            }
                            (windows ?? sb).AddBox(new Vector3(x - side * (w * 0.5f + 0.02f), y, z), new Vector3(0.05f, 1.1f, d * 0.85f), glass.WithAlpha(1f));
                        }
                    }
                break;
            case RoadTheme.Mountain:
                for (int side = -1; side <= 1; side += 2)
                {
                    for (int i = 0; i < 3; i++)
                    {
                        // Even the widest crag, 36 m, at the nearest centre, 42 m, starts at 24 m;
                        // its skirt reaches in to 19.5, still outside the rail.
                        float z = R(0f, SegmentLength), h = R(14f, 40f), w = R(18f, 36f), x = side * (BarrierX + 30f + R(0f, 30f));
                        var rock = p.Rock * R(0.85f, 1.1f);
                        sb.AddPrism(new Vector3(x, h * 0.5f, z), new Vector2(w, w), new Vector2(w * 0.15f, w * 0.15f), h, Vector2.Zero, rock.WithAlpha(1f));
                        // A darker scree skirt at the foot, and snow on the crag's top where the verges have it.
                        sb.AddPrism(new Vector3(x, h * 0.1f, z), new Vector2(w * 1.25f, w * 1.25f), new Vector2(w * 0.8f, w * 0.8f), h * 0.2f, Vector2.Zero, (rock * 0.72f).WithAlpha(1f));
                        // The cap runs from 0.67 h to just above the top. Its base of 0.45 w is
                        // slightly wider than the rock at that height, about 0.43 w, so the snow
                        // covers the stone instead of sinking into it.
                        if (p.SnowOnTrees)
                            sb.AddPrism(new Vector3(x, h * 0.84f, z), new Vector2(w * 0.45f, w * 0.45f), new Vector2(w * 0.14f, w * 0.14f), h * 0.34f, Vector2.Zero, new Color(0.93f, 0.95f, 0.98f));
                    }
                    AddTrees(sb, p, rnd, side, 5);
                }
                break;
            case RoadTheme.Coast:
                // Sea on the left (its own moving surface, see BuildSegment), dunes and palms on the right.
                sb.AddPlane(new Vector3(-(BarrierX + 12f), 0.0f, SegmentLength * 0.5f), 16f, SegmentLength, 1, 1, new Color(0.85f, 0.78f, 0.58f));
                AddTrees(sb, p, rnd, 1, 6);
                break;
            default:
                for (int side = -1; side <= 1; side += 2) AddTrees(sb, p, rnd, side, 8);
                break;
        }
        // Comes last, so its draws follow those of the near scenery: a change above also reshapes
        // the horizon.
        AddDistance(sb, windows, theme, p, rnd, night);
    }

    /// <summary>
    /// A ridge along the road on one side: a rounded slope facing the road from <paramref name="near"/> (ground) up to
    /// the crest at <paramref name="crest"/>, its height a sine series that is <paramref name="baseHeight"/> at both
    /// ends of the segment, so copies laid end to end join into one skyline. Smooth-shaded.
    /// </summary>
    static void Ridge(MeshBuilder sb, int side, float near, float crest, float baseHeight, float[] bumps, Color colour, int samples = 10)
    {
        // Height at t, which runs from 0 to 1 along the segment. Every sine is zero at both ends,
        // which leaves baseHeight there. With base 22 and bumps 7, 3, −2 the middle is 22 + 7 + 0
        // + 2 = 31. The floor of 1 stops deep bumps from pushing the crest underground.
        float H(float t)
        {
            float h = baseHeight;
            for (int k = 0; k < bumps.Length; k++) h += bumps[k] * MathF.Sin((k + 1) * MathF.PI * t);
            return MathF.Max(1f, h);
        }
        // Profile across the slope: ground, a convex shoulder, the crest (share of the run out, share of the height).
        var profile = new[] { new Vector2(0f, 0f), new Vector2(0.45f, 0.62f), new Vector2(1f, 1f) };
        // The builder already holds other scenery, so the ridge's indices count from here; read
        // this before the first AddVertex.
        int rows = profile.Length, start = sb.VertexCount;
        var pts = new Vector3[samples + 1, rows];
        for (int i = 0; i <= samples; i++)
        {
            float t = i / (float)samples, h = H(t);
            // The foot is sunk to −0.1, below the verge, so no gap shows. With near 48, crest 70
            // and height 10, the shoulder lies at x = 57.9, y = 6.1.
            for (int r = 0; r < rows; r++)
                pts[i, r] = new Vector3(side * (near + (crest - near) * profile[r].X), -0.1f + h * profile[r].Y, t * SegmentLength);
        }
        for (int i = 0; i <= samples; i++)
            for (int r = 0; r < rows; r++)
            {
                // The slope is taken between the neighbours on either side, clamped at the
                // borders, which gives the smooth shading. At the segment's ends only one
                // neighbour exists.
                var along = pts[Math.Min(i + 1, samples), r] - pts[Math.Max(i - 1, 0), r];
                var up = pts[i, Math.Min(r + 1, rows - 1)] - pts[i, Math.Max(r - 1, 0)];
                var n = Vector3.Normalize(Vector3.Cross(along, up));
                // The cross product changes direction with the side of the road; flipping it
                // upwards makes one formula serve both.
                if (n.Y < 0f) n = -n;
                // The crest rounds over towards the sky.
                if (r == rows - 1) n = Vector3.Normalize(n + Vector3.UnitY);
                // Added sample by sample with its rows together, so vertex (i, r) is start + i ×
                // rows + r; the index sums below depend on this order.
                sb.AddVertex(pts[i, r], n, Vector2.Zero, colour.WithAlpha(1f));
            }
        for (int i = 0; i < samples; i++)
            for (int r = 0; r + 1 < rows; r++)
            {
                // The corners of one patch, going round. With start 100, i = 1 and r = 0 they are
                // 103, 104, 107 and 106.
                int a = start + i * rows + r, b = a + 1, c = a + rows + 1, d = a + rows;
                // The front is where cross(b − a, c − a) points: towards the road.
                var n = Vector3.Cross(pts[i, r + 1] - pts[i, r], pts[i + 1, r + 1] - pts[i, r]);
                if (n.X * side < 0f) { sb.AddTriangleIndices(a, b, c); sb.AddTriangleIndices(a, c, d); }
                else { sb.AddTriangleIndices(a, c, b); sb.AddTriangleIndices(a, d, c); }
            }
    }

    /// <summary>Depth beyond the verges: forest edges and rolling hills, a far skyline, mountain ranges, headlands across the sea.</summary>
    static void AddDistance(MeshBuilder sb, MeshBuilder? windows, RoadTheme theme, RoadPalette p, Random rnd, bool night)
    {
        float R(float a, float b) => a + (float)rnd.NextDouble() * (b - a);
        // Amplitudes for the three sine terms, each smaller than the last. For size 16 they range
        // over −8 to 16, ±5.76 and ±2.56, so the broad swell dominates and leans upwards.
        float[] Bumps(float size) => new[] { R(-0.5f, 1f) * size, R(-0.6f, 0.6f) * size * 0.6f, R(-0.4f, 0.4f) * size * 0.4f };
        var hills = p.Verge * 0.78f;
        var forest = p.Foliage * 0.7f;
        switch (theme)
        {
            case RoadTheme.City:
                // A far skyline of towers, darker and bluer with distance; lit windows at night.
                for (int side = -1; side <= 1; side += 2)
                    for (int i = 0; i < 3; i++)
                    {
                        float w = R(14f, 28f), h = R(45f, 120f), z = R(5f, SegmentLength - 5f);
                        // Centres begin at 75 m and a tower is at most 28 wide, so the nearest
                        // wall is 61 m out, behind the street buildings.
                        float x = side * R(75f, 150f);
                        var shade = new Color(p.Building.R * 0.7f + 0.02f, p.Building.G * 0.7f + 0.03f, p.Building.B * 0.7f + 0.06f) * R(0.8f, 1.05f);
                        sb.AddBox(new Vector3(x, h * 0.5f, z), new Vector3(w, h, w), shade.WithAlpha(1f));
                        if (windows == null) continue;
                        // Five centimetres in front of the wall that faces the road, so the panes
                        // do not flicker against it.
                        float face = x - side * (w * 0.5f + 0.05f);
                        for (float y = 6f; y < h - 3f; y += 5f)
                        {
                            var glass = new Color(0.5f, 0.58f, 0.68f);
                            if (night)
                                glass = R(0f, 1f) > 0.5f ? new Color(1f, R(0.75f, 0.9f), R(0.45f, 0.6f)) * R(0.6f, 1f) : new Color(0.04f, 0.05f, 0.08f);
                            var q0 = new Vector3(face, y - 0.9f, z - w * 0.42f); var q1 = new Vector3(face, y + 0.9f, z - w * 0.42f);
                            var q2 = new Vector3(face, y + 0.9f, z + w * 0.42f); var q3 = new Vector3(face, y - 0.9f, z + w * 0.42f);
                            // A pane is a single quad seen from one side, unlike the boxes of the
                            // near buildings, so its corner order is reversed on the right to face
                            // the road as well.
                            if (side > 0) windows.AddQuad(q3, q2, q1, q0, glass.WithAlpha(1f)); else windows.AddQuad(q0, q1, q2, q3, glass.WithAlpha(1f));
                        }
                    }
                break;
            case RoadTheme.Mountain:
                for (int side = -1; side <= 1; side += 2)
                {
                    Ridge(sb, side, 60f, 95f, 22f, Bumps(14f), (p.Rock * 0.9f), 10);
                    // Peaks far off, with snow on their tops.
                    for (int i = 0; i < 2; i++)
                    {
                        float h = R(90f, 190f), w = R(110f, 170f), x = side * R(180f, 300f), z = R(0f, SegmentLength);
                        sb.AddPrism(new Vector3(x, h * 0.5f, z), new Vector2(w, w * 0.8f), new Vector2(w * 0.04f, w * 0.04f), h, Vector2.Zero, (p.Rock * R(0.6f, 0.8f)).WithAlpha(1f));
                        // The snow takes the top 30 % and is raised by 0.5 to clear the rock. Its
                        // base of 0.33 w matches the peak's width at that height. These far peaks
                        // get it whatever SnowOnTrees says.
                        float cap = h * 0.3f;
                        sb.AddPrism(new Vector3(x, h - cap * 0.5f + 0.5f, z), new Vector2(w * 0.33f, w * 0.27f), new Vector2(w * 0.02f, w * 0.02f), cap, Vector2.Zero, new Color(0.93f, 0.95f, 0.98f));
                    }
                }
                break;
            case RoadTheme.Coast:
                // Headlands across the water; green coastal hills inland.
                Ridge(sb, -1, 230f, 300f, 12f, Bumps(18f), (hills * 0.9f), 8);
                Ridge(sb, 1, 55f, 90f, 10f, Bumps(6f), forest, 10);
                // Starts at 120, behind the first ridge's crest at 90, and its base height of 26
                // against 10 lets it show above.
                Ridge(sb, 1, 120f, 190f, 26f, Bumps(16f), hills, 8);
                break;
            default:
                for (int side = -1; side <= 1; side += 2)
                {
                    // The edge of a wood, then rolling hills behind it.
                    Ridge(sb, side, 48f, 70f, 10f, Bumps(4f), forest, 10);
                    Ridge(sb, side, 110f, 190f, 24f, Bumps(16f), hills, 8);
                }
                break;
        }
    }

    /// <summary>
    /// Scatters trees 16 to 46 m out on one side. Each takes four draws, for x, z, height and
    /// shade; snow takes none, so a snowy palette keeps the same layout.
    /// </summary>
    static void AddTrees(MeshBuilder sb, RoadPalette p, Random rnd, int side, int count)
    {
        for (int i = 0; i < count; i++)
        {
            float x = side * (BarrierX + 4f + (float)rnd.NextDouble() * 30f);
            float z = (float)rnd.NextDouble() * SegmentLength;
            float h = 4f + (float)rnd.NextDouble() * 5f;
            // The trunk fills 0 to 0.4 h and the crown starts near 0.2 h, so they overlap and no
            // gap shows at any height.
            sb.AddCylinder(new Vector3(x, h * 0.2f, z), Vector3.UnitY, 0.18f, h * 0.4f, 6, p.Trunk);
            sb.AddPrism(new Vector3(x, h * 0.62f, z), new Vector2(h * 0.55f, h * 0.55f), new Vector2(0.1f, 0.1f), h * 0.85f, Vector2.Zero, (p.Foliage * (0.85f + (float)rnd.NextDouble() * 0.3f)).WithAlpha(1f));
            // The snow starts at 0.75 h, where the crown is about 0.19 h wide; at 0.2 h it just
            // wraps round it.
            if (p.SnowOnTrees)
                sb.AddPrism(new Vector3(x, h * 0.9f, z), new Vector2(h * 0.2f, h * 0.2f), new Vector2(0.05f, 0.05f), h * 0.3f, Vector2.Zero, new Color(0.95f, 0.96f, 0.98f));
        }
    }
}
