using System.Collections.Concurrent;
using System.Numerics;
using Nightpark.Engine.Core;
using Nightpark.Engine.Physics;
using Nightpark.Engine.Rendering;
using Raylib_cs;
using EColor = Nightpark.Engine.Core.Color;
using EMaterial = Nightpark.Engine.Rendering.Material;

namespace Nightpark.Desktop.Rendering;

/// <summary>
/// Static scenery merged into a few big meshes per ground cell: renderers with no rigid body whose
/// transform, mesh and materials have held still for a few frames are baked into world-space
/// vertices (material colour, smoothness and emission in the vertices, tiling in the UVs, the
/// still lamps' diffuse light in the second UVs), one mesh per texture and one depth-only mesh for
/// shadow casters per cell. Big ground planes are cut into a tile per cell, each with a lightmap of
/// the lamps' light, so the pools keep their shape. A member that changes leaves its cells for good (it is drawn on its own
/// from then on) and they are rebuilt; a change to the baked lamps rebuilds every cell.
/// Cells to bake are built off the drawing thread (a bake: what its members are, read on this
/// thread, turned into vertices and lightmaps on others), uploaded a bounded amount a frame and
/// swapped in together, each cell whole, with the lamp set they were baked with; until then the
/// members are drawn as they were (on their own, or in the cell's old meshes). A cell that loses a
/// drawn member is rebuilt at once from what it drew, so the member never shows twice.
/// </summary>
internal sealed unsafe class StaticBatches : IDisposable
{
    public const float CellSize = 12f;
    private const int StableFrames = 3;
    /// <summary>Texels a side of a ground tile's lightmap (a tile is about a cell: some 25 cm a texel).</summary>
    public const int LightmapSize = 48;
    /// <summary>
    /// Frames a bake runs beside the drawing before its result is taken (waited for if not done yet),
    /// so the frame the cells change in never depends on how fast the other threads were.
    /// </summary>
    private const int BakeFrames = 2;
    /// <summary>Bytes of a bake's meshes and lightmaps sent to the GPU a frame (at least one piece a frame).</summary>
    private const int UploadBudget = 1 << 20;

    private readonly Dictionary<MeshRenderer, Entry> _entries = new();
    private readonly Dictionary<long, Cell> _cells = new();
    private readonly List<Cell> _cellList = new();
    private readonly List<MeshRenderer> _purge = new();
    private readonly List<Cell> _lostDrawn = new();
    private readonly List<Bake> _dropped = new();
    private readonly Dictionary<string, EMaterial> _batchMaterials = new(StringComparer.Ordinal);
    private Scene? _scene;
    private int _frame, _lampVersion = -1;
    private Bake? _bake;

    public List<Cell> Cells => _cellList;

    /// <summary>Goes up whenever any cell's meshes are rebuilt or dropped (cached shadow maps compare it).</summary>
    public int Version { get; private set; }

    /// <summary>True when the renderer is drawn as part of a cell mesh this frame.</summary>
    public bool IsBatched(MeshRenderer mr) => _entries.TryGetValue(mr, out var e) && e.LiveCells > 0;

    /// <summary>Brings the cells up to date with this frame's renderers (the enabled, active ones) and baked lamps.</summary>
    public void Update(Scene scene, List<MeshRenderer> meshes, GpuModels models, Func<GpuPart, MeshRenderer, GpuModel, EMaterial> resolve, float minShadowCaster, StaticLamps lamps)
    {
        if (!ReferenceEquals(scene, _scene)) { Clear(); _scene = scene; }
        _frame++;
        if (lamps.Version != _lampVersion)
        {
            // Baked again with the new set, every cell in one bake; the old set stays live until then.
            _lampVersion = lamps.Version;
            DropBake();
            foreach (var c in _cellList) c.Dirty = true;
        }
        foreach (var c in _cellList) c.Seen = 0;
        foreach (var mr in meshes)
        {
            if (!mr.Enabled) continue;
            if (!_entries.TryGetValue(mr, out var e))
            {
                e = new Entry(mr) { Volatile = mr.Owner.GetComponentInParent<Rigidbody>() != null };
                _entries[mr] = e;
                e.Snapshot();
            }
            e.LastSeen = _frame;
            if (e.Volatile) continue;
            if (e.Changed())
            {
                if (e.Cells.Count > 0)
                {
                    foreach (var c in e.Cells) { c.Members.Remove(e); Left(c, e); }
                    e.Cells.Clear(); e.Volatile = true;
                    continue;
                }
                e.Snapshot();
                e.StableFor = 0;
                continue;
            }
            if (e.Cells.Count > 0) { foreach (var c in e.Cells) c.Seen++; continue; }
            if (++e.StableFor < StableFrames) continue;
            var model = models.Get(mr.Mesh);
            if (!Batchable(mr, model, resolve)) { e.Volatile = true; continue; }
            var world = SceneMaterials.ObjectMatrix(mr);
            e.Ground = IsGround(mr, world);
            if (e.Ground) foreach (var tile in GroundTiles(GroundPlane(mr, world))) Join(e, CellKey(tile.Centre));
            else Join(e, CellKey(Vector3.Transform(model.Center, world)));
        }
        // Members not seen this frame were destroyed, deactivated or disabled: rebuild without them.
        foreach (var c in _cellList)
        {
            if (c.Seen == c.Members.Count) continue;
            for (int i = c.Members.Count - 1; i >= 0; i--)
            {
                var e = c.Members[i];
                if (e.LastSeen == _frame && e.Mr.Enabled) continue;
                e.Cells.Remove(c);
                e.StableFor = 0;
                c.Members.RemoveAt(i);
                Left(c, e);
            }
        }
        // A cell whose meshes hold a member that left is rebuilt now from the rest of what it drew,
        // with the live lamps, so the member is drawn on its own (or not at all) this very frame.
        foreach (var c in _lostDrawn)
        {
            var build = new CellBuild(c, c.Live.ToArray(), models, resolve);
            build.Run(lamps.Live, minShadowCaster);
            build.UploadAll();
            Swap(build);
            Version++;
        }
        _lostDrawn.Clear();
        StepBake(models, resolve, minShadowCaster, lamps);
        FreeDropped(wait: false);
        if ((_frame & 255) == 0)
        {
            _purge.Clear();
            foreach (var (mr, e) in _entries) if (_frame - e.LastSeen > 600 && e.Cells.Count == 0 && e.LiveCells == 0) _purge.Add(mr);
            foreach (var mr in _purge) _entries.Remove(mr);
        }
    }

