using System.Numerics;
using Nightpark.Engine.Core;
using Nightpark.Engine.Rendering;
using Raylib_cs;
using EColor = Nightpark.Engine.Core.Color;
using EMaterial = Nightpark.Engine.Rendering.Material;
using RMaterial = Raylib_cs.Material;

namespace Nightpark.Desktop.Rendering;

/// <summary>
/// The procedural sky: a box round the camera at the far plane. Its gradient and clouds come from a
/// panorama cached in a texture, worked out only when the sky's look changes, so the costly noise
/// and powers are not run for every pixel every frame; the clouds drift by the draw turning the
/// panorama slowly round the zenith, so no frame draws into the cache (a software GL pays for every
/// render target a frame draws into). The moon's halo and disc, the stars and the fog are worked
/// out in the draw itself.
/// </summary>
internal sealed unsafe class SkyPass : IDisposable
{
    /// <summary>Panorama size: longitude across, height (sine of elevation, -0.25 to 1) up.</summary>
    public const int CacheWidth = 2048, CacheHeight = 640;
    /// <summary>The clouds' drift: the share of a turn round the zenith they make a second (0.14 degrees).</summary>
    public const double CloudTurnPerSecond = 0.0004;

    private readonly Shader _shader, _cacheShader;
    private readonly RMaterial _mat;
    private readonly SkyLocs _loc;
    private readonly CacheLocs _cacheLoc;
    private RenderTexture2D _cache;
    private Mesh _box;
    private bool _hasBox;
    private EMaterial? _cachedSky;
    private (EColor, EColor, EColor, EColor, float) _cachedLook;

    public SkyPass()
    {
        _shader = Raylib.LoadShaderFromMemory(SkyShaders.Vertex, SkyShaders.Fragment);
        _cacheShader = Raylib.LoadShaderFromMemory(SkyShaders.CacheVertex, SkyShaders.CacheFragment);
        _mat = Raylib.LoadMaterialDefault();
        _mat.Shader = _shader;
        _loc = new SkyLocs(_shader);
        _cacheLoc = new CacheLocs(_cacheShader);
    }

    /// <summary>The shaders with the material the box is drawn with (the warm-up draws them).</summary>
    internal Shader CacheShader => _cacheShader;
    internal RMaterial Material => _mat;

