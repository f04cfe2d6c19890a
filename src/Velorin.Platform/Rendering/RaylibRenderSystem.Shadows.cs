/*
 * Renders scene depth as seen from the sun and passes it to forward shader programs.
 * RenderShadowMap picks the light, fits an orthographic box ahead of the camera, collects casters
 * and draws them into the framebuffer that EnsureShadowMap builds or reuses. It has to run before
 * BindShadowMap, which reads _shadowReady, the depth texture and _lightViewProj. It finishes by
 * setting the window's viewport and 2D matrices, so it belongs outside any open texture or camera
 * mode. UnloadShadows frees the GPU objects.
 */
using System.Numerics;
using Velorin.Platform.Engine;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RlShader = Raylib_cs.Shader;
using RlMaterial = Raylib_cs.Material;

namespace Velorin.Platform.Rendering;

// The sun's shadow map (medium and high quality): shadow casters drawn from the sun into a depth texture over a square
// around the area ahead of the main camera; the forward shader looks each fragment up in it (four taps).
public sealed unsafe partial class RaylibRenderSystem
{
    const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;
    const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    RlShader _depthShader;
    RlMaterial _depthMaterial;
    uint _shadowFbo, _shadowTex;
    int _shadowSize;
    /// <summary>
    /// _shadowFailed stops EnsureShadowMap from retrying a failed set-up each frame; _shadowReady
    /// is decided anew by every RenderShadowMap call.
    /// </summary>
    bool _shadowFailed, _shadowReady;
    Matrix4x4 _lightViewProj;
    /// <summary>
    /// Scratch list reused between frames to avoid allocating; it doubles when full and its slots
    /// are cleared as they are drawn.
    /// </summary>
    MeshRenderer[] _casters = new MeshRenderer[64];

    /// <summary>Half the side of the square the shadow map covers, in metres.</summary>
    const float ShadowHalfSize = 38f;

    bool EnsureShadowMap(int size)
    {
        if (_shadowFailed) return false;
        if (_shadowSize == size && _shadowFbo != 0) return true;
        try
        {
            // The shader and material do not depend on the map size, so a size change rebuilds
            // only the framebuffer and texture.
            if (_depthShader.Id == 0)
            {
                _depthShader = RL.LoadShaderFromMemory(DepthVertex, DepthFragment);
                if (!RL.IsShaderValid(_depthShader) || _depthShader.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException("the depth shader did not compile");
                _depthMaterial = RL.LoadMaterialDefault();
                _depthMaterial.Shader = _depthShader;
            }
            FreeShadowTarget();
            _shadowFbo = Rlgl.LoadFramebuffer();
            // Passing false asks for a texture rather than a renderbuffer, since the forward
            // shader has to sample the depth afterwards.
            _shadowTex = Rlgl.LoadTextureDepth(size, size, false);
            Rlgl.FramebufferAttach(_shadowFbo, _shadowTex, Raylib_cs.FramebufferAttachType.Depth, Raylib_cs.FramebufferAttachTextureType.Texture2D, 0);
            if (!Rlgl.FramebufferComplete(_shadowFbo)) throw new InvalidOperationException("the shadow framebuffer is incomplete");
            _shadowSize = size;
            return true;
        }
        catch (Exception e)
        {
            _shadowFailed = true;
            ReportError("Shadow map unavailable; blob shadows stay", e);
            // Releases whatever was created before the exception, such as a framebuffer found
            // incomplete.
            FreeShadowTarget();
            return false;
        }
    }

    void FreeShadowTarget()
    {
        if (_shadowFbo != 0) Rlgl.UnloadFramebuffer(_shadowFbo);
        if (_shadowTex != 0) Rlgl.UnloadTexture(_shadowTex);
        // With the ids at zero a repeated call does nothing, and EnsureShadowMap knows it has to
        // build again.
        _shadowFbo = 0; _shadowTex = 0; _shadowSize = 0;
    }

    void UnloadShadows()
    {
        FreeShadowTarget();
        if (_depthShader.Id != 0)
        {
            // UnloadMaterial also unloads the material's shader unless it is the default one.
            // Swapping the default in first leaves _depthShader to be released once, by the call
            // below.
            _depthMaterial.Shader = new RlShader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
            RL.UnloadMaterial(_depthMaterial);
            RL.UnloadShader(_depthShader);
            _depthShader = default;
        }
    }

    /// <summary>Draws this frame's shadow map for the main camera; false when there is none (low quality, or it failed).</summary>
    bool RenderShadowMap(RenderSettings s)
    {
        // Cleared before the early returns, so that each of them leaves BindShadowMap switching
        // shadows off.
        _shadowReady = false;
        int size = s.ShadowMapSize;
        if (size <= 0 || World.Cameras.Count == 0) return false;
        var cam = Camera.Main ?? World.Cameras[0];
        if (!EnsureShadowMap(size)) return false;

        // Sun: the brightest live directional light, else the settings' sun.
        Vector3 sunDir = s.SunDirection;
        float best = -1f;
        var lights = World.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            // The strict comparison keeps the first of equally bright lights, and the start value
            // of -1 lets even a light of intensity 0 replace the settings' sun.
            if (l.Type == LightType.Directional && !l.GlowOnly && l.Intensity > best) { best = l.Intensity; sunDir = l.Transform.Forward; }
        }
        // A zero-length direction cannot be normalised; it would turn the matrices into NaN.
        if (sunDir.LengthSquared() < 1e-8f) return false;
        sunDir = Vector3.Normalize(sunDir);

        // The square ahead of the camera, snapped to whole shadow-map texels so edges do not crawl as it moves.
        var camTr = cam.Transform;
        var fwd = camTr.Forward;
        var flat = new Vector3(fwd.X, 0f, fwd.Z);
        // A camera looking straight up or down has no horizontal heading, so +Z stands in.
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        // The centre lies 38 * 0.6 = 22.8 m ahead. With an overhead sun and the square in line
        // with the view, that covers about 61 m in front and 15 m behind.
        var focus = new Vector3(camTr.Position.X, 0f, camTr.Position.Z) + flat * (ShadowHalfSize * 0.6f);
        float texel = ShadowHalfSize * 2f / size;
        // CreateLookAt needs an up vector that is not parallel to the view direction, which UnitY
        // would be under a near-vertical sun.
        var up = MathF.Abs(sunDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var view = Matrix4x4.CreateLookAt(focus - sunDir * 120f, focus, up);
        var centre = Vector3.Transform(focus, view);
        var snapped = new Vector3(MathF.Round(centre.X / texel) * texel, MathF.Round(centre.Y / texel) * texel, centre.Z);
        view *= Matrix4x4.CreateTranslation(snapped.X - centre.X, snapped.Y - centre.Y, 0f);
        // The eye sits 120 m from the focus, so the depth range of 1 to 260 reaches 119 m towards
        // the sun and 140 m past the focus.
        var proj = Matrix4x4.CreateOrthographic(ShadowHalfSize * 2f, ShadowHalfSize * 2f, 1f, 260f);
        _lightViewProj = view * proj;

        // Casters inside the square (cars, rails, lamps).
        int n = 0;
        var renderers = World.Renderers;
        // The reach is 57 m, a little over the square's half-diagonal of about 53.7 m. Only the
        // centre of the bounds is tested, so the size of a caster does not count.
        float reach2 = (ShadowHalfSize * 1.5f) * (ShadowHalfSize * 1.5f);
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.CastShadow || !r.Visible || r.Mesh == null || r.Mesh.Indices.Length == 0) continue;
            var b = r.WorldBounds;
            if (Vector2.DistanceSquared(new Vector2(b.Center.X, b.Center.Z), new Vector2(focus.X, focus.Z)) > reach2) continue;
            if (n == _casters.Length) Array.Resize(ref _casters, n * 2);
            _casters[n++] = r;
        }

