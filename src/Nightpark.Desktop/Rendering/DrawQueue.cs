using System.Numerics;
using Nightpark.Engine.Rendering;
using Raylib_cs;
using EMaterial = Nightpark.Engine.Rendering.Material;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;

namespace Nightpark.Desktop.Rendering;

/// <summary>
/// One camera's mesh draws: opaque ones near to far (ground last), extra-material overlays, then
/// transparent ones far to near, each with the smallest lit shader that holds its lights and the
/// material uniforms set only when the material changes.
/// </summary>
internal sealed unsafe class DrawQueue
{
    /// <summary>Big ground planes are cut into tiles of about this size, each lit by the lights that reach it.</summary>
    public const float TileSize = 12f;

    private readonly List<OpaqueItem> _opaque = new();
    private readonly List<OpaqueItem> _overlays = new();
    private readonly List<TransparentItem> _transparent = new();
    /// <summary>The index runs of chunked cell meshes seen in part (items point into it).</summary>
    private readonly List<(int Offset, int Count)> _runs = new();
    private readonly LightPicker _lights;
    private readonly Frustum _frustum;
    private readonly LitShaders _shaders;
    private LitVariant[] _variants = Array.Empty<LitVariant>(), _mapped = Array.Empty<LitVariant>();
    private TextureLibrary? _textures;
    private EMaterial? _lastLit, _lastUnlit;
    private int _lastLitVersion, _lastUnlitVersion;
    private uint _lastLitShader;

    public DrawQueue(LightPicker lights, Frustum frustum, LitShaders shaders)
    {
        _lights = lights; _frustum = frustum; _shaders = shaders;
    }

    public int DrawCalls;
    /// <summary>Draws of merged meshes in part (only the chunks in view), for the display check.</summary>
    public long PartDraws;
    /// <summary>Draws merged meshes whole even where chunks of them are out of view (the display check compares).</summary>
    internal static bool WholeChunks { get; set; }
    /// <summary>Vertices of the mesh draws since the count was last zeroed (for the benchmark).</summary>
    public int Vertices;

    /// <summary>Hands the opaque draws to a software GL's workers as they go (see <see cref="WorkerFlush"/>).</summary>
    public WorkerFlush? Flush;

    public bool HasTransparent => _transparent.Count > 0;

    /// <summary>Starts a camera's queue with the lit variants of its quality.</summary>
    public void Begin(LitVariant[] variants, LitVariant[] mapped, TextureLibrary textures)
    {
        _variants = variants; _mapped = mapped; _textures = textures;
        _opaque.Clear(); _overlays.Clear(); _transparent.Clear(); _runs.Clear();
        _lastLit = _lastUnlit = null;
    }

    /// <summary>The merged static cells in view.</summary>
    public void AddCells(StaticBatches batches, Vector3 camPos)
    {
        foreach (var cell in batches.Cells)
        {
            if (cell.Batches.Count == 0 || !_frustum.Contains(cell.Center, cell.Radius)) continue;
            int cellMask = _lights.Mask(cell.Center, cell.Radius, bakedIn: true);
            float cellDist2 = Vector3.DistanceSquared(cell.Center, camPos);
            // Ground after everything else, near to far among itself.
            foreach (var b in cell.Batches)
            {
                int runStart = _runs.Count, runs = 0, indices = 0;
                if (b.Chunks is { } chunks && !WholeChunks)
                {
                    // Only the chunks in view, neighbours joined into one run.
                    foreach (var ch in chunks)
                    {
                        if (!_frustum.Contains(ch.Min, ch.Max)) continue;
                        indices += ch.Count;
                        if (runs > 0 && _runs[^1].Offset + _runs[^1].Count == ch.Start) _runs[^1] = (_runs[^1].Offset, _runs[^1].Count + ch.Count);
                        else { _runs.Add((ch.Start, ch.Count)); runs++; }
                    }
                    if (indices == 0) continue;
                    if (indices == b.Mesh.TriangleCount * 3) { _runs.RemoveRange(runStart, runs); runs = 0; }
                }
                int vertices = runs == 0 ? b.Mesh.VertexCount : Share(b.Mesh, indices);
                _opaque.Add(new OpaqueItem(b.Mesh, b.Material, Matrix4x4.Identity, b.Ground ? 1e7f + cellDist2 : cellDist2, cellMask, default, false, b.Lightmap, runStart, runs, vertices));
            }
        }
    }

