using System.Diagnostics;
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

/// <summary>
/// The windowed render system over raylib. Each frame: per camera by depth, clear (sky gradient), opaque meshes,
/// blob shadows, transparent meshes far to near, particles and halos; then the overlays; then the frame is shown.
/// The engine's world is left-handed (+x right, +y up, +z forward); the view and a left-handed projection map it
/// straight to clip space, which mirrors the picture relative to GL's convention, so front faces (clockwise in the
/// engine) are culled as GL's "front" setting. Steady-state drawing allocates nothing.
/// </summary>
public sealed unsafe partial class RaylibRenderSystem : RenderSystem
{
    const int RlLines = 1, RlQuads = 7;
    const int CullFront = 0, CullBack = 1;

    sealed class GpuMesh
    {
        public RlMesh[] Chunks = [];
        public int[] ChunkSubMesh = [];
        public Mesh? Owner;
    }

    /// <summary>A linked shader with its raylib material and uniform locations.</summary>
    sealed class ShaderProgram
    {
        public RlShader Shader;
        public RlMaterial Material;
        public int MirrorClip, Extra, SkyTop, SkyBottom, EnvParams, RimColor, ShadowOn, LightVP, ShadowTexel;
        public int Emission, Params, ViewPos, Ambient, SunDir, SunColor, LightCount, LightPos, LightColor, LightDir, FogColor, FogParams, UvScale;

        public ShaderProgram(string vertex, string fragment)
        {
            Shader = RL.LoadShaderFromMemory(vertex, fragment);
            if (!RL.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
                Log.Error("A forward shader failed to compile; drawing with raylib's default shader.");
            ShadowOn = Loc("shadowOn"); MirrorClip = Loc("mirrorClip"); LightVP = Loc("lightVP"); ShadowTexel = Loc("shadowTexel");
            // The shadow map rides in the material's second map slot, which raylib binds to texture unit 1.
            Shader.Locs[(int)Raylib_cs.ShaderLocationIndex.MapMetalness] = Loc("shadowMap");
            Extra = Loc("matExtra"); SkyTop = Loc("skyTop"); SkyBottom = Loc("skyBottom"); EnvParams = Loc("envParams"); RimColor = Loc("rimColor");
            Emission = Loc("matEmission"); Params = Loc("matParams"); ViewPos = Loc("viewPos");
            Ambient = Loc("ambientColor"); SunDir = Loc("sunDir"); SunColor = Loc("sunColor");
            LightCount = Loc("lightCount"); LightPos = Loc("lightPos"); LightColor = Loc("lightColor");
            LightDir = Loc("lightDir"); FogColor = Loc("fogColor"); FogParams = Loc("fogParams"); UvScale = Loc("uvScale");
            Material = RL.LoadMaterialDefault();
            Material.Shader = Shader;
        }

        int Loc(string name) => RL.GetShaderLocation(Shader, name);

        public void Unload()
        {
            Material.Shader = new RlShader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
            RL.UnloadMaterial(Material);
            if (Shader.Id != Rlgl.GetShaderIdDefault()) RL.UnloadShader(Shader);
        }
    }

    /// <summary>Renderers sharing a mesh and a material are drawn as one instanced draw from this many on.</summary>
    const int InstancingThreshold = 4;

    readonly List<GpuMesh?> _gpuMeshes = new();
    readonly Stack<int> _freeSlots = new();
    readonly List<Texture2DData> _textures = new();
    readonly ShaderProgram _forward, _instanced;
    /// <summary>The program single draws use: the forward one, or the mirror-image one while a mirror is drawn.</summary>
    ShaderProgram _lit;
    uint _whiteTexture;
    RlTexture _radial;
    readonly Texture2DData _radialData = Texture2DData.RadialFalloff(64, 1.6f);
    readonly Material _fallbackMaterial = new(new Color(0.8f, 0.8f, 0.8f));
    bool _closed;
    bool _depthWritesOff;
    string? _screenshotPath;
    int _errorCount;

