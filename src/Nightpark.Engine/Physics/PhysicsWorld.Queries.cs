/*
 * Answers ray and box queries against the physics world by asking Jitter's dynamic tree for
 * candidate shapes and mapping each one back to its collider through _byShape. Public queries
 * first bring the tree's structure up to date, unless a step is running. Ray casts take their
 * filter and excluded body from fields that must be set before CastRay. Box queries share one
 * probe shape, then test each candidate exactly, since the tree compares only bounding boxes.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Nightpark.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Nightpark.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly Jitter2.Collision.DynamicTree.RayCastFilterPre _rayPre;
    private Func<Collider, bool>? _rayFilter;
    private JBody? _rayExclude;
    private BoxShape? _probeBox;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool RayPreFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s) return false;
        var owner = s.RigidBody;
        // The null check keeps a shape without a body from matching an unset exclusion, where both
        // sides are null.
        if (owner == _rayExclude && owner != null) return false;
        // Bodies without triggers need no lookup unless a filter wants the collider.
        if (_rayFilter == null && owner?.Tag is BodyEntry { TriggerCount: 0 }) return true;
        // A shape missing from the map is skipped like a trigger, so the ray goes on to whatever
        // lies behind it.
        if (!_byShape.TryGetValue(s, out var ce) || ce.IsTrigger) return false;
        return _rayFilter == null || _rayFilter(ce.Collider);
    }

    /// <summary>Casts a ray against non-trigger colliders; the filter may reject colliders.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, Func<Collider, bool>? filter = null)
    {
        hit = default;
        // Written as a negated comparison so that a NaN distance is refused along with zero and
        // negative ones.
        if (_world == null || direction.LengthSquared() < 1e-12f || !(maxDistance > 0f)) return false;
        SyncStructureIfIdle();
        var dir = Vector3.Normalize(direction);
        _rayFilter = filter;
        _rayExclude = null;
        bool found = CastRay(origin, dir, maxDistance, out var ce, out var normal, out float dist);
        // Cleared so that a later CastRay doesn't apply this caller's filter.
        _rayFilter = null;
        if (!found) return false;
        hit = new RaycastHit(ce!.Collider, origin + dir * dist, normal, dist);
        return true;
    }

    /// <summary>Ray against the world, leaving out one body (the wheel's own car).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal bool CastRay(Vector3 origin, Vector3 dir, float maxDistance, out ColliderEntry? entry, out Vector3 normal, out float distance)
    {
        entry = null; normal = default; distance = 0f;
        // The returned lambda counts lengths of dir, so dir must be a unit vector for it to be a
        // world distance.
        if (!_world!.DynamicTree.RayCast(origin, dir, maxDistance, _rayPre, null, out var proxy, out var n, out float lambda)) return false;
        if (proxy is not RigidBodyShape s || !_byShape.TryGetValue(s, out entry)) return false;
        normal = n;
        distance = lambda;
        return true;
    }

    /// <summary>
    /// Non-trigger colliders overlapping an oriented box (centre, half extents, rotation), into a caller's
    /// list; the filter may reject colliders. Returns how many were added.
    /// </summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, List<Collider> results, Func<Collider, bool>? filter = null, bool includeTriggers = false)
    {
        if (_world == null) return 0;
        SyncStructureIfIdle();
        _probeBox ??= new BoxShape(1f);
        // Size takes full edge lengths, hence the doubling; the floor keeps a flat box from losing
        // its volume.
        _probeBox.Size = Vector3.Max(halfExtents * 2f, new Vector3(1e-3f));
        var corner = Vector3.Zero;
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        // Each bit of i picks the sign on one axis: i = 5 (binary 101) gives +X, -Y, +Z. The eight
        // rotated corners span the world-aligned box for the tree query.
        for (int i = 0; i < 8; i++)
        {
            corner = new Vector3((i & 1) != 0 ? halfExtents.X : -halfExtents.X, (i & 2) != 0 ? halfExtents.Y : -halfExtents.Y, (i & 4) != 0 ? halfExtents.Z : -halfExtents.Z);
            var w = center + Vector3.Transform(corner, rotation);
            min = Vector3.Min(min, w); max = Vector3.Max(max, w);
        }
        var box = new JBoundingBox(min, max);
        var list = new List<IDynamicTreeProxy>();
        _world.DynamicTree.Query(list, box);
        int added = 0;
        JQuaternion qa = rotation; JVector pa = center;
        var probe = _probeBox;
        foreach (var p in list)
        {
            if (p is not RigidBodyShape s || !_byShape.TryGetValue(s, out var ce)) continue;
            if (ce.IsTrigger && !includeTriggers) continue;
            // Runs before the exact test, so the filter may be asked about colliders that turn out
            // not to overlap.
            if (filter != null && !filter(ce.Collider)) continue;
            // Colliders the caller's list already held are neither added again nor counted in the
            // result.
            if (results.Contains(ce.Collider)) continue;
            var b = s.RigidBody;
            JQuaternion qb = b.Orientation; JVector pb = b.Position;
            if (!NarrowPhase.Overlap(in probe, in s, in qa, in qb, in pa, in pb)) continue;
            results.Add(ce.Collider);
            added++;
        }
        return added;
    }

    /// <summary>Queries between steps see colliders added since the last one.</summary>
    private void SyncStructureIfIdle()
    {
        // During a step the structure is left alone, so a query made then sees the tree as it
        // stands.
        if (!_inStep) SyncStructure();
    }

    private bool _inStep;
}