    /// <summary>Works the panorama out again when the sky's look changed (nothing otherwise). Call outside any render target.</summary>
    public void Refresh(EMaterial? sky)
    {
        if (sky == null) return;
        if (_cache.Id == 0)
        {
            _cache = Raylib.LoadRenderTexture(CacheWidth, CacheHeight);
            Raylib.SetTextureFilter(_cache.Texture, TextureFilter.Bilinear);
            // Round the sky across, clamped at the bottom and the zenith.
            Rlgl.EnableTexture(_cache.Texture.Id);
            Gl.TexParameteri(Gl.Texture2D, Gl.TextureWrapS, Gl.Repeat);
            Gl.TexParameteri(Gl.Texture2D, Gl.TextureWrapT, Gl.ClampToEdge);
            Rlgl.DisableTexture();
        }
        // Only what the panorama holds: the rest of the look (a turning sky's rotation too) is set
        // per draw, so it changes nothing here.
        var look = Look(sky);
        var held = (look.Top, look.Horizon, look.Ground, look.Cloud, look.Params.Z);
        if (ReferenceEquals(sky, _cachedSky) && held == _cachedLook) return;
        _cachedSky = sky; _cachedLook = held;

        var s = _cacheShader; var l = _cacheLoc;
        Raylib.SetShaderValue(s, l.Top, SceneMaterials.ToVec3(look.Top), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, l.Horizon, SceneMaterials.ToVec3(look.Horizon), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, l.Ground, SceneMaterials.ToVec3(look.Ground), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, l.Cloud, SceneMaterials.ToVec3(look.Cloud), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, l.Params, new Vector4(0, 0, look.Params.Z, 0), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(s, l.Size, new Vector2(CacheWidth, CacheHeight), ShaderUniformDataType.Vec2);
        Raylib.BeginTextureMode(_cache);
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(s);
        Raylib.DrawRectangle(0, 0, CacheWidth, CacheHeight, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndTextureMode();
    }

    /// <summary>Draws the sky behind everything drawn so far (depth test at the far plane).</summary>
    public void Draw(EMaterial sky, Vector3 camPos, Camera camera, Vector4 fog, Vector3 fogCol, float time, ref int drawCalls)
    {
        if (_cache.Id == 0) return;
        if (!_hasBox) { _box = MakeBox(); _hasBox = true; }
        var look = Look(sky);
        var s = _shader; var l = _loc;
        float rot = sky.GetFloat("_Rotation") * MathUtil.Deg2Rad;
        Raylib.SetShaderValue(s, l.Moon, SceneMaterials.ToVec3(look.Moon), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, l.MoonDir, look.MoonDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, l.Params, new Vector4(MathF.Cos(rot), look.Params.Y, look.Params.Z, time), ShaderUniformDataType.Vec4);
        float drift = (float)(time * CloudTurnPerSecond % 1.0);
        Raylib.SetShaderValue(s, l.Turn, new Vector2(MathF.Sin(rot), drift), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(s, l.Fog, fog, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(s, l.FogColor, fogCol, ShaderUniformDataType.Vec3);
        _mat.Maps[0].Texture = _cache.Texture;
        float size = MathF.Min(camera.FarClip * 0.9f, 400f);
        Rlgl.DisableDepthMask(); Rlgl.DisableBackfaceCulling();
        var world = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(camPos);
        Raylib.DrawMesh(_box, _mat, Matrix4x4.Transpose(world));
        drawCalls++;
        Rlgl.EnableDepthMask(); Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The sky material's colours, its rotation, stars and clouds, and the moon's direction.</summary>
    private static (EColor Top, EColor Horizon, EColor Ground, EColor Moon, EColor Cloud, Vector4 Params, Vector3 MoonDir) Look(EMaterial sky)
    {
        float yaw = sky.GetFloat("_MoonYaw") * MathUtil.Deg2Rad, pitch = (sky.HasFloat("_MoonHeight") ? sky.GetFloat("_MoonHeight") : 35f) * MathUtil.Deg2Rad;
        var moonDir = new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));
        return (ColorProp(sky, "_Top", new EColor(0.02f, 0.03f, 0.1f)), ColorProp(sky, "_Horizon", sky.Color), ColorProp(sky, "_Ground", new EColor(0.02f, 0.02f, 0.03f)),
            ColorProp(sky, "_Moon", new EColor(0.9f, 0.92f, 1f)), ColorProp(sky, "_Cloud", new EColor(0.3f, 0.32f, 0.38f)),
            new Vector4(sky.GetFloat("_Rotation"), sky.GetFloat("_Stars"), sky.GetFloat("_Clouds"), 0), moonDir);
    }

    private static unsafe Mesh MakeBox()
    {
        var box = MeshData.Box();
        // Seen from inside: flip the winding by mirroring one axis.
        var data = new MeshData();
        data.Append(box, Matrix4x4.CreateScale(-1, 1, 1));
        var m = new Mesh(data.VertexCount, data.Indices.Count / 3);
        m.AllocVertices(); m.AllocNormals(); m.AllocTexCoords(); m.AllocIndices();
        var v = m.VerticesAs<Vector3>(); var n = m.NormalsAs<Vector3>(); var t = m.TexCoordsAs<Vector2>(); var idx = m.IndicesAs<ushort>();
        for (int i = 0; i < data.VertexCount; i++) { v[i] = data.Positions[i]; n[i] = data.Normals[i]; t[i] = data.Uvs[i]; }
        for (int i = 0; i < data.Indices.Count; i++) idx[i] = (ushort)data.Indices[i];
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    private static EColor ColorProp(EMaterial m, string name, EColor fallback) => m.Colors.TryGetValue(name, out var v) ? v : fallback;

    public void Dispose()
    {
        if (_hasBox) Raylib.UnloadMesh(_box);
        _hasBox = false;
        if (_cache.Id != 0) Raylib.UnloadRenderTexture(_cache);
        _cache = default;
        Raylib.UnloadShader(_shader);
        Raylib.UnloadShader(_cacheShader);
    }

    private readonly struct SkyLocs
    {
        public readonly int Moon, MoonDir, Params, Turn, Fog, FogColor;
        public SkyLocs(Shader s)
        {
            Moon = Raylib.GetShaderLocation(s, "moonColor"); MoonDir = Raylib.GetShaderLocation(s, "moonDir");
            Params = Raylib.GetShaderLocation(s, "skyParams"); Turn = Raylib.GetShaderLocation(s, "skyTurn");
            Fog = Raylib.GetShaderLocation(s, "fogParams"); FogColor = Raylib.GetShaderLocation(s, "fogColor");
        }
    }

    private readonly struct CacheLocs
    {
        public readonly int Top, Horizon, Ground, Cloud, Params, Size;
        public CacheLocs(Shader s)
        {
            Top = Raylib.GetShaderLocation(s, "skyTop"); Horizon = Raylib.GetShaderLocation(s, "skyHorizon");
            Ground = Raylib.GetShaderLocation(s, "skyGround"); Cloud = Raylib.GetShaderLocation(s, "cloudColor");
            Params = Raylib.GetShaderLocation(s, "skyParams"); Size = Raylib.GetShaderLocation(s, "cacheSize");
        }
    }
}
