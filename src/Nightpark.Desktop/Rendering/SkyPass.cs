using System.Numerics;
using Nightpark.Engine.Core;
using Nightpark.Engine.Rendering;
using Raylib_cs;
using EColor = Nightpark.Engine.Core.Color;
using EMaterial = Nightpark.Engine.Rendering.Material;
using RMaterial = Raylib_cs.Material;

namespace Nightpark.Desktop.Rendering;

/// <summary>The procedural sky: a box round the camera at the far plane, shaded from the sky material's colours.</summary>
internal sealed class SkyPass : IDisposable
{
    private readonly Shader _shader;
    private readonly RMaterial _mat;
    private readonly SkyLocs _loc;
    private Mesh _box;
    private bool _hasBox;

    public SkyPass()
    {
        _shader = Raylib.LoadShaderFromMemory(ShaderSources.SkyVertex, ShaderSources.SkyFragment);
        _mat = Raylib.LoadMaterialDefault();
        _mat.Shader = _shader;
        _loc = new SkyLocs(_shader);
    }

    /// <summary>Draws the sky behind everything drawn so far (depth test at the far plane).</summary>
    public void Draw(EMaterial sky, Vector3 camPos, Camera camera, Vector4 fog, Vector3 fogCol, float time, ref int drawCalls)
    {
        if (!_hasBox) { _box = MakeBox(); _hasBox = true; }
        var s = _shader; var l = _loc;
        Raylib.SetShaderValue(s, l.Top, ColorProp(sky, "_Top", new EColor(0.02f, 0.03f, 0.1f)), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, l.Horizon, ColorProp(sky, "_Horizon", sky.Color), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, l.Ground, ColorProp(sky, "_Ground", new EColor(0.02f, 0.02f, 0.03f)), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, l.Moon, ColorProp(sky, "_Moon", new EColor(0.9f, 0.92f, 1f)), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, l.Cloud, ColorProp(sky, "_Cloud", new EColor(0.3f, 0.32f, 0.38f)), ShaderUniformDataType.Vec3);
        float yaw = sky.GetFloat("_MoonYaw") * MathUtil.Deg2Rad, pitch = (sky.HasFloat("_MoonHeight") ? sky.GetFloat("_MoonHeight") : 35f) * MathUtil.Deg2Rad;
        var moonDir = new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));
        Raylib.SetShaderValue(s, l.MoonDir, moonDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, l.Params, new Vector4(sky.GetFloat("_Rotation"), sky.GetFloat("_Stars"), sky.GetFloat("_Clouds"), time), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(s, l.Fog, fog, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(s, l.FogColor, fogCol, ShaderUniformDataType.Vec3);
        float size = MathF.Min(camera.FarClip * 0.9f, 400f);
        Rlgl.DisableDepthMask(); Rlgl.DisableBackfaceCulling();
        var world = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(camPos);
        Raylib.DrawMesh(_box, _mat, Matrix4x4.Transpose(world));
        drawCalls++;
        Rlgl.EnableDepthMask(); Rlgl.EnableBackfaceCulling();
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

    private static Vector3 ColorProp(EMaterial m, string name, EColor fallback)
    {
        var c = m.Colors.TryGetValue(name, out var v) ? v : fallback;
        return new Vector3(c.R, c.G, c.B);
    }

    public void Dispose()
    {
        if (_hasBox) Raylib.UnloadMesh(_box);
        _hasBox = false;
        Raylib.UnloadShader(_shader);
    }

    private readonly struct SkyLocs
    {
        public readonly int Top, Horizon, Ground, Moon, MoonDir, Cloud, Params, Fog, FogColor;
        public SkyLocs(Shader s)
        {
            Top = Raylib.GetShaderLocation(s, "skyTop"); Horizon = Raylib.GetShaderLocation(s, "skyHorizon");
            Ground = Raylib.GetShaderLocation(s, "skyGround"); Moon = Raylib.GetShaderLocation(s, "moonColor");
            MoonDir = Raylib.GetShaderLocation(s, "moonDir"); Cloud = Raylib.GetShaderLocation(s, "cloudColor");
            Params = Raylib.GetShaderLocation(s, "skyParams"); Fog = Raylib.GetShaderLocation(s, "fogParams");
            FogColor = Raylib.GetShaderLocation(s, "fogColor");
        }
    }
}
