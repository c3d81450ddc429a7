using System.Numerics;

namespace Nightpark.Engine.Physics;

/// <summary>
/// What the physics world keeps for one wheel: its latest ground contact, spin and drawn pose (read
/// through <see cref="WheelCollider"/>), and the scratch of one grip solve, which nothing else reads.
/// </summary>
internal sealed class WheelState
{
    public readonly WheelCollider Wheel;
    public WheelState(WheelCollider wheel) { Wheel = wheel; }

    /// <summary>The body the wheel pushes on, once the world has assigned it.</summary>
    public PhysicsWorld.BodyEntry? Body;
    public bool HasHit;
    public WheelHit Hit;
    /// <summary>Set once the wheel has been stepped: its pose then follows its body (see PhysicsWorld.WheelPose).</summary>
    public bool HasPose;
    public float Rpm;
    /// <summary>Spin about the axle, radians, and its rate.</summary>
    public float SpinAngle, AngularVelocity;
    /// <summary>How far the wheel centre hangs below the top of the suspension.</summary>
    public float Travel;
    /// <summary>Top of the suspension in the body's frame (centre of mass origin), refreshed before each step.</summary>
    public Vector3 LocalMount;
    /// <summary>Top of the suspension in the world for the substep being solved.</summary>
    public Vector3 Mount;
    /// <summary>The steering angle (degrees) the cosine and sine below were taken of: steering holds still most steps.</summary>
    public float SteerFor = float.NaN, SteerCos, SteerSin;

    // One solve: contact frame, effective masses, limits and accumulated impulses.
    public Vector3 Forward, Side, R, GroundVelocity;
    public float LongMass, LatMass;
    public float LongImpulse, LatImpulse, BrakeImpulse, MaxLong, MaxLat;
}