    /// <summary>A member has left a cell: bake the cell again, and rebuild it now if its meshes draw the member.</summary>
    private void Left(Cell c, Entry e)
    {
        c.Dirty = true;
        // A bake that read the member would bring it back.
        if (_bake != null && _bake.Has(c)) DropBake();
        if (!c.Live.Remove(e)) return;
        e.LiveCells--;
        if (!_lostDrawn.Contains(c)) _lostDrawn.Add(c);
    }

    /// <summary>Starts a bake of the dirty cells, or takes the running one's result a piece a frame and swaps it in whole.</summary>
    private void StepBake(GpuModels models, Func<GpuPart, MeshRenderer, GpuModel, EMaterial> resolve, float minShadowCaster, StaticLamps lamps)
    {
        if (_bake == null)
        {
            List<CellBuild>? builds = null;
            foreach (var c in _cellList)
            {
                if (!c.Dirty) continue;
                c.Dirty = false;
                (builds ??= new()).Add(new CellBuild(c, c.Members.ToArray(), models, resolve));
            }
            if (builds == null)
            {
                // Nothing to bake the lamps into: the set goes live at once.
                if (lamps.Version != lamps.PublishedVersion) lamps.Publish(lamps.Version, lamps.Pending, lamps.PendingLights);
                return;
            }
            _bake = new Bake(builds, lamps.Version, lamps.Pending, lamps.PendingLights, _frame, minShadowCaster);
            return;
        }
        if (_frame - _bake.StartFrame < BakeFrames) return;
        _bake.Finish();
        if (!_bake.Upload(UploadBudget)) return;
        foreach (var b in _bake.Builds) Swap(b);
        Version++;
        if (_bake.LampVersion != lamps.PublishedVersion) lamps.Publish(_bake.LampVersion, _bake.Lamps, _bake.Lights);
        _bake = null;
    }

    /// <summary>A cell's new meshes replace its old ones, and the members they hold are drawn through them.</summary>
    private void Swap(CellBuild b)
    {
        var cell = b.Cell;
        cell.Unload();
        foreach (var e in cell.Live) e.LiveCells--;
        cell.Live.Clear();
        foreach (var g in b.Ground) cell.Batches.Add(new Batch(g.Mesh, BatchMaterial(g.Texture), g.Lightmap));
        foreach (var (tex, mesh, chunks) in b.Meshes) cell.Batches.Add(new Batch(mesh, BatchMaterial(tex), default, chunks));
        cell.Shadow.AddRange(b.Shadow);
        cell.Center = b.Center; cell.Radius = b.Radius;
        foreach (var m in b.Members) { cell.Live.Add(m.Entry); m.Entry.LiveCells++; }
    }

    /// <summary>Stops waiting for the running bake (its cells are baked again); it is freed once its threads are done.</summary>
    private void DropBake()
    {
        if (_bake == null) return;
        foreach (var b in _bake.Builds) b.Cell.Dirty = true;
        _dropped.Add(_bake);
        _bake = null;
    }

    private void FreeDropped(bool wait)
    {
        for (int i = _dropped.Count - 1; i >= 0; i--)
        {
            if (!wait && !_dropped[i].Done) continue;
            _dropped[i].Free();
            _dropped.RemoveAt(i);
        }
    }

    private void Join(Entry e, long key)
    {
        if (!_cells.TryGetValue(key, out var cell)) { cell = new Cell(key); _cells[key] = cell; _cellList.Add(cell); }
        if (cell.Members.Contains(e)) return;
        cell.Members.Add(e);
        cell.Dirty = true;
        cell.Seen++;
        e.Cells.Add(cell);
    }

    private static long CellKey(Vector3 p)
        => ((long)(int)MathF.Floor(p.X / CellSize) << 32) ^ (uint)(int)MathF.Floor(p.Z / CellSize);

