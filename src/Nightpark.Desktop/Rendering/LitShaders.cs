using System.Numerics;
using Nightpark.Engine.Rendering;
using Raylib_cs;
using RMaterial = Raylib_cs.Material;

namespace Nightpark.Desktop.Rendering;

/// <summary>
/// The mesh shaders: lit variants by per-pixel light slots for each quality (fewest first, each
/// draw takes the smallest that holds its lights), textured then untextured ("plain"), the unlit
/// and the depth-only shader.
/// </summary>
internal sealed class LitShaders : IDisposable
{
    public readonly LitVariant[] High, Low;
    /// <summary>The same for lightmapped ground tiles.</summary>
    public readonly LitVariant[] HighMapped, LowMapped;
    public readonly Shader Unlit, Depth;
    public readonly RMaterial UnlitMat, DepthMat;
    public readonly ShaderLocs UnlitLoc;
    /// <summary>Texture slots of the camera's shadow map and of the still scenery's.</summary>
    public const int ShadowSlot = 4, StillSlot = 5;

    public LitShaders()
    {
        // Every slot of a variant is shaded, so the common counts (the moon, a car's two headlights) get their own.
        int[] high = { 2, 3, 4, 7, ShaderSources.PixelLights }, low = { 2, 3, ShaderSources.LowPixelLights };
        High = high.Select(n => Variant(true, n)).Concat(high.Select(n => Variant(true, n, plain: true))).ToArray();
        Low = low.Select(n => Variant(false, n)).Concat(low.Select(n => Variant(false, n, plain: true))).ToArray();
        HighMapped = high.Select(n => Variant(true, n, lightmap: true)).ToArray();
        LowMapped = low.Select(n => Variant(false, n, lightmap: true)).ToArray();
        Unlit = Raylib.LoadShaderFromMemory(ShaderSources.LitVertex(false, 1), ShaderSources.UnlitFragment);
        Depth = Raylib.LoadShaderFromMemory(ShaderSources.DepthVertex, ShaderSources.DepthFragment);
        UnlitMat = Make(Unlit); DepthMat = Make(Depth);
        UnlitLoc = new ShaderLocs(Unlit);
    }

    /// <summary>The lit sets of a quality, each with whether it is lightmapped (the warm-up draws every variant).</summary>
    public IEnumerable<(LitVariant[] Set, bool Lightmapped)> SetsOf(bool hq)
    {
        yield return (hq ? High : Low, false);
        yield return (hq ? HighMapped : LowMapped, true);
    }

    private static LitVariant Variant(bool hq, int slots, bool lightmap = false, bool plain = false)
    {
        var s = Raylib.LoadShaderFromMemory(ShaderSources.LitVertex(hq, slots, lightmap, plain), ShaderSources.LitFragment(hq, slots, lightmap, plain));
        var loc = new ShaderLocs(s);
        // The still shadow map's slot never changes; set once so no two samplers ever share a slot.
        if (loc.StillMap >= 0) Raylib.SetShaderValue(s, loc.StillMap, StillSlot, ShaderUniformDataType.Int);
        return new LitVariant(s, Make(s), loc, slots, plain);
    }

    private static RMaterial Make(Shader s)
    {
        var m = Raylib.LoadMaterialDefault();
        m.Shader = s;
        return m;
    }

    /// <summary>
    /// Per-camera uniforms: view position, fog, and for lit shaders the look, the shadow map's
    /// projection and where the still map lies (see <see cref="ShadowMap.StillParams"/>).
    /// </summary>
    public static void SetCameraUniforms(Shader s, in ShaderLocs l, Vector3 camPos, RenderSettings render, Vector4 fog, Vector3 fogCol, bool shadows, Matrix4x4 lightVP, int shadowSize, Vector4 still = default)
    {
        Raylib.SetShaderValue(s, l.ViewPos, camPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, l.Fog, fog, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(s, l.FogColor, fogCol, ShaderUniformDataType.Vec3);
        if (l.Ambient < 0) return;
        Raylib.SetShaderValue(s, l.Ambient, SceneMaterials.ToVec3(render.Ambient), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, l.Look, new Vector2(render.Exposure, render.Wetness), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(s, l.ShadowParams, new Vector4(shadows ? 1f : 0f, 0.6f / shadowSize, 0.0012f, 0), ShaderUniformDataType.Vec4);
        if (shadows) Raylib.SetShaderValueMatrix(s, l.LightVP, Matrix4x4.Transpose(lightVP));
        if (l.StillParams >= 0) Raylib.SetShaderValue(s, l.StillParams, shadows ? still : Vector4.Zero, ShaderUniformDataType.Vec4);
    }

    public void Dispose()
    {
        // The materials hold the same shader handles, so none of them may be drawn with after
        // this.
        foreach (var set in new[] { High, Low, HighMapped, LowMapped })
            foreach (var v in set) Raylib.UnloadShader(v.Shader);
        Raylib.UnloadShader(Unlit);
        Raylib.UnloadShader(Depth);
    }
}

/// <summary>A lit shader; a plain one samples no texture (for untextured materials).</summary>
internal sealed record LitVariant(Shader Shader, RMaterial Mat, ShaderLocs Loc, int Slots, bool Plain);

internal readonly struct ShaderLocs
{
    public readonly int VLightPos, VLightDir, VLightColor, Emission, UvTransform, Smoothness, Ambient, ViewPos, LightPos, LightDir, LightColor, Fog, FogColor, Look, ShadowMap, LightVP, ShadowParams, StillMap, StillParams;
    public ShaderLocs(Shader s)
    {
        VLightPos = Raylib.GetShaderLocation(s, "vLightPos");
        VLightDir = Raylib.GetShaderLocation(s, "vLightDir"); VLightColor = Raylib.GetShaderLocation(s, "vLightColor");
        Emission = Raylib.GetShaderLocation(s, "emission"); UvTransform = Raylib.GetShaderLocation(s, "uvTransform");
        Smoothness = Raylib.GetShaderLocation(s, "smoothness"); Ambient = Raylib.GetShaderLocation(s, "ambient");
        ViewPos = Raylib.GetShaderLocation(s, "viewPos");
        LightPos = Raylib.GetShaderLocation(s, "lightPos"); LightDir = Raylib.GetShaderLocation(s, "lightDir");
        LightColor = Raylib.GetShaderLocation(s, "lightColor"); Fog = Raylib.GetShaderLocation(s, "fogParams");
        FogColor = Raylib.GetShaderLocation(s, "fogColor"); Look = Raylib.GetShaderLocation(s, "look");
        ShadowMap = Raylib.GetShaderLocation(s, "shadowMap"); LightVP = Raylib.GetShaderLocation(s, "lightVP");
        ShadowParams = Raylib.GetShaderLocation(s, "shadowParams");
        StillMap = Raylib.GetShaderLocation(s, "stillMap"); StillParams = Raylib.GetShaderLocation(s, "stillParams");
    }
}
