using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Nightpark.Engine.Core;

namespace Nightpark.Engine.Physics;

/// <summary>
/// Ray-cast wheels. Each substep, before Jitter integrates, every wheel casts down from the top of
/// its suspension; a spring-damper around the rest position pushes the chassis up at the contact,
/// and a small sequential-impulse solve over the wheels of a body applies drive, brake and side grip
/// so that the velocity at each contact reaches what the tyre can give. Gravity is added by Jitter
/// after this callback, so the solve counts it in: a braked car on a slope holds still.
/// </summary>
public sealed partial class PhysicsWorld
{
    private const int GripIterations = 3;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PrepareWheels()
    {
        foreach (var e in _wheelBodies)
        {
            var root = e.Transform;
            foreach (var st in e.Wheels)
            {
                var w = st.Wheel;
                // Up the local chain to the body's object: independent of where the car is in the world.
                var p = w.Center;
                for (var t = w.Transform; t != null && t != root; t = t.Parent)
                    p = Vector3.Transform(p * t.LocalScale, t.LocalRotation) + t.LocalPosition;
                st.LocalMount = p - e.Com;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SolveWheels(BodyEntry e, float dt)
    {
        var body = e.Body;
        var rb = e.Rb!;
        var wheels = CollectionsMarshal.AsSpan(e.Wheels);
        var q = (Quaternion)body.Orientation;
        var pos = (Vector3)body.Position;
        var up = Vector3.Transform(Vector3.UnitY, q);
        var fwdBody = Vector3.Transform(Vector3.UnitZ, q);
        var rightBody = Vector3.Transform(Vector3.UnitX, q);
        float mass = rb.Mass;
        float invMass = 1f / mass;
        var invI = body.Data.InverseInertiaWorld;
        float staticLoad = mass * _gravity.Length() / e.Wheels.Count;
        var gravityStep = rb.UseGravity ? _gravity * dt : Vector3.Zero;
        // The solve works on a copy of the body's velocity and writes it back once.
        var v = (Vector3)body.Velocity;
        var omega = (Vector3)body.AngularVelocity;

        // A resting car may sleep; the motor wakes it.
        if (!body.IsActive)
        {
            bool driven = false;
            foreach (var st in e.Wheels) driven |= st.Wheel.MotorTorque != 0f;
            if (!driven) return;
            body.SetActivationState(true);
        }
        GatherGround(e, pos, q, up, v, dt);
        int grounded = 0;
        foreach (var st in wheels)
        {
            var w = st.Wheel;
            var mount = st.Mount;
            float d = MathF.Max(0.01f, w.SuspensionDistance);
            float r = MathF.Max(0.01f, w.Radius);
            // A ray that starts inside something (a cone under the arch) is no ground: the chassis deals with it.
            if (!CastGround(mount, -up, d + r, out var ground, out var n, out float dist) || ground == null || dist < r * 0.3f)
            {
                st.HasHit = false;
                st.Hit = default;
                st.Travel = d;
                continue;
            }
            float travel = Math.Clamp(dist - r, 0f, d);
            st.Travel = travel;
            float compression = d - travel;
            var point = mount - up * dist;
            var gb = ground.Body.Body;
            var vGround = gb.MotionType == MotionType.Static ? Vector3.Zero : (Vector3)gb.Velocity + Vector3.Cross(gb.AngularVelocity, point - (Vector3)gb.Position);
            st.GroundVelocity = vGround;
            var rMount = mount - pos;
            float closing = -Vector3.Dot(v + Vector3.Cross(omega, rMount) - vGround, up);
            float rest = Math.Clamp(w.TargetPosition, 0f, 1f) * d;
            float force = staticLoad + w.Spring * (compression - rest) + w.Damper * closing;
            // Past the end of travel the bump stop takes over, much stiffer than the spring.
            if (dist < r) force += w.Spring * 20f * (r - dist);
            force = Math.Clamp(force, 0f, staticLoad * 8f);
            var rPoint = point - pos;
            var normalImpulse = up * (force * dt);
            Push(ref v, ref omega, invMass, invI, rPoint, normalImpulse);
            if (gb.MotionType == MotionType.Dynamic) { JVector back = -normalImpulse; JVector at = point; gb.ApplyImpulse(back, at, true); }

            if (w.SteerAngle != st.SteerFor)
            {
                st.SteerFor = w.SteerAngle;
                float steer = w.SteerAngle * MathUtil.Deg2Rad;
                st.SteerCos = MathF.Cos(steer);
                st.SteerSin = MathF.Sin(steer);
            }
            var fwdW = fwdBody * st.SteerCos + rightBody * st.SteerSin;
            var fwd = fwdW - n * Vector3.Dot(fwdW, n);
            fwd = fwd.LengthSquared() > 1e-8f ? Vector3.Normalize(fwd) : fwdBody;
            var side = Vector3.Cross(n, fwd);
            st.Forward = fwd;
            st.Side = side;
            st.R = rPoint;
            st.LatImpulse = 0f;
            st.BrakeImpulse = 0f;
            st.LongMass = EffectiveMass(invMass, invI, rPoint, fwd);
            st.LatMass = EffectiveMass(invMass, invI, rPoint, side);

            var vp = v + Vector3.Cross(omega, rPoint) + gravityStep - vGround;
            float vLong = Vector3.Dot(vp, fwd);
            float vLat = Vector3.Dot(vp, side);
            float slipAngle = MathF.Atan2(MathF.Abs(vLat), MathF.Max(MathF.Abs(vLong), 0.5f));
            var ff = w.ForwardFriction;
            var sf = w.SidewaysFriction;
            // Up to the peak the tyre grips fully; past it grip falls towards the sliding value.
            float latCoef = slipAngle <= sf.extremumSlip ? sf.extremumValue * sf.stiffness : MathF.Abs(sf.Evaluate(slipAngle));
            st.MaxLat = latCoef * force * dt;
            st.MaxLong = ff.extremumValue * ff.stiffness * force * dt;
            float drive = w.MotorTorque / r * dt;
            float driveClamped = Math.Clamp(drive, -st.MaxLong, st.MaxLong);
            st.LongImpulse = driveClamped;
            if (driveClamped != 0f) Push(ref v, ref omega, invMass, invI, rPoint, fwd * driveClamped);

            st.HasHit = true;
            st.Hit = new WheelHit
            {
                collider = ground.Collider,
                point = point,
                normal = n,
                forwardDir = fwd,
                sidewaysDir = side,
                force = force,
                forwardSlip = st.MaxLong > 0f ? (drive - driveClamped) / st.MaxLong : 0f,
                sidewaysSlip = slipAngle,
            };
            grounded++;
        }

        for (int it = 0; it < GripIterations && grounded > 0; it++)
        {
            foreach (var st in wheels)
            {
                if (!st.HasHit) continue;
                var w = st.Wheel;
                var vGround = st.GroundVelocity;

                // Brake: stop the rolling direction, within the brake torque and the tyre's grip.
                float maxBrake = MathF.Abs(w.BrakeTorque) / MathF.Max(0.01f, w.Radius) * dt;
                if (maxBrake > 0f)
                {
                    float vLong = Vector3.Dot(v + Vector3.Cross(omega, st.R) + gravityStep - vGround, st.Forward);
                    float old = st.BrakeImpulse;
                    float lo = MathF.Min(0f, MathF.Max(-maxBrake, -st.MaxLong - st.LongImpulse));
                    float hi = MathF.Max(0f, MathF.Min(maxBrake, st.MaxLong - st.LongImpulse));
                    float nb = Math.Clamp(old - vLong * st.LongMass, lo, hi);
                    st.BrakeImpulse = nb;
                    if (nb != old) Push(ref v, ref omega, invMass, invI, st.R, st.Forward * (nb - old));
                }

                // Side grip: cancel sliding across the tyre; less is left while it also drives or brakes hard.
                float used = st.MaxLong > 0f ? MathF.Min(1f, MathF.Abs(st.LongImpulse + st.BrakeImpulse) / st.MaxLong) : 0f;
                float maxLat = st.MaxLat * MathF.Sqrt(MathF.Max(0.1f, 1f - used * used));
                float vLat = Vector3.Dot(v + Vector3.Cross(omega, st.R) + gravityStep - vGround, st.Side);
                float oldLat = st.LatImpulse;
                float nl = Math.Clamp(oldLat - vLat * st.LatMass, -maxLat, maxLat);
                st.LatImpulse = nl;
                if (nl != oldLat) Push(ref v, ref omega, invMass, invI, st.R, st.Side * (nl - oldLat));
            }
        }
        body.Velocity = v;
        body.AngularVelocity = omega;

        foreach (var st in wheels)
        {
            if (st.HasHit)
            {
                float vLong = Vector3.Dot(v + Vector3.Cross(omega, st.R) - st.GroundVelocity, st.Forward);
                st.AngularVelocity = vLong / MathF.Max(0.01f, st.Wheel.Radius) + st.Hit.forwardSlip * 2f;
            }
            else FreeSpin(st, dt);
            // Within a turn the remainder is the angle itself: the library call is only needed past one.
            float spin = st.SpinAngle + st.AngularVelocity * dt;
            st.SpinAngle = MathF.Abs(spin) < MathF.PI * 2f ? spin : spin % (MathF.PI * 2f);
            st.Rpm = st.AngularVelocity * 60f / (MathF.PI * 2f);
        }
    }

    private readonly List<IDynamicTreeProxy> _groundProxies = new(Room);
    private List<ColliderEntry> _ground = null!;
    /// <summary>Bumped whenever a shape joins, leaves or is swept: gathered ground lists go stale.</summary>
    private int _groundVersion;
    /// <summary>How far beyond the wheel rays a gathered ground list reaches, so it lasts while the car moves, m.</summary>
    private const float GroundPadding = 1f;

    /// <summary>
    /// Everything the wheel rays of a body could meet, from one query of the box around all of them
    /// (padded, so the list lasts until the car leaves that box or a shape comes, goes or moves):
    /// each ray then tests only these few shapes instead of walking the whole tree.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void GatherGround(BodyEntry e, Vector3 pos, Quaternion q, Vector3 up, Vector3 v, float dt)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var st in e.Wheels)
        {
            var w = st.Wheel;
            // Kept for the wheel's own ray in this substep.
            var mount = st.Mount = pos + Vector3.Transform(st.LocalMount, q);
            var end = mount - up * (MathF.Max(0.01f, w.SuspensionDistance) + MathF.Max(0.01f, w.Radius));
            min = Vector3.Min(min, Vector3.Min(mount, end));
            max = Vector3.Max(max, Vector3.Max(mount, end));
        }
        var reach = new Vector3(0.05f + v.Length() * dt);
        min -= reach; max += reach;
        _ground = e.Ground;
        var held = e.GroundBox;
        if (e.GroundVersion == _groundVersion && min.X >= held.Min.X && min.Y >= held.Min.Y && min.Z >= held.Min.Z
            && max.X <= held.Max.X && max.Y <= held.Max.Y && max.Z <= held.Max.Z && !SweptInto(e, held)) return;
        var pad = new Vector3(GroundPadding);
        var box = new JBoundingBox(min - pad, max + pad);
        e.GroundBox = box;
        e.GroundVersion = _groundVersion;
        _groundProxies.Clear();
        e.Ground.Clear();
        _world!.DynamicTree.Query(_groundProxies, in box);
        var self = e.Body;
        foreach (var p in _groundProxies)
        {
            if (p is not RigidBodyShape s || s.RigidBody == self) continue;
            if (_byShape.TryGetValue(s, out var ce) && !ce.IsTrigger) e.Ground.Add(ce);
        }
        _groundProxies.Clear();
    }

    /// <summary>The exact ray test the wheels use, against one collider (boxes and wedges; false for other shapes).</summary>
    internal static bool RayExact(Collider c, Vector3 origin, Vector3 dir, out Vector3 normal, out float distance)
    {
        normal = default; distance = 0f;
        if (c.handle is not ColliderEntry ce) return false;
        if (ce.Box is { } box) return RayBox(ce, box, origin, dir, out normal, out distance);
        if (ce.Planes is { } planes) return RayPlanes(ce, planes, origin, dir, out normal, out distance);
        return false;
    }

    /// <summary>Whether something swept this step (a moving gate, a spinner) reaches into a gathered box.</summary>
    private bool SweptInto(BodyEntry self, in JBoundingBox box)
    {
        foreach (var e in _sweeping)
        {
            if (e == self) continue;
            foreach (var ce in e.Colliders)
            {
                var b = ce.Shape.WorldBoundingBox;
                if (b.Max.X >= box.Min.X && b.Min.X <= box.Max.X && b.Max.Y >= box.Min.Y && b.Min.Y <= box.Max.Y && b.Max.Z >= box.Min.Z && b.Min.Z <= box.Max.Z) return true;
            }
        }
        return false;
    }

    /// <summary>The nearest of the gathered shapes along a ray (unit direction), within a distance.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool CastGround(Vector3 origin, Vector3 dir, float maxDistance, out ColliderEntry? entry, out Vector3 normal, out float distance)
    {
        entry = null; normal = default; distance = float.MaxValue;
        foreach (var ce in _ground)
        {
            // The gathered list covers all four wheels and then some: a ray meets few of its shapes, and
            // the bounding boxes of level geometry at rest (which never lag its pose) turn the rest away.
            if (ce.Body.Body.MotionType == MotionType.Static && !RayMeetsBounds(ce.Shape.WorldBoundingBox, origin, dir, maxDistance)) continue;
            Vector3 n;
            float lambda;
            if (ce.Box is { } box)
            {
                if (!RayBox(ce, box, origin, dir, out n, out lambda)) continue;
            }
            else if (ce.Planes is { } planes)
            {
                if (!RayPlanes(ce, planes, origin, dir, out n, out lambda)) continue;
            }
            else
            {
                JVector o = origin, d = dir;
                if (!ce.Shape.RayCast(in o, in d, out var jn, out lambda)) continue;
                n = jn;
            }
            if (lambda > maxDistance || lambda >= distance) continue;
            entry = ce; normal = n; distance = lambda;
        }
        return entry != null;
    }

    /// <summary>Room around a shape's bounding box for the test below, so rounding never turns away a ray its shape meets, m.</summary>
    private const float BoundsMargin = 1e-3f;

    /// <summary>
    /// Whether a ray reaches a bounding box, grown by a millimetre, within a distance: never false for
    /// a ray that meets the shape inside the box, so the exact tests that follow decide alike.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool RayMeetsBounds(in JBoundingBox b, Vector3 origin, Vector3 dir, float maxDistance)
    {
        float enter = 0f, exit = maxDistance;
        return Slab(origin.X, dir.X, b.Min.X - BoundsMargin, b.Max.X + BoundsMargin, ref enter, ref exit)
            && Slab(origin.Y, dir.Y, b.Min.Y - BoundsMargin, b.Max.Y + BoundsMargin, ref enter, ref exit)
            && Slab(origin.Z, dir.Z, b.Min.Z - BoundsMargin, b.Max.Z + BoundsMargin, ref enter, ref exit);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Slab(float o, float d, float lo, float hi, ref float enter, ref float exit)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= lo && o <= hi;
        float inv = 1f / d;
        float t1 = (lo - o) * inv, t2 = (hi - o) * inv;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > enter) enter = t1;
        if (t2 < exit) exit = t2;
        return enter <= exit;
    }

    /// <summary>Exact ray against a box shape in world space (slabs); a ray starting inside hits at 0.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool RayBox(ColliderEntry ce, ShapeBuilder.BoxFrame box, Vector3 origin, Vector3 dir, out Vector3 normal, out float lambda)
    {
        var body = ce.Body.Body;
        Quaternion rot, inv;
        Vector3 center;
        bool resting = body.MotionType == MotionType.Static;
        if (resting && ce.RestFrame) { rot = ce.RestRot; inv = ce.RestInv; center = ce.RestCenter; }
        else
        {
            var bq = (Quaternion)body.Orientation;
            rot = box.Rotation == Quaternion.Identity ? bq : bq * box.Rotation;
            center = (Vector3)body.Position + Vector3.Transform(box.Center, bq);
            inv = Quaternion.Conjugate(rot);
            // Level geometry at rest never moves (once moved it stays kinematic): its frame is kept.
            if (resting) { ce.RestFrame = true; ce.RestRot = rot; ce.RestInv = inv; ce.RestCenter = center; }
        }
        var o = Vector3.Transform(origin - center, inv);
        var d = Vector3.Transform(dir, inv);
        var h = box.Half;
        float tMin = float.MinValue, tMax = float.MaxValue;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            if (MathF.Abs(di) < 1e-9f)
            {
                if (oi < -hi || oi > hi) { normal = default; lambda = 0f; return false; }
                continue;
            }
            float inv_d = 1f / di;
            float t1 = (-hi - oi) * inv_d, t2 = (hi - oi) * inv_d;
            float near = MathF.Min(t1, t2), far = MathF.Max(t1, t2);
            if (near > tMin) { tMin = near; axis = i; sign = di > 0f ? -1f : 1f; }
            if (far < tMax) tMax = far;
        }
        normal = default;
        lambda = 0f;
        if (tMax < MathF.Max(tMin, 0f)) return false;
        if (tMin <= 0f || axis < 0) return true; // starts inside
        lambda = tMin;
        var local = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        normal = Vector3.Transform(local, rot);
        return true;
    }

