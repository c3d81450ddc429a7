/*
 * Holds the GLSL for lit, unlit and depth-only drawing, and assembles the lit pair per variant.
 * LitVertex and LitFragment put the #version line first, as GLSL demands, then the switches from
 * Defines, then MAX_LIGHTS, then a body that relies on those macros. Build both stages of a
 * program with the same quality, slot count and flags: they share packed varyings, and the
 * switches decide which stage adds a light. Without HQ the vertex stage adds slot 0; with HQ the
 * fragment stage does, with its shadow. The unlit and depth texts are constants without variants.
 */
namespace Nightpark.Desktop.Rendering;

/// <summary>GLSL 330 sources of the renderer's shaders.</summary>
internal static class ShaderSources
{
    /// <summary>
    /// PixelLights takes this value, so it sizes the high quality light arrays when no slot count
    /// is given. The fragment loop starts at 1, so 12 slots hold slot 0 and up to 11 local lights,
    /// and 4 slots hold 3. VertexLights is not pasted into the GLSL: the vertex body has a literal
    /// 4 in its vLight arrays and loop, so change them together. A light of range 10 has 0.01 in
    /// its colour's w: at distance 5 the falloff is (1 - 25 * 0.01)^2 = 0.5625, and from distance
    /// 10 on it is 0.
    /// </summary>
    public const int MaxLights = 12;
    /// <summary>Lights shaded per pixel in one draw (slot 0 is the shadow light), and lights added per vertex.</summary>
    public const int PixelLights = MaxLights, VertexLights = 4;
    /// <summary>Per-pixel slots of the quality 0 shader (its preset draws at most this many lights).</summary>
    public const int LowPixelLights = 4;
    /// <summary>Lights per pixel for a small object (its other lights go per vertex, which suits its fine mesh).</summary>
    public const int SmallObjectPixelLights = 4;
    /// <summary>Radius below which an object counts as small; bigger faces get every light per pixel.</summary>
    public const float SmallObjectRadius = 1.5f;

    /// <summary>
    /// The lit vertex shader of a quality; lightmapped ground's second UVs address its lightmap, and an
    /// untextured (<paramref name="plain"/>) draw folds its per-vertex light into the emission.
    /// </summary>
    public static string LitVertex(bool hq, int slots, bool lightmap = false, bool plain = false) => "#version 330\n" + Defines(hq, lightmap, plain) + $"#define MAX_LIGHTS {slots}\n" + LitVertexBody;

