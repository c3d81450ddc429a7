using System.Numerics;
using Nightpark.Engine.Core;

namespace Nightpark.Engine.Physics;

/// <summary>Tyre grip as a function of slip: rises to the extremum, falls to the asymptote.</summary>
public struct WheelFrictionCurve
{
    public float extremumSlip;
    public float extremumValue;
    public float asymptoteSlip;
    public float asymptoteValue;
    public float stiffness;

    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness)
    {
        this.extremumSlip = extremumSlip; this.extremumValue = extremumValue;
        this.asymptoteSlip = asymptoteSlip; this.asymptoteValue = asymptoteValue; this.stiffness = stiffness;
    }

    /// <summary>Friction coefficient for a slip (signed), scaled by the stiffness.</summary>
    public readonly float Evaluate(float slip)
    {
        float s = MathF.Abs(slip);
        float v;
        if (s <= extremumSlip) v = extremumSlip <= 0f ? extremumValue : s / extremumSlip * extremumValue;
        else if (s >= asymptoteSlip) v = asymptoteValue;
        else
        {
            float t = (s - extremumSlip) / (asymptoteSlip - extremumSlip);
            t = t * t * (3f - 2f * t);
            v = extremumValue + (asymptoteValue - extremumValue) * t;
        }
        return MathF.Sign(slip) * v * stiffness;
    }
}

/// <summary>What a wheel touches.</summary>
public struct WheelHit
{
    public Collider collider;
    public Vector3 point;
    public Vector3 normal;
    public Vector3 forwardDir;
    public Vector3 sidewaysDir;
    public float force;
    public float forwardSlip;
    public float sidewaysSlip;
}

/// <summary>
/// A ray-cast wheel with suspension on a rigid body: radius, suspension travel, spring and damper;
/// motor and brake torque, steering; forward and sideways friction curves. The object's position is
/// the top of the suspension; the wheel centre hangs up to <see cref="SuspensionDistance"/> below it
/// along the body's down axis.
/// </summary>
public sealed class WheelCollider : Component
{
    public float Radius { get; set; } = 0.33f;
    public float Mass { get; set; } = 15f;
    public float SuspensionDistance { get; set; } = 0.2f;
    /// <summary>Spring rate in newtons per metre around the rest position.</summary>
    public float Spring { get; set; } = 35000f;
    /// <summary>Damper rate in newtons per metre per second.</summary>
    public float Damper { get; set; } = 4500f;
    /// <summary>Rest position along the travel under the car's own weight, 0 (fully extended) .. 1 (compressed).</summary>
    public float TargetPosition { get; set; } = 0.5f;
    public Vector3 Center { get; set; }
    public float MotorTorque { get; set; }
    public float BrakeTorque { get; set; }
    /// <summary>Degrees; positive turns right.</summary>
    public float SteerAngle { get; set; }
    public WheelFrictionCurve ForwardFriction { get; set; } = new(0.4f, 1f, 0.8f, 0.5f, 1f);
    public WheelFrictionCurve SidewaysFriction { get; set; } = new(0.2f, 1f, 0.5f, 0.75f, 1f);

    /// <summary>Revolutions per minute of the wheel.</summary>
    public float Rpm => solver?.Rpm ?? 0f;
    public bool IsGrounded => solver is { HasHit: true };
    /// <summary>The rigid body the wheel pushes on, or null when it hangs under none.</summary>
    public Rigidbody? AttachedRigidbody => Owner.GetComponentInParent<Rigidbody>();

    /// <summary>The physics world's state of this wheel (contact, spin, pose); null until it first steps.</summary>
    internal WheelState? solver;

    protected internal override void OnCreate() => Scene.Physics.MarkStructureDirty();
    protected internal override void OnDestroyed() => Scene.Physics.MarkStructureDirty();
    protected override void OnEnabledChanged() { if (Owner != null) Scene.Physics.MarkStructureDirty(); }

    /// <summary>The ground contact, if the wheel touches something.</summary>
    public bool GetGroundHit(out WheelHit result)
    {
        if (solver is { HasHit: true } st) { result = st.Hit; return true; }
        result = default;
        return false;
    }

    /// <summary>Where the wheel model should be drawn: suspension travel, steering and spin applied.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        if (solver is not { HasPose: true, Body: not null } st)
        {
            position = Transform.TransformPoint(Center) - Transform.Up * SuspensionDistance;
            rotation = Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * MathUtil.Deg2Rad);
            return;
        }
        PhysicsWorld.WheelPose(st, out position, out rotation);
    }
}
