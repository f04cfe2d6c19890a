using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Velorin.Platform.UI;

/// <summary>
/// The UI's own quad batch: every panel, bar, icon and glyph of a frame is written into one vertex array and drawn
/// with one upload and one draw call per run of quads that share a texture. Glyphs and rounded corners sample the UI
/// atlas (the font's glyphs plus a strip of anti-aliased discs, cut as nine-slice corners); solid areas sample a white
/// texel. Quads are drawn in the order they were added. One per UI system (its window's GPU objects); main thread only.
/// </summary>
internal sealed unsafe class UiBatch
{
    /// <summary>
    /// Solid areas sample raylib's 1×1 white texture: the software rasteriser filters it at a fraction of the cost of a
    /// bilinear lookup in the atlas, and most of the UI's pixels are solid (a texture switch costs less than that).
    /// </summary>
    internal static void SolidTex(out uint tex, out float u, out float v) { tex = Rlgl.GetTextureIdDefault(); u = 0.5f; v = 0.5f; }

    [StructLayout(LayoutKind.Sequential)]
    struct Vertex
    {
        public float X, Y, U, V;
        public uint Rgba;
    }

    struct Run
    {
        public uint Texture;
        public int First, Count;
    }

    const int FloatType = 0x1406, UnsignedByteType = 0x1401; // GL_FLOAT, GL_UNSIGNED_BYTE
    const int MaxQuadsPerBuffer = 16384; // 16-bit indices

    Vertex[] _vertices = new Vertex[4 * 1024];
    Run[] _runs = new Run[64];
    int _quads, _runCount;
    uint _vao, _vbo, _ebo;
    int _bufferQuads;
    Shader _shader, _solid;
    int _mvpLoc, _solidMvpLoc;
    bool _ready, _failed;
    UiAtlas? _own;
    Texture2D _ownTexture;

    /// <summary>Draw calls issued by the last flushes since <see cref="ResetStats"/> (tests and benches read it).</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Quads drawn since <see cref="ResetStats"/>.</summary>
    public int QuadsDrawn { get; private set; }

    public void ResetStats() { DrawCalls = 0; QuadsDrawn = 0; }

    static uint Pack(Color c) => (uint)(c.R | (c.G << 8) | (c.B << 16) | (c.A << 24));

    ref Vertex NewQuad(uint texture)
    {
        if (_quads >= MaxQuadsPerBuffer) Flush();
        if (_runCount == 0 || _runs[_runCount - 1].Texture != texture)
        {
            if (_runCount == _runs.Length) Array.Resize(ref _runs, _runs.Length * 2);
            _runs[_runCount++] = new Run { Texture = texture, First = _quads, Count = 0 };
        }
        _runs[_runCount - 1].Count++;
        int v = _quads * 4;
        if (v + 4 > _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        _quads++;
        return ref _vertices[v];
    }

    /// <summary>An axis-aligned quad from screen pixels (y down) and normalised texture coordinates.</summary>
    public void Rect(uint texture, float x, float y, float w, float h, float u0, float v0, float u1, float v1, Color color)
    {
        if (w <= 0f || h <= 0f) return;
        uint c = Pack(color);
        ref var q = ref NewQuad(texture);
        var s = MemoryMarshal.CreateSpan(ref q, 4);
        s[0] = new Vertex { X = x, Y = y, U = u0, V = v0, Rgba = c };
        s[1] = new Vertex { X = x, Y = y + h, U = u0, V = v1, Rgba = c };
        s[2] = new Vertex { X = x + w, Y = y + h, U = u1, V = v1, Rgba = c };
        s[3] = new Vertex { X = x + w, Y = y, U = u1, V = v0, Rgba = c };
    }

    /// <summary>A quad given by its corners (top-left, bottom-left, bottom-right, top-right) and texture coordinates.</summary>
    public void Quad(uint texture, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, float u0, float v0, float u1, float v1, Color color)
    {
        uint c = Pack(color);
        ref var q = ref NewQuad(texture);
        var s = MemoryMarshal.CreateSpan(ref q, 4);
        s[0] = new Vertex { X = tl.X, Y = tl.Y, U = u0, V = v0, Rgba = c };
        s[1] = new Vertex { X = bl.X, Y = bl.Y, U = u0, V = v1, Rgba = c };
        s[2] = new Vertex { X = br.X, Y = br.Y, U = u1, V = v1, Rgba = c };
        s[3] = new Vertex { X = tr.X, Y = tr.Y, U = u1, V = v0, Rgba = c };
    }

    /// <summary>A solid triangle (drawn as a quad with its last corner doubled).</summary>
    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        SolidTex(out uint tex, out float u, out float v);
        uint rgba = Pack(color);
        ref var q = ref NewQuad(tex);
        var s = MemoryMarshal.CreateSpan(ref q, 4);
        s[0] = new Vertex { X = a.X, Y = a.Y, U = u, V = v, Rgba = rgba };
        s[1] = new Vertex { X = b.X, Y = b.Y, U = u, V = v, Rgba = rgba };
        s[2] = new Vertex { X = c.X, Y = c.Y, U = u, V = v, Rgba = rgba };
        s[3] = s[2];
    }