    /// <summary>Exact ray against a convex shape given by its faces (body frame); a ray starting inside hits at 0.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool RayPlanes(ColliderEntry ce, Plane[] planes, Vector3 origin, Vector3 dir, out Vector3 normal, out float lambda)
    {
        var body = ce.Body.Body;
        var q = (Quaternion)body.Orientation;
        var inv = Quaternion.Conjugate(q);
        var o = Vector3.Transform(origin - (Vector3)body.Position, inv);
        var d = Vector3.Transform(dir, inv);
        float tEnter = float.MinValue, tExit = float.MaxValue;
        int enterFace = -1;
        normal = default;
        lambda = 0f;
        for (int i = 0; i < planes.Length; i++)
        {
            var p = planes[i];
            float dist = Vector3.Dot(p.Normal, o) + p.D;   // > 0: outside this face
            float rate = Vector3.Dot(p.Normal, d);
            if (MathF.Abs(rate) < 1e-9f)
            {
                if (dist > 0f) return false;
                continue;
            }
            float t = -dist / rate;
            if (rate < 0f) { if (t > tEnter) { tEnter = t; enterFace = i; } }
            else if (t < tExit) tExit = t;
            if (tEnter > tExit) return false;
        }
        if (tExit < 0f) return false;
        if (tEnter <= 0f || enterFace < 0) return true; // starts inside
        lambda = tEnter;
        normal = Vector3.Transform(planes[enterFace].Normal, q);
        return true;
    }

