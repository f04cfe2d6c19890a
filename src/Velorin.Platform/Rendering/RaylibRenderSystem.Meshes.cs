/*
 * Puts mesh and texture data on the GPU when it is first needed or when its version number has
 * moved on, and releases it again. A mesh holds only a slot number into _gpuMeshes; EnsureUploaded
 * compares versions, frees a stale copy, has Upload build the chunks and takes a slot, reusing
 * those FreeMesh put on _freeSlots. UploadAhead feeds pending meshes through the same path under a
 * vertex budget, and FreeReleased drops those without renderers. Textures follow the same version
 * check through EnsureTexture, with _textures listing what FreeTextures must unload. The first use
 * of a draw state is counted here too.
 */
using System.Numerics;
using Velorin.Platform.Engine;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;
using RlColor = Raylib_cs.Color;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;
using Color = Velorin.Platform.Engine.Color;

namespace Velorin.Platform.Rendering;

// Meshes and textures on the GPU: upload, reuse and release.
public sealed unsafe partial class RaylibRenderSystem
{
    /// <summary>
    /// Keys already drawn. WarmEffectStates adds the effect keys directly, so their later draws
    /// through NoteDrawState are not counted as new.
    /// </summary>
    readonly HashSet<int> _drawStates = new();

    /// <summary>Counts a combination of shader, blending, depth writes and texture sampling the first time it is drawn.</summary>
    void NoteDrawState(int key)
    {
        if (!_drawStates.Add(key)) return;
        Stats.NewDrawStates++;
        Stats.Firsts?.Add("draw state 0x" + key.ToString("x"));
    }

    /// <summary>
    /// Returns the mesh's current GPU copy, or null when the upload throws; the slot then stays
    /// negative, so the next call tries again.
    /// </summary>
    GpuMesh? EnsureUploaded(Mesh mesh)
    {
        if (mesh.GpuSlot >= 0)
        {
            var g = _gpuMeshes[mesh.GpuSlot];
            if (mesh.GpuVersion == mesh.Version && g != null) return g;
            // An edited mesh is rebuilt whole. FreeMesh also resets the slot to -1, so a failed
            // upload below leaves no link to the freed copy.
            FreeMesh(mesh);
        }
        GpuMesh gpu;
        try { gpu = Upload(mesh); Stats.MeshUploads++; Stats.Firsts?.Add("mesh " + mesh.Name); }
        catch (Exception e) { ReportError("Uploading mesh " + mesh.Name, e); mesh.GpuVersion = mesh.Version; return null; }
        int slot;
        if (_freeSlots.Count > 0) { slot = _freeSlots.Pop(); _gpuMeshes[slot] = gpu; }
        else { slot = _gpuMeshes.Count; _gpuMeshes.Add(gpu); }
        mesh.GpuSlot = slot;
        mesh.GpuVersion = mesh.Version;
        return gpu;
    }

