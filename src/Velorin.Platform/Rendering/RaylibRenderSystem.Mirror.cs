using System.Numerics;
using Velorin.Platform.Engine;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;
using RlTarget = Raylib_cs.RenderTexture2D;

namespace Velorin.Platform.Rendering;

// Mirror images in polished floors: before the frame's scene, each planar mirror in the main camera's view draws its
// subject's renderers, seen by the camera mirrored in the plane, into a half-size target of its own (shaded with the
// real lights at the real positions, only what stands above the plane, faded with height). After the opaque pass a
// flat quad over the part of the surface the image can reach lays it on the surface where the surface is in view.
public sealed unsafe partial class RaylibRenderSystem
{
    const string MirrorVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 worldPos;
        void main()
        {
            worldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string MirrorFragment = """
        #version 330
        in vec3 worldPos;
        uniform sampler2D texture0;
        uniform vec2 screenSize;     // pixels of the picture drawn into
        uniform vec2 texel;          // softening step in the image's uv
        uniform vec4 shape;          // centre x, centre z, radius (0: a rectangle), soft edge width
        uniform vec4 tint;           // rgb, strength
        out vec4 finalColor;
        void main()
        {
            // No discard: the depth test then drops what the stand and the car cover before this is shaded.
            float edge = 1.0;
            if (shape.z > 0.0) edge = clamp((shape.z - length(worldPos.xz - shape.xy)) / max(shape.w, 1e-3), 0.0, 1.0);
            vec2 uv = gl_FragCoord.xy / screenSize;
            // Three bilinear taps of the smaller image: a glossy, slightly soft mirror.
            vec4 c = texture(texture0, uv) * 0.4;
            c += texture(texture0, uv + texel * vec2( 1.0,  0.5)) * 0.3;
            c += texture(texture0, uv + texel * vec2(-1.0, -0.5)) * 0.3;
            float s = tint.a * edge;
            finalColor = vec4(c.rgb * tint.rgb * s, c.a * s);
        }
        """;

    /// <summary>Mirror images drawn in one frame at most.</summary>
    public const int MaxMirrors = 2;
    /// <summary>How far above its plane an image's quad lies, so it wins the depth test against the surface.</summary>
    const float MirrorLift = 0.003f;

    ShaderProgram? _mirrorProgram;
    RlShader _mirrorShader;
    RlMaterial _mirrorMaterial;
    RlMesh _mirrorQuad;
    int _mScreenSize, _mTexel, _mShape, _mTint;
    readonly RlTarget[] _mirrorTargets = new RlTarget[MaxMirrors];
    readonly int[] _mirrorW = new int[MaxMirrors], _mirrorH = new int[MaxMirrors];
    readonly PlanarMirror?[] _mirrorShown = new PlanarMirror?[MaxMirrors];
    readonly Vector4[] _mirrorRect = new Vector4[MaxMirrors]; // min x, min z, max x, max z of the quad
    readonly Vector4[] _mirrorScissor = new Vector4[MaxMirrors]; // the picture's pixels the image can cover
    int _mirrorCount;
    Camera? _mirrorCamera;
    bool _mirrorFailed;
    MeshRenderer[] _mirrorDrawn = new MeshRenderer[32];
    readonly Vector3[] _corners = new Vector3[8];

    bool EnsureMirrorPasses()
    {
        if (_mirrorFailed) return false;
        if (_mirrorProgram != null) return true;
        try
        {
            _mirrorProgram = new ShaderProgram(ForwardShader.Vertex, ForwardShader.MirrorFragment);
            if (_mirrorProgram.Shader.Id == Rlgl.GetShaderIdDefault() || _mirrorProgram.MirrorClip < 0) throw new InvalidOperationException("the mirror-image shader did not compile");
            _mirrorShader = RL.LoadShaderFromMemory(MirrorVertex, MirrorFragment);
            if (!RL.IsShaderValid(_mirrorShader) || _mirrorShader.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException("the mirror shader did not compile");
            _mScreenSize = RL.GetShaderLocation(_mirrorShader, "screenSize");
            _mTexel = RL.GetShaderLocation(_mirrorShader, "texel");
            _mShape = RL.GetShaderLocation(_mirrorShader, "shape");
            _mTint = RL.GetShaderLocation(_mirrorShader, "tint");
            _mirrorMaterial = RL.LoadMaterialDefault();
            _mirrorMaterial.Shader = _mirrorShader;
            _mirrorQuad = RL.GenMeshPlane(1f, 1f, 1, 1);
            return true;
        }
        catch (Exception e)
        {
            _mirrorFailed = true;
            ReportError("Mirror images unavailable; floors keep their gloss only", e);
            return false;
        }
    }

    /// <summary>Draws the mirror images the main camera sees this frame into their targets.</summary>
    void RenderMirrors(RenderSettings s)
    {
        _mirrorCount = 0;
        _mirrorCamera = null;
        var mirrors = World.Mirrors;
        if (mirrors.Count == 0 || World.Cameras.Count == 0) return;
        var cam = Camera.Main ?? World.Cameras[0];
        // The image is laid on by screen position: only a camera that fills the picture.
        if (cam.Viewport != new Vector4(0, 0, 1, 1)) return;
        var camTr = cam.Transform;
        var camPos = camTr.Position;
        float scale = s.EffectiveRenderScale;
        int sceneW = Math.Max(16, (int)(World.ScreenWidth * scale + 0.5f)), sceneH = Math.Max(16, (int)(World.ScreenHeight * scale + 0.5f));
        var view = Camera.BuildView(camPos, camTr.Rotation);
        var proj = Camera.BuildProjection(cam.FieldOfView, sceneW / (float)sceneH, cam.Near, cam.Far);
        var frustum = new Frustum(view * proj);
        bool lit = false;
        for (int m = 0; m < mirrors.Count && _mirrorCount < MaxMirrors; m++)
        {
            var mirror = mirrors[m];
            if (mirror.Subject == null || s.QualityLevel < mirror.MinQuality || mirror.Strength <= 0f) continue;
            float h = mirror.PlaneY;
            if (camPos.Y <= h + 0.01f) continue;
            var c = mirror.Transform.Position;
            var half = mirror.Radius > 0f ? new Vector2(mirror.Radius) : mirror.HalfSize;
            if (!frustum.Intersects(new Bounds(new Vector3(c.X, h, c.Z), new Vector3(half.X * 2f, 0.02f, half.Y * 2f)))) continue;
            if (!EnsureMirrorPasses()) return;
            if (!lit)
            {
                // The real camera chooses the lights; the mirrored one sees them.
                BindShadowMap(_mirrorProgram!);
                SetFrameUniforms(_mirrorProgram!, cam, camPos, s);
                KeepFrameLights();
                lit = true;
            }
            try
            {
                if (DrawMirrorImage(mirror, _mirrorCount, cam, camPos, view, proj, sceneW, sceneH, new Vector4(c.X - half.X, c.Z - half.Y, c.X + half.X, c.Z + half.Y)))
                {
                    _mirrorShown[_mirrorCount++] = mirror;
                }
            }
            catch (Exception e)
            {
                _mirrorFailed = true;
                ReportError("Mirror image", e);
                // Back to the frame's own target and states.
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableScissorTest();
                RL.EndTextureMode();
                Rlgl.EnableColorBlend();
                RL.EndBlendMode();
                Rlgl.EnableDepthMask();
                Rlgl.DisableDepthTest();
                Rlgl.SetCullFace(CullBack);
                _mirrorCount = 0;
                return;
            }
            finally { _lit = _forward; }
        }
        if (_mirrorCount > 0) _mirrorCamera = cam;
    }

    bool DrawMirrorImage(PlanarMirror mirror, int slot, Camera cam, Vector3 camPos, Matrix4x4 view, Matrix4x4 proj, int sceneW, int sceneH, Vector4 surface)
    {
        float plane = mirror.PlaneY;
        // What is mirrored, and the box round it.
        var renderers = World.Renderers;
        int mask = cam.CullingMask, n = 0;
        var reach = new Bounds();
        var viewProj = view * proj;
        float fadeTop = plane + mirror.FadeHeight;
        var onImage = Vector4.Zero;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.Visible || !r.Mirrored || r.Mesh == null || r.Mesh.Indices.Length == 0) continue;
            if ((mask & (1 << (r.SceneObject.Layer & 31))) == 0 || !mirror.Reflects(r.Transform)) continue;
            var b = r.WorldBounds;
            if (b.Max.Y <= plane) continue;
            if (n == _mirrorDrawn.Length) Array.Resize(ref _mirrorDrawn, n * 2);
            if (n == 0) reach = b; else reach.Encapsulate(b);
            // Where this part's image falls in the picture (up to where it has faded out).
            var blo = b.Min; var bhi = b.Max;
            bhi.Y = MathF.Min(bhi.Y, fadeTop);
            if (blo.Y < fadeTop)
            {
                for (int k = 0; k < 8; k++) _corners[k] = mirror.Mirror(Corner(blo, bhi, k));
                var part = ScreenRect(viewProj, sceneW, sceneH, _corners, 8);
                onImage = onImage.Z <= 0 ? part : Union(onImage, part);
            }
            _mirrorDrawn[n++] = r;
        }
        if (n == 0) return false;

        // The part of the surface the image can show on: where the camera's rays to the mirrored box cross the plane
        // (up to where the image has faded out). Only the picture's pixels over that part are drawn, here and when laid on.
        var lo = reach.Min; var hi = reach.Max;
        hi.Y = MathF.Min(hi.Y, plane + mirror.FadeHeight);
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        for (int k = 0; k < 8; k++)
        {
            var p = mirror.Mirror(Corner(lo, hi, k));
            p.Y = MathF.Min(p.Y, plane - 0.01f);
            float t = (camPos.Y - plane) / (camPos.Y - p.Y);
            var x = camPos + (p - camPos) * t;
            minX = MathF.Min(minX, x.X); maxX = MathF.Max(maxX, x.X);
            minZ = MathF.Min(minZ, x.Z); maxZ = MathF.Max(maxZ, x.Z);
        }
        var rect = new Vector4(MathF.Max(minX, surface.X), MathF.Max(minZ, surface.Y), MathF.Min(maxX, surface.Z), MathF.Min(maxZ, surface.W));
        if (rect.X >= rect.Z || rect.Y >= rect.W) { Array.Clear(_mirrorDrawn, 0, n); return false; }
        for (int k = 0; k < 4; k++) _corners[k] = new Vector3((k & 1) == 0 ? rect.X : rect.Z, plane, (k & 2) == 0 ? rect.Y : rect.W);
        var onSurface = ScreenRect(viewProj, sceneW, sceneH, _corners, 4);
        var sc = Intersect(onImage, onSurface);
        if (sc.Z <= 0 || sc.W <= 0) { Array.Clear(_mirrorDrawn, 0, n); return false; }
        _mirrorRect[slot] = rect;
        _mirrorScissor[slot] = sc;

        float scale = Math.Clamp(mirror.Resolution, 0.1f, 1f);
        int w = Math.Max(8, (int)(sceneW * scale)), h = Math.Max(8, (int)(sceneH * scale));
        if (_mirrorW[slot] != w || _mirrorH[slot] != h)
        {
            if (_mirrorW[slot] > 0) RL.UnloadRenderTexture(_mirrorTargets[slot]);
            _mirrorTargets[slot] = RL.LoadRenderTexture(w, h);
            RL.SetTextureFilter(_mirrorTargets[slot].Texture, Raylib_cs.TextureFilter.Bilinear);
            RL.SetTextureWrap(_mirrorTargets[slot].Texture, Raylib_cs.TextureWrap.Clamp);
            _mirrorW[slot] = w; _mirrorH[slot] = h;
        }
        var sp = _mirrorProgram!;
        _lit = sp;
        Rlgl.DrawRenderBatchActive();
        RL.BeginTextureMode(_mirrorTargets[slot]);
        RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        // The same pixels in the smaller image, with a margin for the softening taps.
        float fx = w / (float)sceneW, fy = h / (float)sceneH;
        int sx = Math.Max(0, (int)(sc.X * fx) - 3), sy = Math.Max(0, (int)(sc.Y * fy) - 3);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(sx, sy, Math.Min(w - sx, (int)(sc.Z * fx) + 7), Math.Min(h - sy, (int)(sc.W * fy) + 7));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(mirror.ReflectionMatrix * view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // The reflection turns the winding round: the faces culled in the scene are the ones kept here.
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableColorBlend();
        Rlgl.EnableShader(sp.Shader.Id);
        SetVec3(sp.ViewPos, mirror.Mirror(camPos));
        // A hair above the plane, so what lies on it (the stand's own top) is not mirrored into itself.
        SetVec4(sp.MirrorClip, new Vector4(1f, plane + 0.002f, 1f / MathF.Max(0.05f, mirror.FadeHeight), 0f));

        int glass = 0;
        for (int i = 0; i < n; i++)
        {
            var r = _mirrorDrawn[i];
            var drawn = r.MeshAt(Vector3.DistanceSquared(r.WorldBounds.Center, camPos));
            if (drawn == null || drawn.Indices.Length == 0) { _mirrorDrawn[i] = null!; continue; }
            var blend = BlendOf(r, drawn, r.MaterialFor(0) ?? _fallbackMaterial);
            if (blend != Ranges.Transparent) DrawRenderer(r, drawn, Ranges.Opaque);
            // The glass goes on after every solid part; the list's front holds it meanwhile.
            _mirrorDrawn[i] = null!;
            if (blend != Ranges.Opaque) _mirrorDrawn[glass++] = r;
        }
        Rlgl.EnableColorBlend();
        if (glass > 0)
        {
            // Glass over the image, premultiplied like the rest of it.
            Rlgl.DrawRenderBatchActive();
            RL.BeginBlendMode(Raylib_cs.BlendMode.AlphaPremultiply);
            Rlgl.DisableDepthMask();
            for (int i = 0; i < glass; i++)
            {
                var r = _mirrorDrawn[i];
                _mirrorDrawn[i] = null!;
                var drawn = r.MeshAt(Vector3.DistanceSquared(r.WorldBounds.Center, camPos));
                if (drawn != null) DrawRenderer(r, drawn, Ranges.Transparent);
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            RL.EndBlendMode();
        }
        DrawMirroredHalos(mirror, cam, camPos);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        SetVec3(sp.ViewPos, camPos);
        RL.EndTextureMode();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(CullBack);
        return true;
    }

    static Vector3 Corner(Vector3 lo, Vector3 hi, int k) => new((k & 1) == 0 ? lo.X : hi.X, (k & 2) == 0 ? lo.Y : hi.Y, (k & 4) == 0 ? lo.Z : hi.Z);

    static Vector4 Union(Vector4 a, Vector4 b)
    {
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        return new Vector4(x0, y0, MathF.Max(a.X + a.Z, b.X + b.Z) - x0, MathF.Max(a.Y + a.W, b.Y + b.W) - y0);
    }

    static Vector4 Intersect(Vector4 a, Vector4 b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Z, b.X + b.Z), y1 = MathF.Min(a.Y + a.W, b.Y + b.W);
        return new Vector4(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    /// <summary>Pixels (GL's window coordinates: x, y from the bottom, width, height) covering the points; the whole picture when one lies behind the camera.</summary>
    static Vector4 ScreenRect(Matrix4x4 viewProj, int w, int h, Vector3[] points, int count)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int k = 0; k < count; k++)
        {
            var clip = Vector4.Transform(new Vector4(points[k], 1f), viewProj);
            if (clip.W <= 1e-3f) return new Vector4(0, 0, w, h);
            float x = (clip.X / clip.W * 0.5f + 0.5f) * w, y = (clip.Y / clip.W * 0.5f + 0.5f) * h;
            minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
            minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
        }
        int x0 = Math.Clamp((int)MathF.Floor(minX) - 2, 0, w), y0 = Math.Clamp((int)MathF.Floor(minY) - 2, 0, h);
        int x1 = Math.Clamp((int)MathF.Ceiling(maxX) + 2, 0, w), y1 = Math.Clamp((int)MathF.Ceiling(maxY) + 2, 0, h);
        return new Vector4(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The glow of the subject's own lamps (headlights) in its mirror image, fading with height like the rest.</summary>
    void DrawMirroredHalos(PlanarMirror mirror, Camera cam, Vector3 camPos)
    {
        var lights = World.Lights;
        float plane = mirror.PlaneY, fadeH = MathF.Max(0.05f, mirror.FadeHeight);
        var eye = mirror.Mirror(camPos);
        var camRot = cam.Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, camRot);
        var up = Vector3.Transform(Vector3.UnitY, camRot);
        up.Y = -up.Y;
        bool any = false;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.ShowsHalo || l.Type == LightType.Directional || l.Intensity <= 0f || !mirror.Reflects(l.Transform)) continue;
            var pos = l.Transform.Position;
            float fade = 1f - (pos.Y - plane) / fadeH;
            if (fade <= 0f || pos.Y <= plane) continue;
            if (!any)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
                RL.BeginBlendMode(Raylib_cs.BlendMode.Additive);
                Rlgl.SetTexture(_radial.Id);
                Rlgl.Begin(RlQuads);
                any = true;
            }
            var c = l.Color;
            Color4(new Color(c.R, c.G, c.B, Mathf.Clamp01(l.Intensity) * fade));
            float h = l.HaloSize * 0.5f;
            var dr = right * h; var du = up * h;
            var p = pos + Vector3.Normalize(eye - pos) * MathF.Min(h, 0.3f);
            Quad(p - dr - du, p - dr + du, p + dr + du, p + dr - du);
        }
        if (!any) return;
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        RL.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>Lays this frame's mirror images on their surfaces; the camera's matrices are set and the opaque pass is done.</summary>
    void DrawMirrorImages(int drawW, int drawH)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        RL.BeginBlendMode(Raylib_cs.BlendMode.AlphaPremultiply);
        for (int i = 0; i < _mirrorCount; i++)
        {
            var mirror = _mirrorShown[i]!;
            _mirrorShown[i] = null;
            if (mirror.IsDestroyed) continue;
            var rect = _mirrorRect[i];
            var c = mirror.Transform.Position;
            var tint = mirror.Tint;
            Rlgl.EnableShader(_mirrorShader.Id);
            SetVec2(_mScreenSize, new Vector2(drawW, drawH));
            float blur = MathF.Max(0f, mirror.Blur);
            SetVec2(_mTexel, new Vector2(blur / _mirrorW[i], blur / _mirrorH[i]));
            SetVec4(_mShape, new Vector4(c.X, c.Z, MathF.Max(0f, mirror.Radius), mirror.Radius * 0.04f));
            SetVec4(_mTint, new Vector4(tint.R, tint.G, tint.B, Mathf.Clamp01(mirror.Strength)));
            _mirrorMaterial.Maps[0].Texture = _mirrorTargets[i].Texture;
            var sc = _mirrorScissor[i];
            if (sc.Z <= 0 || sc.W <= 0) continue;
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableScissorTest();
            Rlgl.Scissor((int)sc.X, (int)sc.Y, (int)sc.Z, (int)sc.W);
            var model = Matrix4x4.CreateScale(rect.Z - rect.X, 1f, rect.W - rect.Y)
                        * Matrix4x4.CreateTranslation((rect.X + rect.Z) * 0.5f, mirror.PlaneY + MirrorLift, (rect.Y + rect.W) * 0.5f);
            RL.DrawMesh(_mirrorQuad, _mirrorMaterial, Matrix4x4.Transpose(model));
            Stats.DrawCalls++;
            Stats.Triangles += _mirrorQuad.TriangleCount;
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
        }
        Rlgl.DrawRenderBatchActive();
        RL.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        _mirrorCount = 0;
        _mirrorCamera = null;
    }

    void UnloadMirrors()
    {
        for (int i = 0; i < MaxMirrors; i++)
        {
            if (_mirrorW[i] > 0) RL.UnloadRenderTexture(_mirrorTargets[i]);
            _mirrorW[i] = _mirrorH[i] = 0;
            _mirrorShown[i] = null;
        }
        // Only what was loaded: a failed start may have stopped half-way.
        _mirrorProgram?.Unload();
        _mirrorProgram = null;
        if (_mirrorMaterial.Maps != null)
        {
            _mirrorMaterial.Maps[0].Texture = default;
            _mirrorMaterial.Shader = new RlShader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
            RL.UnloadMaterial(_mirrorMaterial);
            _mirrorMaterial = default;
        }
        if (_mirrorShader.Id != 0 && _mirrorShader.Id != Rlgl.GetShaderIdDefault()) RL.UnloadShader(_mirrorShader);
        _mirrorShader = default;
        if (_mirrorQuad.VaoId != 0 || _mirrorQuad.Vertices != null) RL.UnloadMesh(_mirrorQuad);
        _mirrorQuad = default;
    }
}
