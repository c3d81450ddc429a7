namespace Nightpark.Desktop.Rendering;

/// <summary>GLSL 330 sources of the sky: its draw and the panorama cache it reads.</summary>
internal static class SkyShaders
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec3 dirLocal;
        void main() {
            dirLocal = vertexPosition;
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            gl_Position = p.xyww;
        }
        """;

    /// <summary>
    /// The sky: its gradient and clouds read from a cached panorama (see <see cref="CacheFragment"/>)
    /// turned slowly round the zenith as time goes, so the clouds drift without being worked out
    /// again (the gradient is the same all round); the moon's halo, worked out here under the clouds
    /// (smooth, and cheaper than reading it), then the stars under the clouds, the moon's disc and
    /// the fog. Turned by a yaw.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec3 dirLocal;
        uniform sampler2D texture0;
        uniform vec3 moonColor;
        uniform vec3 moonDir;
        uniform vec4 skyParams;   // x cos(rotation), y stars, z clouds, w time
        uniform vec2 skyTurn;     // x sin(rotation), y the clouds' drift (a share of a turn)
        uniform vec4 fogParams;
        uniform vec3 fogColor;
        out vec4 finalColor;

        float hash(vec3 p) { p = fract(p * 0.3183099 + 0.1); p *= 17.0; return fract(p.x * p.y * p.z * (p.x + p.y + p.z)); }

        void main() {
            vec3 d = normalize(dirLocal);
            float cr = skyParams.x, sr = skyTurn.x;
            d = vec3(cr * d.x - sr * d.z, d.y, sr * d.x + cr * d.z);
            float h = d.y;
            // The clouds' panorama: longitude across, height (sine of elevation) from -0.25 up.
            vec2 uv = vec2(atan(d.z, d.x) * 0.1591549 + 0.5 + skyTurn.y, clamp((h + 0.25) / 1.25, 0.0, 1.0));
            vec4 clouds = texture(texture0, uv);
            // The halo: mc^60 * 0.35 + mc^8 * 0.08, the powers by squaring (a power costs a
            // logarithm and an exponential per pixel in a software rasterizer).
            float mc = max(dot(d, normalize(moonDir)), 0.0);
            float m2 = mc * mc, m4 = m2 * m2, m8 = m4 * m4, m16 = m8 * m8, m32 = m16 * m16;
            vec3 col = clouds.rgb + moonColor * ((m32 * m16 * m8 * m4 * 0.35 + m8 * 0.08) * (1.0 - clouds.a));
            // stars above the haze, hidden by the clouds
            if (skyParams.y > 0.0 && h > 0.02) {
                vec3 p = d * 140.0;
                vec3 c = floor(p);
                vec3 f = fract(p) - 0.5;
                float pick = hash(c + 11.0);
                if (pick >= 1.0 - 0.09 * skyParams.y) {
                    vec3 o = vec3(hash(c), hash(c + 3.0), hash(c + 7.0)) - 0.5;
                    float s = smoothstep(0.22, 0.0, length(f - o * 0.5));
                    float tw = 0.65 + 0.35 * sin(skyParams.w * (1.5 + pick * 3.0) + pick * 40.0);
                    col += vec3(0.85, 0.9, 1.0) * s * tw * smoothstep(0.02, 0.25, h) * (1.0 - clouds.a);
                }
            }
            float disc = smoothstep(0.99955, 0.99975, mc);
            col = mix(col, moonColor * 1.2, disc * (1.0 - 0.85 * clamp(skyParams.z, 0.0, 1.0)));
            if (fogParams.x > 0.5) col = mix(col, fogColor, smoothstep(0.45, -0.05, h) * 0.85);
            finalColor = vec4(col, 1.0);
        }
        """;

    /// <summary>Vertex shader of the sky cache's fill (a plain 2D quad): position only, as the depth pass's.</summary>
    public const string CacheVertex = ShaderSources.DepthVertex;

    /// <summary>
    /// The sky's panorama for its cache, per texel of a longitude by height map (the sky draw reads
    /// it): the gradient from the horizon up, under the clouds' colour times their cover, and the
    /// cover in alpha (the moon's halo goes under the clouds in the draw).
    /// </summary>
    public const string CacheFragment = """
        #version 330
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyGround;
        uniform vec3 cloudColor;
        uniform vec4 skyParams;   // z clouds
        uniform vec2 cacheSize;
        out vec4 finalColor;

        // Arithmetic hash: no sine, which a software rasterizer evaluates slowly for every pixel.
        float hash2(vec2 p) { vec3 q = fract(vec3(p.xyx) * 0.1031); q += dot(q, q.yzx + 33.33); return fract((q.x + q.y) * q.z); }
        float noise(vec2 p) {
            vec2 i = floor(p), f = fract(p);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash2(i), hash2(i + vec2(1, 0)), f.x), mix(hash2(i + vec2(0, 1)), hash2(i + vec2(1, 1)), f.x), f.y);
        }
        float fbm(vec2 p) {
            float s = 0.0, a = 0.5;
            for (int i = 0; i < 3; i++) { s += a * noise(p); p = p * 2.03 + vec2(1.7, 9.2); a *= 0.5; }
            return s;
        }

        void main() {
            vec2 t = gl_FragCoord.xy / cacheSize;
            float lon = (t.x - 0.5) * 6.2831853;
            float h = t.y * 1.25 - 0.25;
            float ring = sqrt(max(0.0, 1.0 - h * h));
            vec3 d = vec3(cos(lon) * ring, h, sin(lon) * ring);
            float cover = 0.0;
            vec3 cloud = vec3(0.0);
            if (skyParams.z > 0.02 && h > -0.05) {
                vec2 uv = d.xz / (max(h, 0.0) + 0.18) * 1.4;
                float n = fbm(uv);
                cover = smoothstep(0.65 - 0.45 * skyParams.z, 0.95, n) * smoothstep(-0.05, 0.15, h) * clamp(skyParams.z, 0.0, 1.0);
                cloud = cloudColor * (0.75 + 0.5 * n) * cover;
            }
            vec3 col = mix(skyHorizon, skyTop, pow(clamp(h, 0.0, 1.0), 0.55));
            col = mix(col, skyGround, smoothstep(0.0, -0.12, h));
            finalColor = vec4(col * (1.0 - cover) + cloud, cover);
        }
        """;
}
