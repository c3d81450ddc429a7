using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Nightpark.Engine.Core;

namespace Nightpark.Engine.Physics;

/// <summary>Turns a collider into a Jitter shape placed in its body's frame.</summary>
internal static class ShapeBuilder
{
    /// <summary>Where a box shape sits in its body's frame, for exact ray tests without Jitter's general ones.</summary>
    public readonly record struct BoxFrame(Vector3 Center, Quaternion Rotation, Vector3 Half);

    /// <param name="toBody">Collider-local to body-frame matrix (scale, rotation, offset).</param>
    /// <param name="box">The box's frame when the shape is a box; null for other shapes.</param>
    /// <param name="planes">A wedge's faces in the body's frame (outward normals); null for other shapes.</param>
    public static RigidBodyShape Build(Collider c, Matrix4x4 toBody, out BoxFrame? box, out Plane[]? planes)
    {
        box = null;
        planes = null;
        Matrix4x4.Decompose(toBody, out var scale, out var rot, out _);
        scale = Vector3.Abs(scale);
        c.LocalBox(out var center, out var size);
        var offset = Vector3.Transform(center, toBody);
        var orient = JMatrix.CreateFromQuaternion(rot);
        switch (c)
        {
            case SphereCollider s:
            {
                float r = MathF.Max(0.005f, s.Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
                return new TransformedShape(new SphereShape(r), offset);
            }
            case ConvexCollider cc when cc.Mesh == "cylinder":
            {
                float r = MathF.Max(0.005f, 0.5f * MathF.Max(size.X * scale.X, size.Z * scale.Z));
                float h = MathF.Max(0.01f, size.Y * scale.Y);
                return new TransformedShape(new CylinderShape(h, r), offset, orient);
            }
            case ConvexCollider cc when cc.Mesh == "wedge":
            {
                Span<JVector> pts = stackalloc JVector[6];
                Span<Vector3> corners = stackalloc Vector3[6];
                int i = 0;
                foreach (var p in WedgeCorners)
                {
                    corners[i] = Vector3.Transform(center + p * size, toBody);
                    pts[i] = corners[i];
                    i++;
                }
                planes = WedgePlanes(corners);
                return new PointCloudShape(pts);
            }
            default:
            {
                var s = Vector3.Max(size * scale, new Vector3(0.005f));
                var shape = new BoxShape(s);
                // Most level geometry sits on its own origin: skip the wrapper, rays and contacts are cheaper.
                if (offset.LengthSquared() < 1e-12f && MathUtil.Angle(rot, Quaternion.Identity) < 1e-3f)
                {
                    box = new BoxFrame(Vector3.Zero, Quaternion.Identity, s * 0.5f);
                    return shape;
                }
                box = new BoxFrame(offset, rot, s * 0.5f);
                return new TransformedShape(shape, offset, orient);
            }
        }
    }

    /// <summary>The five faces of a wedge from its corners (in <see cref="WedgeCorners"/> order), normals outward.</summary>
    private static Plane[] WedgePlanes(ReadOnlySpan<Vector3> c)
    {
        var mid = Vector3.Zero;
        foreach (var p in c) mid += p;
        mid /= c.Length;
        // bottom, far end (+Z), slope, the two sides
        var planes = new[]
        {
            Face(c[0], c[1], c[2], mid), Face(c[2], c[3], c[4], mid), Face(c[0], c[1], c[4], mid),
            Face(c[0], c[2], c[4], mid), Face(c[1], c[3], c[5], mid),
        };
        return planes;
    }

    private static Plane Face(Vector3 a, Vector3 b, Vector3 c, Vector3 inside)
    {
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        if (Vector3.Dot(n, inside - a) > 0f) n = -n;
        return new Plane(n, -Vector3.Dot(n, a));
    }

    /// <summary>Unit wedge: flat bottom, height rising from the -Z end to the +Z end.</summary>
    private static readonly Vector3[] WedgeCorners =
    {
        new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f),
        new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f),
        new(-0.5f, 0.5f, 0.5f), new(0.5f, 0.5f, 0.5f),
    };
}
