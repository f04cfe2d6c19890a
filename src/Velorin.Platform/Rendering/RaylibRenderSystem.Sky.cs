using System.Numerics;
using Velorin.Platform.Engine;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Velorin.Platform.Rendering;

// The sky: a pass per camera that clears to sky, shaded from the view ray (gradient, sun or moon, clouds, stars).
// Without its shader the plain gradient the camera clears to stays.
public sealed unsafe partial class RaylibRenderSystem
{
    PostPass? _sky;

    void LoadSky() => _sky = new PostPass(PostShaders.Sky, "invViewProj", "viewport", "skyTop", "skyBottom", "sunDir", "sunColor", "skyParams");

    void UnloadSky() { _sky?.Unload(); _sky = null; }

    /// <summary>
    /// The sky on a quad just inside the far plane, depth-tested after the opaque pass: only pixels that nothing
    /// covers run the sky shader.
    /// </summary>
    void DrawSkyBehind(in Matrix4x4 viewProj, Camera cam, Vector3 camPos, Quaternion camRot, float aspect, int x, int yTop, int w, int h, RenderSettings s)
    {
        var sky = _sky;
        if (sky is not { Valid: true }) return;
        Rlgl.DrawRenderBatchActive();
        Matrix4x4.Invert(viewProj, out var inv);
        RL.BeginShaderMode(sky.Shader);
        RL.SetShaderValueMatrix(sky.Shader, sky["invViewProj"], Matrix4x4.Transpose(inv));
        RL.SetShaderValue(sky.Shader, sky["viewport"], new Vector4(x, _drawH - yTop - h, w, h), Raylib_cs.ShaderUniformDataType.Vec4);
        SetSkyUniforms(sky, s);
        float depth = cam.Far * 0.98f;
        float ty = MathF.Tan(Mathf.Clamp(cam.FieldOfView, 1f, 179f) * Mathf.Deg2Rad * 0.5f) * depth * 1.05f, tx = ty * aspect;
        var f = Vector3.Transform(Vector3.UnitZ, camRot) * depth;
        var r = Vector3.Transform(Vector3.UnitX, camRot) * tx;
        var u = Vector3.Transform(Vector3.UnitY, camRot) * ty;
        var c = camPos + f;
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Quad(c - r - u, c - r + u, c + r + u, c + r - u);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        RL.EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    void SetSkyUniforms(PostPass sky, RenderSettings s)
    {
        RL.SetShaderValue(sky.Shader, sky["skyTop"], ToVec3(s.SkyColorTop), Raylib_cs.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(sky.Shader, sky["skyBottom"], ToVec3(s.SkyColorBottom), Raylib_cs.ShaderUniformDataType.Vec3);
        var toSun = s.SkyBodyDirection.LengthSquared() > 1e-6f ? Vector3.Normalize(s.SkyBodyDirection) : -Vector3.Normalize(s.SunDirection);
        RL.SetShaderValue(sky.Shader, sky["sunDir"], toSun, Raylib_cs.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(sky.Shader, sky["sunColor"], ToVec3(s.SunColor), Raylib_cs.ShaderUniformDataType.Vec3);
        float time = Engine.Time.Now; // game time: a fixed-step screenshot draws the same clouds
        RL.SetShaderValue(sky.Shader, sky["skyParams"], new Vector4(s.SkyNight, s.CloudCover, time, s.Overcast), Raylib_cs.ShaderUniformDataType.Vec4);
    }
}
