/*
 * Culls bounding spheres against a view volume; Set has to run for each new view-projection, as
 * Contains tests against the planes it left.
 */
using System.Numerics;

namespace Nightpark.Desktop.Rendering;

/// <summary>The six planes of a view-projection, for sphere culling.</summary>
internal sealed class Frustum
{
    private readonly Vector4[] _planes = new Vector4[6];

    /// <summary>Takes the planes of a row-vector view-projection matrix.</summary>
    public void Set(Matrix4x4 vp)
    {
        // A row vector's clip coordinates are dot products with the columns, so -w <= x becomes c3
        // + c0 >= 0.
        var c0 = new Vector4(vp.M11, vp.M21, vp.M31, vp.M41);
        var c1 = new Vector4(vp.M12, vp.M22, vp.M32, vp.M42);
        var c2 = new Vector4(vp.M13, vp.M23, vp.M33, vp.M43);
        var c3 = new Vector4(vp.M14, vp.M24, vp.M34, vp.M44);
        _planes[0] = c3 + c0; _planes[1] = c3 - c0; _planes[2] = c3 + c1; _planes[3] = c3 - c1; _planes[4] = c3 + c2; _planes[5] = c3 - c2;
        for (int i = 0; i < 6; i++)
        {
            // Unit normals make the plane test a true distance, comparable with a radius.
            float len = new Vector3(_planes[i].X, _planes[i].Y, _planes[i].Z).Length();
            if (len > 0) _planes[i] /= len;
        }
    }

    /// <summary>
    /// Conservative: a sphere outside near a corner can still pass.
    /// </summary>
    public bool Contains(Vector3 c, float r)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -r) return false;
        }
        return true;
    }
}
