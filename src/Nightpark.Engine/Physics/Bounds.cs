/*
 * Keeps a box as centre and half-size and derives its corners on each read, which both tests
 * compare axis by axis.
 */
using System.Numerics;

namespace Nightpark.Engine.Physics;

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Extents)
{
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;
    public Vector3 Size => Extents * 2f;

    /// <summary>
    /// On one axis, 2 and 6 give centre 4 and extent 2; swapped, the extent is -2 and Contains
    /// rejects every point.
    /// </summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    /// <summary>Inside or on the surface.</summary>
    public bool Contains(Vector3 p)
    {
        var min = Min; var max = Max;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
    }

    /// <summary>
    /// One separated axis is enough to return false; boxes that only touch count as intersecting.
    /// </summary>
    public bool Intersects(Bounds o)
    {
        var a0 = Min; var a1 = Max; var b0 = o.Min; var b1 = o.Max;
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
    }
}
