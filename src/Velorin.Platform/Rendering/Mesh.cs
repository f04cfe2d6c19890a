using System.Numerics;

namespace Velorin.Platform.Rendering;

/// <summary>
/// Triangle mesh data on the engine side. Triangles are clockwise seen from their front (left-handed world:
/// +x right, +y up, +z forward), so a face's normal is Cross(b - a, c - a). Uploaded to the GPU on first draw;
/// call <see cref="MarkModified"/> after editing the arrays in place.
/// </summary>
public sealed class Mesh
{
    Vector3[] _vertices = [];
    Vector3[] _normals = [];
    Vector2[] _uvs = [];
    Engine.Color[]? _colors;
    int[] _indices = [];

    public string Name { get; set; } = "";
    public Vector3[] Vertices { get => _vertices; set { _vertices = value ?? []; MarkModified(); } }
    public Vector3[] Normals { get => _normals; set { _normals = value ?? []; MarkModified(); } }
    public Vector2[] UVs { get => _uvs; set { _uvs = value ?? []; MarkModified(); } }
    /// <summary>Per-vertex colours multiplied with the material; null means white.</summary>
    public Engine.Color[]? Colors { get => _colors; set { _colors = value; MarkModified(); } }
    /// <summary>Three indices per triangle.</summary>
    public int[] Indices { get => _indices; set { _indices = value ?? []; MarkModified(); } }
    /// <summary>Index ranges for per-range materials; null means one range over all indices.</summary>
    public SubMesh[]? SubMeshes { get; set; }
    public Bounds Bounds { get; set; }

    public int VertexCount => _vertices.Length;
    public int TriangleCount => _indices.Length / 3;
    public int SubMeshCount => SubMeshes?.Length ?? 1;
    public int Version { get; private set; }

    // GPU side, owned by the render system.
    internal int GpuSlot = -1;
    internal int GpuVersion = -1;
    /// <summary>Live renderers using this mesh; its GPU copy is freed when it falls to zero.</summary>
    internal int RendererCount;

    public SubMesh GetSubMesh(int i) => SubMeshes != null ? SubMeshes[i] : new SubMesh(0, _indices.Length);

    public void MarkModified() => Version++;

    /// <summary>Recomputes <see cref="Bounds"/> from the vertices.</summary>
    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { Bounds = default; return; }
        var min = _vertices[0]; var max = min;
        for (int i = 1; i < _vertices.Length; i++) { min = Vector3.Min(min, _vertices[i]); max = Vector3.Max(max, _vertices[i]); }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted mean of its triangles' normals.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int i = 0; i + 2 < _indices.Length; i += 3)
        {
            int a = _indices[i], b = _indices[i + 1], c = _indices[i + 2];
            var fn = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++)
        {
            float l = n[i].Length();
            n[i] = l > 1e-12f ? n[i] / l : Vector3.UnitY;
        }
        _normals = n;
        MarkModified();
    }
}
