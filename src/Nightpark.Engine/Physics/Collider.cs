using System.Numerics;
using Nightpark.Engine.Core;

namespace Nightpark.Engine.Physics;

/// <summary>
/// A collision shape on an object. Triggers report overlaps instead of colliding. A collider moves
/// with the nearest rigid body on its object or an ancestor; without one it is level geometry, which
/// follows its transform when something moves it (gates, barriers).
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private float _friction = 0.6f;
    private float _restitution;

    public bool IsTrigger { get => _isTrigger; set { if (_isTrigger != value) { _isTrigger = value; ShapeChanged(); } } }
    /// <summary>Surface friction, 0..1 or more.</summary>
    public float Friction { get => _friction; set { if (_friction != value) { _friction = value; ShapeChanged(); } } }
    public float Restitution { get => _restitution; set { if (_restitution != value) { _restitution = value; ShapeChanged(); } } }

    /// <summary>World-space axis-aligned bounds.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>The rigid body this collider moves with: on its object or the nearest ancestor.</summary>
    public Rigidbody? AttachedRigidbody => Owner.GetComponentInParent<Rigidbody>();

    /// <summary>Set when a shape value changes, so the world rebuilds the shape.</summary>
    internal bool shapeDirty = true;
    internal object? handle;

    protected override void OnEnabledChanged()
    {
        if (Owner == null || IsDestroyed) return;
        // Disabling ends the collider's contacts at once, before anything else sees it.
        if (!Enabled) Scene.Physics.ColliderDisabled(this);
        else Scene.Physics.MarkStructureDirty();
    }

    protected internal override void OnCreate() => Scene.Physics.MarkStructureDirty();
    protected internal override void OnDestroyed() => Scene.Physics.MarkStructureDirty();

    /// <summary>A shape value changed: the world rebuilds the shape before the next step.</summary>
    protected void ShapeChanged()
    {
        shapeDirty = true;
        if (Owner != null) Scene.Physics.MarkStructureDirty();
    }

    /// <summary>The corners of the collider's local box (centre and size), before the object's transform.</summary>
    internal abstract void LocalBox(out Vector3 center, out Vector3 size);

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
    private Vector3 _center;
    private Vector3 _size = Vector3.One;
    public Vector3 Center { get => _center; set { if (_center != value) { _center = value; ShapeChanged(); } } }
    public Vector3 Size { get => _size; set { if (_size != value) { _size = value; ShapeChanged(); } } }
    public override Bounds Bounds => BoxBounds(_center, _size);
    internal override void LocalBox(out Vector3 center, out Vector3 size) { center = _center; size = _size; }
}

/// <summary>A sphere shape: centre and radius in local space.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    public Vector3 Center { get => _center; set { if (_center != value) { _center = value; ShapeChanged(); } } }
    public float Radius { get => _radius; set { if (_radius != value) { _radius = value; ShapeChanged(); } } }
    public override Bounds Bounds
    {
        get
        {
            var c = Transform.TransformPoint(_center);
            var s = Transform.LocalScale;
            float r = _radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            return new Bounds(c, new Vector3(r));
        }
    }
    internal override void LocalBox(out Vector3 center, out Vector3 size) { center = _center; size = new Vector3(_radius * 2f); }
}

/// <summary>
/// A convex shape from one of the procedural meshes, fitted to a local box of the given size:
/// "wedge" (a ramp: flat bottom, rising from height 0 at the -Z end to the full height at the +Z
/// end, so a car driving along +Z climbs it), "cylinder" (upright, along Y) or "box".
/// </summary>
public sealed class ConvexCollider : Collider
{
    private string _mesh = "wedge";
    private Vector3 _center;
    private Vector3 _size = Vector3.One;
    public string Mesh { get => _mesh; set { if (_mesh != value) { _mesh = value; ShapeChanged(); } } }
    public Vector3 Center { get => _center; set { if (_center != value) { _center = value; ShapeChanged(); } } }
    public Vector3 Size { get => _size; set { if (_size != value) { _size = value; ShapeChanged(); } } }
    public override Bounds Bounds => BoxBounds(_center, _size);
    internal override void LocalBox(out Vector3 center, out Vector3 size) { center = _center; size = _size; }
}