    /// <summary>An impulse at a point (relative to the centre of mass) on a velocity copy.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Push(ref Vector3 v, ref Vector3 omega, float invMass, in JSymmetricMatrix invI, Vector3 r, Vector3 impulse)
    {
        v += impulse * invMass;
        omega += Times(invI, Vector3.Cross(r, impulse));
    }

    /// <summary>A symmetric matrix times a vector, term for term as Jitter's own JVector.Transform, kept inline here.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 Times(in JSymmetricMatrix m, Vector3 v) => new(
        v.X * m.M11 + v.Y * m.M12 + v.Z * m.M13,
        v.X * m.M12 + v.Y * m.M22 + v.Z * m.M23,
        v.X * m.M13 + v.Y * m.M23 + v.Z * m.M33);

    /// <summary>A wheel in the air spins up under the motor and slows under the brake.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void FreeSpin(WheelState st, float dt)
    {
        var w = st.Wheel;
        float r = MathF.Max(0.01f, w.Radius);
        float inertia = MathF.Max(0.05f, 0.5f * w.Mass * r * r);
        float av = st.AngularVelocity + w.MotorTorque / inertia * dt;
        float brake = (MathF.Abs(w.BrakeTorque) + 2f) / inertia * dt;
        av = MathF.Abs(av) <= brake ? 0f : av - MathF.Sign(av) * brake;
        st.AngularVelocity = Math.Clamp(av, -200f, 200f);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float EffectiveMass(float invMass, in JSymmetricMatrix invI, Vector3 r, Vector3 dir)
    {
        var rn = Vector3.Cross(r, dir);
        var t = Times(invI, rn);
        float k = invMass + Vector3.Dot(t, rn);
        return k > 1e-9f ? 1f / k : 0f;
    }

    /// <summary>Where a wheel model goes (suspension travel, steering, spin), from its body's pose now.</summary>
    internal static void WheelPose(WheelState st, out Vector3 position, out Quaternion rotation)
    {
        var body = st.Body!.Body;
        var q = Quaternion.Normalize(body.Orientation);
        var up = Vector3.Transform(Vector3.UnitY, q);
        var mount = (Vector3)body.Position + Vector3.Transform(st.LocalMount, q);
        position = mount - up * st.Travel;
        rotation = Quaternion.Normalize(q
            * Quaternion.CreateFromAxisAngle(Vector3.UnitY, st.Wheel.SteerAngle * MathUtil.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, st.SpinAngle));
    }
}