    /// <summary>Splits each material range into chunks of at most 65 535 vertices (raylib meshes index with 16 bits).</summary>
    GpuMesh Upload(Mesh mesh)
    {
        var verts = mesh.Vertices; var norms = mesh.Normals; var uvs = mesh.UVs; var cols = mesh.Colors; var idx = mesh.Indices;
        // _remap gives a mesh vertex its place in the current chunk, with -1 meaning not there
        // yet. It is kept between uploads and at least doubles when it grows, so few meshes cause
        // an allocation.
        if (_remap.Length < verts.Length) { _remap = new int[Math.Max(verts.Length, _remap.Length * 2)]; Array.Fill(_remap, -1); }
        var chunks = new List<RlMesh>(1);
        var chunkSub = new List<int>(1);
        var local = new List<int>(Math.Min(verts.Length, 65535));
        var localIdx = new List<ushort>(idx.Length);
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var sm = mesh.GetSubMesh(s);
            int end = Math.Min(idx.Length, sm.IndexStart + sm.IndexCount);
            // Leftover indices that make no full triangle are dropped: with 7 indices from 0, i
            // runs 0 and 3, and 6 fails because 8 < 7 is false.
            for (int i = Math.Max(0, sm.IndexStart); i + 2 < end; i += 3)
            {
                // Assumes the worst case of three new vertices. At 65532 the triangle still fits
                // and fills the chunk to 65535; at 65533 the chunk is closed first, so the cast to
                // ushort below cannot overflow.
                if (local.Count + 3 > 65535) Flush(s);
                for (int k = 0; k < 3; k++)
                {
                    int v = idx[i + k];
                    // The unsigned comparison catches negative indices as well, since they turn
                    // into huge values.
                    if ((uint)v >= (uint)verts.Length) throw new InvalidDataException($"Index {v} is outside the {verts.Length} vertices.");
                    int m = _remap[v];
                    if (m < 0) { m = local.Count; _remap[v] = m; local.Add(v); _touched.Add(v); }
                    localIdx.Add((ushort)m);
                }
            }
            // Closing the chunk at the end of each submesh keeps every chunk to one submesh, which
            // ChunkSubMesh relies on. A submesh without triangles yields no chunk.
            Flush(s);
        }
        return new GpuMesh { Chunks = chunks.ToArray(), ChunkSubMesh = chunkSub.ToArray(), Owner = mesh };