    /// <summary>
    /// A plane bigger than a cell, or an upright box whose top is (a car park's slab): its top is
    /// merged as lightmapped tiles, one per cell it covers; a box's other faces merge as usual.
    /// </summary>
    private static bool IsGround(MeshRenderer mr, Matrix4x4 world)
    {
        if (mr.Mesh == "plane") return 0.5f * SceneMaterials.MaxScale(world) * MathF.Sqrt(2f) > DrawQueue.TileSize;
        if (mr.Mesh != "box") return false;
        var up = Vector3.Normalize(new Vector3(world.M21, world.M22, world.M23));
        float sx = new Vector3(world.M11, world.M12, world.M13).Length(), sz = new Vector3(world.M31, world.M32, world.M33).Length();
        return up.Y > 0.999f && MathF.Min(sx, sz) > DrawQueue.TileSize;
    }

    /// <summary>The unit plane's place for a ground entry: the plane itself, or a box's top face.</summary>
    private static Matrix4x4 GroundPlane(MeshRenderer mr, Matrix4x4 world) => GroundPlane(mr.Mesh == "plane", world);

    private static Matrix4x4 GroundPlane(bool plane, Matrix4x4 world)
        => plane ? world : Matrix4x4.CreateTranslation(0, 0.5f, 0) * world;

    /// <summary>
    /// The tiles a ground plane is cut into (about a cell each): their span in the unit plane
    /// (-0.5..0.5 in X and Z) and world centre.
    /// </summary>
    private static IEnumerable<(float X0, float X1, float Z0, float Z1, Vector3 Centre)> GroundTiles(Matrix4x4 world)
    {
        float sx = new Vector3(world.M11, world.M12, world.M13).Length(), sz = new Vector3(world.M31, world.M32, world.M33).Length();
        int nx = Math.Clamp((int)MathF.Ceiling(sx / CellSize), 1, 64), nz = Math.Clamp((int)MathF.Ceiling(sz / CellSize), 1, 64);
        for (int ix = 0; ix < nx; ix++)
            for (int iz = 0; iz < nz; iz++)
            {
                float x0 = ix / (float)nx - 0.5f, x1 = (ix + 1) / (float)nx - 0.5f, z0 = iz / (float)nz - 0.5f, z1 = (iz + 1) / (float)nz - 0.5f;
                yield return (x0, x1, z0, z1, Vector3.Transform(new Vector3((x0 + x1) * 0.5f, 0, (z0 + z1) * 0.5f), world));
            }
    }

    /// <summary>Only single-material, opaque, lit objects merge; anything else keeps its own draws.</summary>
    private static bool Batchable(MeshRenderer mr, GpuModel model, Func<GpuPart, MeshRenderer, GpuModel, EMaterial> resolve)
    {
        if (mr.Materials.Count > 1) return false;
        foreach (var part in model.Parts)
        {
            var m = resolve(part, mr, model);
            if (m.Shader != ShaderKind.Lit || m.Transparent || m.Color.A < 0.999f) return false;
        }
        return true;
    }

    private EMaterial BatchMaterial(string tex)
    {
        if (!_batchMaterials.TryGetValue(tex, out var mat))
        {
            mat = new EMaterial("static batch") { Texture = tex.Length == 0 ? null : tex, Color = EColor.White, Emission = EColor.Black, Smoothness = -1f };
            _batchMaterials[tex] = mat;
        }
        return mat;
    }

    public void Clear()
    {
        DropBake();
        FreeDropped(wait: true);
        _lostDrawn.Clear();
        foreach (var c in _cellList) c.Unload();
        Version++;
        _cellList.Clear(); _cells.Clear(); _entries.Clear();
        _scene = null;
    }

    public void Dispose() => Clear();

    /// <summary>One merged mesh of a cell; ground tiles carry their lightmap and are drawn after everything else.</summary>
    internal readonly record struct Batch(Mesh Mesh, EMaterial Material, Texture2D Lightmap, MeshChunk[]? Chunks = null)
    {
        public bool Ground => Lightmap.Id != 0;
    }

    internal sealed class Cell
    {
        public Cell(long key) { Key = key; }
        public readonly long Key;
        /// <summary>What belongs in it; <see cref="Live"/> is what its meshes hold now.</summary>
        public readonly List<Entry> Members = new();
        public readonly List<Entry> Live = new();
        public readonly List<Batch> Batches = new();
        public readonly List<Mesh> Shadow = new();
        public Vector3 Center;
        public float Radius;
        public bool Dirty;
        public int Seen;

        public void Unload()
        {
            foreach (var b in Batches)
            {
                Raylib.UnloadMesh(b.Mesh);
                if (b.Ground) Raylib.UnloadTexture(b.Lightmap);
            }
            foreach (var m in Shadow) Raylib.UnloadMesh(m);
            Batches.Clear(); Shadow.Clear();
        }
    }

    internal sealed class Entry
    {
        public readonly MeshRenderer Mr;
        /// <summary>The cells it is merged into: one, or every cell a ground plane covers.</summary>
        public readonly List<Cell> Cells = new();
        public bool Volatile, Ground;
        public int StableFor, LastSeen;
        /// <summary>How many cells' meshes draw it now.</summary>
        public int LiveCells;
        private int _version, _matVersion, _matCount;
        private EMaterial? _mat;
        private string _mesh = "";
        private Vector3 _size, _offset;
        private bool _casts;
        private MaterialLook _look;

