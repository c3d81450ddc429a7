using System.Numerics;
using Nightpark.Engine.Core;
using Nightpark.Engine.Rendering;
using Raylib_cs;
using RMaterial = Raylib_cs.Material;

namespace Nightpark.Desktop.Rendering;

/// <summary>
/// Depth from the main light over the area in front of each camera, one map per camera, kept
/// while its light view and casters are unchanged; the still scenery's depth is kept apart in a
/// wider map that the shaders read beside it, so a moving camera redraws only the moving casters.
/// </summary>
internal sealed class ShadowPass : IDisposable
{
    public const int Size = 768;
    /// <summary>Casters smaller than this radius throw shadows too small to see at the map's resolution.</summary>
    public const float MinCaster = 0.45f;
    /// <summary>Vertices of still cells drawn into the still map a frame while it fills (at least one mesh; settable for the display check).</summary>
    internal static int StillVertexBudget { get; set; } = 4000;
    /// <summary>Vertices drawn a frame into the next still map, filled ahead: no hurry, so fewer.</summary>
    private const int NextVertexBudget = 1500;

    /// <summary>Maps of cameras that are gone, kept for the next ones (a new level's first frame need not make them).</summary>
    private const int SpareMaps = 2;

    private readonly Dictionary<Camera, ShadowMap> _maps = new();
    private readonly Stack<ShadowMap> _spare = new();
    private readonly List<(Mesh Mesh, Matrix4x4 World)> _casters = new();
    private readonly List<Camera> _stale = new();
    private readonly Frustum _frustum = new();

    /// <summary>Off, the moving casters' map is drawn on the GL even where it could be drawn on the CPU (the display check compares).</summary>
    internal static bool CpuCasters { get; set; } = true;
    /// <summary>Camera maps drawn on the CPU so far (for the display check).</summary>
    internal static long CpuRenders { get; private set; }
    private readonly bool _software;

    public ShadowPass()
    {
        _software = Gl.IsSoftware() && CasterDepth.Available;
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
        foreach (var cam in _stale)
        {
            var map = _maps[cam];
            _maps.Remove(cam);
            if (_spare.Count < SpareMaps) { map.Forget(); _spare.Push(map); }
            else map.Dispose();
        }
    }

    /// <summary>The camera's map, made on first use; null when one cannot be made.</summary>
    public ShadowMap? MapFor(Camera camera)
    {
        if (_maps.TryGetValue(camera, out var map)) return map;
        // Making the depth textures costs several milliseconds on a software GL.
        map = _spare.Count > 0 ? _spare.Pop() : ShadowMap.Create();
        if (map != null) _maps[camera] = map;
        return map;
    }

