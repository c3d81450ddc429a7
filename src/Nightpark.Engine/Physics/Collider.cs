using System.Numerics;

namespace Nightpark.Engine;

/// <summary>A collision shape on an object. Triggers report overlaps instead of colliding.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
    /// <summary>Surface friction, 0..1 or more.</summary>
    public float Friction { get; set; } = 0.6f;
    public float Restitution { get; set; }

    /// <summary>World-space axis-aligned bounds.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>The rigid body this collider moves with: on its object or the nearest ancestor.</summary>
    public Rigidbody? AttachedRigidbody => Owner.GetComponentInParent<Rigidbody>();

    internal object? handle;

    /// <summary>Bounds of a local box under the object's transform.</summary>
    protected Bounds BoxBounds(Vector3 center, Vector3 size)
    {
        var m = Transform.LocalToWorld;
        var h = size * 0.5f;
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = center + new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z);
            var w = Vector3.Transform(corner, m);
            min = Vector3.Min(min, w); max = Vector3.Max(max, w);
        }
        return Bounds.FromMinMax(min, max);
    }
}

/// <summary>A box shape: centre and size in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;
    public override Bounds Bounds => BoxBounds(Center, Size);
}

/// <summary>A sphere shape: centre and radius in local space.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;
    public override Bounds Bounds
    {
        get
        {
            var c = Transform.TransformPoint(Center);
            var s = Transform.LocalScale;
            float r = Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            return new Bounds(c, new Vector3(r));
        }
    }
}

/// <summary>
/// A convex shape from one of the procedural meshes ("wedge" for ramps, "cylinder", "box"),
/// fitted to a local box of the given size.
/// </summary>
public sealed class ConvexCollider : Collider
{
    public string Mesh { get; set; } = "wedge";
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;
    public override Bounds Bounds => BoxBounds(Center, Size);
}
