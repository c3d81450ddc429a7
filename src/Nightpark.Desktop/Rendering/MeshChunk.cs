using System.Numerics;

namespace Nightpark.Desktop.Rendering;

/// <summary>
/// A run of a merged mesh's triangles that lie in one square of the ground, with their bounds. A
/// view draws only the runs it can see: a software GL shades every vertex it is handed on the
/// drawing thread, and a level's backdrop spans the whole lot while a close view sees a corner of it.
/// </summary>
internal readonly record struct MeshChunk(int Start, int Count, Vector3 Min, Vector3 Max)
{
    /// <summary>Side of a chunk's square, in metres.</summary>
    public const float Size = 6f;

    /// <summary>
    /// Orders an index list's triangles by the square their centre lies in (rows along z, then x;
    /// the same order as before within a square) and returns the squares' runs of indices; null when
    /// they all lie in one square (the list is then left as it was).
    /// </summary>
    public static MeshChunk[]? Sort(List<ushort> idx, List<Vector3> pos)
    {
        int tris = idx.Count / 3;
        if (tris < 2) return null;
        var keys = new long[tris];
        var order = new int[tris];
        for (int t = 0; t < tris; t++)
        {
            var c = (pos[idx[3 * t]] + pos[idx[3 * t + 1]] + pos[idx[3 * t + 2]]) / 3f;
            long square = (long)(uint)((Math.Clamp((int)MathF.Floor(c.Z / Size), -32768, 32767) + 32768) << 16 | (Math.Clamp((int)MathF.Floor(c.X / Size), -32768, 32767) + 32768));
            // The triangle's place breaks ties, so the sort keeps the order within a square.
            keys[t] = square << 24 | (long)t;
            order[t] = t;
        }
        Array.Sort(keys, order);
        if (keys[0] >> 24 == keys[tris - 1] >> 24) return null;

        var sorted = new ushort[idx.Count];
        var chunks = new List<MeshChunk>();
        int start = 0;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int k = 0; k < tris; k++)
        {
            int t = order[k];
            for (int j = 0; j < 3; j++)
            {
                ushort i = idx[3 * t + j];
                sorted[3 * k + j] = i;
                min = Vector3.Min(min, pos[i]); max = Vector3.Max(max, pos[i]);
            }
            if (k == tris - 1 || keys[k + 1] >> 24 != keys[k] >> 24)
            {
                chunks.Add(new MeshChunk(start, 3 * (k + 1) - start, min, max));
                start = 3 * (k + 1);
                min = new(float.MaxValue); max = new(float.MinValue);
            }
        }
        for (int i = 0; i < sorted.Length; i++) idx[i] = sorted[i];
        return chunks.ToArray();
    }
}