        // Flushes draws queued earlier, which would otherwise end up in the shadow framebuffer
        // with the sun's matrices.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_shadowFbo);
        Rlgl.Viewport(0, 0, size, size);
        Rlgl.ClearScreenBuffers();
        // System.Numerics keeps translation in the fourth row and raylib in the fourth column,
        // hence the transposes here and for the model matrix.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        // With culling off, both sides of a surface write depth, so thin or open meshes cast from
        // either side.
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableDepthTest();
        for (int i = 0; i < n; i++)
        {
            var r = _casters[i];
            // Emptying the slot keeps the reused array from holding on to renderers that have
            // since been removed.
            _casters[i] = null!;
            var gpu = EnsureUploaded(r.Mesh!);
            if (gpu == null) continue;
            var model = Matrix4x4.Transpose(r.Transform.LocalToWorld);
            // DrawMesh combines this model matrix with the view and projection set above to fill
            // the mvp uniform.
            for (int c = 0; c < gpu.Chunks.Length; c++) RL.DrawMesh(gpu.Chunks[c], _depthMaterial, model);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        // Back to the window's 2D set-up, as the frame began.
        int fw = RL.GetRenderWidth(), fh = RL.GetRenderHeight();
        Rlgl.Viewport(0, 0, fw, fh);
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.LoadIdentity();
        // Passing fh as bottom and 0 as top puts the origin in the upper left corner, with y
        // growing downwards.
        Rlgl.Ortho(0, fw, fh, 0, 0, 1);
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.EnableBackfaceCulling();
        _shadowReady = true;
        return true;
    }

    /// <summary>Hands the shadow map (or none) to a forward program for this frame.</summary>
    void BindShadowMap(ShaderProgram sp)
    {
        float on = _shadowReady ? 1f : 0f;
        // SetUniform writes to the program currently in use, so this one must be enabled first.
        Rlgl.EnableShader(sp.Shader.Id);
        if (sp.ShadowOn >= 0) Rlgl.SetUniform(sp.ShadowOn, &on, (int)Raylib_cs.ShaderUniformDataType.Float, 1);
        // Id 0 when no map was drawn this frame keeps an old or freed texture from being attached
        // to the material.
        sp.Material.Maps[1].Texture = new Raylib_cs.Texture2D { Id = _shadowReady ? _shadowTex : 0, Width = _shadowSize, Height = _shadowSize, Mipmaps = 1 };
        if (!_shadowReady) return;
        if (sp.LightVP >= 0) RL.SetShaderValueMatrix(sp.Shader, sp.LightVP, Matrix4x4.Transpose(_lightViewProj));
        // One shadow texel in texture coordinates, for example 1/2048 for a 2048 map.
        var texel = new Vector2(1f / _shadowSize, 1f / _shadowSize);
        if (sp.ShadowTexel >= 0) Rlgl.SetUniform(sp.ShadowTexel, &texel, (int)Raylib_cs.ShaderUniformDataType.Vec2, 1);
    }
}
