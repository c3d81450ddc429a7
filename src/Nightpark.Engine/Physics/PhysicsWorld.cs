using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Nightpark.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Nightpark.Engine.Physics;

/// <summary>A ray hit against the world.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance);

/// <summary>
/// The physics world of one scene, on Jitter2. Stepped by the frame loop at the fixed step. Before a
/// step it takes in new, removed and moved bodies and colliders; the step applies queued forces and
/// the wheels in Jitter's pre-substep callback; afterwards dynamic poses are written back to their
/// objects and trigger and collision contacts are reported.
/// The per-step methods are compiled fully optimised from their first call: a level's first seconds
/// would otherwise run them unoptimised while the JIT tiers up.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>A Jitter body and what it stands for: a rigid body component, or one piece of level geometry.</summary>
    internal sealed class BodyEntry
    {
        public int Id;
        public Rigidbody? Rb;
        public Collider? Static;
        public JBody Body = null!;
        public Transform Transform = null!;
        public int Version;
        public Vector3 Com;
        public bool Moving;
        public bool Flagged;
        /// <summary>The next piece of level geometry on the same transform (an object may hold several colliders).</summary>
        public BodyEntry? NextOnTransform;
        public bool Kinematic;
        public int TriggerCount;
        public bool Gravity = true;
        public float LinearDamping = -1f, AngularDamping = -1f;
        public bool HasTarget;
        /// <summary>Swept to a new pose in this step (a moved kinematic body or piece of geometry).</summary>
        public bool Swept;
        /// <summary>A rigid body that was awake or swept this step (trigger overlaps may have changed).</summary>
        public bool MovedThisStep;
        public Vector3 TargetPos;
        public Quaternion TargetRot;
        public readonly List<ColliderEntry> Colliders = new();
        public readonly List<WheelState> Wheels = new();
        /// <summary>Shapes under and around the wheels (see GatherGround), the box they were gathered in, and when.</summary>
        public readonly List<ColliderEntry> Ground = new(32);
        public JBoundingBox GroundBox;
        public int GroundVersion = -1;
        public bool IsDynamic => Rb != null && !Rb.IsKinematic;
    }

    internal sealed class ColliderEntry
    {
        public int Id;
        public Collider Collider = null!;
        public BodyEntry Body = null!;
        public RigidBodyShape Shape = null!;
        public bool IsTrigger;
        /// <summary>Set when the shape is a box: its frame in the body, for exact ray tests.</summary>
        public ShapeBuilder.BoxFrame? Box;
        /// <summary>Set for a wedge: its faces in the body's frame, for exact ray tests.</summary>
        public Plane[]? Planes;
        /// <summary>A box's frame in the world, kept once worked out while its body is resting level geometry.</summary>
        public bool RestFrame;
        public Vector3 RestCenter;
        public Quaternion RestRot, RestInv;
        /// <summary>Whether a component that hears trigger stays sits on the collider's objects, as of these versions of the scene.</summary>
        public bool HearsStay;
        public int StayComponents = -1, StayActivity = -1;
    }

    private readonly Scene _scene;
    private World? _world;
    private int _nextId = 1;
    private readonly List<BodyEntry> _bodies = new();
    private readonly List<ColliderEntry> _colliders = new();
    private readonly List<ColliderEntry> _triggers = new();
    private readonly Dictionary<RigidBodyShape, ColliderEntry> _byShape = new();
    private float _stepDt = GameTime.FixedStep;
    private bool _structureChanged = true;
    private readonly World.WorldStep _preSubStep;

    internal PhysicsWorld(Scene scene)
    {
        _scene = scene;
        _preSubStep = OnPreSubStep;
        _onBegin = OnBeginCollide;
        _onEnd = OnEndCollide;
        _rayPre = RayPreFilter;
    }

    public Vector3 Gravity
    {
        get => _gravity;
        set { _gravity = value; if (_world != null) _world.Gravity = value; }
    }
    private Vector3 _gravity = new(0f, -9.81f, 0f);

    /// <summary>The Jitter world behind this one (made on first use).</summary>
    internal World Jitter
    {
        get
        {
            if (_world != null) return _world;
            _world = new World
            {
                SolveMode = SolveMode.Deterministic,
                Gravity = _gravity,
            };
            _triggerFilter = new TriggerFilter(this);
            _world.PreSubStep += _preSubStep;
            // Two static bodies never touch: keeping their pairs out of the tree's pair set keeps
            // many overlapping statics (an object with thousands of colliders) from costing n^2 per step.
            _treePairs = _world.DynamicTree.Filter;
            _world.DynamicTree.Filter = TreePair;
            return _world;
        }
    }

    private Func<IDynamicTreeProxy, IDynamicTreeProxy, bool>? _treePairs;
    private bool TreePair(IDynamicTreeProxy a, IDynamicTreeProxy b) => _treePairs!(a, b) && !(IsStatic(a) && IsStatic(b));
    private static bool IsStatic(IDynamicTreeProxy p) => p is RigidBodyShape { RigidBody.MotionType: MotionType.Static };

    /// <summary>Number of Jitter bodies in the world (level geometry counts one each).</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Keeps trigger shapes out of Jitter's contact solving; triggers are tested by overlap instead.</summary>
    private sealed class TriggerFilter : IBroadPhaseFilter
    {
        private readonly PhysicsWorld _w;
        public TriggerFilter(PhysicsWorld w) { _w = w; }
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a is RigidBodyShape sa && sa.RigidBody?.Tag is BodyEntry { TriggerCount: > 0 } && _w._byShape.TryGetValue(sa, out var ea) && ea.IsTrigger) return false;
            if (b is RigidBodyShape sb && sb.RigidBody?.Tag is BodyEntry { TriggerCount: > 0 } && _w._byShape.TryGetValue(sb, out var eb) && eb.IsTrigger) return false;
            return true;
        }
    }

    /// <summary>One fixed step: take in the scene, integrate, write poses back, then report trigger and collision contacts.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Step(float dt)
    {
        var world = Jitter;
        _stepDt = dt;
        // The allocation count is read outside the timed span: it is the bench's cost, not the step's.
        long bytes = MeasureTime ? GC.GetAllocatedBytesForCurrentThread() : 0;
        long start = MeasureTime ? Stopwatch.GetTimestamp() : 0;
        bool reshaped = _structureDirty;
        SyncStructure();
        if (_bodies.Count == 0) return;
        SyncIn(dt);
        _inStep = true;
        long jitterStart = MeasureTime ? Stopwatch.GetTimestamp() : 0;
        try { world.Step(dt, false); } finally { _inStep = false; }
        long jitterEnd = MeasureTime ? Stopwatch.GetTimestamp() : 0;
        SyncOut();
        long outEnd = MeasureParts ? Stopwatch.GetTimestamp() : 0;
        DispatchCollisions();
        long contactsEnd = MeasureParts ? Stopwatch.GetTimestamp() : 0;
        UpdateTriggers();
        if (MeasureParts)
        {
            long end = Stopwatch.GetTimestamp();
            _timings.InTicks += jitterStart - start;
            _timings.OutTicks += outEnd - jitterEnd;
            _timings.ContactTicks += contactsEnd - outEnd;
            _timings.TriggerTicks += end - contactsEnd;
        }
        if (MeasureTime)
        {
            _timings.TotalTicks += Stopwatch.GetTimestamp() - start;
            _timings.Steps++;
            _timings.JitterTicks += jitterEnd - jitterStart;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
            if (reshaped) _timings.ReshapedSteps++;
            else
            {
                _timings.AllocatedBytes += allocated;
                if (allocated > 0) _timings.AllocatingSteps++;
            }
        }
    }

    /// <summary>Time spent per step, collected while <see cref="MeasureTime"/> is on (benches).</summary>
    public struct StepTimings
    {
        public long Steps;
        /// <summary>The whole step: scene sync, Jitter, wheels, poses, contacts and triggers.</summary>
        public long TotalTicks;
        /// <summary>Inside Jitter's own step, our pre-substep work (forces and wheels) included.</summary>
        public long JitterTicks;
        /// <summary>
        /// Bytes allocated on this thread during steps that took in no new or removed objects (contact and
        /// trigger handlers included), and how many such steps allocated at all.
        /// </summary>
        public long AllocatedBytes, AllocatingSteps;
        /// <summary>Steps that took in new, removed or switched objects (their allocation is the scene's).</summary>
        public long ReshapedSteps;
        /// <summary>The game's own contact and trigger handlers, called from the step (included in the total).</summary>
        public long HandlerTicks;
        /// <summary>Our pre-substep work alone.</summary>
        public long CallbackTicks;
        /// <summary>Jitter's step without our callback.</summary>
        public readonly long JitterOwnTicks => JitterTicks - CallbackTicks;
        /// <summary>
        /// With <see cref="MeasureParts"/>: taking in the scene (structure, moves, wheel mounts), writing
        /// poses back, reporting collisions, and trigger overlaps (their handlers included).
        /// </summary>
        public long InTicks, OutTicks, ContactTicks, TriggerTicks;
    }

    public bool MeasureTime { get; set; }
    /// <summary>Also time the parts of our own work (a few more clock reads per step; with <see cref="MeasureTime"/>).</summary>
    public bool MeasureParts { get; set; }
    public StepTimings Timings => _timings;
    public void ResetTimings() => _timings = default;
    private StepTimings _timings;

    // ---- structure ----

    private bool _structureDirty = true;

    /// <summary>Something that can change which colliders, bodies or wheels are in the world has happened.</summary>
    internal void MarkStructureDirty() => _structureDirty = true;

    private void SyncStructure()
    {
        if (!_structureDirty)
        {
            foreach (var e in _rbBodies) if (e.Rb!.massDirty) ApplyMass(e);
            return;
        }
        _structureDirty = false;
        _triggersFull = true;
        // Rigid bodies that went away or were switched off take their colliders with them.
        for (int i = _bodies.Count - 1; i >= 0; i--)
        {
            var e = _bodies[i];
            // Level geometry leaves with its collider, below.
            if (e.Rb != null && (e.Rb.IsDestroyed || !e.Rb.IsActiveAndEnabled)) RemoveBody(e);
        }
        var rbs = _scene.Index.OfType(typeof(Rigidbody));
        for (int i = 0; i < rbs.Count; i++)
        {
            var rb = (Rigidbody)rbs[i];
            if (rb.body == null && !rb.IsDestroyed && rb.IsActiveAndEnabled) AddBody(rb);
        }
        for (int i = _colliders.Count - 1; i >= 0; i--)
        {
            var ce = _colliders[i];
            var c = ce.Collider;
            if (c.IsDestroyed || !c.IsActiveAndEnabled || c.shapeDirty) { RemoveCollider(ce, true); continue; }
            if (_structureChanged && ce.Body.Rb != null && c.AttachedRigidbody != ce.Body.Rb) RemoveCollider(ce, true);
        }
        var cols = _scene.Index.OfType(typeof(Collider));
        for (int i = 0; i < cols.Count; i++)
        {
            var c = (Collider)cols[i];
            if (c.handle == null && !c.IsDestroyed && c.IsActiveAndEnabled) AddCollider(c);
        }
        foreach (var e in _bodies)
            if (e.Rb != null && e.Rb.massDirty) ApplyMass(e);
        AssignWheels();
        _structureChanged = false;
        _rbBodies.Clear();
        int movingShapes = 0;
        foreach (var e in _bodies) if (e.Rb != null) { _rbBodies.Add(e); movingShapes += e.Colliders.Count; }
        _world!.BroadPhaseFilter = _triggers.Count > 0 ? _triggerFilter : null;
        if (_shapesChanged) { _shapesChanged = false; JitterRoom.Fit(_world, _rbBodies.Count, movingShapes); }
    }

    private readonly List<BodyEntry> _rbBodies = new();
    private TriggerFilter? _triggerFilter;
    /// <summary>Jitter bodies or shapes came or went since Jitter's tables were last given room.</summary>
    private bool _shapesChanged;

    private void AssignWheels()
    {
        foreach (var e in _bodies) e.Wheels.Clear();
        var wheels = _scene.Index.OfType(typeof(WheelCollider));
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = (WheelCollider)wheels[i];
            if (w.IsDestroyed || !w.IsActiveAndEnabled) { if (w.solver != null) w.solver.HasHit = false; continue; }
            var rb = w.AttachedRigidbody;
            if (rb?.body?.Tag is BodyEntry e)
            {
                var st = w.solver ??= new WheelState(w);
                st.Body = e;
                e.Wheels.Add(st);
            }
        }
        _wheelBodies.Clear();
        foreach (var e in _bodies) if (e.Wheels.Count > 0) _wheelBodies.Add(e);
    }


    private BodyEntry NewEntry(Transform t)
    {
        var e = new BodyEntry { Id = _nextId++, Transform = t };
        e.Body = Jitter.CreateRigidBody();
        e.Body.Tag = e;
        _shapesChanged = true;
        _bodies.Add(e);
        return e;
    }

    private void AddBody(Rigidbody rb)
    {
        var e = NewEntry(rb.Transform);
        e.Rb = rb;
        e.Com = rb.CenterOfMass;
        rb.body = e.Body;
        PoseOf(e, out var pos, out var rot);
        e.Body.Position = pos;
        e.Body.Orientation = rot;
        e.Body.AffectedByGravity = rb.UseGravity;
        e.Body.Damping = (Math.Clamp(rb.LinearDamping * _stepDt, 0f, 1f), Math.Clamp(rb.AngularDamping * _stepDt, 0f, 1f));
        e.Body.DeactivationTime = TimeSpan.FromSeconds(1.0);
        SetEmptyMass(e);
        if (rb.IsKinematic) e.Body.MotionType = MotionType.Kinematic;
        e.Kinematic = rb.IsKinematic;
        e.Body.Velocity = rb.IsKinematic ? default : rb.Velocity;
        e.Body.AngularVelocity = rb.IsKinematic ? default : rb.AngularVelocity;
        e.Body.BeginCollide += _onBegin;
        e.Body.EndCollide += _onEnd;
        e.Version = rb.Transform.Version;
        rb.massDirty = true;
        _structureChanged = true;
    }

    private void SetEmptyMass(BodyEntry e)
    {
        float m = e.Rb?.Mass ?? 1f;
        // A body without shapes gets the inertia of a one-metre cube of its mass.
        var inertia = new JSymmetricMatrix(m / 6f, 0, 0, m / 6f, 0, m / 6f);
        e.Body.SetMassInertia(in inertia, m, false);
    }

    private void ApplyMass(BodyEntry e)
    {
        var rb = e.Rb!;
        rb.massDirty = false;
        if (rb.CenterOfMass != e.Com)
        {
            // The body origin is the centre of mass: move it and re-place the shapes around it,
            // keeping the object where it is.
            var objRot = (Quaternion)e.Body.Orientation;
            var objPos = (Vector3)e.Body.Position - Vector3.Transform(e.Com, objRot);
            var shift = rb.CenterOfMass - e.Com;
            e.Com = rb.CenterOfMass;
            if (CanShiftShapes(e))
            {
                // In the body's frame every shape moves back by the shift; the shapes stay in the world.
                foreach (var ce in e.Colliders) ShiftShape(ce, -shift);
                _groundVersion++;
                e.Body.Position = objPos + Vector3.Transform(e.Com, objRot);
            }
            else
            {
                e.Body.Position = objPos + Vector3.Transform(e.Com, objRot);
                var list = e.Colliders.ToArray();
                foreach (var ce in list) RemoveCollider(ce, false);
                foreach (var ce in list) AddCollider(ce.Collider);
            }
        }
        if (e.Body.Shapes.Count > 0) e.Body.SetMassInertia(rb.Mass);
        else SetEmptyMass(e);
    }

    /// <summary>Every shape of the body sits in a placing wrapper, so a new centre of mass needs no new shapes.</summary>
    private static bool CanShiftShapes(BodyEntry e)
    {
        foreach (var ce in e.Colliders) if (ce.Shape is not TransformedShape || ce.Planes != null) return false;
        return true;
    }

    private static void ShiftShape(ColliderEntry ce, Vector3 by)
    {
        var shape = (TransformedShape)ce.Shape;
        shape.Translation = (Vector3)shape.Translation + by;
        if (ce.Box is { } box) ce.Box = box with { Center = box.Center + by };
    }

    private void RemoveBody(BodyEntry e)
    {
        for (int i = e.Colliders.Count - 1; i >= 0; i--) RemoveCollider(e.Colliders[i], true);
        foreach (var st in e.Wheels) st.HasHit = false;
        e.Wheels.Clear();
        if (e.Rb != null)
        {
            e.Rb.body = null;
            e.Body.BeginCollide -= _onBegin;
            e.Body.EndCollide -= _onEnd;
        }
        _world!.Remove(e.Body);
        _bodies.Remove(e);
        _structureChanged = true;
    }

    /// <summary>The body frame of an entry in world space: object pose, shifted to the centre of mass.</summary>
    private static void PoseOf(BodyEntry e, out Vector3 pos, out Quaternion rot)
    {
        rot = e.Transform.Rotation;
        pos = e.Transform.Position + Vector3.Transform(e.Com, rot);
    }

    private void AddCollider(Collider c)
    {
        c.shapeDirty = false;
        var rb = c.AttachedRigidbody;
        BodyEntry body;
        if (rb != null && rb.body?.Tag is BodyEntry be) body = be;
        else if (rb != null && rb.IsActiveAndEnabled) return; // its body joins on the next pass
        else
        {
            body = NewEntry(c.Transform);
            body.Static = c;
            c.Transform.physicsWorld = this;
            LinkToTransform(body);
            PoseOf(body, out var p, out var r);
            body.Body.Position = p;
            body.Body.Orientation = r;
            body.Version = c.Transform.Version;
        }
        // Shape in the body's frame: collider local -> world -> body.
        var bodyWorld = Matrix4x4.CreateFromQuaternion(body.Body.Orientation) * Matrix4x4.CreateTranslation(body.Body.Position);
        Matrix4x4.Invert(bodyWorld, out var inv);
        var m = c.Transform.LocalToWorld * inv;
        var shape = ShapeBuilder.Build(c, m, out var boxFrame, out var planes);
        _groundVersion++;
        var ce = new ColliderEntry { Id = _nextId++, Collider = c, Body = body, Shape = shape, IsTrigger = c.IsTrigger, Box = boxFrame, Planes = planes };
        c.handle = ce;
        _byShape[shape] = ce;
        _colliders.Add(ce);
        if (ce.IsTrigger) { _triggers.Add(ce); body.TriggerCount++; }
        body.Colliders.Add(ce);
        // Static before its shape joins the tree, so the pair filter keeps static pairs out.
        if (body.Rb == null && !body.Moving) body.Body.MotionType = MotionType.Static;
        body.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        _shapesChanged = true;
        body.Body.Friction = body.Colliders[0].Collider.Friction;
        body.Body.Restitution = body.Colliders[0].Collider.Restitution;
        if (body.Rb != null) { body.Rb.massDirty = true; body.Body.SetActivationState(true); }
        else if (!body.Moving) body.Body.MotionType = MotionType.Static;
    }

    private void RemoveCollider(ColliderEntry ce, bool reportExits)
    {
        _groundVersion++;
        if (reportExits) EndContactsOf(ce);
        else ForgetContactsOf(ce);
        ce.Collider.handle = null;
        _byShape.Remove(ce.Shape);
        _colliders.Remove(ce);
        var body = ce.Body;
        if (ce.IsTrigger) { _triggers.Remove(ce); body.TriggerCount--; }
        body.Colliders.Remove(ce);
        if (ce.Shape.RigidBody == body.Body) body.Body.RemoveShape(ce.Shape, MassInertiaUpdateMode.Preserve);
        if (body.Rb != null) { body.Rb.massDirty = true; body.Body.SetActivationState(true); }
        else if (body.Static == ce.Collider)
        {
            body.Static = null;
            UnlinkFromTransform(body);
            _world!.Remove(body.Body);
            _bodies.Remove(body);
        }
        WakeTouching(ce);
    }

    /// <summary>Bodies resting on a removed shape must notice it is gone.</summary>
    private void WakeTouching(ColliderEntry ce)
    {
        var aabb = ce.Shape.WorldBoundingBox;
        _queryScratch.Clear();
        _world!.DynamicTree.Query(_queryScratch, in aabb);
        foreach (var p in _queryScratch)
            if (p is RigidBodyShape s && s.RigidBody is { } b && b.MotionType == MotionType.Dynamic) b.SetActivationState(true);
        _queryScratch.Clear();
    }

    /// <summary>Called when a collider component is switched off: its contacts end now and it leaves the world.</summary>
    internal void ColliderDisabled(Collider c)
    {
        if (c.handle is ColliderEntry ce) RemoveCollider(ce, true);
    }

    // ---- step ----

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SyncIn(float dt)
    {
        _substep = 0;
        foreach (var e in _sweeping) e.Swept = false;
        _sweeping.Clear();
        _pushed.Clear();
        foreach (var e in _rbBodies)
        {
            var rb = e.Rb!;
            e.HasTarget = false;
            if (!rb.IsKinematic && (rb.pendingLinearImpulse != Vector3.Zero || rb.pendingForce != Vector3.Zero || rb.pendingAcceleration != Vector3.Zero))
                _pushed.Add(e);
            if (e.Gravity != rb.UseGravity) e.Body.AffectedByGravity = e.Gravity = rb.UseGravity;
            if (e.LinearDamping != rb.LinearDamping || e.AngularDamping != rb.AngularDamping)
            {
                e.LinearDamping = rb.LinearDamping; e.AngularDamping = rb.AngularDamping;
                e.Body.Damping = (Math.Clamp(e.LinearDamping * dt, 0f, 1f), Math.Clamp(e.AngularDamping * dt, 0f, 1f));
            }
            if (e.Kinematic != rb.IsKinematic)
            {
                e.Kinematic = rb.IsKinematic;
                var wanted = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
                if (e.Body.MotionType != wanted) e.Body.MotionType = wanted;
                e.Body.Velocity = default; e.Body.AngularVelocity = default;
            }
            if (e.Transform.Version == e.Version) continue;
            e.Version = e.Transform.Version;
            PoseOf(e, out var pos, out var rot);
            if (rb.IsKinematic) { Sweep(e, pos, rot, dt); continue; }
            // Something moved a dynamic body by hand: it jumps there, keeping its velocity.
            e.Body.Position = pos;
            e.Body.Orientation = rot;
            e.Body.SetActivationState(true);
        }
        // Level geometry reports its own moves (see Transform), so the resting majority costs nothing here.
        foreach (var e in _movedStatics)
        {
            e.Flagged = false;
            if (e.Static == null || e.Transform.Version == e.Version) continue;
            e.Version = e.Transform.Version;
            PoseOf(e, out var pos, out var rot);
            if (!e.Moving) { e.Moving = true; e.Body.MotionType = MotionType.Kinematic; }
            Sweep(e, pos, rot, dt);
        }
        _movedStatics.Clear();
        if (_wheelBodies.Count > 0) PrepareWheels();
    }

    /// <summary>A kinematic body or moved geometry sweeps to its new pose over the step, pushing what it meets.</summary>
    private void Sweep(BodyEntry e, Vector3 pos, Quaternion rot, float dt)
    {
        float invDt = 1f / dt;
        var from = (Vector3)e.Body.Position;
        var fromRot = (Quaternion)e.Body.Orientation;
        e.Body.Velocity = (pos - from) * invDt;
        var dq = rot * Quaternion.Conjugate(fromRot);
        if (dq.W < 0) dq = new Quaternion(-dq.X, -dq.Y, -dq.Z, -dq.W);
        float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
        var axis = new Vector3(dq.X, dq.Y, dq.Z);
        e.Body.AngularVelocity = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) * angle * invDt : Vector3.Zero;
        e.HasTarget = true;
        e.Swept = true;
        e.TargetPos = pos;
        e.TargetRot = rot;
        e.Body.SetActivationState(true);
        _sweeping.Add(e);
    }

    private readonly List<BodyEntry> _movedStatics = new(Room);
    private readonly List<BodyEntry> _sweeping = new(Room);
    private readonly List<BodyEntry> _wheelBodies = new(Room);
    private readonly List<BodyEntry> _pushed = new(Room);

    /// <summary>Called by a level-geometry transform (or an ancestor) when it moves.</summary>
    internal void StaticMoved(Transform t)
    {
        for (var e = t.physicsEntry as BodyEntry; e != null; e = e.NextOnTransform)
            if (!e.Flagged) { e.Flagged = true; _movedStatics.Add(e); }
    }

    /// <summary>Lists a piece of level geometry on its transform, after the ones made before it.</summary>
    private static void LinkToTransform(BodyEntry body)
    {
        var t = body.Transform;
        body.NextOnTransform = null;
        if (t.physicsEntry is not BodyEntry first) { t.physicsEntry = body; return; }
        var last = first;
        while (last.NextOnTransform != null) last = last.NextOnTransform;
        last.NextOnTransform = body;
    }

    private static void UnlinkFromTransform(BodyEntry body)
    {
        var t = body.Transform;
        if (t.physicsEntry == body) t.physicsEntry = body.NextOnTransform;
        else
            for (var e = t.physicsEntry as BodyEntry; e != null; e = e.NextOnTransform)
                if (e.NextOnTransform == body) { e.NextOnTransform = body.NextOnTransform; break; }
        body.NextOnTransform = null;
        if (t.physicsEntry == null) t.physicsWorld = null;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SyncOut()
    {
        foreach (var e in _sweeping)
        {
            e.HasTarget = false;
            // Jitter has carried the body to its target within rounding; placing it again would move its
            // shapes in the tree a second time. Only a body pushed off its path is put back. The next
            // sweep starts from wherever the body is, so no error builds up.
            var body = e.Body;
            if (Vector3.DistanceSquared(body.Position, e.TargetPos) > 1e-10f) body.Position = e.TargetPos;
            if (MathF.Abs(Quaternion.Dot(body.Orientation, e.TargetRot)) < 1f - 1e-9f) body.Orientation = e.TargetRot;
            body.Velocity = default;
            body.AngularVelocity = default;
        }
        foreach (var e in _rbBodies)
        {
            var rb = e.Rb!;
            rb.pendingLinearImpulse = Vector3.Zero; rb.pendingForce = Vector3.Zero; rb.pendingAcceleration = Vector3.Zero;
            if (rb.IsKinematic || !e.Body.IsActive) continue;
            var rot = Quaternion.Normalize(e.Body.Orientation);
            var pos = (Vector3)e.Body.Position - Vector3.Transform(e.Com, rot);
            e.Transform.SetPositionAndRotation(pos, rot);
            e.Version = e.Transform.Version;
        }
        foreach (var e in _wheelBodies) foreach (var st in e.Wheels) st.HasPose = true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void OnPreSubStep(TimeStep ts)
    {
        long start = MeasureTime ? Stopwatch.GetTimestamp() : 0;
        PreSubStep(ts);
        if (MeasureTime) _timings.CallbackTicks += Stopwatch.GetTimestamp() - start;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PreSubStep(TimeStep ts)
    {
        float dt = ts.SubstepDt;
        bool first = _substep++ == 0;
        // Only the bodies with queued forces (listed before the step) and the ones on wheels have work here.
        foreach (var e in _pushed)
        {
            var rb = e.Rb!;
            JVector imp = (rb.pendingForce + rb.pendingAcceleration * rb.Mass) * dt;
            if (first) imp += (JVector)rb.pendingLinearImpulse;
            e.Body.ApplyImpulse(imp, true);
        }
        foreach (var e in _wheelBodies)
            if (e.IsDynamic) SolveWheels(e, dt);
    }

    private int _substep;

    public void Dispose()
    {
        if (_world == null) return;
        foreach (var e in _bodies)
        {
            if (e.Rb != null) e.Rb.body = null;
            foreach (var ce in e.Colliders) ce.Collider.handle = null;
        }
        _bodies.Clear(); _colliders.Clear(); _triggers.Clear(); _byShape.Clear();
        _world.Dispose();
        _world = null;
    }
}
