using System.Numerics;
using Nightpark.Engine.Core;
using Nightpark.Engine.Rendering;
using Raylib_cs;
using RMaterial = Raylib_cs.Material;

namespace Nightpark.Desktop.Rendering;

/// <summary>
/// Depth from the main light over the area in front of each camera, one map per camera, kept
/// while its light view and casters are unchanged.
/// </summary>
internal sealed class ShadowPass : IDisposable
{
    public const int Size = 768;
    /// <summary>Casters smaller than this radius throw shadows too small to see at the map's resolution.</summary>
    public const float MinCaster = 0.45f;

    private readonly Dictionary<Camera, ShadowMap> _maps = new();
    private readonly List<(Mesh Mesh, Matrix4x4 World)> _casters = new();
    private readonly List<Camera> _stale = new();
    private readonly Frustum _frustum = new();

    public ShadowPass()
    {
        var probe = ShadowMap.Create();
        Available = probe != null;
        if (probe == null) Console.Error.WriteLine("nightpark: shadow map unavailable; shadows off");
        else probe.Dispose();
    }

    /// <summary>False when this GL cannot render depth textures (then there are no shadows).</summary>
    public bool Available { get; }

    /// <summary>Drops the maps of cameras that are gone.</summary>
    public void DropStale(List<Camera> cameras)
    {
        _stale.Clear();
        foreach (var cam in _maps.Keys) if (!cameras.Contains(cam)) _stale.Add(cam);
        foreach (var cam in _stale) { _maps[cam].Dispose(); _maps.Remove(cam); }
    }

    /// <summary>The camera's map, made on first use; null when one cannot be made.</summary>
    public ShadowMap? MapFor(Camera camera)
    {
        if (_maps.TryGetValue(camera, out var map)) return map;
        map = ShadowMap.Create();
        if (map != null) _maps[camera] = map;
        return map;
    }

    /// <summary>Renders depth from the main light over the area in front of the camera (unless the map still holds it); returns light view-projection.</summary>
    public Matrix4x4 Render(ShadowMap map, Light sun, Vector3 camPos, Vector3 camFwd, float distance, StaticBatches batches, List<MeshRenderer> meshes, GpuModels models, SceneMaterials materials, RMaterial depthMat, ref int drawCalls)
    {
        float radius = distance * 0.5f;
        var flatFwd = new Vector3(camFwd.X, 0, camFwd.Z);
        flatFwd = flatFwd.LengthSquared() > 1e-4f ? Vector3.Normalize(flatFwd) : Vector3.UnitZ;
        var focus = camPos + flatFwd * (radius * 0.8f);
        var f = Vector3.Normalize(sun.Transform.Forward);
        var up = MathF.Abs(f.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var r = Vector3.Normalize(Vector3.Cross(up, f));
        var u = Vector3.Cross(f, r);
        // Snap the focus to whole texels so shadows do not crawl as the camera moves.
        float texel = 2f * radius / Size;
        float fx = MathF.Round(Vector3.Dot(focus, r) / texel) * texel, fy = MathF.Round(Vector3.Dot(focus, u) / texel) * texel;
        focus = r * fx + u * fy + f * Vector3.Dot(focus, f);
        float back = radius + 60f;
        var eye = focus - f * back;
        var lv = new Matrix4x4(
            r.X, u.X, f.X, 0,
            r.Y, u.Y, f.Y, 0,
            r.Z, u.Z, f.Z, 0,
            -Vector3.Dot(eye, r), -Vector3.Dot(eye, u), -Vector3.Dot(eye, f), 1);
        float n = 0.5f, far = back + radius * 2f;
        var lp = new Matrix4x4(
            1f / radius, 0, 0, 0,
            0, 1f / radius, 0, 0,
            0, 0, 2f / (far - n), 0,
            0, 0, -(far + n) / (far - n), 1);
        var vp = lv * lp;

        // The casters in the light's view: merged cells (placed in world space) and single objects.
        _frustum.Set(vp);
        _casters.Clear();
        foreach (var cell in batches.Cells)
        {
            if (cell.Shadow.Count == 0 || !_frustum.Contains(cell.Center, cell.Radius)) continue;
            foreach (var mesh in cell.Shadow) _casters.Add((mesh, Matrix4x4.Identity));
        }
        foreach (var mr in meshes)
        {
            if (!mr.Enabled || !mr.CastShadows || mr.Mesh == "plane" || batches.IsBatched(mr)) continue;
            var model = models.Get(mr.Mesh);
            var world = SceneMaterials.ObjectMatrix(mr);
            var c = Vector3.Transform(model.Center, world);
            float casterR = model.Radius * SceneMaterials.MaxScale(world);
            if (casterR < MinCaster || !_frustum.Contains(c, casterR)) continue;
            foreach (var part in model.Parts)
            {
                var m = materials.Resolve(part, mr, model);
                if (SceneMaterials.IsTransparent(m) || m.Shader == ShaderKind.Sky) continue;
                _casters.Add((part.Mesh, Matrix4x4.Transpose(world)));
            }
        }
        // Same light view, same cell meshes, same casters in the same places: last render still holds.
        if (map.Matches(vp, batches.Version, _casters)) return vp;
        map.Remember(vp, batches.Version, _casters);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(map.Fbo);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.ClearScreenBuffers();
        GlMatrices.Load(lp, lv);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
        foreach (var (mesh, world) in _casters) { Raylib.DrawMesh(mesh, depthMat, world); drawCalls++; }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        return vp;
    }

    public void Dispose()
    {
        foreach (var map in _maps.Values) map.Dispose();
        _maps.Clear();
    }
}

/// <summary>A depth map of the main light with what it was last rendered from.</summary>
internal sealed class ShadowMap : IDisposable
{
    public uint Fbo, Tex;
    private Matrix4x4 _vp;
    private int _version = -1;
    private readonly List<(uint Vao, int Vertices, Matrix4x4 World)> _drawn = new();

