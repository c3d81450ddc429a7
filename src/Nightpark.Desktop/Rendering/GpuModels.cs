using System.Numerics;
using Nightpark.Engine;
using Raylib_cs;

namespace Nightpark.Desktop.Rendering;

/// <summary>One uploaded piece of a model and the material it is drawn with ("$0" = the renderer's first).</summary>
internal readonly record struct GpuPart(Mesh Mesh, string MaterialRef);

/// <summary>A model on the GPU: its parts, merged per material, and a bounding sphere in model space.</summary>
internal sealed class GpuModel
{
    public readonly List<GpuPart> Parts = new();
    public Vector3 Center;
    public float Radius;
    public string DefaultMaterial = "";
}

/// <summary>Builds and caches the meshes of primitives and content models.</summary>
internal sealed class GpuModels : IDisposable
{
    private readonly ContentRoot _root;
    private readonly Dictionary<string, GpuModel> _cache = new(StringComparer.Ordinal);

    public GpuModels(ContentRoot root) { _root = root; }

    public GpuModel Get(string name)
    {
        if (_cache.TryGetValue(name, out var m)) return m;
        m = Build(name);
        _cache[name] = m;
        return m;
    }

    private GpuModel Build(string name)
    {
        var model = new GpuModel();
        if (Array.IndexOf(ModelDefinition.Shapes, name) >= 0)
        {
            var data = MeshData.Create(name);
            Add(model, data, "$0");
            Bound(model, data.Bounds());
            return model;
        }
        ModelDefinition? def = null;
        try { def = ModelDefinition.Load(_root, name); }
        catch (ContentException e) { Console.Error.WriteLine("nightpark: model " + e.Message); }
        if (def == null)
        {
            Console.Error.WriteLine($"nightpark: no model '{name}', drawing a box");
            var box = MeshData.Box();
            Add(model, box, "$0");
            Bound(model, box.Bounds());
            return model;
        }
        model.DefaultMaterial = def.DefaultMaterial;
        var groups = new Dictionary<string, MeshData>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (var part in def.Parts)
        {
            if (!groups.TryGetValue(part.Material, out var g)) { g = new MeshData(); groups[part.Material] = g; order.Add(part.Material); }
            var m = Matrix4x4.CreateScale(part.Size) * Matrix4x4.CreateFromQuaternion(MathUtil.Euler(part.Rotation)) * Matrix4x4.CreateTranslation(part.Position);
            g.Append(MeshData.Create(part.Shape, part.Segments), m);
        }
        var all = new MeshData();
        foreach (var key in order)
        {
            Add(model, groups[key], key);
            all.Append(groups[key], Matrix4x4.Identity);
        }
        Bound(model, all.Bounds());
        return model;
    }

    private static void Bound(GpuModel m, (Vector3 Min, Vector3 Max) b)
    {
        m.Center = (b.Min + b.Max) * 0.5f;
        m.Radius = (b.Max - b.Min).Length() * 0.5f;
    }

    private static void Add(GpuModel model, MeshData data, string material)
    {
        // 16-bit indices: split big groups into chunks of whole triangles.
        int tri = 0;
        while (tri * 3 < data.Indices.Count)
        {
            var chunk = new MeshData();
            var remap = new Dictionary<int, int>();
            while (tri * 3 < data.Indices.Count && chunk.VertexCount < 65000)
            {
                for (int k = 0; k < 3; k++)
                {
                    int src = data.Indices[tri * 3 + k];
                    if (!remap.TryGetValue(src, out int dst))
                    {
                        dst = chunk.VertexCount; remap[src] = dst;
                        chunk.Positions.Add(data.Positions[src]); chunk.Normals.Add(data.Normals[src]); chunk.Uvs.Add(data.Uvs[src]);
                    }
                    chunk.Indices.Add(dst);
                }
                tri++;
            }
            model.Parts.Add(new GpuPart(Upload(chunk), material));
        }
    }

    private static Mesh Upload(MeshData d)
    {
        var mesh = new Mesh(d.VertexCount, d.Indices.Count / 3);
        mesh.AllocVertices(); mesh.AllocNormals(); mesh.AllocTexCoords(); mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>(); var n = mesh.NormalsAs<Vector3>(); var t = mesh.TexCoordsAs<Vector2>(); var idx = mesh.IndicesAs<ushort>();
        for (int i = 0; i < d.VertexCount; i++) { v[i] = d.Positions[i]; n[i] = d.Normals[i]; t[i] = d.Uvs[i]; }
        for (int i = 0; i < d.Indices.Count; i++) idx[i] = (ushort)d.Indices[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var m in _cache.Values) foreach (var p in m.Parts) Raylib.UnloadMesh(p.Mesh);
        _cache.Clear();
    }
}
