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
public sealed unsafe class RaylibRenderSystem : RenderSystem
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
        public int Emission, Params, ViewPos, Ambient, SunDir, SunColor, LightCount, LightPos, LightColor, LightDir, FogColor, FogParams, UvScale;

        public ShaderProgram(string vertex, string fragment)
        {
            Shader = RL.LoadShaderFromMemory(vertex, fragment);
            if (!RL.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
                Log.Error("A forward shader failed to compile; drawing with raylib's default shader.");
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
    uint _whiteTexture;
    RlTexture _radial;
    readonly Texture2DData _radialData = Texture2DData.RadialFalloff(64, 1.6f);
    readonly Material _fallbackMaterial = new(new Color(0.8f, 0.8f, 0.8f));
    bool _closed;
    string? _screenshotPath;
    int _errorCount;


    // Per-frame scratch, sized once and grown rarely.
    Camera[] _cameras = new Camera[8];
    MeshRenderer[] _transparent = new MeshRenderer[64];
    float[] _transparentKeys = new float[64];
    MeshRenderer[] _shadowCasters = new MeshRenderer[128];
    MeshRenderer[] _opaque = new MeshRenderer[256];
    long[] _opaqueKeys = new long[256];
    Matrix4x4[] _instances = new Matrix4x4[64];
    readonly Vector4[] _lightPos = new Vector4[Light.MaxLights];
    readonly Vector4[] _lightColor = new Vector4[Light.MaxLights];
    readonly Vector4[] _lightDir = new Vector4[Light.MaxLights];
    readonly Light?[] _chosen = new Light?[Light.MaxLights];
    readonly float[] _chosenScore = new float[Light.MaxLights];
    int[] _remap = [];
    readonly List<int> _touched = new(1024);

    public RaylibRenderSystem(GameEngine engine, WindowOptions? options = null) : base(engine, options)
    {
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        var flags = (Raylib_cs.ConfigFlags)0;
        if (Options.Resizable) flags |= Raylib_cs.ConfigFlags.ResizableWindow;
        if (Options.VSync) flags |= Raylib_cs.ConfigFlags.VSyncHint;
        if (Options.Msaa) flags |= Raylib_cs.ConfigFlags.Msaa4xHint;
        RL.SetConfigFlags(flags);
        // X and most window systems refuse sizes past 16 bits; the monitor bounds it below that once the window is up.
        RL.InitWindow(Math.Clamp(Options.Width, 1, MaxWindowSide), Math.Clamp(Options.Height, 1, MaxWindowSide), Options.Title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is a display available?).");
        FitToMonitor();
        RL.SetExitKey(Raylib_cs.KeyboardKey.Null); // Escape belongs to the game
        if (Options.TargetFps > 0) RL.SetTargetFPS(Options.TargetFps);
        if (Options.Fullscreen) RL.ToggleFullscreen();

        _forward = new ShaderProgram(ForwardShader.Vertex, ForwardShader.Fragment);
        _instanced = new ShaderProgram(ForwardShader.VertexInstanced, ForwardShader.Fragment);
        // raylib feeds the per-instance matrices to the attribute at the model-matrix slot.
        _instanced.Shader.Locs[(int)Raylib_cs.ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(_instanced.Shader, "instanceTransform");
        _whiteTexture = Rlgl.GetTextureIdDefault();
        _radial = UploadTexture(_radialData);
        UpdateScreenSize();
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
    public override int WindowWidth => _closed ? base.WindowWidth : RL.GetScreenWidth();
    public override int WindowHeight => _closed ? base.WindowHeight : RL.GetScreenHeight();
    public override bool ShouldClose => !_closed && RL.WindowShouldClose();
    public override bool IsFullscreen => !_closed && RL.IsWindowFullscreen();
    public override void ToggleFullscreen() { if (!_closed) RL.ToggleFullscreen(); }
    public override bool ScreenshotPending => _screenshotPath != null;

    public override void SaveScreenshot(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) { Log.Warning("Screenshot skipped: empty path."); return; }
        _screenshotPath = Path.GetFullPath(path);
    }

    void UpdateScreenSize()
    {
        World.ScreenWidth = Math.Max(1, RL.GetScreenWidth());
        World.ScreenHeight = Math.Max(1, RL.GetScreenHeight());
    }

    public override void Render()
    {
        if (_closed) return;
        UpdateScreenSize();
        FreeReleased();
        Stats.Reset();
        RL.BeginDrawing();
        var s = World.Settings;
        RL.ClearBackground(ToRl(s.SkyColorBottom));
        int camCount = SortCameras();
        if (camCount == 0) DrawSky(0, 0, World.ScreenWidth, World.ScreenHeight, s);
        for (int i = 0; i < camCount; i++)
        {
            try { DrawCamera(_cameras[i], i > 0); }
            catch (Exception e) { ReportError("Drawing camera " + _cameras[i].Name, e); }
            _cameras[i] = null!;
        }
        for (int i = 0; i < OverlayCount; i++)
        {
            try { OverlayAt(i).DrawOverlay(World.ScreenWidth, World.ScreenHeight); }
            catch (Exception e) { ReportError("Overlay " + OverlayAt(i).GetType().Name, e); }
        }
        if (_screenshotPath != null) Capture(_screenshotPath);
        RL.EndDrawing();
        Stats.GpuMeshes = _gpuMeshes.Count - _freeSlots.Count;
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
        int sw = World.ScreenWidth, sh = World.ScreenHeight;
        var vp = cam.Viewport;
        int px = (int)(vp.X * sw), pw = Math.Max(1, (int)(vp.Z * sw)), ph = Math.Max(1, (int)(vp.W * sh));
        int pyTop = sh - (int)(vp.Y * sh) - ph;
        bool full = px == 0 && pyTop == 0 && pw == sw && ph == sh;
        if (!full) RL.BeginScissorMode(px, pyTop, pw, ph);
        switch (cam.ClearMode)
        {
            case CameraClearMode.Sky:
                DrawSky(px, pyTop, pw, ph, s);
                if (depthDirty) ClearDepth();
                break;
            case CameraClearMode.SolidColor:
                RL.ClearBackground(ToRl(cam.ClearColor));
                break;
            case CameraClearMode.DepthOnly:
                ClearDepth();
                break;
        }

        var camTr = cam.Transform;
        var camPos = camTr.Position;
        var camRot = camTr.Rotation;
        var view = Camera.BuildView(camPos, camRot);
        var proj = Camera.BuildProjection(cam.FieldOfView, pw / (float)ph, cam.Near, cam.Far);
        var frustum = new Frustum(view * proj);

        RL.BeginMode3D(new Raylib_cs.Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, Raylib_cs.CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        int rw = RL.GetRenderWidth(), rh = RL.GetRenderHeight();
        if (!full) Rlgl.Viewport(px * rw / sw, (sh - pyTop - ph) * rh / sh, pw * rw / sw, ph * rh / sh);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);

        SetFrameUniforms(_instanced, cam, camPos, s);
        // Instanced groups (trees, lamps, barriers, buildings) spread far: the nearest few lights only.
        int instancedLights = Math.Min(Stats.LightsUsed, MaxLightsPerDraw);
        Rlgl.EnableShader(_instanced.Shader.Id);
        Rlgl.SetUniform(_instanced.LightCount, &instancedLights, (int)Raylib_cs.ShaderUniformDataType.Int, 1);
        SetFrameUniforms(_forward, cam, camPos, s);
        KeepFrameLights();

        // Opaque pass; transparent and shadow casters are kept for later passes.
        var renderers = World.Renderers;
        int mask = cam.CullingMask;
        // Where the fog has swallowed everything (linear fog's end, or exp² fog below 1/256) nothing is drawn.
        float drawFar = cam.Far;
        if (s.FogEnabled) drawFar = MathF.Min(drawFar, s.FogDensity > 0f ? 2.36f / s.FogDensity : s.FogEnd);
        float far2 = drawFar * drawFar;
        int nTransparent = 0, nShadow = 0, nOpaque = 0;
        bool blobs = s.BlobShadows;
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
            Stats.VisibleRenderers++;
            var first = r.MaterialFor(0) ?? _fallbackMaterial;
            if (first.Transparent)
            {
                if (nTransparent == _transparent.Length) { Array.Resize(ref _transparent, nTransparent * 2); Array.Resize(ref _transparentKeys, nTransparent * 2); }
                _transparent[nTransparent] = r;
                _transparentKeys[nTransparent] = -d2; // far first
                nTransparent++;
            }
            else
            {
                var gpu = EnsureUploaded(mesh);
                if (gpu == null) continue;
                if (gpu.Chunks.Length == 1 && r.Materials == null && !first.DoubleSided)
                {
                    if (nOpaque == _opaque.Length) { Array.Resize(ref _opaque, nOpaque * 2); Array.Resize(ref _opaqueKeys, nOpaque * 2); }
                    _opaque[nOpaque] = r;
                    _opaqueKeys[nOpaque] = (long)mesh.GpuSlot << 32 | (uint)first.Id;
                    nOpaque++;
                }
                else DrawRenderer(r, mesh);
            }
            if (blobs && r.CastShadow)
            {
                if (nShadow == _shadowCasters.Length) Array.Resize(ref _shadowCasters, nShadow * 2);
                _shadowCasters[nShadow++] = r;
            }
        }

        if (nOpaque > 0) DrawBatched(nOpaque);

        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        if (nShadow > 0) DrawBlobShadows(nShadow);

        if (nTransparent > 0)
        {
            Array.Sort(_transparentKeys, _transparent, 0, nTransparent);
            Rlgl.EnableBackfaceCulling();
            for (int i = 0; i < nTransparent; i++)
            {
                DrawRenderer(_transparent[i], _transparent[i].Mesh!);
                _transparent[i] = null!;
            }
            Rlgl.DisableBackfaceCulling();
        }

        DrawParticles(cam, camPos, camRot, mask);
        DrawHalos(camPos, camRot, mask, cam.Far);

        Rlgl.DrawRenderBatchActive();
        RL.EndBlendMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        if (!full) Rlgl.Viewport(0, 0, rw, rh);
        RL.EndMode3D();
        if (!full) RL.EndScissorMode();
    }

    void SetFrameUniforms(ShaderProgram sp, Camera cam, Vector3 camPos, RenderSettings s)
    {
        Rlgl.EnableShader(sp.Shader.Id);
        SetVec3(sp.ViewPos, camPos);
        SetVec3(sp.Ambient, ToVec3(s.AmbientColor));

        // Sun: the brightest live directional light, else the settings' sun.
        Vector3 sunDir = s.SunDirection; Vector3 sunColor = ToVec3(s.SunColor) * s.SunIntensity;
        var lights = World.Lights;
        float best = -1f;
        int nChosen = 0;
        float far = cam.Far;
        int mask = cam.CullingMask;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.GlowOnly || l.Intensity <= 0f) continue;
            if (l.Type == LightType.Directional)
            {
                if (l.Intensity > best) { best = l.Intensity; sunDir = l.Transform.Forward; sunColor = ToVec3(l.Color) * l.Intensity; }
                continue;
            }
            if ((mask & (1 << (l.SceneObject.Layer & 31))) == 0) continue;
            float score = Vector3.Distance(l.Transform.Position, camPos) - l.Range;
            if (score > far) continue;
            // Keep the nearest MaxLights, sorted by score.
            int j = nChosen < Light.MaxLights ? nChosen++ : Light.MaxLights;
            if (j == Light.MaxLights) { if (score >= _chosenScore[j - 1]) continue; j--; }
            while (j > 0 && _chosenScore[j - 1] > score) { _chosen[j] = _chosen[j - 1]; _chosenScore[j] = _chosenScore[j - 1]; j--; }
            _chosen[j] = l; _chosenScore[j] = score;
        }
        if (sunDir.LengthSquared() < 1e-8f) sunDir = -Vector3.UnitY;
        SetVec3(sp.SunDir, Vector3.Normalize(sunDir));
        SetVec3(sp.SunColor, sunColor);
        for (int i = 0; i < nChosen; i++)
        {
            var l = _chosen[i]!;
            var tr = l.Transform;
            _lightPos[i] = new Vector4(tr.Position, MathF.Max(0.01f, l.Range));
            _lightColor[i] = new Vector4(ToVec3(l.Color) * l.Intensity, l.Type == LightType.Spot ? 2f : 1f);
            _lightDir[i] = new Vector4(tr.Forward, MathF.Cos(Mathf.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * Mathf.Deg2Rad));
            _chosen[i] = null;
            _chosenScore[i] = 0f;
        }
        Stats.LightsUsed = nChosen;
        int count = nChosen;
        Rlgl.SetUniform(sp.LightCount, &count, (int)Raylib_cs.ShaderUniformDataType.Int, 1);
        if (nChosen > 0)
        {
            fixed (Vector4* p = _lightPos) Rlgl.SetUniform(sp.LightPos, p, (int)Raylib_cs.ShaderUniformDataType.Vec4, nChosen);
            fixed (Vector4* p = _lightColor) Rlgl.SetUniform(sp.LightColor, p, (int)Raylib_cs.ShaderUniformDataType.Vec4, nChosen);
            fixed (Vector4* p = _lightDir) Rlgl.SetUniform(sp.LightDir, p, (int)Raylib_cs.ShaderUniformDataType.Vec4, nChosen);
        }
        SetVec4(sp.FogColor, new Vector4(ToVec3(s.FogColor), s.FogEnabled ? 1f : 0f));
        SetVec3(sp.FogParams, new Vector3(s.FogDensity, s.FogStart, s.FogEnd));
    }

    static void SetVec3(int loc, Vector3 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)Raylib_cs.ShaderUniformDataType.Vec3, 1); }
    static void SetVec4(int loc, Vector4 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)Raylib_cs.ShaderUniformDataType.Vec4, 1); }
    static void SetVec2(int loc, Vector2 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)Raylib_cs.ShaderUniformDataType.Vec2, 1); }

    // The frame's chosen point and spot lights; each single draw gets only those whose range reaches its bounds,
    // so most fragments loop over none or one or two lights instead of all of them.
    readonly Vector4[] _frameLightPos = new Vector4[Light.MaxLights];
    readonly Vector4[] _frameLightColor = new Vector4[Light.MaxLights];
    readonly Vector4[] _frameLightDir = new Vector4[Light.MaxLights];
    int _frameLights;
    /// <summary>Point and spot lights one draw is lit by at most (the nearest to the camera that reach it).</summary>
    public const int MaxLightsPerDraw = 3;
    int _uploadedLights = -1; // bit mask of the frame lights now in the forward shader's uniforms

    void KeepFrameLights()
    {
        _frameLights = Stats.LightsUsed;
        Array.Copy(_lightPos, _frameLightPos, _frameLights);
        Array.Copy(_lightColor, _frameLightColor, _frameLights);
        Array.Copy(_lightDir, _frameLightDir, _frameLights);
        _uploadedLights = (1 << _frameLights) - 1;
    }

    void UseLightsFor(in Bounds b)
    {
        int want = 0, n = 0;
        Vector3 min = b.Min, max = b.Max;
        // The frame's lights come nearest first; a draw takes the nearest few that reach it.
        for (int i = 0; i < _frameLights && n < MaxLightsPerDraw; i++)
        {
            var lp = _frameLightPos[i];
            var c = new Vector3(lp.X, lp.Y, lp.Z);
            var q = Vector3.Clamp(c, min, max);
            if (Vector3.DistanceSquared(c, q) < lp.W * lp.W) { want |= 1 << i; n++; }
        }
        if (want == _uploadedLights) return;
        _uploadedLights = want;
        int k = 0;
        for (int i = 0; i < _frameLights; i++)
        {
            if ((want & (1 << i)) == 0) continue;
            _lightPos[k] = _frameLightPos[i];
            _lightColor[k] = _frameLightColor[i];
            _lightDir[k] = _frameLightDir[i];
            k++;
        }
        var sp = _forward;
        Rlgl.EnableShader(sp.Shader.Id);
        Rlgl.SetUniform(sp.LightCount, &k, (int)Raylib_cs.ShaderUniformDataType.Int, 1);
        if (k > 0)
        {
            fixed (Vector4* p = _lightPos) Rlgl.SetUniform(sp.LightPos, p, (int)Raylib_cs.ShaderUniformDataType.Vec4, k);
            fixed (Vector4* p = _lightColor) Rlgl.SetUniform(sp.LightColor, p, (int)Raylib_cs.ShaderUniformDataType.Vec4, k);
            fixed (Vector4* p = _lightDir) Rlgl.SetUniform(sp.LightDir, p, (int)Raylib_cs.ShaderUniformDataType.Vec4, k);
        }
    }

    void DrawRenderer(MeshRenderer r, Mesh mesh)
    {
        var gpu = EnsureUploaded(mesh);
        if (gpu == null) return;
        UseLightsFor(r.WorldBounds);
        var model = Matrix4x4.Transpose(r.Transform.LocalToWorld);
        var chunks = gpu.Chunks;
        for (int c = 0; c < chunks.Length; c++)
        {
            var mat = r.MaterialFor(gpu.ChunkSubMesh[c]) ?? _fallbackMaterial;
            ApplyMaterial(_forward, mat);
            if (mat.DoubleSided) Rlgl.DisableBackfaceCulling();
            RL.DrawMesh(chunks[c], _forward.Material, model);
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
        sp.Material.Maps[0].Texture = new RlTexture { Id = tex, Width = 1, Height = 1, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
        SetVec4(sp.Emission, new Vector4(m.Emission.R, m.Emission.G, m.Emission.B, 0f));
        SetVec4(sp.Params, new Vector4(m.Unlit ? 1f : 0f, Mathf.Clamp01(m.Glossiness), Mathf.Clamp01(m.Metallic), m.IgnoreFog ? 1f : 0f));
        SetVec2(sp.UvScale, m.TextureScale);
    }

    /// <summary>Draws the collected single-range opaque renderers grouped by mesh and material; big groups as one instanced draw.</summary>
    void DrawBatched(int n)
    {
        Array.Sort(_opaqueKeys, _opaque, 0, n);
        int i = 0;
        while (i < n)
        {
            int j = i + 1;
            while (j < n && _opaqueKeys[j] == _opaqueKeys[i]) j++;
            int run = j - i;
            var r0 = _opaque[i];
            if (run >= InstancingThreshold && _gpuMeshes[r0.Mesh!.GpuSlot] is { } gpu)
            {
                if (_instances.Length < run) _instances = new Matrix4x4[Math.Max(run, _instances.Length * 2)];
                for (int k = 0; k < run; k++) _instances[k] = Matrix4x4.Transpose(_opaque[i + k].Transform.LocalToWorld);
                var mat = r0.MaterialFor(0) ?? _fallbackMaterial;
                ApplyMaterial(_instanced, mat);
                fixed (Matrix4x4* p = _instances) RL.DrawMeshInstanced(gpu.Chunks[0], _instanced.Material, p, run);
                Stats.DrawCalls++;
                Stats.Triangles += gpu.Chunks[0].TriangleCount * run;
            }
            else for (int k = i; k < j; k++) DrawRenderer(_opaque[k], _opaque[k].Mesh!);
            for (int k = i; k < j; k++) _opaque[k] = null!;
            i = j;
        }
    }

    void DrawBlobShadows(int n)
    {
        RL.BeginBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.SetTexture(_radial.Id);
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(0, 0, 0, 150);
        for (int i = 0; i < n; i++)
        {
            var r = _shadowCasters[i];
            _shadowCasters[i] = null!;
            var b = r.WorldBounds;
            var fwd = r.Transform.Forward;
            var f = new Vector3(fwd.X, 0, fwd.Z);
            if (f.LengthSquared() < 1e-6f) f = Vector3.UnitZ;
            f = Vector3.Normalize(f);
            var right = new Vector3(f.Z, 0, -f.X);
            // Footprint along the object's own axes.
            float halfLen = (MathF.Abs(f.X) * b.Extents.X + MathF.Abs(f.Z) * b.Extents.Z) * r.ShadowScale;
            float halfWid = (MathF.Abs(right.X) * b.Extents.X + MathF.Abs(right.Z) * b.Extents.Z) * r.ShadowScale;
            // On the ground under the object: its lowest point or its root's height, whichever is lower.
            var c = new Vector3(b.Center.X, MathF.Min(b.Min.Y, r.Transform.Root.Position.Y) + 0.03f, b.Center.Z);
            var df = f * halfLen; var dr = right * halfWid;
            Quad(c - df - dr, c + df - dr, c + df + dr, c - df + dr);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
    }

    static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(d.X, d.Y, d.Z);
    }

    void DrawParticles(Camera cam, Vector3 camPos, Quaternion camRot, int mask)
    {
        var systems = World.Particles;
        if (systems.Count == 0) return;
        var right = Vector3.Transform(Vector3.UnitX, camRot);
        var up = Vector3.Transform(Vector3.UnitY, camRot);
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            var buf = ps.Buffer;
            int n = ps.ParticleCount;
            if (buf == null || n == 0) continue;
            if ((mask & (1 << (ps.SceneObject.Layer & 31))) == 0) continue;
            if (Vector3.DistanceSquared(ps.Transform.Position, camPos) > ps.CullDistance * ps.CullDistance) continue;
            RL.BeginBlendMode(ps.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
            var c0 = ps.StartColor; var c1 = ps.EndColor;
            float s0 = ps.StartSize, s1 = ps.EndSize;
            if (ps.Streaks)
            {
                float len = ps.StreakLength;
                Rlgl.Begin(RlLines);
                for (int k = 0; k < n; k++)
                {
                    ref var p = ref buf[k];
                    float t = p.Age / p.Life;
                    Color4(Color.Lerp(c0, c1, t));
                    var tail = p.Position - p.Velocity * len;
                    Rlgl.Vertex3f(p.Position.X, p.Position.Y, p.Position.Z);
                    Rlgl.Vertex3f(tail.X, tail.Y, tail.Z);
                }
                Rlgl.End();
            }
            else
            {
                Rlgl.SetTexture(_radial.Id);
                Rlgl.Begin(RlQuads);
                for (int k = 0; k < n; k++)
                {
                    ref var p = ref buf[k];
                    float t = p.Age / p.Life;
                    Color4(Color.Lerp(c0, c1, t));
                    float size = (s0 + (s1 - s0) * t) * p.Size * 0.5f;
                    var dr = right * size; var du = up * size;
                    var c = p.Position;
                    Quad(c - dr - du, c - dr + du, c + dr + du, c + dr - du);
                }
                Rlgl.End();
                Rlgl.SetTexture(0);
            }
            Stats.Particles += n;
            Rlgl.DrawRenderBatchActive();
        }
    }

    void DrawHalos(Vector3 camPos, Quaternion camRot, int mask, float far)
    {
        var lights = World.Lights;
        bool any = false;
        var right = Vector3.Transform(Vector3.UnitX, camRot);
        var up = Vector3.Transform(Vector3.UnitY, camRot);
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.ShowsHalo || l.Type == LightType.Directional || l.Intensity <= 0f) continue;
            if ((mask & (1 << (l.SceneObject.Layer & 31))) == 0) continue;
            var pos = l.Transform.Position;
            if (Vector3.DistanceSquared(pos, camPos) > far * far) continue;
            if (!any)
            {
                RL.BeginBlendMode(Raylib_cs.BlendMode.Additive);
                Rlgl.SetTexture(_radial.Id);
                Rlgl.Begin(RlQuads);
                any = true;
            }
            var c = l.Color;
            Color4(new Color(c.R, c.G, c.B, Mathf.Clamp01(l.Intensity)));
            float h = l.HaloSize * 0.5f;
            var dr = right * h; var du = up * h;
            // Pulled a little toward the camera so the lamp's own mesh does not hide it.
            var p = pos + Vector3.Normalize(camPos - pos) * MathF.Min(h, 0.3f);
            Quad(p - dr - du, p - dr + du, p + dr + du, p + dr - du);
        }
        if (!any) return;
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
    }

    static void Color4(Color c) => Rlgl.Color4ub(B(c.R), B(c.G), B(c.B), B(c.A));
    static byte B(float v) => (byte)(Mathf.Clamp01(v) * 255f + 0.5f);
    static RlColor ToRl(Color c) => new(B(c.R), B(c.G), B(c.B), B(c.A));
    static Vector3 ToVec3(Color c) => new(c.R, c.G, c.B);

    // ---- GPU meshes ----

    GpuMesh? EnsureUploaded(Mesh mesh)
    {
        if (mesh.GpuSlot >= 0)
        {
            var g = _gpuMeshes[mesh.GpuSlot];
            if (mesh.GpuVersion == mesh.Version && g != null) return g;
            FreeMesh(mesh);
        }
        GpuMesh gpu;
        try { gpu = Upload(mesh); }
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
        if (_remap.Length < verts.Length) { _remap = new int[Math.Max(verts.Length, _remap.Length * 2)]; Array.Fill(_remap, -1); }
        var chunks = new List<RlMesh>(1);
        var chunkSub = new List<int>(1);
        var local = new List<int>(Math.Min(verts.Length, 65535));
        var localIdx = new List<ushort>(idx.Length);
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var sm = mesh.GetSubMesh(s);
            int end = Math.Min(idx.Length, sm.IndexStart + sm.IndexCount);
            for (int i = Math.Max(0, sm.IndexStart); i + 2 < end; i += 3)
            {
                if (local.Count + 3 > 65535) Flush(s);
                for (int k = 0; k < 3; k++)
                {
                    int v = idx[i + k];
                    if ((uint)v >= (uint)verts.Length) throw new InvalidDataException($"Index {v} is outside the {verts.Length} vertices.");
                    int m = _remap[v];
                    if (m < 0) { m = local.Count; _remap[v] = m; local.Add(v); _touched.Add(v); }
                    localIdx.Add((ushort)m);
                }
            }
            Flush(s);
        }
        return new GpuMesh { Chunks = chunks.ToArray(), ChunkSubMesh = chunkSub.ToArray(), Owner = mesh };

        void Flush(int sub)
        {
            foreach (var v in _touched) _remap[v] = -1;
            _touched.Clear();
            if (localIdx.Count == 0) { local.Clear(); return; }
            int n = local.Count;
            var m = new RlMesh { VertexCount = n, TriangleCount = localIdx.Count / 3 };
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
        mesh.GpuSlot = -1;
        mesh.GpuVersion = -1;
        if (slot < 0 || slot >= _gpuMeshes.Count) return;
        var g = _gpuMeshes[slot];
        if (g == null) return;
        foreach (var c in g.Chunks) RL.UnloadMesh(c);
        _gpuMeshes[slot] = null;
        _freeSlots.Push(slot);
    }

    void FreeReleased()
    {
        var list = World.ReleasedMeshes;
        for (int i = 0; i < list.Count; i++)
            if (list[i].RendererCount <= 0) FreeMesh(list[i]);
        list.Clear();
    }

    // ---- textures ----

    uint EnsureTexture(Texture2DData t)
    {
        if (t.GpuId != 0 && t.GpuVersion == t.Version) return t.GpuId;
        if (t.GpuId != 0) { Rlgl.UnloadTexture(t.GpuId); t.GpuId = 0; }
        else _textures.Add(t);
        return UploadTexture(t).Id;
    }

    RlTexture UploadTexture(Texture2DData t)
    {
        RlTexture tex;
        fixed (Color32* p = t.Pixels)
            tex = new RlTexture
            {
                Id = Rlgl.LoadTexture(p, t.Width, t.Height, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, 1),
                Width = t.Width, Height = t.Height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
            };
        if (t.Filter == TextureFilterMode.Trilinear)
        {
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
        foreach (var t in _textures) { if (t.GpuId != 0) Rlgl.UnloadTexture(t.GpuId); t.GpuId = 0; t.GpuVersion = -1; }
        _textures.Clear();
    }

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
        FreeTextures();
        if (_radial.Id != 0) Rlgl.UnloadTexture(_radial.Id);
        _radialData.GpuId = 0;
        _forward.Unload();
        _instanced.Unload();
        RL.CloseWindow();
        _closed = true;
    }
}