        public Entry(MeshRenderer mr) { Mr = mr; }

        public void Snapshot()
        {
            _version = Mr.Transform.Version;
            _matCount = Mr.Materials.Count;
            _mat = Mr.SharedMaterial;
            _matVersion = _mat?.Version ?? 0;
            _mesh = Mr.Mesh; _size = Mr.Size; _offset = Mr.Offset; _casts = Mr.CastShadows;
            _look = new MaterialLook(_mat);
        }

        public bool Changed()
        {
            var m = Mr.SharedMaterial;
            return _version != Mr.Transform.Version || _matCount != Mr.Materials.Count || !ReferenceEquals(_mat, m)
                || (m?.Version ?? 0) != _matVersion || !ReferenceEquals(_mesh, Mr.Mesh) && _mesh != Mr.Mesh
                || _size != Mr.Size || _offset != Mr.Offset || _casts != Mr.CastShadows || _look != new MaterialLook(m);
        }

        /// <summary>The material values baked into the vertices (plain property sets do not bump the version).</summary>
        private readonly record struct MaterialLook(EColor Color, EColor Emission, Vector2 Tiling, Vector2 Offset, float Smoothness, string? Texture, bool Transparent, ShaderKind Shader)
        {
            public MaterialLook(EMaterial? m)
                : this(m?.Color ?? default, m?.Emission ?? default, m?.Tiling ?? default, m?.MainTextureOffset ?? default, m?.Smoothness ?? 0f, m?.Texture, m?.Transparent ?? false, m?.Shader ?? ShaderKind.Lit) { }
        }
    }

    /// <summary>Collects world-space vertices (with the baked lamps' light) and cuts them into 16-bit-indexed meshes.</summary>
    private sealed class Builder
    {
        /// <summary>Builders kept between cells and bakes: their lists keep their size, so a bake makes little garbage.</summary>
        private static readonly ConcurrentBag<Builder> Pool = new();
        private bool _full;
        private Lamp[] _lamps = Array.Empty<Lamp>();
        private readonly List<Vector3> _pos = new(), _nrm = new();
        private readonly List<Vector2> _uv = new(), _baked = new();
        private readonly List<uint> _col = new();
        private readonly List<Vector4> _em = new();
        private readonly List<ushort> _idx = new();
        private readonly List<int> _split = new();
        /// <summary>
        /// Longest edge a lamp-lit face may keep, in metres, the most halvings to get there, and the
        /// error of light between its corners (linear) that a face keeps unsplit: every vertex costs
        /// on a software rasterizer, so only faces across a pool's edge are cut.
        /// </summary>
        private const float MaxEdge = 2f;
        private const int MaxSplit = 3;
        private const float Tolerance = 0.04f;
        private readonly List<Mesh> _done = new();
        /// <summary>The finished meshes' chunks, one entry a mesh (null: one chunk, culled whole).</summary>
        public readonly List<MeshChunk[]?> Chunks = new();

        public static Builder Rent(bool full, Lamp[] lamps)
        {
            if (!Pool.TryTake(out var b)) b = new Builder();
            b._full = full; b._lamps = lamps;
            return b;
        }

        /// <summary>Back to the pool, once <see cref="Finish"/>'s meshes are taken.</summary>
        public void Return()
        {
            _pos.Clear(); _nrm.Clear(); _uv.Clear(); _baked.Clear(); _col.Clear(); _em.Clear(); _idx.Clear(); _split.Clear(); _done.Clear(); Chunks.Clear();
            _lamps = Array.Empty<Lamp>();
            Pool.Add(this);
        }

