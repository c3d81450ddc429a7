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
/// vertices (material colour, smoothness and emission in the vertices, tiling in the UVs), one mesh
/// per texture and one depth-only mesh for shadow casters per cell. A member that changes leaves
/// its cell for good (it is drawn on its own from then on) and the cell is rebuilt.
/// </summary>
internal sealed unsafe class StaticBatches : IDisposable
{
    public const float CellSize = 12f;
    private const int StableFrames = 3;

    private readonly Dictionary<MeshRenderer, Entry> _entries = new();
    private readonly Dictionary<long, Cell> _cells = new();
    private readonly List<Cell> _cellList = new();
    private readonly List<MeshRenderer> _purge = new();
    private readonly Dictionary<string, EMaterial> _batchMaterials = new(StringComparer.Ordinal);
    private Scene? _scene;
    private int _frame;

    public List<Cell> Cells => _cellList;

    /// <summary>Goes up whenever any cell's meshes are rebuilt or dropped (cached shadow maps compare it).</summary>
    public int Version { get; private set; }

    /// <summary>True when the renderer is drawn as part of a cell mesh this frame.</summary>
    public bool IsBatched(MeshRenderer mr) => _entries.TryGetValue(mr, out var e) && e.Cell != null;

    /// <summary>Brings the cells up to date with this frame's renderers (the enabled, active ones).</summary>
    public void Update(Scene scene, List<MeshRenderer> meshes, GpuModels models, Func<GpuPart, MeshRenderer, GpuModel, EMaterial> resolve, float minShadowCaster)
    {
        if (!ReferenceEquals(scene, _scene)) { Clear(); _scene = scene; }
        _frame++;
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
                if (e.Cell != null) { e.Cell.Dirty = true; e.Cell.Members.Remove(e); e.Cell = null; e.Volatile = true; continue; }
                e.Snapshot();
                e.StableFor = 0;
                continue;
            }
            if (e.Cell != null) { e.Cell.Seen++; continue; }
            if (++e.StableFor < StableFrames) continue;
            var model = models.Get(mr.Mesh);
            if (!Batchable(mr, model, resolve)) { e.Volatile = true; continue; }
            var world = SceneMaterials.ObjectMatrix(mr);
            var centre = Vector3.Transform(model.Center, world);
            long key = CellKey(centre);
            if (!_cells.TryGetValue(key, out var cell)) { cell = new Cell(); _cells[key] = cell; _cellList.Add(cell); }
            cell.Members.Add(e);
            cell.Dirty = true;
            cell.Seen++;
            e.Cell = cell;
        }
        // Members not seen this frame were destroyed, deactivated or disabled: rebuild without them.
        foreach (var c in _cellList)
        {
            if (c.Seen == c.Members.Count) continue;
            for (int i = c.Members.Count - 1; i >= 0; i--)
            {
                var e = c.Members[i];
                if (e.LastSeen == _frame && e.Mr.Enabled) continue;
                e.Cell = null; e.StableFor = 0;
                c.Members.RemoveAt(i);
            }
            c.Dirty = true;
        }
        foreach (var c in _cellList) if (c.Dirty) Rebuild(c, models, resolve, minShadowCaster);
        if ((_frame & 255) == 0)
        {
            _purge.Clear();
            foreach (var (mr, e) in _entries) if (_frame - e.LastSeen > 600 && e.Cell == null) _purge.Add(mr);
            foreach (var mr in _purge) _entries.Remove(mr);
        }
    }

    private static long CellKey(Vector3 p)
        => ((long)(int)MathF.Floor(p.X / CellSize) << 32) ^ (uint)(int)MathF.Floor(p.Z / CellSize);

    /// <summary>Only single-material, opaque, lit objects merge; anything else keeps its own draws.</summary>
    private static bool Batchable(MeshRenderer mr, GpuModel model, Func<GpuPart, MeshRenderer, GpuModel, EMaterial> resolve)
    {
        if (mr.Materials.Count > 1) return false;
        if (mr.Mesh == "plane" && model.Radius * SceneMaterials.MaxScale(SceneMaterials.ObjectMatrix(mr)) > DrawQueue.TileSize) return false;
        foreach (var part in model.Parts)
        {
            var m = resolve(part, mr, model);
            if (m.Shader != ShaderKind.Lit || m.Transparent || m.Color.A < 0.999f) return false;
        }
        return true;
    }

    private void Rebuild(Cell cell, GpuModels models, Func<GpuPart, MeshRenderer, GpuModel, EMaterial> resolve, float minShadowCaster)
    {
        cell.Dirty = false;
        cell.Unload();
        Version++;
        if (cell.Members.Count == 0) return;
        var groups = new Dictionary<string, Builder>(StringComparer.Ordinal);
        var shadow = new Builder(false);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var e in cell.Members)
        {
            var mr = e.Mr;
            var model = models.Get(mr.Mesh);
            var world = SceneMaterials.ObjectMatrix(mr);
            Matrix4x4.Invert(world, out var inv);
            var normalM = Matrix4x4.Transpose(inv);
            var c = Vector3.Transform(model.Center, world);
            float r = model.Radius * SceneMaterials.MaxScale(world);
            min = Vector3.Min(min, c - new Vector3(r)); max = Vector3.Max(max, c + new Vector3(r));
            bool caster = mr.CastShadows && mr.Mesh != "plane" && r >= minShadowCaster;
            foreach (var part in model.Parts)
            {
                var m = resolve(part, mr, model);
                string tex = m.Texture ?? "";
                if (!groups.TryGetValue(tex, out var b)) { b = new Builder(true); groups[tex] = b; }
                b.Append(part.Mesh, world, normalM, m);
                if (caster) shadow.Append(part.Mesh, world, normalM, m);
            }
        }
        cell.Center = (min + max) * 0.5f;
        cell.Radius = (max - min).Length() * 0.5f;
        foreach (var (tex, b) in groups)
        {
            if (!_batchMaterials.TryGetValue(tex, out var mat))
            {
                mat = new EMaterial("static batch") { Texture = tex.Length == 0 ? null : tex, Color = EColor.White, Emission = EColor.Black, Smoothness = -1f };
                _batchMaterials[tex] = mat;
            }
            foreach (var mesh in b.Finish()) cell.Batches.Add((mesh, mat));
        }
        cell.Shadow.AddRange(shadow.Finish());
    }

    public void Clear()
    {
        foreach (var c in _cellList) c.Unload();
        Version++;
        _cellList.Clear(); _cells.Clear(); _entries.Clear();
        _scene = null;
    }

    public void Dispose() => Clear();

    internal sealed class Cell
    {
        public readonly List<Entry> Members = new();
        public readonly List<(Mesh Mesh, EMaterial Material)> Batches = new();
        public readonly List<Mesh> Shadow = new();
        public Vector3 Center;
        public float Radius;
        public bool Dirty;
        public int Seen;

        public void Unload()
        {
            foreach (var (m, _) in Batches) Raylib.UnloadMesh(m);
            foreach (var m in Shadow) Raylib.UnloadMesh(m);
            Batches.Clear(); Shadow.Clear();
        }
    }

    internal sealed class Entry
    {
        public readonly MeshRenderer Mr;
        public Cell? Cell;
        public bool Volatile;
        public int StableFor, LastSeen;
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

    /// <summary>Collects world-space vertices and cuts them into 16-bit-indexed meshes.</summary>
    private sealed class Builder
    {
        private readonly bool _full;
        private readonly List<Vector3> _pos = new(), _nrm = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<uint> _col = new();
        private readonly List<Vector4> _em = new();
        private readonly List<ushort> _idx = new();
        private readonly List<Mesh> _done = new();

        public Builder(bool full) { _full = full; }

        public void Append(Mesh src, Matrix4x4 world, Matrix4x4 normalM, EMaterial m)
        {
            int n = src.VertexCount;
            if (n == 0 || src.Vertices == null) return;
            if (_pos.Count + n > 65000) Flush();
            int b = _pos.Count;
            var v = new ReadOnlySpan<Vector3>(src.Vertices, n);
            var idx = new ReadOnlySpan<ushort>(src.Indices, src.TriangleCount * 3);
            foreach (var i in idx) _idx.Add((ushort)(b + i));
            if (!_full) { foreach (var p in v) _pos.Add(Vector3.Transform(p, world)); return; }
            var nr = new ReadOnlySpan<Vector3>(src.Normals, n);
            var uv = new ReadOnlySpan<Vector2>(src.TexCoords, n);
            byte* col = src.Colors;
            var em = src.Tangents != null ? new ReadOnlySpan<Vector4>(src.Tangents, n) : default;
            var tiling = m.Tiling; var offset = m.MainTextureOffset;
            var mc = m.Color;
            float boost = m.HasFloat("_EmissionStrength") ? m.GetFloat("_EmissionStrength") : 1f;
            var me = m.Emission;
            var emission = new Vector4(me.R, me.G, me.B, 0) * ((me.A <= 0 ? 1f : me.A) * boost);
            for (int i = 0; i < n; i++)
            {
                _pos.Add(Vector3.Transform(v[i], world));
                var nn = Vector3.TransformNormal(nr[i], normalM);
                _nrm.Add(nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : Vector3.UnitY);
                _uv.Add(uv[i] * tiling + offset);
                float r = 1f, g = 1f, bl = 1f, a = 1f;
                if (col != null) { r = col[i * 4] / 255f; g = col[i * 4 + 1] / 255f; bl = col[i * 4 + 2] / 255f; a = col[i * 4 + 3] / 255f; }
                if (m.Smoothness >= 0f) a = m.Smoothness;
                _col.Add(Pack(r * mc.R, g * mc.G, bl * mc.B, a));
                _em.Add((em.IsEmpty ? Vector4.Zero : em[i]) + emission);
            }
        }

        private static uint Pack(float r, float g, float b, float a)
            => (uint)(Math.Clamp(r, 0f, 1f) * 255f + 0.5f) | (uint)(Math.Clamp(g, 0f, 1f) * 255f + 0.5f) << 8
             | (uint)(Math.Clamp(b, 0f, 1f) * 255f + 0.5f) << 16 | (uint)(Math.Clamp(a, 0f, 1f) * 255f + 0.5f) << 24;

        private void Flush()
        {
            if (_pos.Count == 0) return;
            var mesh = new Mesh(_pos.Count, _idx.Count / 3);
            mesh.AllocVertices(); mesh.AllocIndices();
            var v = mesh.VerticesAs<Vector3>(); var idx = mesh.IndicesAs<ushort>();
            for (int i = 0; i < _pos.Count; i++) v[i] = _pos[i];
            for (int i = 0; i < _idx.Count; i++) idx[i] = _idx[i];
            if (_full)
            {
                mesh.AllocNormals(); mesh.AllocTexCoords(); mesh.AllocColors(); mesh.AllocTangents();
                var n = mesh.NormalsAs<Vector3>(); var t = mesh.TexCoordsAs<Vector2>(); var c = mesh.ColorsAs<uint>(); var e = mesh.TangentsAs<Vector4>();
                for (int i = 0; i < _pos.Count; i++) { n[i] = _nrm[i]; t[i] = _uv[i]; c[i] = _col[i]; e[i] = _em[i]; }
            }
            Raylib.UploadMesh(ref mesh, false);
            _done.Add(mesh);
            _pos.Clear(); _nrm.Clear(); _uv.Clear(); _col.Clear(); _em.Clear(); _idx.Clear();
        }

        public List<Mesh> Finish() { Flush(); return _done; }
    }
}
