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

// Blob shadows, particles and light halos: the passes after the opaque meshes.
public sealed unsafe partial class RaylibRenderSystem
{
    bool _warmStates = true;

    /// <summary>
    /// After a scene load, draws a few pixels in each blend, depth and texture state the effects use (sparks,
    /// explosions, smoke, rain, snow, halos, flares) into the frame before it is cleared: the driver builds its code
    /// for a state when first drawn with it, so that cost falls in the start wait, not at the first crash.
    /// </summary>
    void WarmEffectStates()
    {
        if (!_warmStates) return;
        _warmStates = false;
        if (!PrepareAhead) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        for (int depth = 0; depth < 2; depth++)
        {
            if (depth == 0) Rlgl.EnableDepthTest(); else Rlgl.DisableDepthTest();
            for (int additive = 0; additive < 2; additive++)
            {
                RL.BeginBlendMode(additive == 1 ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
                Rlgl.Begin(RlLines);
                Rlgl.Color4ub(255, 255, 255, 128);
                Rlgl.Vertex3f(1, 1, 0); Rlgl.Vertex3f(6, 5, 0);
                Rlgl.End();
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetTexture(_radial.Id);
                Rlgl.Begin(RlQuads);
                Rlgl.Color4ub(255, 255, 255, 128);
                Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(1, 1, 0);
                Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(1, 6, 0);
                Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(6, 6, 0);
                Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(6, 1, 0);
                Rlgl.End();
                Rlgl.SetTexture(0);
                Rlgl.DrawRenderBatchActive();
                RL.EndBlendMode();
            }
        }
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // The effects drawn in the run are known to the driver now.
        for (int key = 0; key < 4; key++) _drawStates.Add(EffectStateKey((key & 2) != 0, (key & 1) != 0));
    }

    // The draw state an effect style uses (its blending and its shape), as the first-draw count knows it.
    static int EffectStateKey(bool streaks, bool additive) => 1 << 20 | (streaks ? 2 : 0) | (additive ? 1 : 0);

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
            NoteDrawState(EffectStateKey(ps.Streaks, ps.Additive));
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
        float wet = Mathf.Clamp01(World.Settings.Wetness);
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
            if (wet > 0f && pos.Y > 0.05f && pos.Y < 12f) WetReflection(l, pos, camPos, wet);
        }
        if (!any) return;
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>A lamp's streak on a wet road: a soft strip on the ground under it, stretched towards the camera.</summary>
    static void WetReflection(Light l, Vector3 pos, Vector3 camPos, float wet)
    {
        var g = new Vector3(camPos.X - pos.X, 0f, camPos.Z - pos.Z);
        float dist = g.Length();
        if (dist < 0.5f || dist > 90f) return;
        g /= dist;
        var side = new Vector3(g.Z, 0f, -g.X);
        float len = MathF.Min(1.2f + pos.Y * 2.5f, 10f) * (0.6f + 0.4f * wet);
        float w = MathF.Max(l.HaloSize * 0.7f, 0.3f);
        var c = l.Color;
        Color4(new Color(c.R, c.G, c.B, Mathf.Clamp01(l.Intensity * 1.5f) * 0.95f * wet));
        var foot = new Vector3(pos.X, 0.03f, pos.Z) - g * (len * 0.25f);
        var tip = foot + g * len;
        Quad(foot - side * w, tip - side * w, tip + side * w, foot + side * w);
    }

    // Ghosts of a flare along the line from the light through the picture's centre: position on that line, size as a
    // share of the picture's height, strength.
    static readonly (float T, float Size, float Strength)[] FlareGhosts =
    {
        (1f, 0.16f, 0.55f), (0.62f, 0.035f, 0.35f), (0.38f, 0.06f, 0.22f), (-0.18f, 0.03f, 0.3f), (-0.46f, 0.09f, 0.16f), (-0.85f, 0.05f, 0.22f),
    };
    static readonly Color[] FlareTints =
    {
        new(1f, 0.95f, 0.85f), new(0.6f, 0.8f, 1f), new(1f, 0.75f, 0.45f), new(0.7f, 1f, 0.75f), new(0.8f, 0.65f, 1f), new(1f, 0.85f, 0.6f),
    };

    /// <summary>Lens flares of flagged lights (and of the sun by day) in view and facing the camera, drawn into the scene so bloom softens them.</summary>
    void DrawFlares(in Matrix4x4 viewProj, Vector3 camPos, int mask, int x, int yTop, int w, int h, RenderSettings s)
    {
        var lights = World.Lights;
        bool begun = false;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.LensFlare || l.Type == LightType.Directional || l.Intensity <= 0f) continue;
            if ((mask & (1 << (l.SceneObject.Layer & 31))) == 0) continue;
            var pos = l.Transform.Position;
            var to = camPos - pos;
            float dist = to.Length();
            if (dist < 0.5f || dist > 140f) continue;
            // Facing the camera: a lamp shining along its object's forward (headlights) flares only when seen from the front.
            float facing = Mathf.Clamp01((Vector3.Dot(l.Transform.Forward, to / dist) - 0.35f) / 0.65f);
            float strength = Mathf.Clamp01(l.Intensity / 1.5f) * facing * (1f - dist / 140f);
            if (strength > 0.02f) FlareAt(pos, viewProj, l.Color, strength, x, yTop, w, h, ref begun);
        }
        if (s.SkyNight < 0.5f && s.Overcast < 0.5f && s.SkyBodyDirection.LengthSquared() > 1e-6f)
            FlareAt(camPos + Vector3.Normalize(s.SkyBodyDirection) * 500f, viewProj, s.SunColor, 0.45f, x, yTop, w, h, ref begun);
        if (!begun) return;
        Rlgl.DrawRenderBatchActive();
        RL.EndBlendMode();
    }

    void FlareAt(Vector3 world, in Matrix4x4 viewProj, Color color, float strength, int x, int yTop, int w, int h, ref bool begun)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), viewProj);
        if (clip.W <= 0.01f) return;
        float nx = clip.X / clip.W, ny = clip.Y / clip.W;
        if (MathF.Abs(nx) > 1.05f || MathF.Abs(ny) > 1.05f) return;
        // Fades as the light nears the picture's edge.
        float edge = Mathf.Clamp01((1.05f - MathF.Max(MathF.Abs(nx), MathF.Abs(ny))) / 0.25f);
        strength *= edge;
        if (strength <= 0.01f) return;
        if (!begun) { Rlgl.DrawRenderBatchActive(); RL.BeginBlendMode(Raylib_cs.BlendMode.Additive); begun = true; }
        var centre = new Vector2(x + w * 0.5f, yTop + h * 0.5f);
        var at = new Vector2(x + (nx * 0.5f + 0.5f) * w, yTop + (0.5f - ny * 0.5f) * h);
        var src = new Raylib_cs.Rectangle(0, 0, _radial.Width, _radial.Height);
        for (int g = 0; g < FlareGhosts.Length; g++)
        {
            var (t, size, k) = FlareGhosts[g];
            var p = centre + (at - centre) * t;
            float d = size * h;
            var tint = FlareTints[g];
            var c = new Color(color.R * tint.R, color.G * tint.G, color.B * tint.B, Mathf.Clamp01(strength * k));
            RL.DrawTexturePro(_radial, src, new Raylib_cs.Rectangle(p.X - d * 0.5f, p.Y - d * 0.5f, d, d), Vector2.Zero, 0f, ToRl(c));
        }
    }
}