    public static ShadowMap? Create()
    {
        if (!Gl.Available) return null;
        var m = new ShadowMap { Fbo = Rlgl.LoadFramebuffer(), Tex = Rlgl.LoadTextureDepth(ShadowPass.Size, ShadowPass.Size, false) };
        Rlgl.EnableFramebuffer(m.Fbo);
        Rlgl.FramebufferAttach(m.Fbo, m.Tex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(m.Fbo);
        Rlgl.DisableFramebuffer();
        if (!ok) { m.Dispose(); return null; }
        // Depth compare with a linear filter: one shadow tap gives a filtered 2x2 comparison.
        Rlgl.EnableTexture(m.Tex);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureCompareMode, Gl.CompareRefToTexture);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureCompareFunc, Gl.Lequal);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureMinFilter, Gl.Linear);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureMagFilter, Gl.Linear);
        Rlgl.DisableTexture();
        return m;
    }

    public bool Matches(Matrix4x4 vp, int version, List<(Mesh Mesh, Matrix4x4 World)> casters)
    {
        if (vp != _vp || version != _version || casters.Count != _drawn.Count) return false;
        for (int i = 0; i < casters.Count; i++)
        {
            var (mesh, world) = casters[i];
            var d = _drawn[i];
            if (mesh.VaoId != d.Vao || mesh.VertexCount != d.Vertices || world != d.World) return false;
        }
        return true;
    }

    public void Remember(Matrix4x4 vp, int version, List<(Mesh Mesh, Matrix4x4 World)> casters)
    {
        _vp = vp; _version = version;
        _drawn.Clear();
        foreach (var (mesh, world) in casters) _drawn.Add((mesh.VaoId, mesh.VertexCount, world));
    }

    public void Dispose()
    {
        if (Fbo != 0) Rlgl.UnloadFramebuffer(Fbo);
        if (Tex != 0) Rlgl.UnloadTexture(Tex);
        Fbo = Tex = 0;
    }
}