    /// <summary>A solid rectangle.</summary>
    public void Solid(float x, float y, float w, float h, Color color)
    {
        SolidTex(out uint tex, out float u, out float v);
        Rect(tex, x, y, w, h, u, v, u, v, color);
    }

    /// <summary>
    /// A rectangle with rounded corners of <paramref name="radius"/> pixels: four corner quads cut from an atlas disc
    /// and three solid bands (nine-slice, with the middle row merged into one quad).
    /// </summary>
    public void Rounded(float x, float y, float w, float h, float radius, Color color)
    {
        if (w <= 0f || h <= 0f) return;
        radius = MathF.Min(radius, MathF.Min(w, h) * 0.5f);
        if (radius < 0.5f) { Solid(x, y, w, h, color); return; }
        var atlas = Atlas;
        var d = atlas.DiscFor(radius);
        uint tex = atlas.TextureId;
        float r = radius;
        SolidTex(out uint st, out float wu, out float wv);
        // The pieces do not overlap: start with whichever texture the batch is on, so a panel costs one switch at most.
        bool bandsFirst = _runCount > 0 && _runs[_runCount - 1].Texture == st;
        if (bandsFirst) Bands();
        // Disc quadrants: from the disc's edge (u0/v0 side) to its centre.
        float cu = d.CentreU, cv = d.CentreV, eu0 = d.CentreU - d.RadiusU, ev0 = d.CentreV - d.RadiusV;
        float eu1 = d.CentreU + d.RadiusU, ev1 = d.CentreV + d.RadiusV;
        Rect(tex, x, y, r, r, eu0, ev0, cu, cv, color);                       // top left
        Rect(tex, x + w - r, y, r, r, cu, ev0, eu1, cv, color);               // top right
        Rect(tex, x, y + h - r, r, r, eu0, cv, cu, ev1, color);               // bottom left
        Rect(tex, x + w - r, y + h - r, r, r, cu, cv, eu1, ev1, color);       // bottom right
        if (!bandsFirst) Bands();

        void Bands()
        {
            Rect(st, x + r, y, w - 2f * r, r, wu, wv, wu, wv, color);            // top band
            Rect(st, x, y + r, w, h - 2f * r, wu, wv, wu, wv, color);            // middle band, full width
            Rect(st, x + r, y + h - r, w - 2f * r, r, wu, wv, wu, wv, color);    // bottom band
        }
    }

    /// <summary>Draws the quads added since the last flush, after whatever raylib's own batch holds.</summary>
    public void Flush()
    {
        if (_quads == 0) return;
        Rlgl.DrawRenderBatchActive(); // keep the drawing order with raylib's own 2D calls
        if (!_ready && !_failed) Init();
        if (_failed) { Discard(); return; }
        if (_quads > _bufferQuads) Grow(_quads);
        fixed (Vertex* v = _vertices) Rlgl.UpdateVertexBuffer(_vbo, v, _quads * 4 * sizeof(Vertex), 0);
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(_shader.Id);
        Rlgl.SetUniformMatrix(_mvpLoc, mvp);
        Rlgl.EnableVertexArray(_vao);
        Rlgl.ActiveTextureSlot(0);
        uint white = Rlgl.GetTextureIdDefault(), current = _shader.Id;
        for (int i = 0; i < _runCount; i++)
        {
            ref var run = ref _runs[i];
            if (run.Count == 0) continue;
            // Solid runs need no texture lookup at all: the cheapest fragment the rasteriser can run.
            uint program = run.Texture == white && _solid.Id != 0 ? _solid.Id : _shader.Id;
            if (program != current)
            {
                Rlgl.EnableShader(program);
                Rlgl.SetUniformMatrix(program == _shader.Id ? _mvpLoc : _solidMvpLoc, mvp);
                current = program;
            }
            Rlgl.EnableTexture(run.Texture);
            Rlgl.DrawVertexArrayElements(run.First * 6, run.Count * 6, null);
            DrawCalls++;
        }
        QuadsDrawn += _quads;
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
        Discard();
    }

    /// <summary>Drops the quads added since the last flush.</summary>
    public void Discard() { _quads = 0; _runCount = 0; }

