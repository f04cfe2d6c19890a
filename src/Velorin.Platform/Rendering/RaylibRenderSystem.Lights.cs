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

// Choosing the frame's lights and handing each draw the few that reach it.
public sealed unsafe partial class RaylibRenderSystem
{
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
        int limit = s.FrameLightLimit;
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
            if (limit == 0) continue;
            int j = nChosen < limit ? nChosen++ : limit;
            if (j == limit) { if (score >= _chosenScore[j - 1]) continue; j--; }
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
        SetVec3(sp.SkyTop, ToVec3(s.SkyColorTop));
        SetVec3(sp.SkyBottom, ToVec3(s.SkyColorBottom));
        SetVec4(sp.EnvParams, new Vector4(Mathf.Clamp01(s.Wetness), Engine.Time.Now, s.RimStrength, MathF.Max(0f, s.StudioPanels)));
        SetVec3(sp.RimColor, ToVec3(s.RimColor));
        SetVec3(sp.FogParams, new Vector3(s.FogDensity, s.FogStart, FogEndOf(s)));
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

    int _lightsPerDraw = MaxLightsPerDraw;

    void KeepFrameLights()
    {
        _lightsPerDraw = World.Settings.LightsPerDraw;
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
        for (int i = 0; i < _frameLights && n < _lightsPerDraw; i++)
        {
            var lp = _frameLightPos[i];
            var c = new Vector3(lp.X, lp.Y, lp.Z);
            var q = Vector3.Clamp(c, min, max);
            if (Vector3.DistanceSquared(c, q) >= lp.W * lp.W) continue;
            // A spot light whose cone misses the bounds (a car's own headlights and its body) takes no slot.
            if (_frameLightColor[i].W > 1.5f && !ConeReaches(c, _frameLightDir[i], b)) continue;
            want |= 1 << i; n++;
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
        var sp = _lit;
        Rlgl.EnableShader(sp.Shader.Id);
        Rlgl.SetUniform(sp.LightCount, &k, (int)Raylib_cs.ShaderUniformDataType.Int, 1);
        if (k > 0)
        {
            fixed (Vector4* p = _lightPos) Rlgl.SetUniform(sp.LightPos, p, (int)Raylib_cs.ShaderUniformDataType.Vec4, k);
            fixed (Vector4* p = _lightColor) Rlgl.SetUniform(sp.LightColor, p, (int)Raylib_cs.ShaderUniformDataType.Vec4, k);
            fixed (Vector4* p = _lightDir) Rlgl.SetUniform(sp.LightDir, p, (int)Raylib_cs.ShaderUniformDataType.Vec4, k);
        }
    }

    static bool ConeReaches(Vector3 apex, Vector4 dirAndCos, in Bounds b)
    {
        var d = b.Center - apex;
        var dir = new Vector3(dirAndCos.X, dirAndCos.Y, dirAndCos.Z);
        // Wholly behind the lamp (the car the headlight sits on): no light reaches it.
        var e = b.Extents;
        if (Vector3.Dot(d, dir) + MathF.Abs(dir.X) * e.X + MathF.Abs(dir.Y) * e.Y + MathF.Abs(dir.Z) * e.Z < 0f) return false;
        float dist = d.Length();
        float radius = e.Length();
        if (dist <= radius) return true;
        float cosToCentre = Vector3.Dot(d / dist, dir);
        // Widen the cone by the angle the bounds' sphere spans from the apex.
        float spread = MathF.Asin(MathF.Min(1f, radius / dist));
        float half = MathF.Acos(Math.Clamp(dirAndCos.W, -1f, 1f));
        return cosToCentre >= MathF.Cos(MathF.Min(MathF.PI, half + spread));
    }
}