    // Varyings are few and packed four to a slot: a software GL sets up and interpolates each slot of
    // every triangle on the drawing thread. Whatever is linear per vertex (material colour, emission)
    // is folded in here rather than per pixel.
    private const string LitVertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float smoothness;
        uniform vec3 ambient;
        uniform vec4 lightDir[MAX_LIGHTS];
        uniform vec4 lightColor[MAX_LIGHTS];
        uniform mat4 lightVP;
        uniform vec4 vLightPos[4];
        uniform vec4 vLightDir[4];
        uniform vec4 vLightColor[4];
        out vec4 fragPosU;      // world position, texture u
        out vec4 fragNormalV;   // normal, texture v
        out vec4 fragColor;     // vertex times material colour, smoothness
        out vec4 fragVLight;    // per-vertex diffuse light; lightmap u
        out vec4 fragEmission;  // vertex plus material emission; lightmap v
        out vec3 fragShadow;
        void main() {
            vec4 wp = matModel * vec4(vertexPosition, 1.0);
            vec2 uv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragPosU = vec4(wp.xyz, uv.x);
            fragNormalV = vec4(n, uv.y);
            fragColor = vec4(vertexColor.rgb * colDiffuse.rgb, smoothness >= 0.0 ? smoothness : vertexColor.a);
            // The weaker lights of a draw, diffuse only, per vertex (see LightPicker.Upload for the packing;
            // unused slots are black). A fixed count, so the loop unrolls and reads its uniforms directly:
            // a software GL gathers them per vertex when indexed by a variable.
            // The sky's light (by the normal, which is flat across most faces) and, at quality 0, the
            // unshadowed moon join them: neither changes across a face.
            vec3 vl = ambient * (0.55 + 0.45 * n.y);
        #ifndef HQ
            vl += lightColor[0].rgb * max(dot(n, -lightDir[0].xyz), 0.0);
        #endif
            for (int i = 0; i < 4; i++) {
                vec3 d = vLightPos[i].xyz - wp.xyz;
                float dist2 = dot(d, d);
                vec3 l = d * inversesqrt(max(dist2, 1e-8));
                float r = max(1.0 - dist2 * vLightColor[i].w, 0.0);
                float cone = clamp(dot(-l, vLightDir[i].xyz) * vLightDir[i].w + vLightPos[i].w, 0.0, 1.0);
                float att = r * r * cone * cone * (3.0 - 2.0 * cone);
                vl += vLightColor[i].rgb * max(dot(n, l), 0.0) * att;
            }
        #ifdef LIGHTMAP
            fragVLight = vec4(vl, vertexTexCoord2.x);
            fragEmission = vec4(vertexTangent.xyz + emission, vertexTexCoord2.y);
        #else
            // Still lamps' light baked into static scenery (see BakedLight; zero on other meshes).
            float br = floor(vertexTexCoord2.x / 2048.0);
            vec3 baked = vec3(br, vertexTexCoord2.x - br * 2048.0, vertexTexCoord2.y) / 2047.0;
            vl += baked * baked * 8.0;
        #ifdef PLAIN
            // Without a texture the albedo is the vertex colour, so this light adds as emission does.
            fragVLight = vec4(0.0);
            fragEmission = vec4(vertexTangent.xyz + emission + fragColor.rgb * vl, 0.0);
            fragPosU.w = 0.0; fragNormalV.w = 0.0;
        #else
            fragVLight = vec4(vl, 0.0);
            fragEmission = vec4(vertexTangent.xyz + emission, 0.0);
        #endif
        #endif
        #ifdef HQ
            // Shadow map coordinates: the light's projection is orthographic, so they interpolate exactly.
            vec4 ls = lightVP * vec4(wp.xyz + n * 0.04, 1.0);
            fragShadow = ls.xyz / ls.w * 0.5 + 0.5;
        #else
            fragShadow = vec3(0.0);
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Lit fragment shader; HQ adds shadows, specular highlights and wet reflections. The light loop
    /// has as few slots as the quality needs: a software rasterizer may run every slot for every pixel.
    /// </summary>
    public static string LitFragment(bool hq) => LitFragment(hq, hq ? PixelLights : LowPixelLights);

    /// <summary>The lit fragment shader with <paramref name="slots"/> per-pixel light slots (slot 0 the shadow light).</summary>
    public static string LitFragment(bool hq, int slots, bool lightmap = false, bool plain = false) => "#version 330\n" + Defines(hq, lightmap, plain) + $"#define MAX_LIGHTS {slots}\n" + """
        in vec4 fragPosU;
        in vec4 fragNormalV;
        in vec4 fragColor;
        in vec4 fragVLight;
        in vec4 fragEmission;
        in vec3 fragShadow;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec4 lightPos[MAX_LIGHTS];
        uniform vec4 lightDir[MAX_LIGHTS];
        uniform vec4 lightColor[MAX_LIGHTS];
        uniform vec4 fogParams;
        uniform vec3 fogColor;
        uniform vec2 look;
        uniform sampler2DShadow shadowMap;
        uniform vec4 shadowParams;
        // The still scenery's depth, in a wider map of its own: on (x), scale (y) and offset (zw) from shadowMap's coordinates.
        uniform sampler2DShadow stillMap;
        uniform vec4 stillParams;
        out vec4 finalColor;

        float shadowFactor(float ndl) {
        #ifdef HQ
            if (shadowParams.x < 0.5) return 1.0;
            vec3 p = fragShadow;
            float z = p.z - shadowParams.z * (3.0 - 2.0 * ndl);
            // One compare tap: the map's linear filter blends the four nearest comparisons (2x2 PCF).
            float lit = texture(shadowMap, vec3(p.xy, z));
            // The moving casters' map holds only them: the nearer shadow of the two maps is the one cast.
            if (stillParams.x > 0.5) lit = min(lit, texture(stillMap, vec3(p.xy * stillParams.y + stillParams.zw, z)));
            // Faded out towards the map's edges, and lit past them (the fade is whole there) and past its far end.
            float fade = max(smoothstep(0.85, 1.0, max(abs(p.x - 0.5), abs(p.y - 0.5)) * 2.0), step(1.0, p.z));
            return mix(lit, 1.0, fade);
        #else
            return 1.0;
        #endif
        }

        #ifdef HQ
        // The highlight x^p of the half vector, p = 2^(3 + 7 gloss) = 8 spk, as (1 - p (1 - x) / 8)^8:
        // the same near the peak, which is all that shows, in a few multiplies instead of a power.
        float highlight(vec3 n, vec3 l, vec3 v, float spk) {
            vec3 h = l + v;
            float t = max(spk * dot(n, h) * inversesqrt(max(dot(h, h), 1e-8)) + 1.0 - spk, 0.0);
            t *= t; t *= t; t *= t;
            return t;
        }
        #endif

        void main() {
            vec3 n = normalize(fragNormalV.xyz);
            vec3 toView = viewPos - fragPosU.xyz;
            float viewDist2 = dot(toView, toView);
        #ifdef PLAIN
            // Untextured: no texture lookup, and the vertex light comes in with the emission.
            vec3 albedo = fragColor.rgb;
            float alpha = colDiffuse.a;
            vec3 diffuse = vec3(0.0);
        #else
            vec4 tex = texture(texture0, vec2(fragPosU.w, fragNormalV.w));
            vec3 albedo = tex.rgb * fragColor.rgb;
            float alpha = tex.a * colDiffuse.a;
            vec3 diffuse = fragVLight.rgb;
        #endif
        #ifdef LIGHTMAP
            // The still lamps' light, baked (square root of light / 8, see BakedLight).
            vec3 lm = texture(texture1, vec2(fragVLight.w, fragEmission.w)).rgb;
            diffuse += lm * lm * 8.0;
        #endif
        #ifdef HQ
            vec3 v = toView * inversesqrt(max(viewDist2, 1e-8));
            vec3 specular = vec3(0.0);
            float wet = look.y * smoothstep(0.6, 0.95, n.y);
            float gloss = clamp(fragColor.a + wet * 0.6, 0.0, 1.0);
            float spk = exp2(gloss * 7.0);
            float glossWeight = gloss * gloss * (1.0 + wet * 2.0);
            // Slot 0: the shadow-casting directional light (black when there is none; per vertex at quality 0).
            {
                vec3 l = -lightDir[0].xyz;
                float ndl = max(dot(n, l), 0.0);
                float sh = ndl > 0.0 ? shadowFactor(ndl) : 0.0;
                diffuse += lightColor[0].rgb * ndl * sh;
                specular += lightColor[0].rgb * (highlight(n, l, v, spk) * glossWeight * sh);
            }
        #endif
            // Local lights (packed by LightPicker.Upload): falloff (1 - d^2/range^2)^2 by w of the colour,
            // the cone's smoothstep as a scale in w of the direction and an offset in w of the position;
            // point lights have a cone that is always open, other directional lights sit far away, unused
            // slots are black. All slots run (the loop unrolls, its uniforms read directly, not gathered).
            for (int i = 1; i < MAX_LIGHTS; i++) {
                vec3 d = lightPos[i].xyz - fragPosU.xyz;
                float dist2 = dot(d, d);
                vec3 l = d * inversesqrt(max(dist2, 1e-8));
                float r = max(1.0 - dist2 * lightColor[i].w, 0.0);
                float cone = clamp(dot(-l, lightDir[i].xyz) * lightDir[i].w + lightPos[i].w, 0.0, 1.0);
                vec3 col = lightColor[i].rgb * (r * r * cone * cone * (3.0 - 2.0 * cone));
                float ndl = dot(n, l);
                diffuse += col * max(ndl, 0.0);
        #ifdef HQ
                specular += col * (highlight(n, l, v, spk) * glossWeight * step(0.0001, ndl));
        #endif
            }
        #ifdef HQ
            vec3 color = albedo * diffuse + specular + fragEmission.rgb;
        #else
            vec3 color = albedo * diffuse + fragEmission.rgb;
        #endif
            color *= look.x;
            if (fogParams.x > 0.5) {
                float f = 1.0 - exp(-fogParams.y * fogParams.y * viewDist2);
                color = mix(color, fogColor, f);
            }
            finalColor = vec4(color, alpha);
        }
        """;

    /// <summary>
    /// Leaves a symbol out when its flag is off: the bodies test with #ifdef, so one defined as 0
    /// would still count as set. Each line ends in a newline, as a directive needs its own line.
    /// The vertex body reads PLAIN only where LIGHTMAP is off; there the second UVs carry baked
    /// light, two channels packed in x: 4196 splits into 2 and 4196 - 2 * 2048 = 100. HQ brings in
    /// the highlight: gloss 0 gives spk 1, a power of 8; gloss 1 gives spk 128, so it vanishes at
    /// cosines of 127/128 and below.
    /// </summary>
    private static string Defines(bool hq, bool lightmap, bool plain = false) => (hq ? "#define HQ 1\n" : "") + (lightmap ? "#define LIGHTMAP 1\n" : "") + (plain ? "#define PLAIN 1\n" : "");

    /// <summary>
    /// Needs a vertex stage that writes the texture coordinates into the w of fragPosU and
    /// fragNormalV; one built with PLAIN zeroes them, and each pixel would sample the same spot.
    /// The vertex colour in fragColor is not read, so only the texture and colDiffuse tint the
    /// result, and look.x does not scale it. Fog is held to 70 percent, so a distant surface keeps
    /// at least 30 percent of its own colour: with fogParams.y 0.02 at distance 50, fd is 1, f is
    /// 0.632 and the mix 0.442, where the lit shader would use 0.632. Fog leaves alpha alone.
    /// </summary>
    public const string UnlitFragment = """
        #version 330
        in vec4 fragPosU;
        in vec4 fragNormalV;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform vec3 viewPos;
        uniform vec4 fogParams;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main() {
            vec4 c = texture(texture0, vec2(fragPosU.w, fragNormalV.w)) * colDiffuse;
            vec3 color = c.rgb + emission;
            if (fogParams.x > 0.5) {
                float fd = fogParams.y * length(viewPos - fragPosU.xyz);
                float f = 1.0 - exp(-fd * fd);
                color = mix(color, fogColor, clamp(f * 0.7, 0.0, 1.0));
            }
            finalColor = vec4(color, c.a);
        }
        """;

    /// <summary>
    /// Reads positions alone, so a mesh without normals, UVs or colours can be drawn with it, and
    /// it hands no varyings on. For a shadow map, mvp has to carry the same light transform as the
    /// lightVP given to the lit vertex shader, which maps clip space to 0..1 by * 0.5 + 0.5;
    /// otherwise the stored and compared depths would not match. The lit side moves its point 0.04
    /// along the normal and subtracts a bias of shadowParams.z * (3 - 2 ndl): once that value for a
    /// face turned to the light, nearly three times for a grazing one.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// Pairs with DepthVertex and declares no inputs. It neither discards nor writes gl_FragDepth,
    /// so a triangle leaves its plain rasterized depth over its whole area, and a texture's
    /// transparent texels would still cast a shadow. The white output matters only if a colour
    /// target is attached. When the lit shader compares against such a map, it fades the shadow
    /// near the border: at p.x 0.95 and p.y 0.5 the edge distance is 0.9, a third of the way from
    /// 0.85 to 1, and smoothstep makes that a fade of about 0.26.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