        /// <param name="skipUp">Leave out the faces that look straight up (a ground box's top, drawn as lightmapped tiles).</param>
        public void Append(Mesh src, Matrix4x4 world, Matrix4x4 normalM, in Look m, bool skipUp = false)
        {
            int n = src.VertexCount;
            if (n == 0 || src.Vertices == null) return;
            var v = new ReadOnlySpan<Vector3>(src.Vertices, n);
            var idx = new ReadOnlySpan<ushort>(src.Indices, src.TriangleCount * 3);
            if (!_full)
            {
                if (_pos.Count + n > 65000) Flush();
                int s0 = _pos.Count;
                foreach (var i in idx) _idx.Add((ushort)(s0 + i));
                foreach (var p in v) _pos.Add(Vector3.Transform(p, world));
                return;
            }
            // Big faces a lamp reaches are cut finer, so its pool keeps its shape in vertex light.
            _split.Clear();
            int extra = 0;
            for (int t = 0; t < idx.Length; t += 3)
            {
                int depth = SplitDepth(Vector3.Transform(v[idx[t]], world), Vector3.Transform(v[idx[t + 1]], world), Vector3.Transform(v[idx[t + 2]], world));
                _split.Add(depth);
                if (depth > 0) extra += 3 << (2 * depth);
            }
            if (_pos.Count + n + extra > 65000) Flush();
            int b = _pos.Count;
            var nr = new ReadOnlySpan<Vector3>(src.Normals, n);
            var uv = new ReadOnlySpan<Vector2>(src.TexCoords, n);
            byte* col = src.Colors;
            var em = src.Tangents != null ? new ReadOnlySpan<Vector4>(src.Tangents, n) : default;
            var tiling = m.Tiling; var offset = m.MainTextureOffset;
            var mc = m.Color;
            float boost = m.Boost;
            var me = m.Emission;
            var emission = new Vector4(me.R, me.G, me.B, 0) * ((me.A <= 0 ? 1f : me.A) * boost);
            for (int i = 0; i < n; i++)
            {
                var nn = Vector3.TransformNormal(nr[i], normalM);
                float r = 1f, g = 1f, bl = 1f, a = 1f;
                if (col != null) { r = col[i * 4] / 255f; g = col[i * 4 + 1] / 255f; bl = col[i * 4 + 2] / 255f; a = col[i * 4 + 3] / 255f; }
                if (m.Smoothness >= 0f) a = m.Smoothness;
                Vertex(Vector3.Transform(v[i], world), nn, uv[i] * tiling + offset, Pack(r * mc.R, g * mc.G, bl * mc.B, a), (em.IsEmpty ? Vector4.Zero : em[i]) + emission);
            }
            for (int t = 0; t < idx.Length; t += 3)
            {
                if (skipUp && Vector3.Dot(Vector3.Normalize(_nrm[b + idx[t]] + _nrm[b + idx[t + 1]] + _nrm[b + idx[t + 2]]), Vector3.UnitY) > 0.999f) continue;
                int depth = _split[t / 3];
                if (depth == 0) { _idx.Add((ushort)(b + idx[t])); _idx.Add((ushort)(b + idx[t + 1])); _idx.Add((ushort)(b + idx[t + 2])); }
                else Split(b + idx[t], b + idx[t + 1], b + idx[t + 2], depth);
            }
        }

        /// <summary>How many times to halve a triangle's edges: none unless a baked lamp reaches it and an edge is long.</summary>
        private int SplitDepth(Vector3 a, Vector3 b, Vector3 c)
        {
            if (_lamps.Length == 0) return 0;
            float edge = MathF.Max(Vector3.Distance(a, b), MathF.Max(Vector3.Distance(b, c), Vector3.Distance(c, a)));
            if (edge <= MaxEdge) return 0;
            var centre = (a + b + c) / 3f;
            float radius = MathF.Max(Vector3.Distance(centre, a), MathF.Max(Vector3.Distance(centre, b), Vector3.Distance(centre, c)));
            bool reached = false;
            foreach (var lamp in _lamps) if (Vector3.Distance(lamp.Position, centre) < lamp.Range + radius) { reached = true; break; }
            if (!reached) return 0;
            return Math.Min(MaxSplit, (int)MathF.Ceiling(MathF.Log2(edge / MaxEdge)));
        }

        /// <summary>
        /// Cuts a triangle into four, up to <paramref name="depth"/> times over, with new vertices
        /// between the given ones, while light read between its corners is not what they give.
        /// </summary>
        private void Split(int a, int b, int c, int depth)
        {
            if (depth == 0 || Smooth(a, b, c))
            {
                // Fresh copies: the corners' light is baked at their own place like every other vertex.
                _idx.Add((ushort)a); _idx.Add((ushort)b); _idx.Add((ushort)c);
                return;
            }
            int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
            Split(a, ab, ca, depth - 1); Split(ab, b, bc, depth - 1); Split(ca, bc, c, depth - 1); Split(ab, bc, ca, depth - 1);
        }

        /// <summary>True when the lamps' light at the edges' middles and the centre is what the corners interpolate to.</summary>
        private bool Smooth(int a, int b, int c)
        {
            var n = Vector3.Normalize(_nrm[a] + _nrm[b] + _nrm[c]);
            Vector3 La = Light(a), Lb = Light(b), Lc = Light(c);
            float Err(Vector3 p, Vector3 expect)
            {
                var d = Vector3.Abs(StaticLamps.LightAt(_lamps, p, n) - expect);
                return MathF.Max(d.X, MathF.Max(d.Y, d.Z));
            }
            float e = MathF.Max(Err((_pos[a] + _pos[b]) * 0.5f, (La + Lb) * 0.5f), Err((_pos[b] + _pos[c]) * 0.5f, (Lb + Lc) * 0.5f));
            e = MathF.Max(e, MathF.Max(Err((_pos[c] + _pos[a]) * 0.5f, (Lc + La) * 0.5f), Err((_pos[a] + _pos[b] + _pos[c]) / 3f, (La + Lb + Lc) / 3f)));
            return e < Tolerance;
        }

        private Vector3 Light(int i) => StaticLamps.LightAt(_lamps, _pos[i], _nrm[i]);

        private int Mid(int a, int b)
        {
            static uint Lerp(uint x, uint y)
            {
                uint r = 0;
                for (int s = 0; s < 32; s += 8) r |= (((x >> s & 255) + (y >> s & 255) + 1) / 2) << s;
                return r;
            }
            Vertex((_pos[a] + _pos[b]) * 0.5f, _nrm[a] + _nrm[b], (_uv[a] + _uv[b]) * 0.5f, Lerp(_col[a], _col[b]), (_em[a] + _em[b]) * 0.5f);
            return _pos.Count - 1;
        }