    /// <summary>The renderers in view that are not merged into a cell.</summary>
    public void AddRenderers(List<MeshRenderer> meshes, StaticBatches batches, GpuModels models, SceneMaterials materials, Vector3 camPos)
    {
        foreach (var mr in meshes)
        {
            if (!mr.Enabled || batches.IsBatched(mr)) continue;
            var model = models.Get(mr.Mesh);
            var world = SceneMaterials.ObjectMatrix(mr);
            var c = Vector3.Transform(model.Center, world);
            float r = model.Radius * SceneMaterials.MaxScale(world);
            if (!_frustum.Contains(c, r)) continue;
            float dist2 = Vector3.DistanceSquared(c, camPos);
            if (mr.Mesh == "plane" && r > TileSize && mr.Materials.Count == 1 && !SceneMaterials.IsTransparent(mr.Materials[0]))
            {
                AddTiledPlane(model.Parts[0].Mesh, mr.Materials[0], world);
                continue;
            }
            int mask = _lights.Mask(c, r, bakedIn: false);
            // First pass: every part with its own material.
            foreach (var part in model.Parts)
            {
                var m = materials.Resolve(part, mr, model);
                if (SceneMaterials.IsTransparent(m)) { if (mr.Fade > 0.003f) _transparent.Add(new TransparentItem(part.Mesh, m, world, dist2, mask, mr.Fade)); }
                else _opaque.Add(new OpaqueItem(part.Mesh, m, world, dist2, mask, default, false, default));
            }
            // Extra materials draw the whole object again on top (impact blink and the like).
            for (int i = 1; i < mr.Materials.Count; i++)
            {
                var m = mr.Materials[i];
                foreach (var part in model.Parts)
                {
                    if (SceneMaterials.IsTransparent(m)) { if (mr.Fade > 0.003f) _transparent.Add(new TransparentItem(part.Mesh, m, world, dist2 - 0.01f, mask, mr.Fade)); }
                    else _overlays.Add(new OpaqueItem(part.Mesh, m, world, dist2, mask, default, false, default));
                }
            }
        }
    }

    private void AddTiledPlane(Mesh unit, EMaterial m, Matrix4x4 world)
    {
        float sx = new Vector3(world.M11, world.M12, world.M13).Length(), sz = new Vector3(world.M31, world.M32, world.M33).Length();
        int nx = Math.Clamp((int)MathF.Ceiling(sx / TileSize), 1, 16), nz = Math.Clamp((int)MathF.Ceiling(sz / TileSize), 1, 16);
        float tileR = new Vector2(sx / nx, sz / nz).Length() * 0.5f;
        for (int ix = 0; ix < nx; ix++)
            for (int iz = 0; iz < nz; iz++)
            {
                // Unit plane spans -0.5..0.5; each tile is a 1/n slice of it, texture carried on across tiles.
                var local = Matrix4x4.CreateScale(1f / nx, 1f, 1f / nz) * Matrix4x4.CreateTranslation((ix + 0.5f) / nx - 0.5f, 0, (iz + 0.5f) / nz - 0.5f);
                var tw = local * world;
                var centre = tw.Translation;
                if (!_frustum.Contains(centre, tileR)) continue;
                var tiling = new Vector2(m.Tiling.X / nx, m.Tiling.Y / nz);
                var offset = m.MainTextureOffset + new Vector2(m.Tiling.X * ix / nx, m.Tiling.Y * iz / nz);
                _opaque.Add(new OpaqueItem(unit, m, tw, 1e7f + centre.LengthSquared(), _lights.Mask(centre, tileR, bakedIn: false), new Vector4(tiling, offset.X, offset.Y), true, default));
            }
    }

    /// <summary>Near to far, ground last: hidden pixels fail the depth test before they are shaded.</summary>
    public void DrawOpaque()
    {
        _opaque.Sort(static (a, b) => a.Dist2.CompareTo(b.Dist2));
        foreach (var o in _opaque) { Draw(o); Flush?.Drawn(o.RunCount == 0 ? o.Mesh.VertexCount : o.RunVertices); }
        foreach (var o in _overlays) Draw(o);
    }

    /// <summary>A mesh's vertices in proportion to the indices drawn of it (for counts).</summary>
    private static int Share(Mesh mesh, int indices) => (int)((long)indices * mesh.VertexCount / Math.Max(1, mesh.TriangleCount * 3));

    /// <summary>Far to near, without writing depth.</summary>
    public void DrawTransparent()
    {
        if (_transparent.Count == 0) return;
        _transparent.Sort(static (a, b) => b.Dist2.CompareTo(a.Dist2));
        Rlgl.DisableDepthMask();
        foreach (var t in _transparent)
        {
            var v = PickVariant(t.Material, t.Mask);
            DrawPart(t.Mesh, t.Material, t.World, v.Mat, v.Loc, fade: t.Fade);
        }
        Rlgl.EnableDepthMask();
    }