    // Per-frame scratch, sized once and grown rarely.
    Camera[] _cameras = new Camera[8];
    MeshRenderer[] _transparent = new MeshRenderer[64];
    float[] _transparentKeys = new float[64];
    MeshRenderer[] _shadowCasters = new MeshRenderer[128];
    MeshRenderer[] _opaque = new MeshRenderer[256];
    long[] _opaqueKeys = new long[256];
    float[] _opaqueDist = new float[256];
    // Scratch of the front-to-back ordering, grown with the opaque list.
    int[] _opaqueOrder = new int[256];
    MeshRenderer[] _sortedOpaque = new MeshRenderer[256];
    float[] _sortedDist = new float[256];
    int[] _groupStart = new int[256], _groupEnd = new int[256], _groupOrder = new int[256];
    float[] _groupDist = new float[256];
    Matrix4x4[] _instances = new Matrix4x4[64];
    readonly Vector4[] _lightPos = new Vector4[Light.MaxLights];
    readonly Vector4[] _lightColor = new Vector4[Light.MaxLights];
    readonly Vector4[] _lightDir = new Vector4[Light.MaxLights];
    readonly Light?[] _chosen = new Light?[Light.MaxLights];
    readonly float[] _chosenScore = new float[Light.MaxLights];
    int[] _remap = [];
    readonly List<int> _touched = new(1024);
    // The libraries mapped before the window opened, and then those it keeps.
    HashSet<string> _mappedBefore = [];

    public RaylibRenderSystem(GameEngine engine, WindowOptions? options = null) : base(engine, options)
    {
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        var flags = (Raylib_cs.ConfigFlags)0;
        if (Options.Resizable) flags |= Raylib_cs.ConfigFlags.ResizableWindow;
        if (Options.VSync) flags |= Raylib_cs.ConfigFlags.VSyncHint;
        if (Options.Msaa) flags |= Raylib_cs.ConfigFlags.Msaa4xHint;
        RL.SetConfigFlags(flags);
        // X and most window systems refuse sizes past 16 bits; the monitor bounds it below that once the window is up.
        _mappedBefore = GraphicsLibraries.Mapped();
        RL.InitWindow(Math.Clamp(Options.Width, 1, MaxWindowSide), Math.Clamp(Options.Height, 1, MaxWindowSide), Options.Title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is a display available?).");
        GraphicsLibraries.KeepNew(_mappedBefore);
        FitToMonitor();
        RL.SetExitKey(Raylib_cs.KeyboardKey.Null); // Escape belongs to the game
        // The frame cap is our own (FramePacer): raylib's sleeps a whole frame's worth and overshoots on a busy machine.
        RL.SetTargetFPS(0);
        _windowedW = RL.GetScreenWidth(); _windowedH = RL.GetScreenHeight();

        _forward = new ShaderProgram(ForwardShader.Vertex, ForwardShader.Fragment);
        _instanced = new ShaderProgram(ForwardShader.VertexInstanced, ForwardShader.Fragment);
        _lit = _forward;
        // raylib feeds the per-instance matrices to the attribute at the model-matrix slot.
        _instanced.Shader.Locs[(int)Raylib_cs.ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(_instanced.Shader, "instanceTransform");
        _whiteTexture = Rlgl.GetTextureIdDefault();
        World.UploadsAhead = true;
        _radial = UploadTexture(_radialData);
        LoadPostPasses();
        if (Options.Fullscreen) { base.SetWindowMode(WindowMode.Windowed); SetWindowMode(WindowMode.Fullscreen); }
        UpdateScreenSize();
        _drawW = World.ScreenWidth; _drawH = World.ScreenHeight;
    }

    /// <summary>Largest window side asked of the window system.</summary>
    public const int MaxWindowSide = 16384;

    /// <summary>A window larger than its monitor is shrunk to it.</summary>
    static void FitToMonitor()
    {
        int monitor = RL.GetCurrentMonitor();
        int mw = RL.GetMonitorWidth(monitor), mh = RL.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return;
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        if (w <= mw && h <= mh) return;
        Log.Info($"The window ({w} x {h}) is larger than the monitor ({mw} x {mh}); it is made to fit.");
        RL.SetWindowSize(Math.Min(w, mw), Math.Min(h, mh));
    }

    public override bool HasWindow => !_closed;
    public override int WindowWidth => _closed ? base.WindowWidth : Math.Max(1, RL.GetRenderWidth());
    public override int WindowHeight => _closed ? base.WindowHeight : Math.Max(1, RL.GetRenderHeight());
    public override bool ShouldClose => !_closed && RL.WindowShouldClose();
    public override bool ScreenshotPending => _screenshotPath != null;

    public override void SaveScreenshot(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) { Log.Warning("Screenshot skipped: empty path."); return; }
        _screenshotPath = Path.GetFullPath(path);
    }

