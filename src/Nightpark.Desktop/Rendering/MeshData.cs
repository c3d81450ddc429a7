/*
 * Builds box, plane, wedge, cylinder, cone and sphere meshes of size 1 and merges them into larger
 * ones. The shape builders add vertices through Vertex, directly or by way of Quad, and then
 * triangles through Tri, which reads the stored positions and so must come after them. Append
 * copies another mesh in through a matrix and can bake one colour and emission into the copied
 * vertices. Positions, Normals and Uvs run in parallel, one entry per vertex, and Indices holds
 * three entries per triangle that point into them.
 */
using System.Numerics;

namespace Nightpark.Desktop.Rendering;

/// <summary>
/// Triangle geometry on the CPU, built from unit primitives and merged into models before upload.
/// Triangles are wound so that GL's default back-face culling keeps the outside of a solid with
/// the engine's left-handed axes (a mirrored camera inverts culling).
/// </summary>
public sealed class MeshData
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Vector2> Uvs = new();
    public readonly List<int> Indices = new();
    /// <summary>Baked per-vertex albedo (rgb) and smoothness (a); empty when the mesh is not baked.</summary>
    public readonly List<Vector4> Colors = new();
    /// <summary>Baked per-vertex emission (rgb); filled together with <see cref="Colors"/>.</summary>
    public readonly List<Vector4> Emission = new();

    public int VertexCount => Positions.Count;

    /// <summary>
    /// Adds to the three lists together so they stay equally long, and returns the new vertex's
    /// index for use in Tri.
    /// </summary>
    private int Vertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        Positions.Add(p); Normals.Add(n); Uvs.Add(uv);
        return Positions.Count - 1;
    }

    /// <summary>Adds a triangle facing along <paramref name="outward"/> (winding fixed up to match).</summary>
    private void Tri(int a, int b, int c, Vector3 outward)
    {
        var cross = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
        // A stored triangle has its cross product pointing against outward, so one that points
        // along it gets two corners swapped. A triangle without area gives 0 and keeps its order.
        if (Vector3.Dot(cross, outward) > 0) (b, c) = (c, b);
        Indices.Add(a); Indices.Add(b); Indices.Add(c);
    }

    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n, Vector2 uvScale)
    {
        // The corners must go round the edge in order, as both triangles share the diagonal from a
        // to c. Each quad gets four vertices of its own, so neighbouring faces keep their own flat
        // normals and UVs.
        int i0 = Vertex(a, n, Vector2.Zero), i1 = Vertex(b, n, new Vector2(uvScale.X, 0)),
            i2 = Vertex(c, n, uvScale), i3 = Vertex(d, n, new Vector2(0, uvScale.Y));
        Tri(i0, i1, i2, n); Tri(i0, i2, i3, n);
    }

    /// <summary>Appends another mesh transformed by a matrix (row-vector convention).</summary>
    public void Append(MeshData other, Matrix4x4 m) => Append(other, m, null, Vector4.Zero);

    /// <summary>Appends transformed geometry, baking a colour and emission into its vertices when given.</summary>
    public void Append(MeshData other, Matrix4x4 m, Vector4? color, Vector4 emission)
    {
        // A given colour overrides whatever the other mesh has baked; without one, its colours are
        // copied only if it has one for each vertex. Colours are matched to vertices by index, so
        // a baked mesh needs them in every piece appended to it.
        if (color is { } baked)
            for (int i = 0; i < other.VertexCount; i++) { Colors.Add(baked); Emission.Add(emission); }
        else if (other.Colors.Count == other.VertexCount && other.VertexCount > 0) { Colors.AddRange(other.Colors); Emission.AddRange(other.Emission); }
        // Taken before any position is added, as it is the offset that moves the other mesh's
        // indices past the vertices already here.
        int start = VertexCount;
        // Normals need the inverse transpose to stay perpendicular under uneven scale: with scale
        // (2, 1, 1) a normal along (1, 1, 0) turns to (0.5, 1, 0). A matrix that can't be
        // inverted, such as a zero scale, gives NaN here.
        Matrix4x4.Invert(m, out var inv);
        var normalM = Matrix4x4.Transpose(inv);
        // A mirroring matrix, such as scale (-1, 1, 1) with determinant -1, turns the winding
        // round, so two corners of each triangle are swapped back below.
        bool flips = m.GetDeterminant() < 0;
        // The other mesh must not be this one: its count is read on each turn while positions are
        // being added here.
        for (int i = 0; i < other.VertexCount; i++)
        {
            Positions.Add(Vector3.Transform(other.Positions[i], m));
            var n = Vector3.TransformNormal(other.Normals[i], normalM);
            // The comparison is false for zero and for NaN alike, so a normal lost to a flattening
            // matrix becomes straight up.
            Normals.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY);
            Uvs.Add(other.Uvs[i]);
        }
        for (int i = 0; i < other.Indices.Count; i += 3)
        {
            int a = other.Indices[i] + start, b = other.Indices[i + 1] + start, c = other.Indices[i + 2] + start;
            if (flips) (b, c) = (c, b);
            Indices.Add(a); Indices.Add(b); Indices.Add(c);
        }
    }

    public (Vector3 Min, Vector3 Max) Bounds()
    {
        // An empty mesh gives the same result as a single point at the origin, so check
        // VertexCount where that matters.
        if (VertexCount == 0) return (Vector3.Zero, Vector3.Zero);
        var min = Positions[0]; var max = Positions[0];
        foreach (var p in Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return (min, max);
    }

    // ---- unit primitives (size 1, centred on the origin) ----

    public static MeshData Create(string shape, int segments = 0) => shape switch
    {
        "box" => Box(),
        "cylinder" => Cylinder(segments > 0 ? segments : 12),
        "sphere" => Sphere(segments > 0 ? segments : 10),
        "plane" => Plane(),
        "wedge" => Wedge(),
        "cone" => Cone(segments > 0 ? segments : 12),
        _ => throw new ArgumentException($"unknown primitive '{shape}'"),
    };

    public static MeshData Box()
    {
        var m = new MeshData();
        const float h = 0.5f;
        var one = Vector2.One;
        m.Quad(new(h, -h, -h), new(h, -h, h), new(h, h, h), new(h, h, -h), Vector3.UnitX, one);
        m.Quad(new(-h, -h, h), new(-h, -h, -h), new(-h, h, -h), new(-h, h, h), -Vector3.UnitX, one);
        m.Quad(new(-h, h, -h), new(h, h, -h), new(h, h, h), new(-h, h, h), Vector3.UnitY, one);
        m.Quad(new(-h, -h, h), new(h, -h, h), new(h, -h, -h), new(-h, -h, -h), -Vector3.UnitY, one);
        // This corner order runs the other way from the +X face's: its cross product points along
        // +Z, so Tri swaps both triangles. Corner lists therefore need no common winding.
        m.Quad(new(-h, -h, h), new(h, -h, h), new(h, h, h), new(-h, h, h), Vector3.UnitZ, one);
        m.Quad(new(h, -h, -h), new(-h, -h, -h), new(-h, h, -h), new(h, h, -h), -Vector3.UnitZ, one);
        return m;
    }

    /// <summary>A 1 x 1 square in the XZ plane facing +Y.</summary>
    public static MeshData Plane()
    {
        var m = new MeshData();
        // Edges (1, 0, 0) and (1, 0, 1) have cross product (0, -1, 0), against +Y, so the indices
        // stay 0, 1, 2 and 0, 2, 3.
        m.Quad(new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f), Vector3.UnitY, Vector2.One);
        return m;
    }

    /// <summary>A ramp: flat bottom, full height at +Z, sloping down to nothing at -Z.</summary>
    public static MeshData Wedge()
    {
        var m = new MeshData();
        const float h = 0.5f;
        var one = Vector2.One;
        // The slope rises along (0, 1, 1), and (0, 1, -1) is perpendicular to that, pointing up
        // and towards the low end.
        var slopeN = Vector3.Normalize(new Vector3(0, 1, -1));
        m.Quad(new(-h, -h, -h), new(h, -h, -h), new(h, h, h), new(-h, h, h), slopeN, one);
        m.Quad(new(-h, -h, h), new(h, -h, h), new(h, -h, -h), new(-h, -h, -h), -Vector3.UnitY, one);
        m.Quad(new(-h, -h, h), new(h, -h, h), new(h, h, h), new(-h, h, h), Vector3.UnitZ, one);
        foreach (var sx in new[] { -h, h })
        {
            var n = new Vector3(MathF.Sign(sx), 0, 0);
            // The side is a triangle with its right angle at the bottom of the +Z end; u runs
            // along Z and v up the height.
            int a = m.Vertex(new(sx, -h, -h), n, new(0, 0)), b = m.Vertex(new(sx, -h, h), n, new(1, 0)), c = m.Vertex(new(sx, h, h), n, new(1, 1));
            m.Tri(a, b, c, n);
        }
        return m;
    }

    /// <summary>Upright cylinder (axis along Y), diameter 1, height 1, with caps; rings share their vertices.</summary>
    public static MeshData Cylinder(int seg)
    {
        var m = new MeshData();
        const float r = 0.5f, h = 0.5f;
        int side = m.VertexCount;
        // Runs to seg inclusive: the last column repeats the first one's position with u = 1, so
        // the texture doesn't run backwards across the closing face. With 12 segments that is 13
        // columns, or 26 side vertices.
        for (int i = 0; i <= seg; i++)
        {
            float a = i * MathF.Tau / seg;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            m.Vertex(d * r + new Vector3(0, -h, 0), d, new(i / (float)seg, 0));
            m.Vertex(d * r + new Vector3(0, h, 0), d, new(i / (float)seg, 1));
        }
        for (int i = 0; i < seg; i++)
        {
            // Each column stores its bottom vertex and then its top one, so the next column starts
            // two indices on.
            int b0 = side + i * 2, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            var mid = Vector3.Normalize(m.Normals[b0] + m.Normals[b1]);
            m.Tri(b0, b1, t1, mid); m.Tri(b0, t1, t0, mid);
        }
        // The caps add their own rings, because their normals point along Y while the side's point
        // outwards.
        foreach (var (y, n) in new[] { (h, Vector3.UnitY), (-h, -Vector3.UnitY) })
        {
            int c = m.Vertex(new(0, y, 0), n, new(0.5f, 0.5f));
            int ring = m.VertexCount;
            for (int i = 0; i < seg; i++)
            {
                float a = i * MathF.Tau / seg;
                var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                m.Vertex(d * r + new Vector3(0, y, 0), n, new(0.5f + d.X * 0.5f, 0.5f + d.Z * 0.5f));
            }
            // The modulo closes the fan: with 12 segments, the last triangle joins ring + 11 to
            // ring + 0.
            for (int i = 0; i < seg; i++) m.Tri(c, ring + i, ring + (i + 1) % seg, n);
        }
        return m;
    }

    /// <summary>Upright cone, base diameter 1 at y = -0.5, tip at y = +0.5.</summary>
    public static MeshData Cone(int seg)
    {
        var m = new MeshData();
        const float r = 0.5f, h = 0.5f;
        int ring = m.VertexCount;
        for (int i = 0; i <= seg; i++)
        {
            float a = i * MathF.Tau / seg;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            // The side climbs by 2h while it closes in by r, so a normal with Y = r / (2h) = 0.5
            // for an outward part of 1 is perpendicular to it.
            var n = Vector3.Normalize(new Vector3(d.X, r / (2 * h), d.Z));
            m.Vertex(d * r + new Vector3(0, -h, 0), n, new(i / (float)seg, 0));
        }
        for (int i = 0; i < seg; i++)
        {
            // The tip has no single normal, so each segment gets its own tip vertex, with the
            // normal and u of the segment's middle angle.
            float am = (i + 0.5f) * MathF.Tau / seg;
            var dm = new Vector3(MathF.Cos(am), 0, MathF.Sin(am));
            var n = Vector3.Normalize(new Vector3(dm.X, r / (2 * h), dm.Z));
            int t = m.Vertex(new(0, h, 0), n, new((i + 0.5f) / seg, 1));
            m.Tri(ring + i, ring + i + 1, t, n);
        }
        var down = -Vector3.UnitY;
        int c = m.Vertex(new(0, -h, 0), down, new(0.5f, 0.5f));
        int baseRing = m.VertexCount;
        for (int i = 0; i < seg; i++)
        {
            float a = i * MathF.Tau / seg;
            m.Vertex(new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * r + new Vector3(0, -h, 0), down, new(0.5f, 0.5f));
        }
        for (int i = 0; i < seg; i++) m.Tri(c, baseRing + i, baseRing + (i + 1) % seg, down);
        return m;
    }

    /// <summary>UV sphere, diameter 1.</summary>
    public static MeshData Sphere(int seg)
    {
        var m = new MeshData();
        // Half as many rings as segments, as latitude spans half a turn, but at least 3. The
        // default 10 segments give 5 rings, 66 vertices and 80 triangles.
        int rings = Math.Max(3, seg / 2);
        var grid = new int[rings + 1, seg + 1];
        for (int y = 0; y <= rings; y++)
        {
            float v = y / (float)rings, phi = v * MathF.PI;
            for (int x = 0; x <= seg; x++)
            {
                float u = x / (float)seg, th = u * MathF.Tau;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                grid[y, x] = m.Vertex(n * 0.5f, n, new(u, 1 - v));
            }
        }
        for (int y = 0; y < rings; y++)
            for (int x = 0; x < seg; x++)
            {
                int a = grid[y, x], b = grid[y, x + 1], c = grid[y + 1, x + 1], d = grid[y + 1, x];
                // The corner sum of a patch points away from the centre; the tiny offset keeps
                // Normalize from getting a zero vector.
                var outward = Vector3.Normalize(m.Positions[a] + m.Positions[b] + m.Positions[c] + m.Positions[d] + new Vector3(1e-6f));
                // At the top pole a and b coincide, and at the bottom pole c and d do, so each
                // pole row adds only the triangle that has area.
                if (y > 0) m.Tri(a, b, c, outward);
                if (y < rings - 1) m.Tri(a, c, d, outward);
            }
        return m;
    }
}