    /// <summary>The smallest lit shader that holds a draw's per-pixel lights, with the lights uploaded (lit materials only).</summary>
    private LitVariant PickVariant(EMaterial m, int mask, bool lightmapped = false)
    {
        var set = lightmapped ? _mapped : _variants;
        var v = set[^1];
        if (m.Shader != ShaderKind.Lit) return v;
        int np = Math.Min(System.Numerics.BitOperations.PopCount((uint)(mask & 0xFFFF)), _lights.PixelSlots);
        // Untextured materials take a plain variant where the set has them.
        bool plain = string.IsNullOrEmpty(m.Texture) && set[^1].Plain;
        foreach (var c in set) if (c.Plain == plain && c.Slots >= np) { v = c; break; }
        _lights.Upload(v.Shader, v.Loc, mask, v.Slots);
        return v;
    }

    private void Draw(in OpaqueItem o)
    {
        bool mapped = o.Lightmap.Id != 0;
        var v = PickVariant(o.Material, o.Mask, mapped);
        if (mapped) v.Mat.Maps[1].Texture = o.Lightmap;
        if (o.HasUv)
        {
            _lastLit = null;
            DrawPart(o.Mesh, o.Material, o.World, v.Mat, v.Loc, o.Uv);
        }
        else DrawPart(o.Mesh, o.Material, o.World, v.Mat, v.Loc, runs: (o.RunStart, o.RunCount, o.RunVertices));
    }

    private void DrawPart(Mesh mesh, EMaterial m, Matrix4x4 world, RMaterial litMat, ShaderLocs litLoc, Vector4? uv = null, float fade = 1f, (int Start, int Count, int Vertices) runs = default)
    {
        // A faded draw sets its own colour: it neither reuses nor leaves behind the cached material state.
        if (fade < 1f) _lastLit = _lastUnlit = null;
        bool lit = m.Shader == ShaderKind.Lit;
        var mat = lit ? litMat : _shaders.UnlitMat;
        var loc = lit ? litLoc : _shaders.UnlitLoc;
        if (lit ? (_lastLit == m && _lastLitVersion == m.Version && _lastLitShader == mat.Shader.Id) : (_lastUnlit == m && _lastUnlitVersion == m.Version))
        {
            DrawMesh(mesh, mat, world, runs);
            return;
        }
        if (lit) { _lastLit = m; _lastLitVersion = m.Version; _lastLitShader = mat.Shader.Id; } else { _lastUnlit = m; _lastUnlitVersion = m.Version; }
        var tex = _textures!.Get(m.Texture);
        mat.Maps[0].Texture = tex;
        var c = m.Color;
        mat.Maps[0].Color = new RColor(c.R8, c.G8, c.B8, fade < 1f ? (byte)(c.A8 * Math.Clamp(fade, 0f, 1f)) : c.A8);
        var e = m.Emission;
        Raylib.SetShaderValue(mat.Shader, loc.Emission, new Vector3(e.R, e.G, e.B) * (e.A <= 0 ? 1f : e.A) * SceneMaterials.EmissionBoost(m), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(mat.Shader, loc.UvTransform, uv ?? new Vector4(m.Tiling, m.MainTextureOffset.X, m.MainTextureOffset.Y), ShaderUniformDataType.Vec4);
        if (uv != null || fade < 1f) _lastLit = _lastUnlit = null;
        if (loc.Smoothness >= 0) Raylib.SetShaderValue(mat.Shader, loc.Smoothness, m.Smoothness, ShaderUniformDataType.Float);
        DrawMesh(mesh, mat, world, runs);
    }

    /// <summary>The whole mesh, or the runs of a chunked cell mesh in view (world space).</summary>
    private void DrawMesh(Mesh mesh, RMaterial mat, Matrix4x4 world, (int Start, int Count, int Vertices) runs)
    {
        DrawCalls++;
        if (runs.Count == 0)
        {
            Raylib.DrawMesh(mesh, mat, Matrix4x4.Transpose(world));
            Vertices += mesh.VertexCount;
            return;
        }
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_runs).Slice(runs.Start, runs.Count);
        MeshRuns.Draw(mesh, mat, span);
        PartDraws++;
        Vertices += runs.Vertices;
    }

    /// <summary>A mesh draw; <see cref="RunCount"/> runs from <see cref="RunStart"/> in the run list (their share of the mesh's vertices in <see cref="RunVertices"/>), or (none) the whole mesh.</summary>
    private readonly record struct OpaqueItem(Mesh Mesh, EMaterial Material, Matrix4x4 World, float Dist2, int Mask, Vector4 Uv, bool HasUv, Texture2D Lightmap, int RunStart = 0, int RunCount = 0, int RunVertices = 0);

    private readonly record struct TransparentItem(Mesh Mesh, EMaterial Material, Matrix4x4 World, float Dist2, int Mask, float Fade);
}
