/*
 * Turns model names into uploaded meshes, each model built once and kept until Dispose. Get serves
 * from the cache or calls Build, which makes a primitive shape, a content model or, failing both,
 * a box. Build gathers geometry per material, Add cuts it into pieces that fit 16-bit indices, and
 * Upload sends each piece to the GPU. BuildOneAhead takes the same path one model per call, to
 * spread the cost. Building and disposing both need the GL context to be current.
 */
using System.Numerics;
using Nightpark.Engine.Content;
using Nightpark.Engine.Core;
using Nightpark.Engine.Physics;
using Nightpark.Engine.Rendering;
using Raylib_cs;

namespace Nightpark.Desktop.Rendering;

/// <summary>One uploaded piece of a model and the material it is drawn with ("$0" = the renderer's first).</summary>
internal readonly record struct GpuPart(Mesh Mesh, string MaterialRef, Nightpark.Engine.Rendering.Material? Baked = null);

/// <summary>A model on the GPU: its parts, merged per material, and a bounding sphere in model space.</summary>
internal sealed class GpuModel
{
    /// <summary>
    /// Several parts can share one MaterialRef when a big group was split. For a baked part the
    /// reference is only a grouping key, and Baked holds the material.
    /// </summary>
    public readonly List<GpuPart> Parts = new();
    public Vector3 Center;
    public float Radius;
    /// <summary>
    /// Stays empty for primitive shapes and the fallback box.
    /// </summary>
    public string DefaultMaterial = "";
}

/// <summary>Builds and caches the meshes of primitives and content models.</summary>
internal sealed class GpuModels : IDisposable
{
    private readonly Resources _resources;
    private readonly Dictionary<string, GpuModel> _cache = new(StringComparer.Ordinal);

    /// <summary>
    /// Null until the first BuildOneAhead, which lists the folder once; files added later are not
    /// noticed here.
    /// </summary>
    private Queue<string>? _ahead;

    public GpuModels(Resources resources) { _resources = resources; }

    /// <summary>
    /// Builds one model of the shared set (the primitive shapes and the content's Models folder) that
    /// is not built yet, so levels find them ready; false when all are.
    /// </summary>
    public bool BuildOneAhead()
    {
        if (_ahead == null)
        {
            _ahead = new Queue<string>(ModelDefinition.Shapes);
            var dir = Path.Combine(_resources.Root.Directory, "Models");
            if (Directory.Exists(dir))
                foreach (var file in Directory.EnumerateFiles(dir, "*" + ModelDefinition.Extension).Order(StringComparer.Ordinal))
                    _ahead.Enqueue("Models/" + Path.GetFileName(file)[..^ModelDefinition.Extension.Length]);
        }
        // Names already built on demand are skipped within the same call, so true means one model
        // was really built.
        while (_ahead.TryDequeue(out var name))
        {
            if (_cache.ContainsKey(name)) continue;
            Get(name);
            return true;
        }
        return false;
    }

