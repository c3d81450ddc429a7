using System.Numerics;
using Nightpark.Engine.Core;
using Nightpark.Engine.Physics;

namespace Nightpark.Game;

/// <summary>
/// The level's chase camera. It opens with a swing from the far side of the car back behind it,
/// with driving disabled, hands control to the player when the swing is over, and then follows
/// the car smoothly. While the car reverses it swings round to look the way the car travels (a
/// setting, on by default). It never goes into solid geometry: a cast from the car's look point
/// pulls it in front of whatever is in the way, and the follow eases it back out. All of it runs
/// in the physics step.
/// </summary>
public class cameraFollow : Component
{
    private SceneObject? lookTarget;
    private SceneObject? positionTarget;
    private float followspeed;
    private bool reachedcar;
    private float smooth = 1.5f;
    private Quaternion initialLookTargetRotation = Quaternion.Identity;

    /// <summary>Degrees the view has swung round the car for reversing: 0 behind it, 180 in front.</summary>
    private float reverseSwing;
    private bool reversing;
    private bool facesBack;
    private Rigidbody? carBody;
    private Func<Collider, bool>? solidFilter;

    private bool started;

    /// <summary>Whether the opening swing is over (or, once started, there is none to make).</summary>
    public bool SwingDone => reachedcar || started && (lookTarget == null || positionTarget == null);

    /// <summary>Gap kept between the camera and what it would otherwise enter, m.</summary>
    private const float WallMargin = 0.35f;
    /// <summary>The camera is never pulled closer than this to the look point, m.</summary>
    private const float MinDistance = 0.6f;
    /// <summary>Rate of the reversing swing, per second.</summary>
    private const float SwingRate = 2.5f;
    /// <summary>Speed along the nose (m/s) beyond which the car counts as travelling that way.</summary>
    private const float TravelSpeed = 0.4f;

    /// <summary>
    /// True while the view looks against the car's heading (the look-back view, or the swing while
    /// reversing): the car then reads its steering the other way, so that left on the keys stays
    /// left on the screen.
    /// </summary>
    public bool FacesBack => facesBack;

    protected override void OnStart()
    {
        started = true;
        lookTarget = Scene.Find("CameraLookTarget");
        positionTarget = Scene.Find("CameraPositionTarget");
        if (lookTarget == null || positionTarget == null) return;

        initialLookTargetRotation = lookTarget.Transform.Rotation;
        // Start on the far side of the car; the swing brings the view back behind it.
        lookTarget.Transform.RotateLocal(Vector3.UnitY, 180f);
        Transform.SetPositionAndRotation(positionTarget.Transform.Position, positionTarget.Transform.Rotation);
        solidFilter = IsSolid;
    }

    protected override void OnPhysicsStep()
    {
        if (lookTarget == null || positionTarget == null) return;
        if (reachedcar) CameraFollowCar();
        else initialMoveToCar();
    }

    /// <summary>One step of the opening swing.</summary>
    public void initialMoveToCar()
    {
        if (lookTarget == null || positionTarget == null) return;
        float dt = Time.FixedDelta;

        GlobalVariables.isControlEnabled = false;
        Transform.LookAt(lookTarget.Transform.Position);
        var look = lookTarget.Transform;
        look.Rotation = MathUtil.Slerp(look.Rotation, initialLookTargetRotation, smooth * dt);
        Transform.Position = positionTarget.Transform.Position;

        // The angle reads exactly 0 once the two rotations are within about 0.16 degrees.
        float angle = MathUtil.Angle(look.Rotation, initialLookTargetRotation);
        if (angle < 10f) smooth = 2f;
        if (angle == 0f)
        {
            reachedcar = true;
            // A tooltip (or the pause) opened during the swing keeps control until it closes.
            ControlGate.Release(Scene);
        }
    }

    /// <summary>One step of following the car.</summary>
    public void CameraFollowCar()
    {
        if (lookTarget == null || positionTarget == null) return;
        float dt = Time.FixedDelta;
        followspeed = 2.5f;
        var look = lookTarget.Transform.Position;
        Transform.LookAt(look);
        var target = SwungTarget(look, positionTarget.Transform.Position, dt);
        // Below the world's zero level (the car is falling off) the camera holds its place and watches.
        if (target.Y > 0f)
            Transform.Position = KeepOutOfGeometry(look, MathUtil.Lerp(Transform.Position, target, followspeed * dt));
        UpdateFacing();
    }

    /// <summary>The place to follow to: the position target, swung round the look point while reversing.</summary>
    private Vector3 SwungTarget(Vector3 look, Vector3 target, float dt)
    {
        var car = Scene.FindWithTag(GlobalVariables.mainVehicleTagName);
        carBody ??= car?.GetComponent<Rigidbody>();
        var controller = car?.GetComponent<carController>();
        if (car != null && carBody != null && controller != null && CameraSettings.ReverseSwing(Host.Settings))
        {
            float along = Vector3.Dot(carBody.Velocity, car.Transform.Forward);
            // Reversing once the car backs away in reverse gear; back to normal once it drives forwards.
            if (controller.currentGear == "R" && along < -TravelSpeed) reversing = true;
            else if (controller.currentGear != "R" || along > TravelSpeed) reversing = false;
        }
        else reversing = false;
        float goal = reversing ? 180f : 0f;
        reverseSwing += (goal - reverseSwing) * MathF.Min(1f, SwingRate * dt);
        if (MathF.Abs(goal - reverseSwing) < 0.01f) reverseSwing = goal;
        if (reverseSwing == 0f) return target;
        var offset = Vector3.Transform(target - look, Quaternion.CreateFromAxisAngle(Vector3.UnitY, reverseSwing * MathUtil.Deg2Rad));
        return look + offset;
    }

    /// <summary>Pulls a camera place in along the line from the look point in front of the first solid thing on it.</summary>
    private Vector3 KeepOutOfGeometry(Vector3 look, Vector3 wanted)
    {
        var dir = wanted - look;
        float dist = dir.Length();
        if (dist < 1e-4f || solidFilter == null) return wanted;
        dir /= dist;
        if (!Scene.Physics.Raycast(look, dir, dist + WallMargin, out var hit, solidFilter)) return wanted;
        float allowed = MathF.Max(MinDistance, hit.Distance - WallMargin);
        return allowed >= dist ? wanted : look + dir * allowed;
    }

    /// <summary>What the camera must not enter: anything solid except loose props (cones, barrels).</summary>
    private static bool IsSolid(Collider c) => c.AttachedRigidbody is not { IsKinematic: false } rb || rb.Owner.Tag == GlobalVariables.mainVehicleTagName;

    private void UpdateFacing()
    {
        var car = Scene.FindWithTag(GlobalVariables.mainVehicleTagName);
        if (car == null) { facesBack = false; return; }
        var view = Transform.Forward;
        var nose = car.Transform.Forward;
        float dot = view.X * nose.X + view.Z * nose.Z;
        // A little hysteresis, so a view from the side does not flicker between the two.
        if (dot < -0.2f) facesBack = true;
        else if (dot > 0.2f) facesBack = false;
    }
}