    /// <summary>
    /// Renders depth from the main light over the area in front of the camera (unless the map still
    /// holds it); returns light view-projection. The still scenery goes into a map twice as wide each
    /// way, drawn again only when the camera's area is about to leave it; the camera's map holds the
    /// moving casters alone, and <see cref="ShadowMap.StillParams"/> says where its area lies in the
    /// still map. (Copying that part in each frame cost a software GL half a millisecond.)
    /// </summary>
    public Matrix4x4 Render(ShadowMap map, Light sun, Vector3 camPos, Vector3 camFwd, float distance, StaticBatches batches, List<MeshRenderer> meshes, GpuModels models, SceneMaterials materials, RMaterial depthMat, ref int drawCalls)
    {
        float radius = distance * 0.5f;
        var flatFwd = new Vector3(camFwd.X, 0, camFwd.Z);
        flatFwd = flatFwd.LengthSquared() > 1e-4f ? Vector3.Normalize(flatFwd) : Vector3.UnitZ;
        var want = camPos + flatFwd * (radius * 0.8f);
        var f = Vector3.Normalize(sun.Transform.Forward);
        var up = MathF.Abs(f.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var r = Vector3.Normalize(Vector3.Cross(up, f));
        var u = Vector3.Cross(f, r);
        // Snap the focus to whole texels so shadows do not crawl as the camera moves.
        float texel = 2f * radius / Size;
        float fx = MathF.Round(Vector3.Dot(want, r) / texel) * texel, fy = MathF.Round(Vector3.Dot(want, u) / texel) * texel;
        bool split = map.StaticFbo != 0;
        if (split)
        {
            // Along the light the depth range stays the still map's, so both maps hold the same depths.
            float reach = radius - 2f * texel;
            bool outside = MathF.Abs(fx - map.Sx) > reach || MathF.Abs(fy - map.Sy) > reach;
            if (!map.HasStatic || map.StaticDir != f || map.StaticRadius != radius)
            {
                map.HasStatic = true; map.StaticDir = f; map.StaticRadius = radius;
                map.Sx = fx; map.Sy = fy; map.Sz = Vector3.Dot(want, f);
                map.Next.Filling = false;
            }
            else if (outside && map.Next.FillingFrom(batches) && map.Next.PendingVertices <= StillVertexBudget)
            {
                // Out of the still map just before the next one is full: it is finished now (not
                // when the cells were baked again since it began: its meshes are gone).
                DrawStill(map, map.Next, int.MaxValue, depthMat, ref drawCalls);
                map.SwapNext();
            }
            else if (outside)
            {
                // Further from full (a quick swing of the camera): this one starts again here, a few
                // cells a frame, the camera's map drawing the rest meanwhile.
                map.Sx = fx; map.Sy = fy; map.Sz = Vector3.Dot(want, f);
                map.Next.Filling = false;
            }
            else if (map.Next.FillingFrom(batches) && map.Next.Pending.Count == 0 && map.Next.Drawn > 0)
            {
                // Filled on earlier frames (a map sampled in the frame it is drawn makes a software GL wait).
                map.SwapNext();
            }
            else if (!map.Next.Filling && map.NextFbo != 0 && map.StillPending.Count == 0 && map.StillDrawn > 0
                && (MathF.Abs(fx - map.Sx) > reach * 0.5f || MathF.Abs(fy - map.Sy) > reach * 0.5f))
            {
                // Half way to the edge: the next still map, centred here, fills a few cells a frame
                // while this one is read, and takes over once full.
                var (nlv, nlp) = LightView(r, u, f, fx, fy, Vector3.Dot(want, f), radius * 2f, radius);
                map.Next.Start(fx, fy, Vector3.Dot(want, f), nlv, nlp, batches, _frustum);
            }
        }
        float fz = split ? map.Sz : Vector3.Dot(want, f);
        var (lv, lp) = LightView(r, u, f, fx, fy, fz, radius, radius);
        var vp = lv * lp;

        // The moving casters in the light's view (all casters when there is no still map).
        _frustum.Set(vp);
        _casters.Clear();
        if (!split) AddCells(batches);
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

        if (split)
        {
            // The still scenery: merged cells, placed in world space. When the cells or the map's
            // place change, the map starts again empty and the cells in it are drawn there a few a
            // frame (depth keeps the nearest, so the order does not matter); until a cell is, the
            // camera's map draws it itself.
            var (slv, slp) = LightView(r, u, f, map.Sx, map.Sy, map.Sz, radius * 2f, radius);
            var svp = slv * slp;
            if (svp != map.StillVp || batches.Version != map.StillVersion)
            {
                // A next map begun from other cells or another light is of no use either.
                map.Next.Filling = false;
                map.StillVp = svp; map.StillVersion = batches.Version;
                _frustum.Set(svp);
                StillCells(batches, _frustum, map.StillPending);
                map.StillDrawn = 0;
                map.StillGeneration++;
            }
            if (map.StillPending.Count > 0)
            {
                TakeStill(map.StillPending, StillVertexBudget);
                // The first draw since starting again clears the map.
                Draw(map.StaticFbo, ShadowMap.StaticSize, slp, slv, _still, depthMat, ref drawCalls, clear: map.StillDrawn == 0);
                map.StillDrawn += _still.Count;
                map.StillGeneration++;
            }
            else if (map.Next.FillingFrom(batches)) DrawStill(map, map.Next, NextVertexBudget, depthMat, ref drawCalls);
            else map.Next.Filling = false;
            _frustum.Set(vp);
            foreach (var (mesh, centre, cellR) in map.StillPending)
                if (_frustum.Contains(centre, cellR)) _casters.Add((mesh, Matrix4x4.Identity));
        }
        // The camera map's texels sit on the still map's: its area starts at a whole still texel.
        map.StillParams = split && map.StillDrawn > 0
            ? new Vector4(1f, Size / (float)ShadowMap.StaticSize, (MathF.Round((fx - map.Sx) / texel) + Size / 2) / ShadowMap.StaticSize, (MathF.Round((fy - map.Sy) / texel) + Size / 2) / ShadowMap.StaticSize)
            : Vector4.Zero;
        // Same light view, same cell meshes, same casters in the same places: last render still holds.
        int version = split ? map.StillGeneration : batches.Version;
        // Once the map holds the moving casters alone (no still cells waiting for the still map), a
        // software GL gets it drawn on the CPU: see CasterDepth.
        bool onCpu = _software && CpuCasters && split && map.StillDrawn > 0 && map.StillPending.Count == 0 && CasterDepth.CanDraw(_casters);
        if (map.Moving.Matches(vp, version, _casters) && map.DrawnOnCpu == onCpu) return vp;
        map.Moving.Remember(vp, version, _casters);
        map.DrawnOnCpu = onCpu;
        if (onCpu)
        {
            (map.Cpu ??= new CasterDepth(Size)).Render(map.Tex, vp, _casters);
            CpuRenders++;
            return vp;
        }
        Draw(map.Fbo, Size, lp, lv, _casters, depthMat, ref drawCalls);
        map.Cpu?.Invalidate();
        return vp;
    }

    private readonly List<(Mesh Mesh, Matrix4x4 World)> _still = new();

    /// <summary>The still cells' meshes a light view sees, in place of what the list held; their vertices.</summary>
    internal static int StillCells(StaticBatches batches, Frustum frustum, List<(Mesh Mesh, Vector3 Center, float Radius)> into)
    {
        into.Clear();
        int vertices = 0;
        foreach (var cell in batches.Cells)
        {
            if (cell.Shadow.Count == 0 || !frustum.Contains(cell.Center, cell.Radius)) continue;
            foreach (var mesh in cell.Shadow) { into.Add((mesh, cell.Center, cell.Radius)); vertices += mesh.VertexCount; }
        }
        return vertices;
    }

    /// <summary>Moves meshes off the front of a pending list into <see cref="_still"/>, up to a vertex budget (at least one); their vertices.</summary>
    private int TakeStill(List<(Mesh Mesh, Vector3 Center, float Radius)> pending, int budget)
    {
        _still.Clear();
        int vertices = 0;
        while (_still.Count < pending.Count && (_still.Count == 0 || vertices + pending[_still.Count].Mesh.VertexCount <= budget))
        {
            var mesh = pending[_still.Count].Mesh;
            vertices += mesh.VertexCount;
            _still.Add((mesh, Matrix4x4.Identity));
        }
        pending.RemoveRange(0, _still.Count);
        return vertices;
    }

    /// <summary>Draws the next still map's pending cells, up to a vertex budget (at least one).</summary>
    private void DrawStill(ShadowMap map, NextStillMap next, int budget, RMaterial depthMat, ref int drawCalls)
    {
        if (next.Pending.Count == 0) return;
        next.PendingVertices -= TakeStill(next.Pending, budget);
        Draw(map.NextFbo, ShadowMap.StaticSize, next.Projection, next.View, _still, depthMat, ref drawCalls, clear: next.Drawn == 0);
        next.Drawn += _still.Count;
    }

    private void AddCells(StaticBatches batches, List<(Mesh Mesh, Matrix4x4 World)>? into = null)
    {
        into ??= _casters;
        foreach (var cell in batches.Cells)
        {
            if (cell.Shadow.Count == 0 || !_frustum.Contains(cell.Center, cell.Radius)) continue;
            foreach (var mesh in cell.Shadow) into.Add((mesh, Matrix4x4.Identity));
        }
    }

    /// <summary>The light's view and an orthographic projection of the given half size round a focus (in light axes).</summary>
    private static (Matrix4x4 View, Matrix4x4 Projection) LightView(Vector3 r, Vector3 u, Vector3 f, float x, float y, float z, float halfSize, float radius)
    {
        var focus = r * x + u * y + f * z;
        float back = radius + 60f;
        var eye = focus - f * back;
        var lv = new Matrix4x4(
            r.X, u.X, f.X, 0,
            r.Y, u.Y, f.Y, 0,
            r.Z, u.Z, f.Z, 0,
            -Vector3.Dot(eye, r), -Vector3.Dot(eye, u), -Vector3.Dot(eye, f), 1);
        float n = 0.5f, far = back + radius * 2f;
        var lp = new Matrix4x4(
            1f / halfSize, 0, 0, 0,
            0, 1f / halfSize, 0, 0,
            0, 0, 2f / (far - n), 0,
            0, 0, -(far + n) / (far - n), 1);
        return (lv, lp);
    }

    private static void Draw(uint fbo, int size, Matrix4x4 lp, Matrix4x4 lv, List<(Mesh Mesh, Matrix4x4 World)> casters, RMaterial depthMat, ref int drawCalls, bool clear = true)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.Viewport(0, 0, size, size);
        if (clear) Rlgl.ClearScreenBuffers();
        GlMatrices.Load(lp, lv);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
        foreach (var (mesh, world) in casters) { Raylib.DrawMesh(mesh, depthMat, world); drawCalls++; }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        foreach (var map in _maps.Values) map.Dispose();
        _maps.Clear();
        while (_spare.TryPop(out var map)) map.Dispose();
    }
}