        private void Vertex(Vector3 p, Vector3 n, Vector2 uv, uint colour, Vector4 emission)
        {
            n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
            _pos.Add(p); _nrm.Add(n); _uv.Add(uv); _col.Add(colour); _em.Add(emission);
            _baked.Add(BakedLight.Encode(StaticLamps.LightAt(_lamps, p, n)));
        }

        public static uint Pack(float r, float g, float b, float a)
            => (uint)(Math.Clamp(r, 0f, 1f) * 255f + 0.5f) | (uint)(Math.Clamp(g, 0f, 1f) * 255f + 0.5f) << 8
             | (uint)(Math.Clamp(b, 0f, 1f) * 255f + 0.5f) << 16 | (uint)(Math.Clamp(a, 0f, 1f) * 255f + 0.5f) << 24;

        private void Flush()
        {
            if (_pos.Count == 0) return;
            if (_full) Chunks.Add(MeshChunk.Sort(_idx, _pos));
            var mesh = new Mesh(_pos.Count, _idx.Count / 3);
            mesh.AllocVertices(); mesh.AllocIndices();
            var v = mesh.VerticesAs<Vector3>(); var idx = mesh.IndicesAs<ushort>();
            for (int i = 0; i < _pos.Count; i++) v[i] = _pos[i];
            for (int i = 0; i < _idx.Count; i++) idx[i] = _idx[i];
            if (_full)
            {
                mesh.AllocNormals(); mesh.AllocTexCoords(); mesh.AllocTexCoords2(); mesh.AllocColors(); mesh.AllocTangents();
                var n = mesh.NormalsAs<Vector3>(); var t = mesh.TexCoordsAs<Vector2>(); var t2 = mesh.TexCoords2As<Vector2>(); var c = mesh.ColorsAs<uint>(); var e = mesh.TangentsAs<Vector4>();
                for (int i = 0; i < _pos.Count; i++) { n[i] = _nrm[i]; t[i] = _uv[i]; t2[i] = _baked[i]; c[i] = _col[i]; e[i] = _em[i]; }
            }
            _done.Add(mesh);
            _pos.Clear(); _nrm.Clear(); _uv.Clear(); _baked.Clear(); _col.Clear(); _em.Clear(); _idx.Clear();
        }

        public List<Mesh> Finish() { Flush(); return _done; }
    }

    /// <summary>The material values a bake reads, taken on the drawing thread.</summary>
    internal readonly record struct Look(EColor Color, EColor Emission, float Boost, Vector2 Tiling, Vector2 MainTextureOffset, float Smoothness, string? Texture)
    {
        public Look(EMaterial m) : this(m.Color, m.Emission, SceneMaterials.EmissionBoost(m), m.Tiling, m.MainTextureOffset, m.Smoothness, m.Texture) { }
    }

    /// <summary>A member as a bake reads it: place, shape and looks, taken on the drawing thread.</summary>
    private sealed class MemberSnap
    {
        public required Entry Entry;
        public required bool Ground, Plane, Casts;
        public required Matrix4x4 World, NormalM;
        public required Vector3 Center;
        public required float Radius;
        public required (Mesh Mesh, Look Look)[] Parts;
    }

    /// <summary>A ground tile: its quad, lightmap texels and, once uploaded, the lightmap.</summary>
    private sealed class GroundPiece
    {
        public Mesh Mesh;
        public required byte[] Pixels;
        public required string Texture;
        public Texture2D Lightmap;
    }

    /// <summary>
    /// One cell's new meshes: its members read on the drawing thread, the vertices and lightmaps
    /// made by <see cref="Run"/> on any thread, then sent to the GPU on the drawing thread.
    /// </summary>
    private sealed class CellBuild
    {
        public readonly Cell Cell;
        public readonly MemberSnap[] Members;
        public readonly List<GroundPiece> Ground = new();
        public readonly List<(string Texture, Mesh Mesh, MeshChunk[]? Chunks)> Meshes = new();
        public readonly List<Mesh> Shadow = new();
        public Vector3 Center;
        public float Radius;
        private int _next;

        public CellBuild(Cell cell, Entry[] members, GpuModels models, Func<GpuPart, MeshRenderer, GpuModel, EMaterial> resolve)
        {
            Cell = cell;
            Members = new MemberSnap[members.Length];
            for (int i = 0; i < members.Length; i++)
            {
                var e = members[i];
                var mr = e.Mr;
                var model = models.Get(mr.Mesh);
                var world = SceneMaterials.ObjectMatrix(mr);
                Matrix4x4.Invert(world, out var inv);
                var parts = new (Mesh, Look)[model.Parts.Count];
                for (int k = 0; k < parts.Length; k++) parts[k] = (model.Parts[k].Mesh, new Look(resolve(model.Parts[k], mr, model)));
                Members[i] = new MemberSnap
                {
                    Entry = e, Ground = e.Ground, Plane = mr.Mesh == "plane", Casts = mr.CastShadows,
                    World = world, NormalM = Matrix4x4.Transpose(inv), Center = model.Center, Radius = model.Radius, Parts = parts,
                };
            }
        }

