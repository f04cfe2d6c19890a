/*
 * Draws a frame's 3D scene into an off-screen texture when bloom or a render scale below 1 calls
 * for it, then puts the result on the window. BeginScene returns whether it opened that texture;
 * EndScene belongs only after a true result, because it closes texture mode and uses the composite
 * pass without a null check. RunBloom leaves its blurred image in _bloomA, where EndScene picks it
 * up. LoadPostPasses has to run first, since a missing composite pass makes BeginScene choose the
 * window. Size fields above zero mean that the matching render textures exist.
 */
using System.Numerics;
using Velorin.Platform.Engine;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RlShader = Raylib_cs.Shader;
using RlTarget = Raylib_cs.RenderTexture2D;
using RlRect = Raylib_cs.Rectangle;

namespace Velorin.Platform.Rendering;

// The post-process chain: the 3D scene drawn into an off-screen target at the render scale, its bright parts
// blurred at a quarter of the size (bloom), and both composited onto the window before the UI is drawn.
public sealed unsafe partial class RaylibRenderSystem
{
    sealed class PostPass
    {
        public RlShader Shader;
        public readonly Dictionary<string, int> Locs = new();

        public PostPass(string fragment, params string[] uniforms)
        {
            Shader = RL.LoadShaderFromMemory(PostShaders.Vertex, fragment);
            // raylib can hand back its built-in default shader when compilation fails, so a
            // non-zero id alone does not prove success.
            if (!RL.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
                Log.Error("A post-process shader failed to compile; that pass is skipped.");
            // A uniform the shader lacks gets location -1, which SetFloat and SetVec2 skip. A name
            // not listed here makes the indexer throw.
            foreach (var u in uniforms) Locs[u] = RL.GetShaderLocation(Shader, u);
        }

        /// <summary>
        /// Excluding the default shader also keeps Unload from releasing a program that raylib
        /// itself owns.
        /// </summary>
        public bool Valid => Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();
        public int this[string name] => Locs[name];

        public void Unload() { if (Valid) RL.UnloadShader(Shader); }
    }

    PostPass? _bright, _blur, _composite;
    RlTarget _sceneTarget, _bloomA, _bloomB;
    int _targetW, _targetH, _bloomW, _bloomH;
    bool _postFailed;

    /// <summary>Size in pixels of what the cameras draw into this frame (the window, or the scaled scene target).</summary>
    int _drawW, _drawH;

    void LoadPostPasses()
    {
        try
        {
            // A shader that fails to compile only leaves its pass invalid; an exception skips the
            // remaining loads, LoadSky included, and sets _postFailed, which sends BeginScene
            // straight to the window.
            _bright = new PostPass(PostShaders.Bright, "texel", "threshold");
            _blur = new PostPass(PostShaders.Blur, "texel");
            _composite = new PostPass(PostShaders.Composite, "bloomTex", "bloomStrength", "vignette");
            LoadSky();
        }
        catch (Exception e) { _postFailed = true; ReportError("Loading the post-process passes", e); }
    }

    /// <summary>Whether this frame goes through the off-screen target, and at what size.</summary>
    bool BeginScene(RenderSettings s, int windowW, int windowH)
    {
        float scale = s.EffectiveRenderScale;
        bool bloom = s.Bloom && _bright is { Valid: true } && _blur is { Valid: true };
        // With bloom off and scale 1 the target would gain nothing, so the window is used; scale
        // 0.75 still goes off-screen without bloom.
        if (_postFailed || _composite is not { Valid: true } || (!bloom && scale >= 0.999f))
        {
            _drawW = windowW; _drawH = windowH;
            return false;
        }
        // Adding 0.5 before the cast rounds to nearest: 1366 * 0.75 = 1024.5 becomes 1025. The
        // floor of 16 avoids an empty target when the window has no size.
        int w = Math.Max(16, (int)(windowW * scale + 0.5f)), h = Math.Max(16, (int)(windowH * scale + 0.5f));
        if (w != _targetW || h != _targetH)
        {
            if (_targetW > 0) RL.UnloadRenderTexture(_sceneTarget);
            _sceneTarget = RL.LoadRenderTexture(w, h);
            RL.SetTextureFilter(_sceneTarget.Texture, Raylib_cs.TextureFilter.Bilinear);
            RL.SetTextureWrap(_sceneTarget.Texture, Raylib_cs.TextureWrap.Clamp);
            _targetW = w; _targetH = h;
        }
        _drawW = w; _drawH = h;
        RL.BeginTextureMode(_sceneTarget);
        return true;
    }

