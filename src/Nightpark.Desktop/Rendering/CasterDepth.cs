using System.Numerics;
using Raylib_cs;

namespace Nightpark.Desktop.Rendering;

/// <summary>
/// A camera's shadow map of moving casters drawn on the CPU and uploaded, in place of drawing it on a
/// software GL: such a GL finishes all the work it was given before any draw may read a texture it
/// drew in that frame, so a map drawn each frame held every frame's first lit draw up by a few tenths
/// of a millisecond. Uploaded, the map is ready at once. The casters are few (the car, its wheels,
/// the level's moving obstacles and stars), so only the rows they cover, this frame and last, are
/// drawn and sent. The picture is the same as the GL's (the display check compares).
/// </summary>
internal sealed unsafe class CasterDepth
{
    private static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> _texSubImage =
        (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)Gl.Load("glTexSubImage2D");
    private static readonly delegate* unmanaged<int, int, void> _pixelStore = (delegate* unmanaged<int, int, void>)Gl.Load("glPixelStorei");
    private const int Texture2D = 0x0DE1, DepthComponent = 0x1902, Float = 0x1406, UnpackRowLength = 0x0CF2;

    /// <summary>Whether this GL can take the uploads (else the map is drawn on the GL).</summary>
    public static bool Available => _texSubImage != null && _pixelStore != null;

    /// <summary>Whether every caster keeps its vertices in memory (models do; else the GL draws the map).</summary>
    public static bool CanDraw(List<(Mesh Mesh, Matrix4x4 World)> casters)
    {
        foreach (var (mesh, _) in casters)
            if (mesh.Vertices == null && mesh.VertexCount > 0) return false;
        return true;
    }

    private readonly int _size;
    /// <summary>The map's depth, 0 near to 1 far, rows from the bottom as the GL keeps them.</summary>
    private readonly float[] _depth;
    /// <summary>
    /// Per band of <see cref="Band"/> rows, the texels across written this time and last time
    /// (min, max exclusive; an empty band is (size, 0)): last time's are cleared, and both are sent.
    /// </summary>
    private int[] _nowMin, _nowMax, _lastMin, _lastMax;
    private const int Band = 32;
    /// <summary>A mesh's vertices projected (texels across, depth along), reused from mesh to mesh.</summary>
    private Vector3[] _projected = new Vector3[256];

    public CasterDepth(int size)
    {
        _size = size;
        _depth = new float[size * size];
        Array.Fill(_depth, 1f);
        int bands = (size + Band - 1) / Band;
        _nowMin = new int[bands]; _nowMax = new int[bands]; _lastMin = new int[bands]; _lastMax = new int[bands];
        Invalidate();
    }

    /// <summary>The texture was drawn some other way: the next upload sends all of it.</summary>
    public void Invalidate()
    {
        Array.Fill(_lastMin, 0);
        Array.Fill(_lastMax, _size);
    }

    /// <summary>
    /// Draws the casters' depth under the light's view-projection into the texture. Each caster's
    /// world is in the GL's (transposed) order, as the casters' list keeps it for the GL's draws.
    /// </summary>
    public void Render(uint texture, Matrix4x4 viewProjection, List<(Mesh Mesh, Matrix4x4 World)> casters)
    {
        // Clear what was drawn last time, then draw.
        for (int band = 0; band < _lastMin.Length; band++)
        {
            int x0 = _lastMin[band], x1 = _lastMax[band];
            if (x1 <= x0) continue;
            for (int y = band * Band, y1 = Math.Min(_size, y + Band); y < y1; y++) Array.Fill(_depth, 1f, y * _size + x0, x1 - x0);
        }
        Array.Fill(_nowMin, _size);
        Array.Fill(_nowMax, 0);
        foreach (var (mesh, glWorld) in casters) Draw(mesh, Matrix4x4.Transpose(glWorld) * viewProjection);
        // Send each band's texels of last time and this time.
        bool bound = false;
        fixed (float* d = _depth)
            for (int band = 0; band < _nowMin.Length; band++)
            {
                // An empty band is (size, 0), so the plain union leaves the other one's span.
                int x0 = Math.Min(_nowMin[band], _lastMin[band]), x1 = Math.Max(_nowMax[band], _lastMax[band]);
                if (x1 <= x0) continue;
                if (!bound)
                {
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.ActiveTextureSlot(0);
                    Rlgl.EnableTexture(texture);
                    _pixelStore(UnpackRowLength, _size);
                    bound = true;
                }
                int y0 = band * Band, rows = Math.Min(_size, y0 + Band) - y0;
                _texSubImage(Texture2D, 0, x0, y0, x1 - x0, rows, DepthComponent, Float, d + y0 * _size + x0);
            }
        if (bound)
        {
            _pixelStore(UnpackRowLength, 0);
            Rlgl.DisableTexture();
        }
        (_lastMin, _nowMin) = (_nowMin, _lastMin);
        (_lastMax, _nowMax) = (_nowMax, _lastMax);
    }

