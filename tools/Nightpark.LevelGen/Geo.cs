using System.Numerics;

namespace Nightpark.LevelGen;

/// <summary>Small geometry helpers: points, rounding for tidy files, turning offsets by a yaw.</summary>
internal static class Geo
{
    public static Vector3 P(double x, double y, double z) => new((float)x, (float)y, (float)z);

    public static Vector3 R(Vector3 v) => new(R(v.X), R(v.Y), R(v.Z));

    public static float R(float x) => (float)Math.Round((double)x, 3);

    public static double[] A(Vector3 v) => new[] { Math.Round((double)v.X, 3), Math.Round((double)v.Y, 3), Math.Round((double)v.Z, 3) };

    /// <summary>A local offset (x right, z forward) turned by a yaw in degrees (positive turns right).</summary>
    public static (double X, double Z) Rot(double x, double z, double yaw)
    {
        double a = yaw * Math.PI / 180;
        return (x * Math.Cos(a) + z * Math.Sin(a), -x * Math.Sin(a) + z * Math.Cos(a));
    }
}
