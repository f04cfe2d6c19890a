/*
 * Two vertex stages, one placing a mesh by uniforms and one by a per-instance matrix, hand the
 * same four outputs to the fragment stage, so either pairs with either fragment text; renaming an
 * output means renaming it in all of them. The mirror variant is the ordinary fragment text with a
 * MIRROR define inserted straight after the version line, which GLSL requires first. If that
 * line's wording changes, the replacement finds nothing and the mirror branches silently drop out.
 * Shading goes from surface colour through lighting, which unlit materials skip, then adds
 * emission, blends fog and settles alpha.
 */
namespace Velorin.Platform.Rendering;

/// <summary>GLSL 330 sources of the forward shader: sun, ambient, up to 8 point/spot lights, fog, emission, vertex colours.</summary>
internal static class ForwardShader
{
    /// <summary>
    /// Here mvp must already contain the model matrix, because it is applied to the raw vertex
    /// position; the instanced stage applies its mvp to a world position, so there it must hold
    /// view and projection only. Swapping the two conventions would apply the model transform twice
    /// or not at all. matModel serves only to give the fragment stage a world position, the space
    /// in which lights, shadow and fog are worked out. Normals have their own matrix here, while
    /// the instanced stage reuses the instance matrix, which keeps them perpendicular only under
    /// uniform scale. Their length does not matter, as the fragment stage normalizes them.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 uvScale;
        out vec3 fragPos;
        out vec2 fragUV;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragUV = vertexTexCoord * uvScale;
            fragNormal = mat3(matNormal) * vertexNormal;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The vertex stage for instanced draws: the model matrix comes per instance.</summary>
    public const string VertexInstanced = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec2 uvScale;
        out vec3 fragPos;
        out vec2 fragUV;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPos = world.xyz;
            fragUV = vertexTexCoord * uvScale;
            fragNormal = mat3(instanceTransform) * vertexNormal;
            fragColor = vertexColor;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>The fragment stage for a mirror image: only what stands above the plane, premultiplied and faded with height.</summary>
    public static readonly string MirrorFragment = Fragment.Replace("#version 330", "#version 330\n#define MIRROR", StringComparison.Ordinal);

    /// <summary>
    /// Lighting is in world space, and sunDir and lightDir are used without normalizing, so they
    /// must arrive at unit length; lightCount must not exceed the arrays' 8. A light fades as (1 -
    /// distance / range) squared: 5 away with range 10 gives 0.25. It reaches zero at the range, so
    /// skipping farther lights leaves no seam, and a zero range is skipped before the division.
    /// Linear fog from 10 to 50 keeps half the colour at 30. Cover raises only see-through alpha:
    /// 0.3 with cover 0.5 becomes 0.65. The mirror fade comes last, so the premultiplied colour
    /// includes fog and emission.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec3 fragPos;
        in vec2 fragUV;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 matEmission;
        uniform vec4 matParams;      // unlit, gloss, metallic, no fog
        uniform vec4 matExtra;       // sky reflection, water, two-sided, 0
        uniform vec3 viewPos;
        uniform vec3 skyTop;
        uniform vec3 skyBottom;
        uniform vec4 envParams;      // wetness, time, rim strength, studio panels
        uniform vec3 rimColor;
        uniform sampler2D shadowMap;
        uniform mat4 lightVP;
        uniform float shadowOn;
        uniform vec2 shadowTexel;
        #ifdef MIRROR
        uniform vec4 mirrorClip;     // on, plane height, 1 / fade height, 0: drawing a mirror image
        #endif