    /// <summary>The frame's size: the window's drawable area (in full screen raylib's screen size can lag behind it).</summary>
    void UpdateScreenSize()
    {
        World.ScreenWidth = Math.Max(1, RL.GetRenderWidth());
        World.ScreenHeight = Math.Max(1, RL.GetRenderHeight());
    }

    public override void Render()
    {
        if (_closed) return;
        UpdateScreenSize();
        FreeReleased();
        Stats.Reset();
        UploadAhead();
        long mark = Stopwatch.GetTimestamp();
        RL.BeginDrawing();
        var s = World.Settings;
        int ww = World.ScreenWidth, wh = World.ScreenHeight;
        try { RenderShadowMap(s); }
        catch (Exception e) { _shadowFailed = true; _shadowReady = false; ReportError("Shadow map", e); }
        BindShadowMap(_forward);
        BindShadowMap(_instanced);
        try { RenderMirrors(s); }
        catch (Exception e) { _mirrorFailed = true; _mirrorCount = 0; ReportError("Mirror images", e); }
        Stats.ShadowMs = Lap(ref mark);
        bool offscreen = BeginScene(s, ww, wh);
        WarmEffectStates();
        RL.ClearBackground(ToRl(s.SkyColorBottom));
        int camCount = SortCameras();
        if (camCount == 0) DrawSky(0, 0, _drawW, _drawH, s);
        for (int i = 0; i < camCount; i++)
        {
            try { DrawCamera(_cameras[i], i > 0); }
            catch (Exception e) { ReportError("Drawing camera " + _cameras[i].Name, e); }
            _cameras[i] = null!;
        }
        Stats.SceneMs = Lap(ref mark);
        if (offscreen)
        {
            try { EndScene(s, ww, wh); }
            catch (Exception e) { _postFailed = true; ReportError("Post-processing", e); }
        }
        Stats.PostMs = Lap(ref mark);
        for (int i = 0; OverlaysEnabled && i < OverlayCount; i++)
        {
            try { OverlayAt(i).DrawOverlay(World.ScreenWidth, World.ScreenHeight); }
            catch (Exception e) { ReportError("Overlay " + OverlayAt(i).GetType().Name, e); }
        }
        Stats.UiMs = Lap(ref mark);
        if (_screenshotPath != null) Capture(_screenshotPath);
        RL.EndDrawing();
        Stats.SwapMs = Lap(ref mark);
        Stats.GpuMeshes = _gpuMeshes.Count - _freeSlots.Count;
        Stats.WaitMs = _pacer.Wait(PacedFps());
    }

    /// <summary>Milliseconds since <paramref name="mark"/>, which moves to now; with <see cref="RenderStats.FinishEachPhase"/> the GPU's work is waited for first.</summary>
    double Lap(ref long mark)
    {
        if (Stats.FinishEachPhase) { Rlgl.DrawRenderBatchActive(); GlFinish(); }
        long now = Stopwatch.GetTimestamp();
        double ms = Stopwatch.GetElapsedTime(mark, now).TotalMilliseconds;
        mark = now;
        return ms;
    }

    void ReportError(string what, Exception e)
    {
        if (_errorCount++ < 20) Log.Error($"{what}: {e}");
    }

    int SortCameras()
    {
        var list = World.Cameras;
        if (_cameras.Length < list.Count) _cameras = new Camera[list.Count * 2];
        int n = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            // Insertion by depth, then by enable order.
            int j = n++;
            while (j > 0 && (_cameras[j - 1].Depth > c.Depth || _cameras[j - 1].Depth == c.Depth && _cameras[j - 1].Sequence > c.Sequence))
            {
                _cameras[j] = _cameras[j - 1];
                j--;
            }
            _cameras[j] = c;
        }
        return n;
    }

