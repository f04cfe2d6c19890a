namespace Velorin.Platform.Rendering;

/// <summary>GLSL 330 sources of the full-screen passes: sky, bloom (bright pass, blur) and the final composite.</summary>
internal static class PostShaders
{
    /// <summary>raylib's 2D vertex stage: position through the batch's projection, texture coordinates and colour passed on.</summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Keeps what is brighter than the threshold, softly, at a lower resolution.</summary>
    public const string Bright = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        uniform float threshold;
        out vec4 finalColor;
        void main()
        {
            // Four taps: the downsample averages instead of skipping pixels, so small lamps do not flicker.
            vec3 c = texture(texture0, fragTexCoord + texel * vec2(-0.5, -0.5)).rgb
                   + texture(texture0, fragTexCoord + texel * vec2( 0.5, -0.5)).rgb
                   + texture(texture0, fragTexCoord + texel * vec2(-0.5,  0.5)).rgb
                   + texture(texture0, fragTexCoord + texel * vec2( 0.5,  0.5)).rgb;
            c *= 0.25;
            float l = max(c.r, max(c.g, c.b));
            float k = clamp((l - threshold) / max(1.0 - threshold, 1e-3), 0.0, 1.0);
            finalColor = vec4(c * k * k, 1.0);
        }
        """;

    /// <summary>One direction of a separable blur (nine taps with linear sampling).</summary>
    public const string Blur = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;      // one pixel along the blur direction
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb * 0.2270270;
            c += texture(texture0, fragTexCoord + texel * 1.3846154).rgb * 0.3162162;
            c += texture(texture0, fragTexCoord - texel * 1.3846154).rgb * 0.3162162;
            c += texture(texture0, fragTexCoord + texel * 3.2307692).rgb * 0.0702703;
            c += texture(texture0, fragTexCoord - texel * 3.2307692).rgb * 0.0702703;
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>The scene scaled to the window, with the bloom added and a light vignette.</summary>
    public const string Composite = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D bloomTex;
        uniform float bloomStrength;
        uniform float vignette;
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            if (bloomStrength > 0.0) c += texture(bloomTex, fragTexCoord).rgb * bloomStrength;
            vec2 d = fragTexCoord - 0.5;
            c *= 1.0 - vignette * dot(d, d) * 1.6;
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>
    /// The sky behind a camera: a gradient from horizon to zenith, the sun's disc and glow, drifting clouds, and at
    /// night stars and the moon. The view ray comes from the pixel through the inverse of the camera's view-projection.
    /// </summary>
    public const string Sky = """
        #version 330
        uniform mat4 invViewProj;
        uniform vec4 viewport;    // x, y, width, height of the camera in pixels of the target
        uniform vec3 skyTop;
        uniform vec3 skyBottom;
        uniform vec3 sunDir;      // towards the sun
        uniform vec3 sunColor;
        uniform vec4 skyParams;   // night 0..1, cloud cover 0..1, time in seconds, overcast 0..1
        out vec4 finalColor;

        float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }
        float noise(vec2 p)
        {
            vec2 i = floor(p), f = fract(p);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1, 0)), f.x), mix(hash(i + vec2(0, 1)), hash(i + vec2(1, 1)), f.x), f.y);
        }
        float fbm(vec2 p)
        {
            float v = 0.0, a = 0.5;
            for (int i = 0; i < 4; i++) { v += a * noise(p); p = p * 2.03 + 17.0; a *= 0.5; }
            return v;
        }

        void main()
        {
            vec2 ndc = (gl_FragCoord.xy - viewport.xy) / viewport.zw * 2.0 - 1.0;
            vec4 far = invViewProj * vec4(ndc, 1.0, 1.0);
            vec4 near = invViewProj * vec4(ndc, -1.0, 1.0);
            vec3 dir = normalize(far.xyz / far.w - near.xyz / near.w);
            float h = dir.y;
            float up = clamp(h, 0.0, 1.0);
            vec3 col = mix(skyBottom, skyTop, pow(up, 0.55));
            // Below the horizon the haze colour holds (the ground hides it anyway).
            if (h < 0.0) col = skyBottom * (1.0 + h * 0.3);
            float night = skyParams.x;
            float mu = dot(dir, sunDir);
            // Sun (by day) or moon (by night): a disc and a wide glow.
            float disc = smoothstep(0.9994, 0.99975, mu);
            float glow = pow(max(mu, 0.0), 90.0) * 0.25 + pow(max(mu, 0.0), 6.0) * 0.05 * (1.0 - night);
            vec3 body = night > 0.5 ? vec3(0.85, 0.88, 0.95) : sunColor * 1.6;
            col += sunColor * glow * (1.0 - skyParams.w * 0.7);
            col = mix(col, body, disc * (1.0 - skyParams.w));
            // Clouds on a plane high above, drifting.
            if (h > 0.01 && skyParams.y > 0.0) {
                vec2 uv = dir.xz / (h + 0.1) * 2.4 + vec2(skyParams.z * 0.01, skyParams.z * 0.03);
                float n = fbm(uv);
                float cover = smoothstep(0.62 - skyParams.y * 0.3, 0.74 - skyParams.y * 0.2, n);
                float fade = smoothstep(0.01, 0.25, h);
                vec3 lit = mix(vec3(1.0), skyBottom * 1.1, skyParams.w) * (night > 0.5 ? 0.09 : 1.0);
                vec3 shade = lit * mix(0.72, 0.95, fbm(uv * 2.0 + 3.0));
                col = mix(col, shade, cover * fade * 0.9);
            }
            // Stars: sparse points on a grid over the upper sky, twinkling.
            if (night > 0.0 && h > 0.02) {
                vec2 g = vec2(atan(dir.x, dir.z) * 160.0, h * 260.0);
                vec2 cell = floor(g);
                float r = hash(cell);
                if (r > 0.985) {
                    vec2 c = cell + 0.5 + (vec2(hash(cell + 3.1), hash(cell + 7.7)) - 0.5) * 0.6;
                    float s = smoothstep(0.5, 0.0, length(g - c)) * (0.6 + 0.4 * sin(skyParams.z * 3.0 + r * 90.0));
                    col += vec3(0.9, 0.92, 1.0) * s * night * smoothstep(0.02, 0.2, h);
                }
            }
            finalColor = vec4(col, 1.0);
        }
        """;
}