        /// <summary>Makes the cell's vertices and lightmaps with the given lamps' light (no GL: any thread).</summary>
        public void Run(Lamp[] lamps, float minShadowCaster)
        {
            if (Members.Length == 0) return;
            var groups = new Dictionary<string, Builder>(StringComparer.Ordinal);
            var order = new List<string>();
            var shadow = Builder.Rent(false, lamps);
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            foreach (var e in Members)
            {
                var world = e.World;
                var normalM = e.NormalM;
                bool skipTop = false;
                if (e.Ground)
                {
                    var plane = GroundPlane(e.Plane, world);
                    bool first = true, ownsRest = false;
                    foreach (var tile in GroundTiles(plane))
                    {
                        // A box's other faces go with its first tile's cell, once.
                        if (first) { ownsRest = CellKey(tile.Centre) == Cell.Key; first = false; }
                        if (CellKey(tile.Centre) != Cell.Key) continue;
                        Ground.Add(GroundTile(tile.X0, tile.X1, tile.Z0, tile.Z1, plane, normalM, e.Parts[0].Look, lamps));
                        foreach (var corner in new[] { new Vector3(tile.X0, 0, tile.Z0), new Vector3(tile.X1, 0, tile.Z1), new Vector3(tile.X0, 0, tile.Z1), new Vector3(tile.X1, 0, tile.Z0) })
                        {
                            var w = Vector3.Transform(corner, plane);
                            min = Vector3.Min(min, w); max = Vector3.Max(max, w);
                        }
                    }
                    if (e.Plane || !ownsRest) continue;
                    skipTop = true;
                }
                var c = Vector3.Transform(e.Center, world);
                float r = e.Radius * SceneMaterials.MaxScale(world);
                min = Vector3.Min(min, c - new Vector3(r)); max = Vector3.Max(max, c + new Vector3(r));
                bool caster = e.Casts && !e.Plane && r >= minShadowCaster;
                foreach (var (mesh, m) in e.Parts)
                {
                    string tex = m.Texture ?? "";
                    if (!groups.TryGetValue(tex, out var b)) { b = Builder.Rent(true, lamps); groups[tex] = b; order.Add(tex); }
                    b.Append(mesh, world, normalM, m, skipTop);
                    if (caster) shadow.Append(mesh, world, normalM, m);
                }
            }
            Center = (min + max) * 0.5f;
            Radius = (max - min).Length() * 0.5f;
            foreach (var tex in order)
            {
                var b = groups[tex];
                var meshes = b.Finish();
                for (int k = 0; k < meshes.Count; k++) Meshes.Add((tex, meshes[k], b.Chunks[k]));
                b.Return();
            }
            Shadow.AddRange(shadow.Finish());
            shadow.Return();
        }

        /// <summary>Uploads pieces in order while the budget lasts (at least one); true when all are up.</summary>
        public bool UploadSome(ref int budget)
        {
            int total = Ground.Count + Meshes.Count + Shadow.Count;
            while (_next < total && budget > 0)
            {
                int i = _next++;
                if (i < Ground.Count)
                {
                    var g = Ground[i];
                    fixed (byte* px = g.Pixels)
                    {
                        var img = new Image { Data = px, Width = LightmapSize, Height = LightmapSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                        g.Lightmap = Raylib.LoadTextureFromImage(img);
                    }
                    Raylib.SetTextureFilter(g.Lightmap, TextureFilter.Bilinear);
                    Raylib.SetTextureWrap(g.Lightmap, TextureWrap.Clamp);
                    Raylib.UploadMesh(ref g.Mesh, false);
                    budget -= g.Pixels.Length + 4 * 60;
                }
                else if (i < Ground.Count + Meshes.Count)
                {
                    var (tex, mesh, chunks) = Meshes[i - Ground.Count];
                    Raylib.UploadMesh(ref mesh, false);
                    Meshes[i - Ground.Count] = (tex, mesh, chunks);
                    budget -= mesh.VertexCount * 60 + mesh.TriangleCount * 6;
                }
                else
                {
                    var mesh = Shadow[i - Ground.Count - Meshes.Count];
                    Raylib.UploadMesh(ref mesh, false);
                    Shadow[i - Ground.Count - Meshes.Count] = mesh;
                    budget -= mesh.VertexCount * 12 + mesh.TriangleCount * 6;
                }
            }
            return _next >= total;
        }

        public void UploadAll()
        {
            int budget = int.MaxValue;
            UploadSome(ref budget);
        }

        /// <summary>Frees what was made, uploaded or not (a bake no longer wanted).</summary>
        public void Free()
        {
            foreach (var g in Ground) { Raylib.UnloadMesh(g.Mesh); if (g.Lightmap.Id != 0) Raylib.UnloadTexture(g.Lightmap); }
            foreach (var (_, mesh, _) in Meshes) Raylib.UnloadMesh(mesh);
            foreach (var mesh in Shadow) Raylib.UnloadMesh(mesh);
            Ground.Clear(); Meshes.Clear(); Shadow.Clear();
        }
    }