    /// <summary>Where linear fog ends this frame: pulled in at low quality, so the shorter draw distance fades instead of popping.</summary>
    static float FogEndOf(RenderSettings s) => s.FogStart + (s.FogEnd - s.FogStart) * s.DrawDistanceFactor;

    static void DrawSky(int x, int y, int w, int h, RenderSettings s)
        => RL.DrawRectangleGradientV(x, y, w, h, ToRl(s.SkyColorTop), ToRl(s.SkyColorBottom));

    static void ClearDepth()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }

    void DrawCamera(Camera cam, bool depthDirty)
    {
        var s = World.Settings;
        int sw = _drawW, sh = _drawH;
        var vp = cam.Viewport;
        int px = (int)(vp.X * sw), pw = Math.Max(1, (int)(vp.Z * sw)), ph = Math.Max(1, (int)(vp.W * sh));
        int pyTop = sh - (int)(vp.Y * sh) - ph;
        bool full = px == 0 && pyTop == 0 && pw == sw && ph == sh;
        if (!full) { Rlgl.DrawRenderBatchActive(); Rlgl.EnableScissorTest(); Rlgl.Scissor(px, sh - pyTop - ph, pw, ph); }
        var camTr = cam.Transform;
        var camPos = camTr.Position;
        var camRot = camTr.Rotation;
        var view = Camera.BuildView(camPos, camRot);
        var proj = Camera.BuildProjection(cam.FieldOfView, pw / (float)ph, cam.Near, cam.Far);
        switch (cam.ClearMode)
        {
            case CameraClearMode.Sky:
                // The sky itself is shaded after the opaque pass, only where nothing covers it.
                if (!full || depthDirty) DrawSky(px, pyTop, pw, ph, s);
                if (depthDirty) ClearDepth();
                break;
            case CameraClearMode.SolidColor:
                RL.ClearBackground(ToRl(cam.ClearColor));
                break;
            case CameraClearMode.DepthOnly:
                ClearDepth();
                break;
        }

        var frustum = new Frustum(view * proj);

        RL.BeginMode3D(new Raylib_cs.Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, Raylib_cs.CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        int rw = sw, rh = sh;
        if (!full) Rlgl.Viewport(px * rw / sw, (sh - pyTop - ph) * rh / sh, pw * rw / sw, ph * rh / sh);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);

        SetFrameUniforms(_instanced, cam, camPos, s);
        // Instanced groups (trees, lamps, barriers, buildings) spread far: the nearest few lights only.
        int instancedLights = Math.Min(Stats.LightsUsed, s.LightsPerDraw);
        Rlgl.EnableShader(_instanced.Shader.Id);
        Rlgl.SetUniform(_instanced.LightCount, &instancedLights, (int)Raylib_cs.ShaderUniformDataType.Int, 1);
        SetFrameUniforms(_forward, cam, camPos, s);
        KeepFrameLights();

        // Opaque pass; transparent and shadow casters are kept for later passes.
        var renderers = World.Renderers;
        int mask = cam.CullingMask;
        // Where the fog has swallowed everything (linear fog's end, or exp² fog below 1/256) nothing is drawn.
        float drawFar = cam.Far;
        if (s.FogEnabled) drawFar = MathF.Min(drawFar, s.FogDensity > 0f ? 2.36f / s.FogDensity : FogEndOf(s));
        else drawFar *= s.DrawDistanceFactor;
        float far2 = drawFar * drawFar;
        int nTransparent = 0, nShadow = 0, nOpaque = 0;
        bool blobs = s.BlobShadows || !_shadowReady;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            if (mesh == null || !r.Visible || mesh.Indices.Length == 0) continue;
            if ((mask & (1 << (r.SceneObject.Layer & 31))) == 0) continue;
            var b = r.WorldBounds;
            float ext = b.Extents.Length();
            float d2 = Vector3.DistanceSquared(b.Center, camPos);
            if (d2 > (drawFar + ext) * (drawFar + ext) && d2 > far2 || !frustum.Intersects(b)) { Stats.CulledRenderers++; continue; }
            // Far away a renderer may draw its cheap mesh, or nothing (small detail parts).
            var drawn = r.MeshAt(d2);
            if (drawn == null || drawn.Indices.Length == 0) { Stats.CulledRenderers++; continue; }
            Stats.VisibleRenderers++;
            var first = r.MaterialFor(0) ?? _fallbackMaterial;
            var blend = BlendOf(r, drawn, first);
            if (blend != Ranges.Opaque)
            {
                if (nTransparent == _transparent.Length) { Array.Resize(ref _transparent, nTransparent * 2); Array.Resize(ref _transparentKeys, nTransparent * 2); }
                _transparent[nTransparent] = r;
                _transparentKeys[nTransparent] = -d2; // far first
                nTransparent++;
                // A car's trim: rubber, chrome and lamps now, its glass with the blended pass.
                if (blend == Ranges.Mixed) DrawRenderer(r, drawn, Ranges.Opaque);
            }
            else
            {
                var gpu = EnsureUploaded(drawn);
                if (gpu == null) continue;
                if (gpu.Chunks.Length == 1 && r.Materials == null && !first.DoubleSided)
                {
                    if (nOpaque == _opaque.Length) { Array.Resize(ref _opaque, nOpaque * 2); Array.Resize(ref _opaqueKeys, nOpaque * 2); Array.Resize(ref _opaqueDist, nOpaque * 2); }
                    _opaque[nOpaque] = r;
                    _opaqueKeys[nOpaque] = (long)drawn.GpuSlot << 32 | (uint)first.Id;
                    _opaqueDist[nOpaque] = d2;
                    nOpaque++;
                }
                else DrawRenderer(r, drawn);
            }
            if (blobs && r.CastShadow && r.BlobShadow)
            {
                if (nShadow == _shadowCasters.Length) Array.Resize(ref _shadowCasters, nShadow * 2);
                _shadowCasters[nShadow++] = r;
            }
        }

        if (nOpaque > 0) DrawBatched(nOpaque);
        if (cam.ClearMode == CameraClearMode.Sky) DrawSkyBehind(view * proj, cam, camPos, camRot, pw / (float)ph, px, pyTop, pw, ph, s);
        if (_mirrorCount > 0 && cam == _mirrorCamera) DrawMirrorImages(sw, sh);

        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        _depthWritesOff = true;
        if (nShadow > 0) DrawBlobShadows(nShadow);

        if (nTransparent > 0)
        {
            Array.Sort(_transparentKeys, _transparent, 0, nTransparent);
            Rlgl.EnableBackfaceCulling();
            for (int i = 0; i < nTransparent; i++)
            {
                var t = _transparent[i];
                var tm = t.MeshAt(-_transparentKeys[i]);
                if (tm != null) DrawRenderer(t, tm, Ranges.Transparent);
                _transparent[i] = null!;
            }
            Rlgl.DisableBackfaceCulling();
        }

        DrawParticles(cam, camPos, camRot, mask);
        DrawHalos(camPos, camRot, mask, cam.Far);

        Rlgl.DrawRenderBatchActive();
        RL.EndBlendMode();
        Rlgl.EnableDepthMask();
        _depthWritesOff = false;
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        if (!full) Rlgl.Viewport(0, 0, rw, rh);
        RL.EndMode3D();
        if (s.LensFlares) DrawFlares(view * proj, camPos, mask, px, pyTop, pw, ph, s);
        if (!full) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableScissorTest(); }
    }

    /// <summary>Which material ranges a draw covers: the opaque pass draws the opaque ones, the blended pass the rest.</summary>
    enum Ranges { All, Opaque, Transparent, Mixed }

    /// <summary>Whether a renderer's ranges are all opaque, all blended, or some of each (glass in a car's trim).</summary>
    static Ranges BlendOf(MeshRenderer r, Mesh mesh, Material first)
    {
        var ms = r.Materials;
        if (ms == null) return first.Transparent ? Ranges.Transparent : Ranges.Opaque;
        bool opaque = false, blended = false;
        for (int i = 0; i < mesh.SubMeshCount; i++)
        {
            if (r.MaterialFor(i)?.Transparent == true) blended = true; else opaque = true;
        }
        return blended ? (opaque ? Ranges.Mixed : Ranges.Transparent) : Ranges.Opaque;
    }

    void DrawRenderer(MeshRenderer r, Mesh mesh, Ranges ranges = Ranges.All)
    {
        var gpu = EnsureUploaded(mesh);
        if (gpu == null) return;
        UseLightsFor(r.WorldBounds);
        var model = Matrix4x4.Transpose(r.Transform.LocalToWorld);
        var chunks = gpu.Chunks;
        for (int c = 0; c < chunks.Length; c++)
        {
            var mat = r.MaterialFor(gpu.ChunkSubMesh[c]) ?? _fallbackMaterial;
            if (ranges == Ranges.Opaque && mat.Transparent || ranges == Ranges.Transparent && !mat.Transparent) continue;
            ApplyMaterial(_lit, mat);
            if (mat.DoubleSided) Rlgl.DisableBackfaceCulling();
            RL.DrawMesh(chunks[c], _lit.Material, model);
            if (mat.DoubleSided) Rlgl.EnableBackfaceCulling();
            Stats.DrawCalls++;
            Stats.Triangles += chunks[c].TriangleCount;
        }
    }

    void ApplyMaterial(ShaderProgram sp, Material m)
    {
        Rlgl.EnableShader(sp.Shader.Id);
        sp.Material.Maps[0].Color = ToRl(m.Color);
        uint tex = m.Texture != null ? EnsureTexture(m.Texture) : _whiteTexture;
        NoteDrawState((sp == _instanced ? 1 : 0) | (_depthWritesOff ? 2 : 0) | (m.DoubleSided ? 4 : 0)
                      | (m.Texture == null ? 0 : 8 + ((int)m.Texture.Filter * 2 + (m.Texture.Repeat ? 1 : 0)) * 16));
        sp.Material.Maps[0].Texture = new RlTexture { Id = tex, Width = 1, Height = 1, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
        SetVec4(sp.Emission, new Vector4(m.Emission.R, m.Emission.G, m.Emission.B, 0f));
        SetVec4(sp.Params, new Vector4(m.Unlit ? 1f : 0f, Mathf.Clamp01(m.Glossiness), Mathf.Clamp01(m.Metallic), m.IgnoreFog ? 1f : 0f));
        SetVec2(sp.UvScale, m.TextureScale);
        SetVec4(sp.Extra, new Vector4(MathF.Max(m.Reflectivity, m.Metallic * 0.4f), m.Water ? 1f : 0f, m.DoubleSided ? 1f : 0f, 0f));
    }

    /// <summary>Draws the collected single-range opaque renderers grouped by mesh and material; big groups as one instanced draw.</summary>
    void DrawBatched(int n)
    {
        if (_opaqueOrder.Length < n)
        {
            int size = _opaque.Length;
            _opaqueOrder = new int[size]; _sortedOpaque = new MeshRenderer[size]; _sortedDist = new float[size];
            _groupStart = new int[size]; _groupEnd = new int[size]; _groupOrder = new int[size]; _groupDist = new float[size];
        }
        // Group by mesh and material, then draw the groups nearest first (and each group's members nearest first),
        // so near surfaces fill the depth buffer before the far ones behind them are shaded.
        for (int k = 0; k < n; k++) _opaqueOrder[k] = k;
        Array.Sort(_opaqueKeys, _opaqueOrder, 0, n);
        for (int k = 0; k < n; k++) { _sortedOpaque[k] = _opaque[_opaqueOrder[k]]; _sortedDist[k] = _opaqueDist[_opaqueOrder[k]]; }
        int groups = 0;
        for (int a = 0; a < n;)
        {
            int b = a + 1;
            while (b < n && _opaqueKeys[b] == _opaqueKeys[a]) b++;
            float near = float.MaxValue;
            for (int k = a; k < b; k++) near = MathF.Min(near, _sortedDist[k]);
            if (b - a > 1) Array.Sort(_sortedDist, _sortedOpaque, a, b - a);
            _groupStart[groups] = a; _groupEnd[groups] = b; _groupDist[groups] = near; _groupOrder[groups] = groups;
            groups++;
            a = b;
        }
        Array.Sort(_groupDist, _groupOrder, 0, groups);
        for (int g = 0; g < groups; g++)
        {
            int i = _groupStart[_groupOrder[g]], j = _groupEnd[_groupOrder[g]];
            int run = j - i;
            var r0 = _sortedOpaque[i];
            var m0 = r0.MeshAt(_sortedDist[i])!;
            if (run >= InstancingThreshold && _gpuMeshes[m0.GpuSlot] is { } gpu)
            {
                if (_instances.Length < run) _instances = new Matrix4x4[Math.Max(run, _instances.Length * 2)];
                for (int k = 0; k < run; k++) _instances[k] = Matrix4x4.Transpose(_sortedOpaque[i + k].Transform.LocalToWorld);
                var mat = r0.MaterialFor(0) ?? _fallbackMaterial;
                ApplyMaterial(_instanced, mat);
                fixed (Matrix4x4* p = _instances) RL.DrawMeshInstanced(gpu.Chunks[0], _instanced.Material, p, run);
                Stats.DrawCalls++;
                Stats.Triangles += gpu.Chunks[0].TriangleCount * run;
            }
            else for (int k = i; k < j; k++) DrawRenderer(_sortedOpaque[k], _sortedOpaque[k].MeshAt(_sortedDist[k])!);
        }
        for (int k = 0; k < n; k++) { _opaque[k] = null!; _sortedOpaque[k] = null!; }
    }

    static void Color4(Color c) => Rlgl.Color4ub(B(c.R), B(c.G), B(c.B), B(c.A));
    static byte B(float v) => (byte)(Mathf.Clamp01(v) * 255f + 0.5f);
    static RlColor ToRl(Color c) => new(B(c.R), B(c.G), B(c.B), B(c.A));
    static Vector3 ToVec3(Color c) => new(c.R, c.G, c.B);

    // ---- screenshots ----

    void Capture(string path)
    {
        _screenshotPath = null;
        Rlgl.DrawRenderBatchActive(); // what overlays queued must be on screen before it is read
        var img = RL.LoadImageFromScreen();
        try
        {
            var shot = new Texture2DData(img.Width, img.Height) { Name = "Screenshot" };
            if (img.Format == Raylib_cs.PixelFormat.UncompressedR8G8B8A8)
                fixed (Color32* dst = shot.Pixels)
                    Buffer.MemoryCopy(img.Data, dst, shot.Pixels.Length * 4L, shot.Pixels.Length * 4L);
            LastScreenshot = shot;
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (!RL.ExportImage(img, path)) Log.Warning($"Screenshot could not be written to '{path}'.");
        }
        catch (Exception e) { Log.Warning($"Screenshot to '{path}' failed: {e.Message}"); }
        finally { RL.UnloadImage(img); }
    }

    // ---- life ----

    public override void SceneChanged(Scene scene)
    {
        if (_closed) return;
        FreeReleased();
        FreeTextures();
        _warmStates = true;
    }

    public override void Shutdown()
    {
        if (_closed) return;
        for (int i = 0; i < _gpuMeshes.Count; i++)
        {
            var g = _gpuMeshes[i];
            if (g?.Owner != null) FreeMesh(g.Owner);
        }
        World.ReleasedMeshes.Clear();
        World.PendingUploads.Clear();
        World.UploadsAhead = false;
        FreeTextures();
        if (_radial.Id != 0) Rlgl.UnloadTexture(_radial.Id);
        _radialData.GpuId = 0;
        UnloadPost();
        UnloadShadows();
        UnloadMirrors();
        _forward.Unload();
        _instanced.Unload();
        // The driver loads some of its parts only once drawing starts.
        GraphicsLibraries.KeepNew(_mappedBefore);
        RL.CloseWindow();
        _closed = true;
    }
}
