using System.Numerics;
using Velorin.Platform.Engine;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Velorin.Platform.Rendering;

// The sky: one full-viewport pass per camera that clears to sky, shaded from the view ray (gradient, sun or moon,
// clouds, stars). Falls back to a plain gradient when the shader is unavailable.
public sealed unsafe partial class RaylibRenderSystem
{
    PostPass? _sky;

    void LoadSky() => _sky = new PostPass(PostShaders.Sky, "invViewProj", "viewport", "skyTop", "skyBottom", "sunDir", "sunColor", "skyParams");

    void UnloadSky() { _sky?.Unload(); _sky = null; }

    void DrawSkyFor(in Matrix4x4 viewProj, int x, int yTop, int w, int h, RenderSettings s)
    {
        var sky = _sky;
        if (sky is not { Valid: true }) { DrawSky(x, yTop, w, h, s); return; }
        Rlgl.DrawRenderBatchActive();
        Matrix4x4.Invert(viewProj, out var inv);
        RL.BeginShaderMode(sky.Shader);
        RL.SetShaderValueMatrix(sky.Shader, sky["invViewProj"], Matrix4x4.Transpose(inv));
        var vp = new Vector4(x, _drawH - yTop - h, w, h);
        RL.SetShaderValue(sky.Shader, sky["viewport"], vp, Raylib_cs.ShaderUniformDataType.Vec4);
        RL.SetShaderValue(sky.Shader, sky["skyTop"], ToVec3(s.SkyColorTop), Raylib_cs.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(sky.Shader, sky["skyBottom"], ToVec3(s.SkyColorBottom), Raylib_cs.ShaderUniformDataType.Vec3);
        var toSun = s.SkyBodyDirection.LengthSquared() > 1e-6f ? Vector3.Normalize(s.SkyBodyDirection) : -Vector3.Normalize(s.SunDirection);
        RL.SetShaderValue(sky.Shader, sky["sunDir"], toSun, Raylib_cs.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(sky.Shader, sky["sunColor"], ToVec3(s.SunColor), Raylib_cs.ShaderUniformDataType.Vec3);
        float time = Engine.Time.Now; // game time: a fixed-step screenshot draws the same clouds
        RL.SetShaderValue(sky.Shader, sky["skyParams"], new Vector4(s.SkyNight, s.CloudCover, time, s.Overcast), Raylib_cs.ShaderUniformDataType.Vec4);
        RL.DrawRectangle(x, yTop, w, h, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        RL.EndShaderMode();
    }
}