    /// <summary>
    /// A ground tile (x0..x1, z0..z1 of the unit plane, -0.5..0.5): one quad with the texture carried
    /// on as over the whole plane, and a lightmap of the baked lamps' light in its second UVs.
    /// </summary>
    private static GroundPiece GroundTile(float x0, float x1, float z0, float z1, Matrix4x4 world, Matrix4x4 normalM, in Look m, Lamp[] lamps)
    {
        var normal = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, normalM));
        const int n = LightmapSize;
        // Texel centres sit on a grid that reaches the tile's edges, so neighbouring tiles meet seamlessly.
        var pixels = new byte[n * n * 4];
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                var p = Vector3.Transform(new Vector3(x0 + (x1 - x0) * i / (n - 1), 0, z0 + (z1 - z0) * j / (n - 1)), world);
                var c = BakedLight.EncodeTexel(StaticLamps.LightAt(lamps, p, normal));
                int k = (j * n + i) * 4;
                pixels[k] = c.R; pixels[k + 1] = c.G; pixels[k + 2] = c.B; pixels[k + 3] = 255;
            }

        var mesh = new Mesh(4, 2);
        mesh.AllocVertices(); mesh.AllocNormals(); mesh.AllocTexCoords(); mesh.AllocTexCoords2(); mesh.AllocColors(); mesh.AllocTangents(); mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>(); var nr = mesh.NormalsAs<Vector3>(); var t = mesh.TexCoordsAs<Vector2>(); var t2 = mesh.TexCoords2As<Vector2>();
        var col = mesh.ColorsAs<uint>(); var em = mesh.TangentsAs<Vector4>(); var idx = mesh.IndicesAs<ushort>();
        var mc = m.Color; var me = m.Emission;
        uint colour = Builder.Pack(mc.R, mc.G, mc.B, m.Smoothness >= 0f ? m.Smoothness : 1f);
        var emission = new Vector4(me.R, me.G, me.B, 0) * ((me.A <= 0 ? 1f : me.A) * m.Boost);
        float half = 0.5f / n;
        // Corners in the unit plane's order and winding: (-x,-z), (+x,-z), (+x,+z), (-x,+z).
        var corners = new[] { (x0, z0, 0f, 0f), (x1, z0, 1f, 0f), (x1, z1, 1f, 1f), (x0, z1, 0f, 1f) };
        for (int i = 0; i < 4; i++)
        {
            var (x, z, u, w) = corners[i];
            v[i] = Vector3.Transform(new Vector3(x, 0, z), world);
            nr[i] = normal;
            t[i] = new Vector2(x + 0.5f, z + 0.5f) * m.Tiling + m.MainTextureOffset;
            t2[i] = new Vector2(half + u * (1f - 2f * half), half + w * (1f - 2f * half));
            col[i] = colour; em[i] = emission;
        }
        idx[0] = 0; idx[1] = 1; idx[2] = 2; idx[3] = 0; idx[4] = 2; idx[5] = 3;
        return new GroundPiece { Mesh = mesh, Pixels = pixels, Texture = m.Texture ?? "" };
    }

    /// <summary>Cells baked together, off the drawing thread, and swapped in together with the lamp set they hold.</summary>
    private sealed class Bake
    {
        public readonly List<CellBuild> Builds;
        public readonly int LampVersion, StartFrame;
        public readonly Lamp[] Lamps;
        public readonly Light[] Lights;
        private readonly Task[] _workers;
        private readonly float _minShadowCaster;
        private int _claimed;
        private static readonly int Workers = Math.Clamp(Environment.ProcessorCount / 4, 1, 4);
        private int _next;

        public Bake(List<CellBuild> builds, int lampVersion, Lamp[] lamps, Light[] lights, int startFrame, float minShadowCaster)
        {
            Builds = builds; LampVersion = lampVersion; Lamps = lamps; Lights = lights; StartFrame = startFrame;
            _minShadowCaster = minShadowCaster;
            // A few threads (the GL's own rasterizer threads draw meanwhile), each taking the next cell.
            _workers = new Task[Math.Min(Workers, builds.Count)];
            for (int i = 0; i < _workers.Length; i++) _workers[i] = Task.Run(Work);
        }

        public bool Done
        {
            get
            {
                foreach (var t in _workers) if (!t.IsCompleted) return false;
                return true;
            }
        }

        /// <summary>
        /// Each cell on its own: the result is the same whichever thread makes it, in whatever order.
        /// </summary>
        private void Work()
        {
            int i;
            while ((i = Interlocked.Increment(ref _claimed) - 1) < Builds.Count) Builds[i].Run(Lamps, _minShadowCaster);
        }

        /// <summary>Makes the cells no thread has taken yet on this one (the pool may be busy), then waits for the rest.</summary>
        public void Finish()
        {
            Work();
            Task.WaitAll(_workers);
        }

        public bool Has(Cell c)
        {
            foreach (var b in Builds) if (b.Cell == c) return true;
            return false;
        }

        /// <summary>Uploads the next pieces within the budget; true when every cell is up.</summary>
        public bool Upload(int budget)
        {
            while (_next < Builds.Count)
            {
                if (!Builds[_next].UploadSome(ref budget)) return false;
                _next++;
                if (budget <= 0) return _next == Builds.Count;
            }
            return true;
        }

        public void Free()
        {
            try { Task.WaitAll(_workers); }
            catch (AggregateException e) { Console.Error.WriteLine("nightpark: a dropped scenery bake failed: " + e.InnerException?.Message); }
            foreach (var b in Builds) b.Free();
        }
    }
}