        // 1 lit, 0 in the sun's shadow; four taps, fading out at the map's edges.
        float sunVisibility(vec3 p, vec3 n, vec3 l)
        {
            if (shadowOn < 0.5) return 1.0;
            vec4 lp = lightVP * vec4(p + n * 0.06, 1.0);
            vec3 q = lp.xyz / lp.w;
            vec2 uv = q.xy * 0.5 + 0.5;
            float depth = q.z * 0.5 + 0.5;
            if (uv.x <= 0.0 || uv.x >= 1.0 || uv.y <= 0.0 || uv.y >= 1.0 || depth >= 1.0) return 1.0;
            float bias = 0.0015 + 0.003 * (1.0 - clamp(dot(n, l), 0.0, 1.0));
            float lit = 0.0;
            lit += step(depth - bias, texture(shadowMap, uv + shadowTexel * vec2(-0.7, -0.7)).r);
            lit += step(depth - bias, texture(shadowMap, uv + shadowTexel * vec2( 0.7, -0.7)).r);
            lit += step(depth - bias, texture(shadowMap, uv + shadowTexel * vec2(-0.7,  0.7)).r);
            lit += step(depth - bias, texture(shadowMap, uv + shadowTexel * vec2( 0.7,  0.7)).r);
            lit *= 0.25;
            vec2 e = min(uv, 1.0 - uv);
            float fade = smoothstep(0.0, 0.08, min(e.x, e.y));
            return mix(1.0, lit, fade);
        }
        uniform vec3 ambientColor;
        uniform vec3 sunDir;         // direction the light travels
        uniform vec3 sunColor;
        uniform int lightCount;
        uniform vec4 lightPos[8];    // xyz, range
        uniform vec4 lightColor[8];  // rgb * intensity, type (1 point, 2 spot)
        uniform vec4 lightDir[8];    // xyz, cos of the cone's half angle
        uniform vec4 fogColor;       // rgb, on
        uniform vec3 fogParams;      // density (exp2 when > 0), start, end
        out vec4 finalColor;
        void main()
        {
            #ifdef MIRROR
            // A mirror image shows only what stands above its plane.
            if (fragPos.y < mirrorClip.y) discard;
            #endif
            vec4 base = texture(texture0, fragUV) * colDiffuse * fragColor;
            vec3 col;
            // See-through glass turns to a mirror at grazing angles and under highlights.
            float cover = 0.0;
            if (matParams.x > 0.5) {
                col = base.rgb;
            } else {
                vec3 n = normalize(fragNormal);
                vec3 v = normalize(viewPos - fragPos);
                // A two-sided surface seen from behind is lit and mirrors as its other side (the far pane of a car's glass).
                if (matExtra.z > 0.5 && dot(n, v) < 0.0) n = -n;
                float gloss = matParams.y;
                float refl = matExtra.x;
                if (matExtra.y > 0.5) {
                    // Water: moving ripples bend the normal, so sky and sun glints travel.
                    float t = envParams.y;
                    n = normalize(n + vec3(sin(fragPos.x * 0.9 + t * 1.3) * 0.06 + sin(fragPos.z * 1.7 - t * 2.1) * 0.04, 0.0,
                                           cos(fragPos.z * 0.7 + t * 1.1) * 0.06 + cos(fragPos.x * 2.3 + t * 1.7) * 0.03));
                    gloss = 0.9; refl = max(refl, 0.55);
                }
                // Rain soaks upward faces: darker, glossier, mirroring the sky and the lights.
                float wet = envParams.x * smoothstep(0.7, 0.95, n.y);
                gloss = mix(gloss, 0.97, wet);
                refl = max(refl, wet * 0.6);
                base.rgb *= 1.0 - 0.35 * wet;
                float shin = mix(6.0, 96.0, gloss) * (1.0 + wet * 3.0);
                vec3 diff = ambientColor * (0.8 + 0.2 * n.y);
                vec3 spec = vec3(0.0);
                vec3 l = -sunDir;
                float nl = max(dot(n, l), 0.0);
                float sunLit = nl > 0.0 ? sunVisibility(fragPos, n, l) : 1.0;
                diff += sunColor * nl * sunLit;
                if (nl > 0.0) spec += sunColor * pow(max(dot(n, normalize(l + v)), 0.0), shin) * sunLit;
                for (int i = 0; i < lightCount; i++) {
                    vec3 d = lightPos[i].xyz - fragPos;
                    float r = lightPos[i].w;
                    float d2 = dot(d, d);
                    if (d2 >= r * r) continue;
                    float dist = sqrt(d2);
                    vec3 L = d / max(dist, 1e-4);
                    float att = 1.0 - dist / r;
                    att *= att;
                    if (lightColor[i].w > 1.5) {
                        float c = dot(-L, lightDir[i].xyz);
                        float outer = lightDir[i].w;
                        att *= smoothstep(outer, mix(outer, 1.0, 0.35), c);
                    }
                    float nli = max(dot(n, L), 0.0);
                    vec3 lc = lightColor[i].rgb * att;
                    diff += lc * nli;
                    if (nli > 0.0) spec += lc * pow(max(dot(n, normalize(L + v)), 0.0), shin);
                }
                float metal = matParams.z;
                vec3 specTint = mix(vec3(1.0), base.rgb, metal);
                col = base.rgb * diff * (1.0 - 0.6 * metal) + spec * specTint * gloss * (0.4 + 0.6 * metal) * (1.0 + wet * 2.0);
                float nv = max(dot(n, v), 0.0);
                if (refl > 0.0) {
                    // Clear coat: the sky added over the paint, stronger at grazing angles.
                    vec3 r = reflect(-v, n);
                    vec3 sky = mix(skyBottom, skyTop, pow(clamp(r.y, 0.0, 1.0), 0.55));
                    if (r.y < 0.0) sky = skyBottom * 0.35;
                    if (envParams.w > 0.0) {
                        // A studio: two long softboxes overhead, and a light band low on the walls that only upright
                        // surfaces (a car's flanks, not the floor) catch.
                        float side = abs(r.x) / max(r.y, 1e-3);
                        float strips = smoothstep(0.5, 0.62, r.y) * smoothstep(0.1, 0.16, side) * smoothstep(0.62, 0.5, side);
                        float band = smoothstep(0.02, 0.07, r.y) * smoothstep(0.22, 0.14, r.y) * (1.0 - smoothstep(0.5, 0.8, n.y)) * 0.6;
                        sky += vec3(1.0, 0.98, 0.95) * envParams.w * max(strips, band);
                    }
                    float fres = refl * (0.25 + 0.75 * pow(1.0 - nv, 4.0));
                    col = col * (1.0 - 0.3 * fres) + sky * mix(vec3(1.0), base.rgb, metal * 0.5) * fres;
                    cover = clamp(max(fres, dot(spec, vec3(0.33)) * gloss), 0.0, 1.0);
                }
                // Rim: a thin edge of light that keeps shapes readable in the dark.
                col += rimColor * envParams.z * pow(1.0 - nv, 3.0) * (1.0 - smoothstep(0.5, 0.85, n.y));
            }
            col += matEmission.rgb;
            if (fogColor.a > 0.5 && matParams.w < 0.5) {
                float dist = length(viewPos - fragPos);
                float f = fogParams.x > 0.0
                    ? exp(-(fogParams.x * dist) * (fogParams.x * dist))
                    : clamp((fogParams.z - dist) / max(fogParams.z - fogParams.y, 1e-3), 0.0, 1.0);
                col = mix(fogColor.rgb, col, f);
            }
            finalColor = vec4(col, base.a < 0.999 ? base.a + (1.0 - base.a) * cover : base.a);
            #ifdef MIRROR
            // Premultiplied, fading out with height above the plane.
            float fade = clamp(1.0 - (fragPos.y - mirrorClip.y) * mirrorClip.z, 0.0, 1.0);
            float alpha = finalColor.a * fade;
            finalColor = vec4(finalColor.rgb * alpha, alpha);
            #endif
        }
        """;
}
