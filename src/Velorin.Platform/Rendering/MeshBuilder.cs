using System.Numerics;
using Velorin.Platform.Engine;

namespace Velorin.Platform.Rendering;

/// <summary>
/// Builds procedural meshes from primitives. Faces are flat-shaded where the primitive has edges and smooth on
/// curved surfaces; every primitive keeps the front-is-clockwise rule of <see cref="Mesh"/>.
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> _v;
    readonly List<Vector3> _n;
    readonly List<Vector2> _uv;
    readonly List<Color> _c;
    readonly List<int> _i;
    readonly List<SubMesh> _subs = new();
    int _subStart;
    bool _anyColor;

    public MeshBuilder(int vertexCapacity = 256)
    {
        _v = new(vertexCapacity); _n = new(vertexCapacity); _uv = new(vertexCapacity); _c = new(vertexCapacity);
        _i = new(vertexCapacity * 3 / 2);
    }

    public int VertexCount => _v.Count;
    public int IndexCount => _i.Count;

    /// <summary>Ends the current material range; later primitives go to the next one (for <see cref="MeshRenderer.Materials"/>).</summary>
    public MeshBuilder NextSubMesh()
    {
        _subs.Add(new SubMesh(_subStart, _i.Count - _subStart));
        _subStart = _i.Count;
        return this;
    }

    /// <summary>Adds one vertex and returns its index.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color? color = null)
    {
        _v.Add(position); _n.Add(normal); _uv.Add(uv);
        if (color.HasValue) { _c.Add(color.Value); _anyColor = true; } else _c.Add(Color.White);
        return _v.Count - 1;
    }

    public MeshBuilder AddTriangleIndices(int a, int b, int c) { _i.Add(a); _i.Add(b); _i.Add(c); return this; }

    /// <summary>A flat triangle, corners clockwise seen from its front.</summary>
    public MeshBuilder AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color? color = null)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-20f) return this;
        n = Vector3.Normalize(n);
        int i0 = AddVertex(a, n, new Vector2(0, 1), color);
        AddVertex(b, n, new Vector2(0, 0), color);
        AddVertex(c, n, new Vector2(1, 1), color);
        return AddTriangleIndices(i0, i0 + 1, i0 + 2);
    }

    /// <summary>A flat quad, corners clockwise seen from its front (e.g. bottom-left, top-left, top-right, bottom-right).</summary>
    public MeshBuilder AddQuad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Color? color = null)
        => AddQuadUV(p0, p1, p2, p3, Vector2.Zero, Vector2.One, color);

    MeshBuilder AddQuadUV(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector2 uv0, Vector2 uv1, Color? color)
    {
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        if (n.LengthSquared() < 1e-20f) n = Vector3.Cross(p2 - p0, p3 - p0);
        if (n.LengthSquared() < 1e-20f) return this;
        n = Vector3.Normalize(n);
        int i = AddVertex(p0, n, new Vector2(uv0.X, uv1.Y), color);
        AddVertex(p1, n, new Vector2(uv0.X, uv0.Y), color);
        AddVertex(p2, n, new Vector2(uv1.X, uv0.Y), color);
        AddVertex(p3, n, new Vector2(uv1.X, uv1.Y), color);
        _i.Add(i); _i.Add(i + 1); _i.Add(i + 2);
        _i.Add(i); _i.Add(i + 2); _i.Add(i + 3);
        return this;
    }

    /// <summary>An axis-aligned box (rotate it with <see cref="AddTransformed(Mesh, Matrix4x4, Color?)"/> or the object's transform).</summary>
    public MeshBuilder AddBox(Vector3 center, Vector3 size, Color? color = null)
    {
        var h = size * 0.5f;
        Face(center, Vector3.UnitX, Vector3.UnitY, h.X, h.Z, h.Y, color);
        Face(center, -Vector3.UnitX, Vector3.UnitY, h.X, h.Z, h.Y, color);
        Face(center, Vector3.UnitY, Vector3.UnitZ, h.Y, h.X, h.Z, color);
        Face(center, -Vector3.UnitY, -Vector3.UnitZ, h.Y, h.X, h.Z, color);
        Face(center, Vector3.UnitZ, Vector3.UnitY, h.Z, h.X, h.Y, color);
        Face(center, -Vector3.UnitZ, Vector3.UnitY, h.Z, h.X, h.Y, color);
        return this;
    }

    // One box face: normal n at distance d, up axis v; halfU along the face's right, halfV along v.
    void Face(Vector3 c, Vector3 n, Vector3 v, float d, float halfU, float halfV, Color? color)
    {
        var u = Vector3.Cross(n, v); // right of a viewer looking at the face from outside
        var fc = c + n * d;
        var du = u * halfU; var dv = v * halfV;
        AddQuad(fc - du - dv, fc - du + dv, fc + du + dv, fc + du - dv, color);
    }

    /// <summary>
    /// A box whose top face is smaller and may be shifted: bottom <paramref name="bottomSize"/> (x, z),
    /// top <paramref name="topSize"/> (x, z) offset by <paramref name="topOffset"/> (x, z); for car bodies and cabins.
    /// </summary>
    public MeshBuilder AddPrism(Vector3 center, Vector2 bottomSize, Vector2 topSize, float height, Vector2 topOffset = default, Color? color = null)
    {
        float y0 = center.Y - height * 0.5f, y1 = center.Y + height * 0.5f;
        var b = bottomSize * 0.5f; var t = topSize * 0.5f;
        float tx = center.X + topOffset.X, tz = center.Z + topOffset.Y;
        Span<Vector3> p = stackalloc Vector3[8];
        // Bottom: back-left, back-right, front-right, front-left; then the same on top.
        p[0] = new(center.X - b.X, y0, center.Z - b.Y); p[1] = new(center.X + b.X, y0, center.Z - b.Y);
        p[2] = new(center.X + b.X, y0, center.Z + b.Y); p[3] = new(center.X - b.X, y0, center.Z + b.Y);
        p[4] = new(tx - t.X, y1, tz - t.Y); p[5] = new(tx + t.X, y1, tz - t.Y);
        p[6] = new(tx + t.X, y1, tz + t.Y); p[7] = new(tx - t.X, y1, tz + t.Y);
        return AddHexahedron(p, color);
    }

    /// <summary>A ramp: full height at the back (−z), falling to nothing at the front (+z).</summary>
    public MeshBuilder AddWedge(Vector3 center, Vector3 size, Color? color = null)
    {
        var h = size * 0.5f;
        Span<Vector3> p = stackalloc Vector3[8];
        p[0] = center + new Vector3(-h.X, -h.Y, -h.Z); p[1] = center + new Vector3(h.X, -h.Y, -h.Z);
        p[2] = center + new Vector3(h.X, -h.Y, h.Z); p[3] = center + new Vector3(-h.X, -h.Y, h.Z);
        p[4] = center + new Vector3(-h.X, h.Y, -h.Z); p[5] = center + new Vector3(h.X, h.Y, -h.Z);
        p[6] = center + new Vector3(h.X, -h.Y, h.Z); p[7] = center + new Vector3(-h.X, -h.Y, h.Z);
        return AddHexahedron(p, color);
    }

    /// <summary>Six flat faces from 8 corners: bottom 0-3 (back-left, back-right, front-right, front-left), top 4-7 in the same order; faces that collapse are skipped.</summary>
    public MeshBuilder AddHexahedron(ReadOnlySpan<Vector3> p, Color? color = null)
    {
        if (p.Length != 8) throw new ArgumentException("A hexahedron has 8 corners.", nameof(p));
        // With the bottom clockwise seen from below (the documented order) every face below is clockwise from outside;
        // a mirrored order turns them all.
        var up = (p[4] + p[5] + p[6] + p[7] - p[0] - p[1] - p[2] - p[3]) * 0.25f;
        bool flip = Vector3.Dot(Vector3.Cross(p[1] - p[0], p[2] - p[0]) + Vector3.Cross(p[2] - p[0], p[3] - p[0]), up) > 0f;
        Quad(p[0], p[1], p[2], p[3]); // bottom
        Quad(p[7], p[6], p[5], p[4]); // top
        Quad(p[4], p[5], p[1], p[0]); // back
        Quad(p[5], p[6], p[2], p[1]);
        Quad(p[6], p[7], p[3], p[2]);
        Quad(p[7], p[4], p[0], p[3]);
        return this;

        void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            if ((Vector3.Cross(b - a, c - a) + Vector3.Cross(c - a, d - a)).LengthSquared() < 1e-16f) return;
            if (flip) AddQuadOrTri(d, c, b, a); else AddQuadOrTri(a, b, c, d);
        }

        void AddQuadOrTri(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            // A corner pair that meets makes the face a triangle.
            if (Vector3.DistanceSquared(a, b) < 1e-12f) AddTriangle(a, c, d, color);
            else if (Vector3.DistanceSquared(b, c) < 1e-12f) AddTriangle(a, b, d, color);
            else if (Vector3.DistanceSquared(c, d) < 1e-12f) AddTriangle(a, b, c, color);
            else if (Vector3.DistanceSquared(d, a) < 1e-12f) AddTriangle(a, b, c, color);
            else AddQuad(a, b, c, d, color);
        }
    }

    /// <summary>A cylinder along <paramref name="axis"/> (wheels: axis = right), <paramref name="width"/> long, closed at the
    /// ends asked for (the start end lies towards −axis).</summary>
    public MeshBuilder AddCylinder(Vector3 center, Vector3 axis, float radius, float width, int segments = 16, Color? color = null, Color? capColor = null, bool startCap = true, bool endCap = true)
    {
        segments = Math.Max(3, segments);
        var a = Vector3.Normalize(axis);
        var side = MathF.Abs(a.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(a, side));
        var w = Vector3.Cross(a, u);
        var half = a * (width * 0.5f);
        int baseIndex = _v.Count;
        // Side: two rings with outward normals.
        for (int s = 0; s <= segments; s++)
        {
            float t = s / (float)segments, ang = t * MathF.Tau;
            var dir = u * MathF.Cos(ang) + w * MathF.Sin(ang);
            AddVertex(center + dir * radius - half, dir, new Vector2(t, 1), color);
            AddVertex(center + dir * radius + half, dir, new Vector2(t, 0), color);
        }
        for (int s = 0; s < segments; s++)
        {
            int i0 = baseIndex + s * 2, i1 = i0 + 1, i2 = i0 + 3, i3 = i0 + 2;
            AddSideQuad(i0, i1, i2, i3);
        }
        if (endCap) Cap(center + half, a, capColor ?? color);
        if (startCap) Cap(center - half, -a, capColor ?? color);
        return this;

        void Cap(Vector3 c, Vector3 n, Color? col)
        {
            int ci = AddVertex(c, n, new Vector2(0.5f, 0.5f), col);
            int first = _v.Count;
            for (int s = 0; s < segments; s++)
            {
                float ang = s / (float)segments * MathF.Tau;
                var dir = u * MathF.Cos(ang) + w * MathF.Sin(ang);
                AddVertex(c + dir * radius, n, new Vector2(0.5f + 0.5f * MathF.Cos(ang), 0.5f + 0.5f * MathF.Sin(ang)), col);
            }
            for (int s = 0; s < segments; s++)
            {
                int p = first + s, q = first + (s + 1) % segments;
                if (Vector3.Dot(Vector3.Cross(_v[p] - c, _v[q] - c), n) >= 0f) AddTriangleIndices(ci, p, q);
                else AddTriangleIndices(ci, q, p);
            }
        }
    }

    // Quad between existing vertices, turned so its front faces along the vertices' normals.
    void AddSideQuad(int i0, int i1, int i2, int i3)
    {
        var n = Vector3.Cross(_v[i1] - _v[i0], _v[i2] - _v[i0]);
        if (n.LengthSquared() < 1e-20f) n = Vector3.Cross(_v[i2] - _v[i0], _v[i3] - _v[i0]);
        var outward = _n[i0] + _n[i1] + _n[i2] + _n[i3];
        if (Vector3.Dot(n, outward) >= 0f) { AddTriangleIndices(i0, i1, i2); AddTriangleIndices(i0, i2, i3); }
        else { AddTriangleIndices(i0, i2, i1); AddTriangleIndices(i0, i3, i2); }
    }

    /// <summary>A UV sphere with smooth normals.</summary>
    public MeshBuilder AddSphere(Vector3 center, float radius, int segments = 16, int rings = 10, Color? color = null)
    {
        segments = Math.Max(3, segments); rings = Math.Max(2, rings);
        int baseIndex = _v.Count;
        for (int r = 0; r <= rings; r++)
        {
            float v = r / (float)rings, phi = v * MathF.PI;
            for (int s = 0; s <= segments; s++)
            {
                float u = s / (float)segments, th = u * MathF.Tau;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                AddVertex(center + n * radius, n, new Vector2(u, v), color);
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int i0 = baseIndex + r * row + s, i1 = i0 + 1, i2 = i0 + row + 1, i3 = i0 + row;
                if (r == 0) AddOrientedTri(i0, i2, i3);
                else if (r == rings - 1) AddOrientedTri(i0, i1, i2);
                else AddSideQuad(i0, i1, i2, i3);
            }
        return this;
    }

    void AddOrientedTri(int a, int b, int c)
    {
        var n = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
        if (Vector3.Dot(n, _n[a] + _n[b] + _n[c]) >= 0f) AddTriangleIndices(a, b, c); else AddTriangleIndices(a, c, b);
    }

    /// <summary>
    /// An upward-facing grid of <paramref name="width"/> (x) × <paramref name="length"/> (z), split into cells;
    /// UVs run 0..<paramref name="uvScale"/> across it so textures repeat.
    /// </summary>
    public MeshBuilder AddPlane(Vector3 center, float width, float length, int cellsX = 1, int cellsZ = 1, Color? color = null, Vector2? uvScale = null)
    {
        cellsX = Math.Max(1, cellsX); cellsZ = Math.Max(1, cellsZ);
        var uvs = uvScale ?? Vector2.One;
        int baseIndex = _v.Count;
        for (int z = 0; z <= cellsZ; z++)
            for (int x = 0; x <= cellsX; x++)
            {
                float fx = x / (float)cellsX, fz = z / (float)cellsZ;
                AddVertex(center + new Vector3((fx - 0.5f) * width, 0, (fz - 0.5f) * length), Vector3.UnitY, new Vector2(fx * uvs.X, fz * uvs.Y), color);
            }
        int row = cellsX + 1;
        for (int z = 0; z < cellsZ; z++)
            for (int x = 0; x < cellsX; x++)
            {
                int i0 = baseIndex + z * row + x; // back-left seen from above
                // Clockwise from above: back-left, front-left, front-right, back-right.
                AddTriangleIndices(i0, i0 + row, i0 + row + 1);
                AddTriangleIndices(i0, i0 + row + 1, i0 + 1);
            }
        return this;
    }

    /// <summary>Appends another mesh moved by <paramref name="matrix"/> (row-vector), optionally tinted.</summary>
    public MeshBuilder AddTransformed(Mesh mesh, Matrix4x4 matrix, Color? tint = null)
    {
        Matrix4x4.Invert(matrix, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        bool flip = matrix.GetDeterminant() < 0f;
        int baseIndex = _v.Count;
        var verts = mesh.Vertices; var norms = mesh.Normals; var uvs = mesh.UVs; var cols = mesh.Colors;
        for (int i = 0; i < verts.Length; i++)
        {
            var n = i < norms.Length ? Vector3.TransformNormal(norms[i], normalMatrix) : Vector3.UnitY;
            float l = n.Length();
            n = l > 1e-12f ? n / l : Vector3.UnitY;
            Color? c = cols != null && i < cols.Length ? cols[i] : null;
            if (tint.HasValue) c = (c ?? Color.White) * tint.Value;
            AddVertex(Vector3.Transform(verts[i], matrix), n, i < uvs.Length ? uvs[i] : Vector2.Zero, c);
        }
        var idx = mesh.Indices;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            if (flip) AddTriangleIndices(baseIndex + idx[i], baseIndex + idx[i + 2], baseIndex + idx[i + 1]);
            else AddTriangleIndices(baseIndex + idx[i], baseIndex + idx[i + 1], baseIndex + idx[i + 2]);
        }
        return this;
    }

    /// <summary>Appends another builder's geometry moved by <paramref name="matrix"/>.</summary>
    public MeshBuilder AddTransformed(MeshBuilder other, Matrix4x4 matrix, Color? tint = null) => AddTransformed(other.Build(), matrix, tint);

    public MeshBuilder Clear()
    {
        _v.Clear(); _n.Clear(); _uv.Clear(); _c.Clear(); _i.Clear(); _subs.Clear(); _subStart = 0; _anyColor = false;
        return this;
    }

    /// <summary>Makes the mesh (the builder can keep adding and build again).</summary>
    public Mesh Build(string name = "")
    {
        var m = new Mesh
        {
            Name = name,
            Vertices = _v.ToArray(),
            Normals = _n.ToArray(),
            UVs = _uv.ToArray(),
            Colors = _anyColor ? _c.ToArray() : null,
            Indices = _i.ToArray(),
        };
        if (_subs.Count > 0)
        {
            var subs = new SubMesh[_subs.Count + 1];
            _subs.CopyTo(subs);
            subs[^1] = new SubMesh(_subStart, _i.Count - _subStart);
            m.SubMeshes = subs;
        }
        m.RecalculateBounds();
        return m;
    }
}
