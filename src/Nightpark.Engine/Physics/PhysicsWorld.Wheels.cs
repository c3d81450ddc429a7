using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Nightpark.Engine;

/// <summary>
/// Ray-cast wheels. Each substep, before Jitter integrates, every wheel casts down from the top of
/// its suspension; a spring-damper around the rest position pushes the chassis up at the contact,
/// and a small sequential-impulse solve over the wheels of a body applies drive, brake and side grip
/// so that the velocity at each contact reaches what the tyre can give. Gravity is added by Jitter
/// after this callback, so the solve counts it in: a braked car on a slope holds still.
/// </summary>
public sealed partial class PhysicsWorld
{
    private const int GripIterations = 6;

    private void PrepareWheels()
    {
        foreach (var e in _bodies)
        {
            if (e.Wheels.Count == 0) continue;
            var q = (Quaternion)e.Body.Orientation;
            var p = (Vector3)e.Body.Position;
            var inv = Quaternion.Conjugate(q);
            foreach (var w in e.Wheels)
                w.localMount = Vector3.Transform(w.Transform.TransformPoint(w.Center) - p, inv);
        }
    }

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
        float g = _gravity.Length();
        float staticLoad = mass * g / e.Wheels.Count;
        var gravityStep = rb.UseGravity ? _gravity * dt : Vector3.Zero;

        _rayExclude = body;
        _rayFilter = null;
        int grounded = 0;
        foreach (var w in e.Wheels)
        {
            var mount = pos + Vector3.Transform(w.localMount, q);
            float d = MathF.Max(0.01f, w.SuspensionDistance);
            float r = MathF.Max(0.01f, w.Radius);
            float reach = d + r;
            if (!CastRay(mount, -up, reach, out var ground, out var n, out float dist) || ground == null)
            {
                w.hasHit = false;
                w.hit = default;
                w.travel = d;
                w.solveLoad = 0f;
                continue;
            }
            float travel = Math.Clamp(dist - r, 0f, d);
            w.travel = travel;
            float compression = d - travel;
            var point = mount - up * dist;
            var vMount = (Vector3)body.Velocity + Vector3.Cross(body.AngularVelocity, mount - pos);
            var gb = ground.Body.Body;
            var vGround = gb.MotionType == MotionType.Static ? Vector3.Zero : (Vector3)gb.Velocity + Vector3.Cross(gb.AngularVelocity, point - (Vector3)gb.Position);
            float closing = -Vector3.Dot(vMount - vGround, up);
            float rest = Math.Clamp(w.TargetPosition, 0f, 1f) * d;
            float force = staticLoad + w.Spring * (compression - rest) + w.Damper * closing;
            // Past the end of travel the bump stop takes over, much stiffer than the spring.
            if (dist < r) force += w.Spring * 20f * (r - dist);
            force = MathF.Max(0f, force);
            JVector imp = up * (force * dt);
            JVector at = point;
            body.ApplyImpulse(imp, at, false);
            if (gb.MotionType == MotionType.Dynamic) { JVector back = -(Vector3)imp; gb.ApplyImpulse(back, at, true); }

            float steer = w.SteerAngle * MathUtil.Deg2Rad;
            var fwdW = fwdBody * MathF.Cos(steer) + rightBody * MathF.Sin(steer);
            var fwd = fwdW - n * Vector3.Dot(fwdW, n);
            fwd = fwd.LengthSquared() > 1e-8f ? Vector3.Normalize(fwd) : fwdBody;
            var side = Vector3.Cross(n, fwd);
            w.solveForward = fwd;
            w.solveSide = side;
            w.solveR = point - pos;
            w.solveLoad = force;
            w.solveLatImpulse = 0f;
            w.solveBrakeImpulse = 0f;

            var vp = (Vector3)body.Velocity + Vector3.Cross(body.AngularVelocity, w.solveR) + gravityStep - vGround;
            float vLong = Vector3.Dot(vp, fwd);
            float vLat = Vector3.Dot(vp, side);
            float slipAngle = MathF.Atan2(MathF.Abs(vLat), MathF.Max(MathF.Abs(vLong), 0.5f));
            var ff = w.ForwardFriction;
            var sf = w.SidewaysFriction;
            // Up to the peak the tyre grips fully; past it grip falls towards the sliding value.
            float latCoef = slipAngle <= sf.extremumSlip ? sf.extremumValue * sf.stiffness : MathF.Abs(sf.Evaluate(slipAngle));
            w.solveMaxLat = latCoef * force * dt;
            w.solveMaxLong = ff.extremumValue * ff.stiffness * force * dt;
            float drive = w.MotorTorque / r * dt;
            float driveClamped = Math.Clamp(drive, -w.solveMaxLong, w.solveMaxLong);
            w.solveLongImpulse = driveClamped;
            if (driveClamped != 0f) { JVector di = fwd * driveClamped; body.ApplyImpulse(di, at, false); }

            w.hasHit = true;
            w.hit = new WheelHit
            {
                collider = ground.Collider,
                point = point,
                normal = n,
                forwardDir = fwd,
                sidewaysDir = side,
                force = force,
                forwardSlip = w.solveMaxLong > 0f ? Math.Clamp(drive / w.solveMaxLong, -10f, 10f) - driveClamped / w.solveMaxLong : 0f,
                sidewaysSlip = slipAngle,
            };
            grounded++;
        }
        _rayExclude = null;
        if (grounded == 0) { SpinFreeWheels(e, dt); return; }