/// <summary>
/// A depth map of the main light with what it was last rendered from, and the wider map of the
/// still scenery read beside it (none where this GL cannot make the second depth target).
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    /// <summary>The still map covers twice the camera map's width each way, at the same texel size.</summary>
    public const int StaticSize = ShadowPass.Size * 2;

    public uint Fbo, Tex, StaticFbo, StaticTex;
    /// <summary>The still map's second target: the next one, filled ahead while the camera nears the edge of the first (0 when it cannot be made).</summary>
    public uint NextFbo, NextTex;
    public readonly NextStillMap Next = new();
    /// <summary>The still map's centre in the light's axes, its light direction and the camera map's radius.</summary>
    public float Sx, Sy, Sz, StaticRadius;
    public Vector3 StaticDir;
    public bool HasStatic;
    /// <summary>Counts the still map's renders, so the camera map knows when the still cells it draws itself change.</summary>
    public int StillGeneration;
    /// <summary>What the still map was started for (light view, cells' version), the cells' meshes still to draw into it and how many are.</summary>
    public Matrix4x4 StillVp;
    public int StillVersion = -1, StillDrawn;
    public readonly List<(Mesh Mesh, Vector3 Center, float Radius)> StillPending = new();
    public readonly DrawnCasters Moving = new();
    /// <summary>The moving casters' depth drawn on the CPU, made on first use (see <see cref="CasterDepth"/>).</summary>
    public CasterDepth? Cpu;
    /// <summary>Whether the map was last drawn on the CPU (a change of way draws it again).</summary>
    public bool DrawnOnCpu;
    /// <summary>
    /// For the shaders: whether the still map holds anything (x), and the scale (y) and offset (zw)
    /// from the camera map's texture coordinates to the still map's; zero when there is none.
    /// </summary>
    public Vector4 StillParams;

    /// <summary>Forgets what the maps hold, for another camera (the next render draws them afresh).</summary>
    public void Forget()
    {
        HasStatic = false;
        Next.Filling = false;
        StillParams = Vector4.Zero;
        StillGeneration++;
        StillVersion = -1; StillDrawn = 0; StillPending.Clear();
        Moving.Forget();
        Cpu?.Invalidate();
    }

    public static ShadowMap? Create()
    {
        if (!Gl.Available) return null;
        var m = new ShadowMap();
        if (!MakeDepth(ShadowPass.Size, out m.Fbo, out m.Tex)) { m.Dispose(); return null; }
        Compare(m.Tex);
        if (!MakeDepth(StaticSize, out m.StaticFbo, out m.StaticTex))
        {
            if (m.StaticFbo != 0) Rlgl.UnloadFramebuffer(m.StaticFbo);
            if (m.StaticTex != 0) Rlgl.UnloadTexture(m.StaticTex);
            m.StaticFbo = m.StaticTex = 0;
        }
        else
        {
            Compare(m.StaticTex);
            if (MakeDepth(StaticSize, out m.NextFbo, out m.NextTex)) Compare(m.NextTex);
            else
            {
                if (m.NextFbo != 0) Rlgl.UnloadFramebuffer(m.NextFbo);
                if (m.NextTex != 0) Rlgl.UnloadTexture(m.NextTex);
                m.NextFbo = m.NextTex = 0;
            }
        }
        return m;
    }

    /// <summary>Next still maps taken over so far (for the display check).</summary>
    internal static long NextSwaps { get; private set; }

    /// <summary>The full next still map becomes the one read, and the old one's target the next's.</summary>
    public void SwapNext()
    {
        NextSwaps++;
        (StaticFbo, NextFbo) = (NextFbo, StaticFbo);
        (StaticTex, NextTex) = (NextTex, StaticTex);
        Sx = Next.X; Sy = Next.Y; Sz = Next.Z;
        StillVp = Next.View * Next.Projection;
        StillDrawn = Next.Drawn;
        StillPending.Clear();
        Next.Filling = false;
        StillGeneration++;
    }

    /// <summary>Depth compare with a linear filter: one shadow tap gives a filtered 2x2 comparison.</summary>
    internal static void Compare(uint tex)
    {
        Rlgl.EnableTexture(tex);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureCompareMode, Gl.CompareRefToTexture);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureCompareFunc, Gl.Lequal);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureMinFilter, Gl.Linear);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureMagFilter, Gl.Linear);
        Rlgl.DisableTexture();
    }

    private static bool MakeDepth(int size, out uint fbo, out uint tex)
    {
        fbo = Rlgl.LoadFramebuffer();
        tex = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        return ok;
    }

    public void Dispose()
    {
        if (Fbo != 0) Rlgl.UnloadFramebuffer(Fbo);
        if (Tex != 0) Rlgl.UnloadTexture(Tex);
        if (StaticFbo != 0) Rlgl.UnloadFramebuffer(StaticFbo);
        if (StaticTex != 0) Rlgl.UnloadTexture(StaticTex);
        if (NextFbo != 0) Rlgl.UnloadFramebuffer(NextFbo);
        if (NextTex != 0) Rlgl.UnloadTexture(NextTex);
        Fbo = Tex = StaticFbo = StaticTex = NextFbo = NextTex = 0;
    }
}

