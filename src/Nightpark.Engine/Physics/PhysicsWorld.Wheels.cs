using System.Numerics;
using System.Runtime.CompilerServices;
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
    private const int GripIterations = 4;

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
        _rayExclude = body;
        _rayFilter = null;
        int grounded = 0;
        foreach (var st in e.Wheels)
        {
            var w = st.Wheel;
            var mount = pos + Vector3.Transform(st.LocalMount, q);
            float d = MathF.Max(0.01f, w.SuspensionDistance);
            float r = MathF.Max(0.01f, w.Radius);
            // A ray that starts inside something (a cone under the arch) is no ground: the chassis deals with it.
            if (!CastRay(mount, -up, d + r, out var ground, out var n, out float dist) || ground == null || dist < r * 0.3f)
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

            float steer = w.SteerAngle * MathUtil.Deg2Rad;
            var fwdW = fwdBody * MathF.Cos(steer) + rightBody * MathF.Sin(steer);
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
        _rayExclude = null;

        for (int it = 0; it < GripIterations && grounded > 0; it++)
        {
            foreach (var st in e.Wheels)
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

        foreach (var st in e.Wheels)
        {
            if (st.HasHit)
            {
                float vLong = Vector3.Dot(v + Vector3.Cross(omega, st.R) - st.GroundVelocity, st.Forward);
                st.AngularVelocity = vLong / MathF.Max(0.01f, st.Wheel.Radius) + st.Hit.forwardSlip * 2f;
            }
            else FreeSpin(st, dt);
            st.SpinAngle = (st.SpinAngle + st.AngularVelocity * dt) % (MathF.PI * 2f);
            st.Rpm = st.AngularVelocity * 60f / (MathF.PI * 2f);
        }
    }

    /// <summary>An impulse at a point (relative to the centre of mass) on a velocity copy.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Push(ref Vector3 v, ref Vector3 omega, float invMass, JSymmetricMatrix invI, Vector3 r, Vector3 impulse)
    {
        v += impulse * invMass;
        JVector torque = Vector3.Cross(r, impulse);
        omega += (Vector3)JVector.Transform(torque, invI);
    }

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

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float EffectiveMass(float invMass, JSymmetricMatrix invI, Vector3 r, Vector3 dir)
    {
        var rn = Vector3.Cross(r, dir);
        JVector rnJ = rn;
        var t = (Vector3)JVector.Transform(rnJ, invI);
        float k = invMass + Vector3.Dot(t, rn);
        return k > 1e-9f ? 1f / k : 0f;
    }

    /// <summary>After a step: where each wheel model goes (suspension travel, steering, spin).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void UpdateWheelPoses()
    {
        foreach (var e in _wheelBodies)
        {
            var q = Quaternion.Normalize(e.Body.Orientation);
            var pos = (Vector3)e.Body.Position;
            var up = Vector3.Transform(Vector3.UnitY, q);
            foreach (var st in e.Wheels)
            {
                var mount = pos + Vector3.Transform(st.LocalMount, q);
                st.PosePosition = mount - up * st.Travel;
                st.PoseRotation = Quaternion.Normalize(q
                    * Quaternion.CreateFromAxisAngle(Vector3.UnitY, st.Wheel.SteerAngle * MathUtil.Deg2Rad)
                    * Quaternion.CreateFromAxisAngle(Vector3.UnitX, st.SpinAngle));
                st.HasPose = true;
            }
        }
    }
}