    /// <summary>
    /// A name that fails to load is cached as its box too, so its error is printed once and not
    /// every frame.
    /// </summary>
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
        // Shape names win over content models of the same name.
        if (Array.IndexOf(ModelDefinition.Shapes, name) >= 0)
        {
            var data = MeshData.Create(name);
            Add(model, data, "$0");
            Bound(model, data.Bounds());
            return model;
        }
        ModelDefinition? def = null;
        // Content names only models that exist (its loading checks them); this is for names set in code.
        try { def = _resources.Load<ModelDefinition>(name); }
        catch (ContentException e) { Console.Error.WriteLine("nightpark: bad content: " + e.Message); }
        if (def == null)
        {
            Console.Error.WriteLine($"nightpark: no model '{name}', drawing a box");
            var box = MeshData.Box();
            Add(model, box, "$0");
            Bound(model, box.Bounds());
            return model;
        }
        model.DefaultMaterial = def.DefaultMaterial;
        // Parts with fixed opaque materials are baked into one mesh per texture (colour, smoothness
        // and emission in the vertices), so a model costs one or two draws instead of one per material.
        var groups = new Dictionary<string, MeshData>(StringComparer.Ordinal);
        var bakes = new Dictionary<string, Nightpark.Engine.Rendering.Material>(StringComparer.Ordinal);
        // Keys in the order first met, so the parts come out in the definition's order and not the
        // dictionary's.
        var order = new List<string>();
        foreach (var part in def.Parts)
        {
            string key = part.Material;
            Vector4? color = null; var emission = Vector4.Zero;
            // Only what looks the same from vertex data is baked; "$0" varies per renderer, and
            // transparent, see-through or sky materials keep their own key and draw.
            if (key != "$0" && _resources.Load<Nightpark.Engine.Rendering.Material>(key) is { } mat && !mat.Transparent && mat.Color.A >= 0.999f && mat.Shader != ShaderKind.Sky)
            {
                // Texture and tiling stay uniform over a draw, so they form the key: a red and a
                // blue material, both untextured with tiling 1,1, share "bake:|1,1" and one mesh.
                key = "bake:" + (mat.Texture ?? "") + "|" + mat.Tiling.X + "," + mat.Tiling.Y;
                // White and black leave colour and emission to the vertices. Smoothness is per
                // vertex too, so the material carries -1, outside the 0 to 1 range the vertices
                // use.
                if (!bakes.ContainsKey(key))
                    bakes[key] = new Nightpark.Engine.Rendering.Material("baked") { Texture = mat.Texture, Tiling = mat.Tiling, Smoothness = -1f, Color = Nightpark.Engine.Core.Color.White, Emission = Nightpark.Engine.Core.Color.Black };
                float boost = SceneMaterials.EmissionBoost(mat);
                // Must match the emission sum in DrawQueue.DrawPart, or baked and unbaked parts
                // would glow differently: red 0.5 with alpha 2 and boost 1 gives 1.0, and alpha 0
                // counts as 1.
                float ea = mat.Emission.A <= 0 ? 1f : mat.Emission.A;
                color = new Vector4(mat.Color.R, mat.Color.G, mat.Color.B, Math.Clamp(mat.Smoothness, 0f, 1f));
                emission = new Vector4(mat.Emission.R * ea * boost, mat.Emission.G * ea * boost, mat.Emission.B * ea * boost, 0);
            }
            if (!groups.TryGetValue(key, out var g)) { g = new MeshData(); groups[key] = g; order.Add(key); }
            // Row-vector order: size, then turn, then move. Moving first would scale and swing the
            // offset as well.
            var m = Matrix4x4.CreateScale(part.Size) * Matrix4x4.CreateFromQuaternion(MathUtil.Euler(part.Rotation)) * Matrix4x4.CreateTranslation(part.Position);
            g.Append(MeshData.Create(part.Shape, part.Segments), m, color, emission);
        }
        // Merged only to measure the whole model; this copy is not uploaded.
        var all = new MeshData();
        foreach (var key in order)
        {
            Add(model, groups[key], key, bakes.GetValueOrDefault(key));
            all.Append(groups[key], Matrix4x4.Identity);
        }
        Bound(model, all.Bounds());
        return model;
    }

    /// <summary>
    /// The sphere goes round the box's corners: a 1 by 1 by 1 box gets radius 0.866.
    /// </summary>
    private static void Bound(GpuModel m, (Vector3 Min, Vector3 Max) b)
    {
        m.Center = (b.Min + b.Max) * 0.5f;
        m.Radius = (b.Max - b.Min).Length() * 0.5f;
    }

    private static void Add(GpuModel model, MeshData data, string material, Nightpark.Engine.Rendering.Material? baked = null)
    {
        // Colours are copied only when there is one for each vertex, since they are looked up by
        // the same index as positions.
        bool colored = data.Colors.Count == data.VertexCount;
        // 16-bit indices: split big groups into chunks of whole triangles.
        int tri = 0;
        while (tri * 3 < data.Indices.Count)
        {
            var chunk = new MeshData();
            // Maps source indices to this chunk's own. It starts empty per chunk, so a vertex used
            // on both sides of a cut is duplicated.
            var remap = new Dictionary<int, int>();
            // Checked before each triangle, which adds at most three vertices: from 64999 a chunk
            // ends at 65002, still below the 65536 a ushort can index.
            while (tri * 3 < data.Indices.Count && chunk.VertexCount < 65000)
            {
                for (int k = 0; k < 3; k++)
                {
                    int src = data.Indices[tri * 3 + k];
                    if (!remap.TryGetValue(src, out int dst))
                    {
                        dst = chunk.VertexCount; remap[src] = dst;
                        chunk.Positions.Add(data.Positions[src]); chunk.Normals.Add(data.Normals[src]); chunk.Uvs.Add(data.Uvs[src]);
                        if (colored) { chunk.Colors.Add(data.Colors[src]); chunk.Emission.Add(data.Emission[src]); }
                    }
                    chunk.Indices.Add(dst);
                }
                tri++;
            }
            model.Parts.Add(new GpuPart(Upload(chunk), material, baked));
        }
    }

    private static Mesh Upload(MeshData d)
    {
        var mesh = new Mesh(d.VertexCount, d.Indices.Count / 3);
        mesh.AllocVertices(); mesh.AllocNormals(); mesh.AllocTexCoords(); mesh.AllocIndices();
        if (d.Colors.Count == d.VertexCount && d.VertexCount > 0)
        {
            // Tangents carry the emission because they are floats and can exceed 1, while the byte
            // colours are clamped; colour alpha holds the smoothness.
            mesh.AllocColors(); mesh.AllocTangents();
            var col = mesh.ColorsAs<byte>(); var em = mesh.TangentsAs<Vector4>();
            for (int i = 0; i < d.VertexCount; i++)
            {
                var c = d.Colors[i];
                col[i * 4] = (byte)(Math.Clamp(c.X, 0f, 1f) * 255f); col[i * 4 + 1] = (byte)(Math.Clamp(c.Y, 0f, 1f) * 255f);
                col[i * 4 + 2] = (byte)(Math.Clamp(c.Z, 0f, 1f) * 255f); col[i * 4 + 3] = (byte)(Math.Clamp(c.W, 0f, 1f) * 255f);
                em[i] = d.Emission[i];
            }
        }
        var v = mesh.VerticesAs<Vector3>(); var n = mesh.NormalsAs<Vector3>(); var t = mesh.TexCoordsAs<Vector2>(); var idx = mesh.IndicesAs<ushort>();
        for (int i = 0; i < d.VertexCount; i++) { v[i] = d.Positions[i]; n[i] = d.Normals[i]; t[i] = d.Uvs[i]; }
        // The cast loses nothing because Add keeps chunks small enough.
        for (int i = 0; i < d.Indices.Count; i++) idx[i] = (ushort)d.Indices[i];
        // Passed by ref because the upload writes the GPU ids into the struct, so the copy
        // returned must be taken afterwards.
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>
    /// Models handed out by Get share these meshes and must not be drawn afterwards. Clearing the
    /// cache keeps a second call from unloading them twice.
    /// </summary>
    public void Dispose()
    {
        foreach (var m in _cache.Values) foreach (var p in m.Parts) Raylib.UnloadMesh(p.Mesh);
        _cache.Clear();
    }
}