/// <summary>A still map being filled ahead: its centre in the light's axes, its light view, the cells' version it was begun from and the cells' meshes still to draw.</summary>
internal sealed class NextStillMap
{
    public bool Filling;
    public float X, Y, Z;
    public Matrix4x4 View, Projection;
    public int Version, Drawn, PendingVertices;
    public readonly List<(Mesh Mesh, Vector3 Center, float Radius)> Pending = new();

    /// <summary>Whether it is being filled from the cells as they are now (a bake since it began freed its meshes).</summary>
    public bool FillingFrom(StaticBatches batches) => Filling && Version == batches.Version;

    public void Start(float x, float y, float z, Matrix4x4 view, Matrix4x4 projection, StaticBatches batches, Frustum frustum)
    {
        Filling = true; X = x; Y = y; Z = z; View = view; Projection = projection;
        Version = batches.Version; Drawn = 0;
        frustum.Set(view * projection);
        PendingVertices = ShadowPass.StillCells(batches, frustum, Pending);
        // A lot with no still casters: nothing to fill, nothing to swap to.
        if (Pending.Count == 0) Filling = false;
    }
}

/// <summary>What a depth map was last rendered from: the light's view, a version of its inputs and the casters in place.</summary>
internal sealed class DrawnCasters
{
    private Matrix4x4 _vp;
    private int _version = -1;
    private readonly List<(uint Vao, int Vertices, Matrix4x4 World)> _drawn = new();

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

    public void Forget() { _version = -1; _drawn.Clear(); }

    public void Remember(Matrix4x4 vp, int version, List<(Mesh Mesh, Matrix4x4 World)> casters)
    {
        _vp = vp; _version = version;
        _drawn.Clear();
        foreach (var (mesh, world) in casters) _drawn.Add((mesh.VaoId, mesh.VertexCount, world));
    }
}