        void Flush(int sub)
        {
            // Undoes only the entries this chunk set, so the cost follows the chunk's size and not
            // that of the whole table. Without it the next chunk would reuse positions from this
            // one.
            foreach (var v in _touched) _remap[v] = -1;
            _touched.Clear();
            if (localIdx.Count == 0) { local.Clear(); return; }
            int n = local.Count;
            var m = new RlMesh { VertexCount = n, TriangleCount = localIdx.Count / 3 };
            // Allocated with raylib's own allocator because raylib frees what is left, the
            // indices, in UnloadMesh.
            m.Vertices = (float*)RL.MemAlloc((uint)(n * 3 * sizeof(float)));
            m.Normals = (float*)RL.MemAlloc((uint)(n * 3 * sizeof(float)));
            m.TexCoords = (float*)RL.MemAlloc((uint)(n * 2 * sizeof(float)));
            m.Colors = (byte*)RL.MemAlloc((uint)(n * 4));
            m.Indices = (ushort*)RL.MemAlloc((uint)(localIdx.Count * sizeof(ushort)));
            for (int j = 0; j < n; j++)
            {
                int v = local[j];
                var p = verts[v];
                m.Vertices[j * 3] = p.X; m.Vertices[j * 3 + 1] = p.Y; m.Vertices[j * 3 + 2] = p.Z;
                // Missing attributes get defaults: normal straight up, UV zero, colour white.
                // Arrays shorter than the vertex list are therefore accepted.
                var nn = v < norms.Length ? norms[v] : Vector3.UnitY;
                m.Normals[j * 3] = nn.X; m.Normals[j * 3 + 1] = nn.Y; m.Normals[j * 3 + 2] = nn.Z;
                var uv = v < uvs.Length ? uvs[v] : Vector2.Zero;
                m.TexCoords[j * 2] = uv.X; m.TexCoords[j * 2 + 1] = uv.Y;
                var c = cols != null && v < cols.Length ? cols[v] : Color.White;
                m.Colors[j * 4] = B(c.R); m.Colors[j * 4 + 1] = B(c.G); m.Colors[j * 4 + 2] = B(c.B); m.Colors[j * 4 + 3] = B(c.A);
            }
            for (int j = 0; j < localIdx.Count; j++) m.Indices[j] = localIdx[j];
            RL.UploadMesh(ref m, false);
            // The GPU holds the data now; keep only the indices (raylib draws indexed when they are set).
            RL.MemFree(m.Vertices); m.Vertices = null;
            RL.MemFree(m.Normals); m.Normals = null;
            RL.MemFree(m.TexCoords); m.TexCoords = null;
            RL.MemFree(m.Colors); m.Colors = null;
            chunks.Add(m);
            chunkSub.Add(sub);
            local.Clear();
            localIdx.Clear();
        }
    }

    void FreeMesh(Mesh mesh)
    {
        int slot = mesh.GpuSlot;
        // The mesh is unlinked before anything else, so a second call finds slot -1 and returns
        // without unloading twice.
        mesh.GpuSlot = -1;
        mesh.GpuVersion = -1;
        if (slot < 0 || slot >= _gpuMeshes.Count) return;
        var g = _gpuMeshes[slot];
        if (g == null) return;
        foreach (var c in g.Chunks) RL.UnloadMesh(c);
        // The entry is emptied rather than removed, because other meshes hold their slots as
        // indices into this list.
        _gpuMeshes[slot] = null;
        _freeSlots.Push(slot);
    }

    /// <summary>Vertices uploaded ahead of their first draw per frame: a pooled car, an effect or a road piece made
    /// now is on the GPU before it comes into view, a few at a time, so its first sight costs nothing.</summary>
    public const int UploadAheadVertices = 24_000;

    void UploadAhead()
    {
        var list = World.PendingUploads;
        if (list.Count == 0) return;
        if (!PrepareAhead) { list.Clear(); return; }
        int budget = UploadAheadVertices, done = 0;
        // The budget is checked before each mesh, so the last may overshoot: 20,000 then 10,000
        // vertices both go up, leaving -6,000, and the rest wait for a later call. A mesh larger
        // than the budget can thus still be uploaded.
        while (done < list.Count && budget > 0)
        {
            var m = list[done++];
            // Unused, empty and up-to-date meshes leave the list without costing budget.
            if (m.RendererCount <= 0 || m.Indices.Length == 0 || m.GpuSlot >= 0 && m.GpuVersion == m.Version) continue;
            if (EnsureUploaded(m) != null) budget -= m.VertexCount;
        }
        list.RemoveRange(0, done);
    }

    void FreeReleased()
    {
        var list = World.ReleasedMeshes;
        // The count is checked again here: a mesh that has renderers once more keeps its GPU copy.
        for (int i = 0; i < list.Count; i++)
            if (list[i].RendererCount <= 0) FreeMesh(list[i]);
        list.Clear();
    }

    // ---- textures ----

    uint EnsureTexture(Texture2DData t)
    {
        if (t.GpuId != 0 && t.GpuVersion == t.Version) return t.GpuId;
        // A stale texture is already listed in _textures; only one without a GPU id is added,
        // which avoids duplicate entries.
        if (t.GpuId != 0) { Rlgl.UnloadTexture(t.GpuId); t.GpuId = 0; }
        else _textures.Add(t);
        return UploadTexture(t).Id;
    }

    /// <summary>
    /// Creates the GPU texture and records its id and version in t, but does not list it in
    /// _textures; EnsureTexture does that.
    /// </summary>
    RlTexture UploadTexture(Texture2DData t)
    {
        Stats.TextureUploads++;
        Stats.Firsts?.Add("texture " + t.Name);
        RlTexture tex;
        fixed (Color32* p = t.Pixels)
            tex = new RlTexture
            {
                Id = Rlgl.LoadTexture(p, t.Width, t.Height, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, 1),
                Width = t.Width, Height = t.Height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
            };
        if (t.Filter == TextureFilterMode.Trilinear)
        {
            // Trilinear filtering blends between mip levels, so they must exist first; the call
            // also updates the level count in tex.
            RL.GenTextureMipmaps(ref tex);
            RL.SetTextureFilter(tex, Raylib_cs.TextureFilter.Trilinear);
        }
        else RL.SetTextureFilter(tex, t.Filter == TextureFilterMode.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        RL.SetTextureWrap(tex, t.Repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
        t.GpuId = tex.Id;
        t.GpuVersion = t.Version;
        return tex;
    }

    void FreeTextures()
    {
        // Id 0 makes a later EnsureTexture upload and list the texture afresh.
        foreach (var t in _textures) { if (t.GpuId != 0) Rlgl.UnloadTexture(t.GpuId); t.GpuId = 0; t.GpuVersion = -1; }
        _textures.Clear();
    }
}