    const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragColor;
        }
        """;

    const string SolidFragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    void Init()
    {
        _shader = RL.LoadShaderFromMemory(Velorin.Platform.Rendering.PostShaders.Vertex, FragmentSource);
        if (_shader.Id == 0 || _shader.Id == Rlgl.GetShaderIdDefault())
        {
            _failed = true;
            Engine.Log.Error("The UI shader did not compile; the UI is not drawn.");
            return;
        }
        _mvpLoc = RL.GetShaderLocation(_shader, "mvp");
        _solid = RL.LoadShaderFromMemory(Velorin.Platform.Rendering.PostShaders.Vertex, SolidFragmentSource);
        if (_solid.Id == Rlgl.GetShaderIdDefault()) _solid = default; // the textured shader draws solids too
        else _solidMvpLoc = RL.GetShaderLocation(_solid, "mvp");
        Grow(Math.Max(1024, _quads));
        _ready = true;
    }

    void Grow(int quads)
    {
        int n = 1024;
        while (n < quads) n *= 2;
        n = Math.Min(n, MaxQuadsPerBuffer);
        if (_vao != 0) { Rlgl.UnloadVertexArray(_vao); Rlgl.UnloadVertexBuffer(_vbo); Rlgl.UnloadVertexBuffer(_ebo); }
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _vbo = Rlgl.LoadVertexBuffer(null, n * 4 * sizeof(Vertex), true);
        int stride = sizeof(Vertex);
        Rlgl.SetVertexAttribute(0, 2, FloatType, false, stride, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(1, 2, FloatType, false, stride, 8);
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(3, 4, UnsignedByteType, true, stride, 16);
        Rlgl.EnableVertexAttribute(3);
        var indices = new ushort[n * 6];
        for (int q = 0; q < n; q++)
        {
            int i = q * 6, v = q * 4;
            indices[i] = (ushort)v; indices[i + 1] = (ushort)(v + 1); indices[i + 2] = (ushort)(v + 2);
            indices[i + 3] = (ushort)v; indices[i + 4] = (ushort)(v + 2); indices[i + 5] = (ushort)(v + 3);
        }
        fixed (ushort* p = indices) _ebo = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
        _bufferQuads = n;
    }

    /// <summary>Frees the GPU objects (while the window is still open).</summary>
    public void Release()
    {
        if (RL.IsWindowReady())
        {
            if (_vao != 0) { Rlgl.UnloadVertexArray(_vao); Rlgl.UnloadVertexBuffer(_vbo); Rlgl.UnloadVertexBuffer(_ebo); }
            if (_ready) RL.UnloadShader(_shader);
            if (_solid.Id != 0) RL.UnloadShader(_solid);
        }
        _vao = _vbo = _ebo = 0; _bufferQuads = 0;
        _solid = default;
        _ready = false; _failed = false;
        Discard();
        if (_own != null && RL.IsWindowReady()) RL.UnloadTexture(_ownTexture);
        _own = null; _ownTexture = default;
    }

    /// <summary>The atlas panels are drawn from: the font's when it carries the shapes, else a texture of its own.</summary>
    public UiAtlas Atlas => FontLibrary.Shapes ?? Own();

    UiAtlas Own()
    {
        if (_own != null) return _own;
        int w = UiAtlas.StripWidth, h = UiAtlas.StripHeight;
        var data = (byte*)RL.MemAlloc((uint)(w * h * 2));
        new Span<byte>(data, w * h * 2).Clear();
        var atlas = UiAtlas.Write(data, w, h, 0);
        var image = new Raylib_cs.Image { Data = data, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        _ownTexture = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        RL.SetTextureFilter(_ownTexture, TextureFilter.Bilinear);
        atlas.TextureId = _ownTexture.Id;
        return _own = atlas;
    }
}

/// <summary>
/// The shapes the UI cuts from its atlas: anti-aliased discs of a few radii, whose quadrants are rounded corners.
/// They live in a strip under the font's glyphs (one texture for corners and text); without an owned font the batch
/// gives them a texture of their own.
/// </summary>
internal sealed class UiAtlas
{
    internal readonly record struct Disc(float Radius, float CentreU, float CentreV, float RadiusU, float RadiusV);

    /// <summary>Disc radii in texels: a corner picks the smallest at least its size, so it is never minified much.</summary>
    static readonly int[] Radii = [8, 16, 32, 64];
    public const int StripHeight = 64 * 2 + 2;
    public const int StripWidth = (8 * 2 + 2) + (16 * 2 + 2) + (32 * 2 + 2) + (64 * 2 + 2);

    public uint TextureId { get; set; }
    readonly Disc[] _discs = new Disc[Radii.Length];

    public Disc DiscFor(float radius)
    {
        for (int i = 0; i < _discs.Length; i++) if (_discs[i].Radius >= radius) return _discs[i];
        return _discs[^1];
    }

    /// <summary>
    /// Writes the shapes into rows <paramref name="top"/>.. of a grey-alpha image <paramref name="width"/> pixels wide
    /// (two bytes a pixel: grey, alpha) of height <paramref name="height"/>, and returns their places.
    /// </summary>
    public static unsafe UiAtlas Write(byte* pixels, int width, int height, int top)
    {
        var atlas = new UiAtlas();
        int x = 0;
        for (int k = 0; k < Radii.Length; k++)
        {
            int r = Radii[k], box = r * 2 + 2;
            float cx = x + 1 + r, cy = top + 1 + r;
            for (int j = 0; j < box; j++)
            for (int i = 0; i < box; i++)
            {
                float dx = x + i + 0.5f - cx, dy = top + j + 0.5f - cy;
                float a = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
                byte* p = pixels + ((top + j) * width + x + i) * 2;
                p[0] = 255; p[1] = (byte)(a * 255f + 0.5f);
            }
            atlas._discs[k] = new Disc(r, cx / width, cy / height, (float)r / width, (float)r / height);
            x += box;
        }
        return atlas;
    }
}
