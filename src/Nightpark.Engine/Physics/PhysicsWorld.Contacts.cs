using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Nightpark.Engine.Animation;
using Nightpark.Engine.Core;
using Nightpark.Engine.Input;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Nightpark.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Room the contact and trigger bookkeeping starts with: a level's worth, so contacts, zones and
    /// hits while driving do not grow these (each scene has a world of its own).
    /// </summary>
    private const int Room = 128;

    private readonly Action<Arbiter> _onBegin;
    private readonly Action<Arbiter> _onEnd;
    private readonly List<Arbiter> _begun = new(Room);
    private readonly HashSet<Arbiter> _begunSet = new(Room);
    private readonly List<Arbiter> _ended = new(Room);

    /// <summary>A touching shape pair Jitter keeps an arbiter for.</summary>
    private readonly record struct Touch(long Pair, ColliderEntry A, ColliderEntry B);
    private readonly Dictionary<Arbiter, Touch> _touching = new(Room);
    /// <summary>Touching shape pairs per pair of bodies: a collision begins when the first one does.</summary>
    private readonly Dictionary<long, int> _touchCount = new(Room);

    /// <summary>Trigger overlaps, by trigger and the body (or piece of geometry) inside it.</summary>
    private readonly record struct Overlap(ColliderEntry Trigger, ColliderEntry Other);
    private Dictionary<long, Overlap> _overlapsPrev = new(Room);
    private Dictionary<long, Overlap> _overlapsNow = new(Room);
    private readonly List<Overlap> _enterList = new(Room);
    private readonly List<Overlap> _stayList = new(Room);
    private readonly List<Overlap> _exitList = new(Room);
    private readonly List<IDynamicTreeProxy> _queryScratch = new(Room);
    private readonly List<Component> _dispatchScratch = new(Room);

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private void OnBeginCollide(Arbiter a) { if (_begunSet.Add(a)) _begun.Add(a); }
    private void OnEndCollide(Arbiter a) { _ended.Add(a); _endedSet.Add(a); }
    private readonly HashSet<Arbiter> _endedSet = new(Room);

    private ColliderEntry? EntryOfShape(ulong shapeId, JBody body)
    {
        var shapes = body.Shapes;
        for (int i = 0; i < shapes.Count; i++)
            if (shapes[i].ShapeId == shapeId) return _byShape.TryGetValue(shapes[i], out var ce) ? ce : null;
        return null;
    }

    private void DispatchCollisions()
    {
        foreach (var a in _ended)
        {
            if (!_touching.Remove(a, out var t)) continue;
            if (_touchCount.TryGetValue(t.Pair, out int n))
            {
                if (n <= 1) _touchCount.Remove(t.Pair); else _touchCount[t.Pair] = n - 1;
            }
        }
        _ended.Clear();
        if (_begun.Count == 0) { _endedSet.Clear(); return; }
        try { DispatchBegins(); }
        finally { _begun.Clear(); _begunSet.Clear(); _endedSet.Clear(); }
    }

    // Reused for every reported collision (the hooks see them only while they run), by contact count;
    // made with the world, so a level's first hit allocates nothing either.
    private readonly Collision _collisionA = new(), _collisionB = new();
    private readonly ContactPoint[][] _pointsA = PointArrays();
    private readonly ContactPoint[][] _pointsB = PointArrays();

    private static ContactPoint[][] PointArrays()
    {
        var arrays = new ContactPoint[5][];
        for (int i = 0; i < arrays.Length; i++) arrays[i] = new ContactPoint[i];
        return arrays;
    }

    private void DispatchBegins()
    {
        // Handlers may disable colliders, which edits the contact tracking but not these lists.
        for (int bi = 0; bi < _begun.Count; bi++)
        {
            var a = _begun[bi];
            // A contact that came and went within one step is dropped: its arbiter is already recycled.
            if (_endedSet.Contains(a) || _touching.ContainsKey(a) || !a.Body1.IsValid || !a.Body2.IsValid) continue;
            ref var cd = ref a.Handle.Data;
            var ea = EntryOfShape(cd.Key.Key1, a.Body1) ?? EntryOfShape(cd.Key.Key2, a.Body1);
            var eb = EntryOfShape(cd.Key.Key2, a.Body2) ?? EntryOfShape(cd.Key.Key1, a.Body2);
            if (ea == null || eb == null || ea.IsTrigger || eb.IsTrigger) continue;
            long pair = PairKey(ea.Body.Id, eb.Body.Id);
            _touching[a] = new Touch(pair, ea, eb);
            _touchCount.TryGetValue(pair, out int n);
            _touchCount[pair] = n + 1;
            if (n > 0) continue;

            int count = 0;
            for (int i = 0; i < 4; i++) if ((cd.UsageMask & (1u << i)) != 0) count++;
            var pointsA = _pointsA[count];
            var pointsB = _pointsB[count];
            int k = 0;
            for (int i = 0; i < 4; i++)
            {
                if ((cd.UsageMask & (1u << i)) == 0) continue;
                ref var c = ref ContactAt(ref cd, i);
                var p = (Vector3)(a.Body1.Position + c.RelativePosition1);
                var normal = (Vector3)c.Normal;
                float sep = -c.PenaltyBias;
                pointsA[k] = new ContactPoint(p, normal, sep);
                pointsB[k] = new ContactPoint(p, -normal, sep);
                k++;
            }
            var rel = (Vector3)(a.Body1.Velocity - a.Body2.Velocity);
            var ca = ea.Collider; var cb = eb.Collider;
            _collisionA.Set(ca, cb, pointsA, rel);
            _collisionB.Set(cb, ca, pointsB, -rel);
            DeliverCollision(ca, _collisionA);
            DeliverCollision(cb, _collisionB);
        }
    }

    private static ref ContactData.Contact ContactAt(ref ContactData cd, int i)
    {
        switch (i)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    /// <summary>
    /// Whether a component on the objects a collider's trigger hooks go to (see <see cref="ForEachReceiver"/>)
    /// overrides the stay hook; looked at again only when components come or go or objects move about.
    /// </summary>
    private bool HearsStay(ColliderEntry ce)
    {
        int components = _scene.ComponentVersion, activity = _scene.ActivityVersion;
        if (ce.StayComponents == components && ce.StayActivity == activity) return ce.HearsStay;
        ce.StayComponents = components;
        ce.StayActivity = activity;
        var self = ce.Collider;
        var obj = self.Owner;
        var rbObj = (self.handle as ColliderEntry)?.Body.Rb?.Owner ?? self.AttachedRigidbody?.Owner;
        return ce.HearsStay = HearsStay(obj) || (rbObj != null && rbObj != obj && HearsStay(rbObj));
    }

    private static bool HearsStay(SceneObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if ((HookTable.HooksOf(components[i].GetType()) & Hooks.TriggerStay) != 0) return true;
        return false;
    }

    /// <summary>To the collider's object and, when different, its rigid body's object.</summary>
    private void DeliverCollision(Collider self, Collision collision)
    {
        if (self.IsDestroyed || self.Owner.IsDestroyed) return;
        ForEachReceiver(self, static (c, arg) => c.OnCollisionBegin((Collision)arg), collision);
    }

    private void ForEachReceiver(Collider self, Action<Component, object> call, object arg)
    {
        var obj = self.Owner;
        var rbObj = (self.handle as ColliderEntry)?.Body.Rb?.Owner ?? self.AttachedRigidbody?.Owner;
        CallAll(obj, call, arg);
        if (rbObj != null && rbObj != obj) CallAll(rbObj, call, arg);
    }

    private void CallAll(SceneObject obj, Action<Component, object> call, object arg)
    {
        if (obj.IsDestroyed) return;
        int start = _dispatchScratch.Count;
        _dispatchScratch.AddRange(obj.Components);
        int end = _dispatchScratch.Count;
        for (int i = start; i < end; i++)
        {
            var c = _dispatchScratch[i];
            if (c.started && c.IsActiveAndEnabled) call(c, arg);
        }
        _dispatchScratch.RemoveRange(start, end - start);
    }

    /// <summary>Forgets a collider's contacts without telling anyone (its shape is being rebuilt).</summary>
    private void ForgetContactsOf(ColliderEntry ce)
    {
        ForgetContactsOfTouching(ce);
        RemoveOverlapsOf(ce, report: false);
    }

    /// <summary>Ends a collider's contacts now, sending trigger exits.</summary>
    private void EndContactsOf(ColliderEntry ce)
    {
        ForgetContactsOfTouching(ce);
        RemoveOverlapsOf(ce, report: true);
    }

    // Scratch for the two removals below, kept so that switching a collider off allocates nothing.
    private readonly List<Arbiter> _goneArbiters = new(Room);
    private readonly List<(long Key, Overlap Overlap)> _goneOverlaps = new(Room);

    private void ForgetContactsOfTouching(ColliderEntry ce)
    {
        if (_touching.Count == 0) return;
        _goneArbiters.Clear();
        foreach (var (a, t) in _touching) if (t.A == ce || t.B == ce) _goneArbiters.Add(a);
        foreach (var a in _goneArbiters)
        {
            var t = _touching[a];
            _touching.Remove(a);
            if (_touchCount.TryGetValue(t.Pair, out int n)) { if (n <= 1) _touchCount.Remove(t.Pair); else _touchCount[t.Pair] = n - 1; }
        }
        _goneArbiters.Clear();
    }

    private void RemoveOverlapsOf(ColliderEntry ce, bool report)
    {
        if (_overlapsPrev.Count == 0) return;
        // Exit handlers may switch more colliders off, which appends past this call's own range.
        int start = _goneOverlaps.Count;
        foreach (var (k, o) in _overlapsPrev) if (o.Trigger == ce || o.Other == ce) _goneOverlaps.Add((k, o));
        int end = _goneOverlaps.Count;
        if (end == start) return;
        try
        {
            for (int i = start; i < end; i++) _overlapsPrev.Remove(_goneOverlaps[i].Key);
            if (report) for (int i = start; i < end; i++) SendTrigger(_goneOverlaps[i].Overlap, TriggerPhase.Exit);
        }
        finally { _goneOverlaps.RemoveRange(start, end - start); }
    }

    private enum TriggerPhase { Enter, Stay, Exit }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void UpdateTriggers()
    {
        var now = _overlapsNow;
        now.Clear();
        var prevOverlaps = _overlapsPrev;
        // Level geometry that stayed put only meets rigid bodies, and of those only the ones that moved
        // can have come or gone: everything else keeps the overlaps it had.
        _movedBodies.Clear();
        _movedBounds = new JBoundingBox(new JVector(float.MaxValue), new JVector(float.MinValue));
        foreach (var be in _rbBodies)
        {
            var ob = be.Body;
            be.MovedThisStep = be.Swept || (ob.MotionType == MotionType.Dynamic && ob.IsActive);
            if (!be.MovedThisStep) continue;
            _movedBodies.Add(be);
            foreach (var oe in be.Colliders)
                if (!oe.IsTrigger) JBoundingBox.CreateMerged(_movedBounds, oe.Shape.WorldBoundingBox, out _movedBounds);
        }
        _enterList.Clear(); _stayList.Clear(); _exitList.Clear(); _maybeGone.Clear();
        // Kept overlaps go first into the new set, in their old order: they are its first entries, and stays.
        bool full = _triggersFull;
        int kept = 0;
        if (!full)
            foreach (var (k, o) in prevOverlaps)
            {
                if (StillTrigger(o.Trigger) && !Moved(o.Other.Body)) { now[k] = o; _stayList.Add(o); kept++; }
                else _maybeGone.Add((k, o));
            }
        foreach (var te in _triggers)
        {
            // Level geometry only ever meets rigid bodies: test those directly, the few that moved when
            // the trigger itself stayed put, all of them otherwise.
            if (te.Body.Rb == null)
            {
                StaticTriggerOverlaps(te, now, !_triggersFull && !te.Body.Swept ? _movedBodies : _rbBodies);
                continue;
            }
            // A rigid body's trigger that stayed put: only what moved can have come or gone.
            if (!_triggersFull && StillTrigger(te))
            {
                StaticTriggerOverlaps(te, now, _movedBodies);
                StaticTriggerOverlaps(te, now, _sweeping);
                continue;
            }
            var shape = te.Shape;
            var box = shape.WorldBoundingBox;
            _queryScratch.Clear();
            _world!.DynamicTree.Query(_queryScratch, box);
            var tb = te.Body.Body;
            foreach (var proxy in _queryScratch)
            {
                if (proxy is not RigidBodyShape other || other == shape) continue;
                if (!_byShape.TryGetValue(other, out var oe) || oe.IsTrigger || oe.Body == te.Body) continue;
                // Two pieces of level geometry never report to each other.
                if (oe.Body.Rb == null && te.Body.Rb == null) continue;
                long key = ((long)te.Id << 32) | (uint)oe.Body.Id;
                if (now.ContainsKey(key)) continue;
                var ob = oe.Body.Body;
                if (te.Box is { } boxA && oe.Box is { } boxB)
                {
                    if (!BoxesOverlap(tb, boxA, ob, boxB)) continue;
                }
                else
                {
                    JQuaternion qa = tb.Orientation, qb = ob.Orientation;
                    JVector pa = tb.Position, pb = ob.Position;
                    if (!NarrowPhase.Overlap(in shape, in other, in qa, in qb, in pa, in pb)) continue;
                }
                now[key] = new Overlap(te, oe);
            }
        }
        _queryScratch.Clear();
        var prev = _overlapsPrev;
        int seen = 0;
        foreach (var (k, o) in now)
        {
            if (seen++ < kept) continue;
            if (prev.TryGetValue(k, out var old)) _stayList.Add(old.Other.Collider.handle == old.Other ? old : o);
            else _enterList.Add(o);
        }
        // Only an overlap that was not kept can have ended.
        if (full) { foreach (var (k, o) in prev) if (!now.ContainsKey(k)) _exitList.Add(o); }
        else foreach (var (k, o) in _maybeGone) if (!now.ContainsKey(k)) _exitList.Add(o);
        _triggersFull = false;
        // The new set becomes the one handlers may edit (a disabled collider leaves it at once).
        _overlapsPrev = now;
        _overlapsNow = prev;
        if (_enterList.Count == 0 && _stayList.Count == 0 && _exitList.Count == 0) return;
        // Handlers cannot step the world, so these lists stay put while they run.
        for (int i = 0; i < _exitList.Count; i++) SendTrigger(_exitList[i], TriggerPhase.Exit);
        for (int i = 0; i < _enterList.Count; i++) if (StillOverlapping(_enterList[i])) SendTrigger(_enterList[i], TriggerPhase.Enter);
        // A stay is sent every step an overlap lasts: the pairs no component would hear are skipped.
        for (int i = 0; i < _stayList.Count; i++)
        {
            var o = _stayList[i];
            if ((HearsStay(o.Trigger) || HearsStay(o.Other)) && StillOverlapping(o)) SendTrigger(o, TriggerPhase.Stay);
        }
    }

    private bool _triggersFull = true;
    /// <summary>Last step's overlaps that were not kept as they were: the only ones that can have ended.</summary>
    private readonly List<(long Key, Overlap Overlap)> _maybeGone = new(Room);
    private readonly List<BodyEntry> _movedBodies = new(Room);
    /// <summary>Around every shape of the moved bodies: a trigger clear of it meets none of them.</summary>
    private JBoundingBox _movedBounds;

    /// <summary>Whether two boxes (each in its body's frame) overlap: the fifteen separating axes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static bool BoxesOverlap(JBody bodyA, ShapeBuilder.BoxFrame a, JBody bodyB, ShapeBuilder.BoxFrame b)
    {
        var qa0 = (Quaternion)bodyA.Orientation;
        var qb0 = (Quaternion)bodyB.Orientation;
        var qa = qa0 * a.Rotation;
        var qb = qb0 * b.Rotation;
        var ca = (Vector3)bodyA.Position + Vector3.Transform(a.Center, qa0);
        var cb = (Vector3)bodyB.Position + Vector3.Transform(b.Center, qb0);
        Span<Vector3> ax = stackalloc Vector3[3];
        Span<Vector3> bx = stackalloc Vector3[3];
        ax[0] = Vector3.Transform(Vector3.UnitX, qa); ax[1] = Vector3.Transform(Vector3.UnitY, qa); ax[2] = Vector3.Transform(Vector3.UnitZ, qa);
        bx[0] = Vector3.Transform(Vector3.UnitX, qb); bx[1] = Vector3.Transform(Vector3.UnitY, qb); bx[2] = Vector3.Transform(Vector3.UnitZ, qb);
        Span<float> ha = stackalloc float[3] { a.Half.X, a.Half.Y, a.Half.Z };
        Span<float> hb = stackalloc float[3] { b.Half.X, b.Half.Y, b.Half.Z };
        Span<float> r = stackalloc float[9];
        Span<float> abs = stackalloc float[9];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                r[i * 3 + j] = Vector3.Dot(ax[i], bx[j]);
                abs[i * 3 + j] = MathF.Abs(r[i * 3 + j]) + 1e-6f;
            }
        var d = cb - ca;
        Span<float> t = stackalloc float[3] { Vector3.Dot(d, ax[0]), Vector3.Dot(d, ax[1]), Vector3.Dot(d, ax[2]) };
        for (int i = 0; i < 3; i++)
            if (MathF.Abs(t[i]) > ha[i] + hb[0] * abs[i * 3] + hb[1] * abs[i * 3 + 1] + hb[2] * abs[i * 3 + 2]) return false;
        for (int j = 0; j < 3; j++)
        {
            float tj = t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j];
            if (MathF.Abs(tj) > ha[0] * abs[j] + ha[1] * abs[3 + j] + ha[2] * abs[6 + j] + hb[j]) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                float ra = ha[i1] * abs[i2 * 3 + j] + ha[i2] * abs[i1 * 3 + j];
                float rb = hb[j1] * abs[i * 3 + j2] + hb[j2] * abs[i * 3 + j1];
                float tt = t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j];
                if (MathF.Abs(tt) > ra + rb) return false;
            }
        }
        return true;
    }

    /// <summary>A trigger that did not move this step (see <see cref="Moved"/>).</summary>
    private static bool StillTrigger(ColliderEntry te) => !Moved(te.Body);

    /// <summary>A rigid body awake or swept this step, or level geometry swept this step.</summary>
    private static bool Moved(BodyEntry b) => b.Rb != null ? b.MovedThisStep : b.Swept;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void StaticTriggerOverlaps(ColliderEntry te, Dictionary<long, Overlap> now, List<BodyEntry> bodies)
    {
        var shape = te.Shape;
        var box = shape.WorldBoundingBox;
        if (bodies == _movedBodies && Apart(box, _movedBounds)) return;
        var tb = te.Body.Body;
        foreach (var be in bodies)
        {
            if (be == te.Body) continue;
            // Two pieces of level geometry never report to each other.
            if (be.Rb == null && te.Body.Rb == null) continue;
            long key = ((long)te.Id << 32) | (uint)be.Id;
            var ob = be.Body;
            foreach (var oe in be.Colliders)
            {
                if (oe.IsTrigger) continue;
                var other = oe.Shape;
                if (Apart(other.WorldBoundingBox, box)) continue;
                if (te.Box is { } boxA && oe.Box is { } boxB)
                {
                    // Two boxes (the usual case: a zone and the car): separating axes, no general search.
                    if (!BoxesOverlap(te.Body.Body, boxA, ob, boxB)) continue;
                }
                else
                {
                    JQuaternion qa = tb.Orientation, qb = ob.Orientation;
                    JVector pa = tb.Position, pb = ob.Position;
                    if (!NarrowPhase.Overlap(in shape, in other, in qa, in qb, in pa, in pb)) continue;
                }
                now[key] = new Overlap(te, oe);
                break;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Apart(in JBoundingBox a, in JBoundingBox b)
        => a.Max.X < b.Min.X || a.Min.X > b.Max.X || a.Max.Y < b.Min.Y || a.Min.Y > b.Max.Y || a.Max.Z < b.Min.Z || a.Min.Z > b.Max.Z;

    private bool StillOverlapping(Overlap o)
        => _overlapsPrev.TryGetValue(((long)o.Trigger.Id << 32) | (uint)o.Other.Body.Id, out var cur) && cur.Trigger == o.Trigger;

    private void SendTrigger(Overlap o, TriggerPhase phase)
    {
        var trigger = o.Trigger.Collider;
        var other = o.Other.Collider;
        Action<Component, object> call = phase switch
        {
            TriggerPhase.Enter => static (c, arg) => c.OnTriggerEnter((Collider)arg),
            TriggerPhase.Stay => static (c, arg) => c.OnTriggerStay((Collider)arg),
            _ => static (c, arg) => c.OnTriggerExit((Collider)arg),
        };
        long h = MeasureTime ? Stopwatch.GetTimestamp() : 0;
        if (!trigger.IsDestroyed && !trigger.Owner.IsDestroyed) ForEachReceiver(trigger, call, other);
        if (!other.IsDestroyed && !other.Owner.IsDestroyed) ForEachReceiver(other, call, trigger);
        if (MeasureTime) _timings.HandlerTicks += Stopwatch.GetTimestamp() - h;
    }
}
