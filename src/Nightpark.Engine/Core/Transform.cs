using System.Numerics;
using Nightpark.Engine.Physics;

namespace Nightpark.Engine.Core;

/// <summary>Position, rotation and scale of a scene object, local to its parent, with cached world values.</summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();

    private bool _worldDirty = true;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;

    /// <summary>Bumped whenever this transform or an ancestor moves; lets observers (physics) spot changes cheaply.</summary>
    public int Version { get; private set; }

    internal Transform(SceneObject owner) { Owner = owner; }

    /// <summary>Set on level geometry so the physics world hears when it moves, instead of polling every piece.</summary>
    internal PhysicsWorld? physicsWorld;
    internal object? physicsEntry;

    public SceneObject Owner { get; }
    public Transform? Parent => _parent;
    /// <summary>The children in order; a struct view, so a foreach over it allocates nothing.</summary>
    public ChildList Children => new(_children);
    public int ChildCount => _children.Count;
    public Transform GetChild(int i) => _children[i];

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return _worldPosition; }
        set
        {
            if (_parent == null) LocalPosition = value;
            else
            {
                Matrix4x4.Invert(_parent.LocalToWorld, out var inv);
                LocalPosition = Vector3.Transform(value, inv);
            }
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    public Matrix4x4 LocalToWorld { get { Refresh(); return _localToWorld; } }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inv);
        return Vector3.Transform(world, inv);
    }

    /// <summary>Sets world position and rotation together.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    /// <summary>Turns so that forward points at the target, with world up unless told otherwise.</summary>
    public void LookAt(Vector3 target, Vector3? up = null)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(dir, up ?? Vector3.UnitY);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>Rotates by Euler degrees about the object's own axes (local space).</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * MathUtil.Euler(eulerDegrees);

    /// <summary>Rotates by an angle in degrees about an axis in the object's own space.</summary>
    public void RotateLocal(Vector3 axis, float degrees)
        => LocalRotation = _localRotation * Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathUtil.Deg2Rad);

    /// <summary>Rotates by an angle in degrees about an axis in world space.</summary>
    public void RotateWorld(Vector3 axis, float degrees)
        => Rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathUtil.Deg2Rad) * Rotation;

    /// <summary>Rotates about a world-space axis through a world point, moving and turning the object.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathUtil.Deg2Rad);
        var pos = Position;
        Position = point + Vector3.Transform(pos - point, q);
        Rotation = q * Rotation;
    }

    /// <summary>Finds a descendant by a slash-separated path of child names ("LevelGoalSpot/GroundSpot").</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        Transform? current = this;
        int start = 0;
        while (current != null && start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var part = path.AsSpan(start, end - start);
            Transform? next = null;
            foreach (var c in current._children)
            {
                if (part.SequenceEqual(c.Owner.Name)) { next = c; break; }
            }
            current = next;
            if (slash < 0) break;
            start = slash + 1;
        }
        return current;
    }

    /// <summary>Re-parents, keeping the world pose when asked.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{Owner.Name}' cannot become a child of its own descendant.");
        var pos = Position; var rot = Rotation;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        if (keepWorldPose)
        {
            Rotation = rot;
            Position = pos;
        }
        MarkDirty();
        Owner.OnParentChanged();
    }

    internal void DetachChild(Transform child) => _children.Remove(child);

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p._parent) if (p == other) return true;
        return false;
    }

    private void MarkDirty()
    {
        physicsWorld?.StaticMoved(this);
        // A dirty transform already has dirty descendants: nothing further to spread.
        if (_worldDirty) { Version++; return; }
        _worldDirty = true;
        Version++;
        MarkChildrenDirty();
    }

    private void MarkChildrenDirty()
    {
        foreach (var c in _children) c.MarkDirty();
    }

    private void Refresh()
    {
        if (!_worldDirty) return;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorld;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _worldPosition = _localToWorld.Translation;
        _worldDirty = false;
    }
}

/// <summary>A read-only view of a transform's children with an allocation-free enumerator.</summary>
public readonly struct ChildList : IReadOnlyList<Transform>
{
    private readonly List<Transform> _list;
    internal ChildList(List<Transform> list) { _list = list; }
    public int Count => _list.Count;
    public Transform this[int index] => _list[index];
    public List<Transform>.Enumerator GetEnumerator() => _list.GetEnumerator();
    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => _list.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => _list.GetEnumerator();
}