    /// <summary>Every triangle of a mesh, both faces (as the GL's depth pass draws them), nearest depth kept.</summary>
    private void Draw(Mesh mesh, Matrix4x4 toClip)
    {
        float* v = mesh.Vertices;
        if (v == null) return;
        if (_projected.Length < mesh.VertexCount) _projected = new Vector3[Math.Max(mesh.VertexCount, _projected.Length * 2)];
        float half = _size * 0.5f;
        // An orthographic view: w stays 1.
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var p = Vector3.Transform(new Vector3(v[i * 3], v[i * 3 + 1], v[i * 3 + 2]), toClip);
            _projected[i] = new Vector3((p.X + 1f) * half, (p.Y + 1f) * half, p.Z * 0.5f + 0.5f);
        }
        ushort* idx = mesh.Indices;
        int count = mesh.TriangleCount * 3;
        fixed (float* depth = _depth)
            for (int i = 0; i < count; i += 3)
            {
                int a = idx != null ? idx[i] : i, b = idx != null ? idx[i + 1] : i + 1, c = idx != null ? idx[i + 2] : i + 2;
                if (a >= mesh.VertexCount || b >= mesh.VertexCount || c >= mesh.VertexCount) continue;
                Triangle(depth, _projected[a], _projected[b], _projected[c]);
            }
    }

    /// <summary>Texel centres inside the triangle take its depth there where it is nearer; outside 0..1 it is clipped away.</summary>
    private void Triangle(float* depth, Vector3 a, Vector3 b, Vector3 c)
    {
        float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (!(area != 0f)) return;
        if (area < 0f) { (b, c) = (c, b); area = -area; }
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int x1 = Math.Min(_size, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y1 = Math.Min(_size, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        if (x1 <= x0 || y1 <= y0) return;
        float inv = 1f / area;
        // Edge functions w = (edge) x (point - edge start), each a weight of the opposite vertex, stepped across a row.
        float e0x = c.X - b.X, e0y = c.Y - b.Y, e1x = a.X - c.X, e1y = a.Y - c.Y, e2x = b.X - a.X, e2y = b.Y - a.Y;
        float dz = -(e0y * a.Z + e1y * b.Z + e2y * c.Z) * inv;
        float px0 = x0 + 0.5f;
        for (int y = y0; y < y1; y++)
        {
            float py = y + 0.5f;
            float w0 = e0x * (py - b.Y) - e0y * (px0 - b.X);
            float w1 = e1x * (py - c.Y) - e1y * (px0 - c.X);
            float w2 = e2x * (py - a.Y) - e2y * (px0 - a.X);
            float z = (w0 * a.Z + w1 * b.Z + w2 * c.Z) * inv;
            float* row = depth + y * _size;
            int first = -1, last = -1;
            for (int x = x0; x < x1; x++, w0 -= e0y, w1 -= e1y, w2 -= e2y, z += dz)
            {
                if (w0 < 0f || w1 < 0f || w2 < 0f) { if (first >= 0) break; continue; }
                if (first < 0) first = x;
                last = x;
                if (z >= 0f && z <= 1f && z < row[x]) row[x] = z;
            }
            if (first < 0) continue;
            int band = y / Band;
            if (first < _nowMin[band]) _nowMin[band] = first;
            if (last + 1 > _nowMax[band]) _nowMax[band] = last + 1;
        }
    }
}