    /// <summary>Ends the off-screen scene, runs bloom and draws the result over the whole window.</summary>
    void EndScene(RenderSettings s, int windowW, int windowH)
    {
        // Draws still queued in the batch must land in the scene target before it is unbound.
        Rlgl.DrawRenderBatchActive();
        RL.EndTextureMode();
        bool bloom = s.Bloom && _bright is { Valid: true } && _blur is { Valid: true };
        if (bloom) RunBloom(s);
        var comp = _composite!;
        float strength = bloom ? s.BloomStrength : 0f;
        float vignette = s.Vignette;
        RL.BeginShaderMode(comp.Shader);
        SetFloat(comp.Shader, comp["bloomStrength"], strength);
        SetFloat(comp.Shader, comp["vignette"], vignette);
        // The texture is registered with the current batch, so it must be set after
        // BeginShaderMode and before the draw that samples it.
        if (bloom) RL.SetShaderValueTexture(comp.Shader, comp["bloomTex"], _bloomA.Texture);
        // Render textures are stored bottom row first in OpenGL; the negative height flips the
        // image upright.
        var src = new RlRect(0, 0, _targetW, -_targetH);
        RL.DrawTexturePro(_sceneTarget.Texture, src, new RlRect(0, 0, windowW, windowH), Vector2.Zero, 0f, Raylib_cs.Color.White);
        RL.EndShaderMode();
        _drawW = windowW; _drawH = windowH;
    }

    void RunBloom(RenderSettings s)
    {
        // A 1280x720 scene gives 320x180 bloom targets.
        int w = Math.Max(8, _targetW / 4), h = Math.Max(8, _targetH / 4);
        if (w != _bloomW || h != _bloomH)
        {
            if (_bloomW > 0) { RL.UnloadRenderTexture(_bloomA); RL.UnloadRenderTexture(_bloomB); }
            _bloomA = RL.LoadRenderTexture(w, h);
            _bloomB = RL.LoadRenderTexture(w, h);
            foreach (var t in new[] { _bloomA.Texture, _bloomB.Texture })
            {
                RL.SetTextureFilter(t, Raylib_cs.TextureFilter.Bilinear);
                RL.SetTextureWrap(t, Raylib_cs.TextureWrap.Clamp);
            }
            _bloomW = w; _bloomH = h;
        }
        var bright = _bright!; var blur = _blur!;
        // Bright pass: the scene at a quarter size, averaged over four taps.
        RL.BeginTextureMode(_bloomA);
        RL.BeginShaderMode(bright.Shader);
        // The step is two scene pixels in texture coordinates, half of the four-pixel span that
        // one bloom pixel covers.
        SetVec2(bright.Shader, bright["texel"], new Vector2(2f / _targetW, 2f / _targetH));
        SetFloat(bright.Shader, bright["threshold"], s.BloomThreshold);
        RL.DrawTexturePro(_sceneTarget.Texture, new RlRect(0, 0, _targetW, -_targetH), new RlRect(0, 0, w, h), Vector2.Zero, 0f, Raylib_cs.Color.White);
        RL.EndShaderMode();
        RL.EndTextureMode();
        // Horizontal then vertical blur, twice for a wide soft glow.
        for (int pass = 0; pass < 2; pass++)
        {
            // The two calls swap source and destination, so every pass ends with its result back
            // in _bloomA, the texture EndScene reads. An odd number of blurs would leave it in
            // _bloomB.
            BlurInto(_bloomB, _bloomA, new Vector2(1f / w, 0f), w, h);
            BlurInto(_bloomA, _bloomB, new Vector2(0f, 1f / h), w, h);
        }
    }

    /// <summary>
    /// dst and src must be different targets, because OpenGL does not define reading a texture
    /// while drawing into it. The direction of the blur comes from which component of texel is
    /// non-zero.
    /// </summary>
    void BlurInto(RlTarget dst, RlTarget src, Vector2 texel, int w, int h)
    {
        var blur = _blur!;
        RL.BeginTextureMode(dst);
        RL.BeginShaderMode(blur.Shader);
        SetVec2(blur.Shader, blur["texel"], texel);
        RL.DrawTexturePro(src.Texture, new RlRect(0, 0, w, -h), new RlRect(0, 0, w, h), Vector2.Zero, 0f, Raylib_cs.Color.White);
        RL.EndShaderMode();
        RL.EndTextureMode();
    }

    static void SetFloat(RlShader sh, int loc, float v) { if (loc >= 0) RL.SetShaderValue(sh, loc, v, Raylib_cs.ShaderUniformDataType.Float); }
    static void SetVec2(RlShader sh, int loc, Vector2 v) { if (loc >= 0) RL.SetShaderValue(sh, loc, v, Raylib_cs.ShaderUniformDataType.Vec2); }

    void UnloadPost()
    {
        if (_targetW > 0) RL.UnloadRenderTexture(_sceneTarget);
        if (_bloomW > 0) { RL.UnloadRenderTexture(_bloomA); RL.UnloadRenderTexture(_bloomB); }
        // Zero sizes mark the textures as gone, so a later BeginScene or RunBloom allocates new
        // ones instead of using freed handles.
        _targetW = _targetH = _bloomW = _bloomH = 0;
        _bright?.Unload(); _blur?.Unload(); _composite?.Unload();
        UnloadSky();
    }
}
