using System.Numerics;
using Nightpark.Engine.Core;

namespace Nightpark.Game;

/// <summary>
/// The level's chase camera. It opens with a swing from the far side of the car back behind it,
/// with driving disabled, hands control to the player when the swing is over, and then follows
/// the car smoothly. All of it runs in the physics step.
/// </summary>
public class cameraFollow : Component
{
    private SceneObject? lookTarget;
    private SceneObject? positionTarget;
    private float followspeed;
    private bool reachedcar;
    private float smooth = 1.5f;
    private Quaternion initialLookTargetRotation = Quaternion.Identity;

    private bool started;

    /// <summary>Whether the opening swing is over (or, once started, there is none to make).</summary>
    public bool SwingDone => reachedcar || started && (lookTarget == null || positionTarget == null);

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
        followspeed = 2.5f;
        Transform.LookAt(lookTarget.Transform.Position);
        var target = positionTarget.Transform.Position;
        // Below the world's zero level (the car is falling off) the camera holds its place and watches.
        if (target.Y > 0f)
            Transform.Position = MathUtil.Lerp(Transform.Position, target, followspeed * Time.FixedDelta);
    }
}