        for (int it = 0; it < GripIterations; it++)
        {
            foreach (var w in e.Wheels)
            {
                if (!w.hasHit) continue;
                var gb = ((ColliderEntry)w.hit.collider.handle!)?.Body.Body;
                var vGround = gb == null || gb.MotionType == MotionType.Static ? Vector3.Zero : (Vector3)gb.Velocity + Vector3.Cross(gb.AngularVelocity, w.hit.point - (Vector3)gb.Position);
                JVector at = w.hit.point;

                // Brake: stop the rolling direction, within the brake torque and the tyre's grip.
                float maxBrake = MathF.Abs(w.BrakeTorque) / MathF.Max(0.01f, w.Radius) * dt;
                if (maxBrake > 0f)
                {
                    float vLong = Vector3.Dot(PointVelocity(body, w.solveR) + gravityStep - vGround, w.solveForward);
                    float k = EffectiveMass(invMass, invI, w.solveR, w.solveForward);
                    float old = w.solveBrakeImpulse;
                    float lo = MathF.Max(-maxBrake, -w.solveMaxLong - w.solveLongImpulse);
                    float hi = MathF.Min(maxBrake, w.solveMaxLong - w.solveLongImpulse);
                    float nb = Math.Clamp(old - vLong * k, MathF.Min(lo, 0f), MathF.Max(hi, 0f));
                    w.solveBrakeImpulse = nb;
                    float delta = nb - old;
                    if (delta != 0f) { JVector bi = w.solveForward * delta; body.ApplyImpulse(bi, at, false); }
                }

                // Side grip: cancel sliding across the tyre; less is left while it also drives or brakes hard.
                {
                    float used = w.solveMaxLong > 0f ? MathF.Min(1f, MathF.Abs(w.solveLongImpulse + w.solveBrakeImpulse) / w.solveMaxLong) : 0f;
                    float maxLat = w.solveMaxLat * MathF.Sqrt(MathF.Max(0.1f, 1f - used * used));
                    float vLat = Vector3.Dot(PointVelocity(body, w.solveR) + gravityStep - vGround, w.solveSide);
                    float k = EffectiveMass(invMass, invI, w.solveR, w.solveSide);
                    float old = w.solveLatImpulse;
                    float nl = Math.Clamp(old - vLat * k, -maxLat, maxLat);
                    w.solveLatImpulse = nl;
                    float delta = nl - old;
                    if (delta != 0f) { JVector li = w.solveSide * delta; body.ApplyImpulse(li, at, false); }
                }
            }
        }

        foreach (var w in e.Wheels)
        {
            float r = MathF.Max(0.01f, w.Radius);
            if (w.hasHit)
            {
                float vLong = Vector3.Dot(PointVelocity(body, w.solveR), w.solveForward);
                float spin = w.hit.forwardSlip * 2f;
                w.angularVelocity = vLong / r + spin;
            }
            else FreeSpin(w, dt);
            w.spinAngle = (w.spinAngle + w.angularVelocity * dt) % (MathF.PI * 2f);
            w.Rpm = w.angularVelocity * 60f / (MathF.PI * 2f);
        }
    }

    private static void SpinFreeWheels(BodyEntry e, float dt)
    {
        foreach (var w in e.Wheels)
        {
            FreeSpin(w, dt);
            w.spinAngle = (w.spinAngle + w.angularVelocity * dt) % (MathF.PI * 2f);
            w.Rpm = w.angularVelocity * 60f / (MathF.PI * 2f);
        }
    }

    /// <summary>A wheel in the air spins up under the motor and slows under the brake.</summary>
    private static void FreeSpin(WheelCollider w, float dt)
    {
        float r = MathF.Max(0.01f, w.Radius);
        float inertia = MathF.Max(0.05f, 0.5f * w.Mass * r * r);
        w.angularVelocity += w.MotorTorque / inertia * dt;
        float brake = (MathF.Abs(w.BrakeTorque) + 2f) / inertia * dt;
        w.angularVelocity = MathF.Abs(w.angularVelocity) <= brake ? 0f : w.angularVelocity - MathF.Sign(w.angularVelocity) * brake;
        w.angularVelocity = Math.Clamp(w.angularVelocity, -200f, 200f);
    }

    private static Vector3 PointVelocity(Jitter2.Dynamics.RigidBody b, Vector3 r)
        => (Vector3)b.Velocity + Vector3.Cross(b.AngularVelocity, r);

    private static float EffectiveMass(float invMass, JSymmetricMatrix invI, Vector3 r, Vector3 dir)
    {
        var rn = Vector3.Cross(r, dir);
        JVector rnJ = rn;
        var t = (Vector3)JVector.Transform(rnJ, invI);
        float k = invMass + Vector3.Dot(t, rn);
        return k > 1e-9f ? 1f / k : 0f;
    }

    /// <summary>After a step: where each wheel model goes (suspension travel, steering, spin).</summary>
    private void UpdateWheelPoses()
    {
        foreach (var e in _bodies)
        {
            if (e.Wheels.Count == 0) continue;
            var q = Quaternion.Normalize(e.Body.Orientation);
            var pos = (Vector3)e.Body.Position;
            var up = Vector3.Transform(Vector3.UnitY, q);
            foreach (var w in e.Wheels)
            {
                var mount = pos + Vector3.Transform(w.localMount, q);
                w.posePosition = mount - up * w.travel;
                w.poseRotation = Quaternion.Normalize(q
                    * Quaternion.CreateFromAxisAngle(Vector3.UnitY, w.SteerAngle * MathUtil.Deg2Rad)
                    * Quaternion.CreateFromAxisAngle(Vector3.UnitX, w.spinAngle));
                w.hasPose = true;
            }
        }
    }
}
