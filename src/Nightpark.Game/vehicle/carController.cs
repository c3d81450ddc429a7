using System.Collections;
using System.Numerics;
using Nightpark.Engine.Animation;
using Nightpark.Engine.Content;
using Nightpark.Engine.Core;
using Nightpark.Engine.Input;
using Nightpark.Engine.Physics;
using Nightpark.Engine.Rendering;
using Nightpark.Engine.UI;

namespace Nightpark.Game;

/// <summary>
/// The player's car: turns the keyboard axes and the on-screen buttons into motor torque, brakes and
/// steering on the wheel colliders every frame; grip by world and ground; speed limit; lights; engine
/// sound; anti-stuck push; fall and flip failure; and the reactions to collisions and trigger volumes.
/// </summary>
public class carController : Component
{
    public WheelCollider[] wheelColliders = Array.Empty<WheelCollider>();
    public SceneObject[] wheelTransforms = Array.Empty<SceneObject>();
    public float torqueacc;
    public float torquebrake;
    public float friction;
    public float maxsteerangle;
    public float rawSpeed;
    public float limitKm = 80f;
    private Rigidbody? rb;
    private float accInput;
    private float turnInput;
    private bool brakeIsPressed;
    public string currentGear = "D";
    private float accStuckInterval = 3f;
    private float accTimeCount;
    public float antiStuckImpulse = 190f;
    public float base_stiffness = 1.2f;
    public float ice_stiffness = 0.5f;
    public float rain_stiffness = 0.7f;
    public float grass_stiffness = 3.1f;
    public float flipTimeLimit = 5f;
    private float flipTimeCount;
    private bool justCollided;
    private bool waterSplashPlayed;
    public bool isBigVehicle;

    private const string RainWorldName = "world_rain";
    private const float GrassTorqueOffset = -200f;
    private const float RampTorqueOffset = 100f;
    private const double KmPerMetrePerSecond = 3.6;
    private const float SteeringResponse = 5f;
    /// <summary>Steering response at a standstill, per second; it falls to <see cref="SteeringResponse"/> by <see cref="FastSteeringBelow"/>.</summary>
    private const float ParkingSteeringResponse = 24f;
    private const float FastSteeringBelow = 30f / 3.6f;
    /// <summary>Below this speed (m/s) holding the other direction changes gear instead of braking.</summary>
    private const float GearChangeSpeed = 0.5f;
    /// <summary>The coasting brake (<see cref="friction"/>) is gone once the throttle reaches this: it never holds a car that is asked to move.</summary>
    private const float CoastFadeThrottle = 0.1f;
    /// <summary>Share of <see cref="friction"/> that slows a creeping car; all of it from <see cref="FullCoastSpeed"/> (m/s).</summary>
    private const float CreepCoastShare = 0.2f;
    private const float FullCoastSpeed = 2.5f;
    private const float EngineReferenceSpeed = 23f;
    private const float MaxEnginePitch = 0.8f;
    private const float FallHeight = -10f;
    private const float FlipMargin = 1f;
    /// <summary>Tilted further than this (the up axis's height below it) the car lies on its side: overturned.</summary>
    private const float OnItsSideUp = 0.5f;
    /// <summary>The car counts as upright, and is not righted, while its up axis is at least this high (about 45 degrees).</summary>
    private const float UprightUp = 0.7f;
    private const float RightingCooldown = 1.5f;
    /// <summary>Height above the ground at which a righted car is set down on its wheels.</summary>
    private const float RightingClearance = 0.3f;
    private double lastRighting = double.NegativeInfinity;

    private readonly List<SpriteRenderer> _lightSprites = new();

    // Read-outs for the HUD, tests and tools; the driving model itself uses the fields above.
    public float AccInput => accInput;
    public float TurnInput => turnInput;
    public bool BrakeIsPressed => brakeIsPressed;
    public float AccTimeCount => accTimeCount;
    public float FlipTimeCount => flipTimeCount;
    public bool JustCollided => justCollided;
    public bool WaterSplashPlayed => waterSplashPlayed;

    protected override void OnStart()
    {
        collidedReset = new DelayedCall(this, () => justCollided = false);
        disableLightSprites();
        rb = Owner.GetComponent<Rigidbody>();
        FindComponent<AudioManager>()?.Play("Car_Acc");
        // The effects the car sets off, made now: playing one while driving then allocates nothing.
        foreach (var effect in new[] { StarEffect, SplashEffect })
            if (Host.Resources.Load<SceneTemplate>(effect) is { } t) Scene.Prewarm(t, 2);
    }

    private const string StarEffect = "Prefabs/Particles/gotdiamond";
    private const string SplashEffect = "Prefabs/Particles/water_splash";

    protected override void OnFrame()
    {
        if (rb != null) rb.IsKinematic = !GlobalVariables.isControlEnabled;
        ApplyCarControl();
        updateSpeed();
        CheckLightSprites();
        AdjustEngineSound();
        CheckFalling();
        PreventStuck();
        FailOnFlip();
    }

    public void disableLightSprites()
    {
        foreach (var s in LightSprites()) s.Enabled = false;
    }

    public void ApplyCarControl()
    {
        if (!GlobalVariables.isControlEnabled) return;
        var com = Owner.Find("RB_CenterOfMass");
        if (rb != null && com != null) rb.CenterOfMass = com.Transform.LocalPosition;

        string? worldName = FindComponent<levelController>()?.thisLevel?.world?.name;
        // The input is read once a frame; each wheel starts from it afresh (reverse flips it per wheel).
        if (wheelColliders.Length > 0) getInput();
        float acc = accInput, turn = turnInput;
        bool brake = brakeIsPressed;
        // Quick steering while parking, the calmer rate at speed.
        float speed = rb == null ? 0f : rb.Velocity.Length();
        float coastShare = MathUtil.Lerp(CreepCoastShare, 1f, Math.Clamp(speed / FullCoastSpeed, 0f, 1f));
        float steerResponse = MathUtil.Lerp(ParkingSteeringResponse, SteeringResponse, Math.Clamp(speed / FastSteeringBelow, 0f, 1f));
        for (int i = 0; i < wheelColliders.Length; i++)
        {
            var wc = wheelColliders[i];
            accInput = acc; turnInput = turn; brakeIsPressed = brake;

            var curve = wc.ForwardFriction;
            curve.stiffness = worldName == RainWorldName ? rain_stiffness : base_stiffness;
            float torqueOffset = 0f;
            if (wc.GetGroundHit(out var hit) && hit.collider != null)
            {
                string groundName = hit.collider.Owner.Name;
                if (groundName.Contains("FloorGrass", StringComparison.Ordinal) || groundName.Contains("FloorDirt", StringComparison.Ordinal))
                {
                    curve.stiffness = grass_stiffness;
                    torqueOffset = GrassTorqueOffset;
                }
                if (groundName.Contains("FloorIce", StringComparison.Ordinal)) curve.stiffness = ice_stiffness;
                if (groundName.Contains("Ramp", StringComparison.Ordinal)) torqueOffset = RampTorqueOffset;
            }
            wc.ForwardFriction = curve;

            if (currentGear == "R") accInput = -accInput;

            if (rawSpeed * KmPerMetrePerSecond > limitKm) wc.MotorTorque = 0f;
            else wc.MotorTorque = accInput * (torqueacc + torqueOffset);

            if (brakeIsPressed)
            {
                wc.BrakeTorque = torquebrake;
                wc.MotorTorque = 0f;
            }
            // Engine braking and rolling resistance with the throttle off (none from a tenth of it):
            // gentle at a creep so a tap still nudges the car, all of `friction` from a brisk parking speed.
            else wc.BrakeTorque = friction * coastShare * MathF.Max(0f, 1f - MathF.Abs(accInput) / CoastFadeThrottle);

            if (wc.Owner.Name.Contains("Front", StringComparison.Ordinal))
                wc.SteerAngle = MathUtil.Lerp(wc.SteerAngle, maxsteerangle * turnInput, MathF.Min(1f, steerResponse * Time.Delta));

            if (i < wheelTransforms.Length && wheelTransforms[i] != null)
            {
                var model = wheelTransforms[i].Transform;
                wc.GetWorldPose(out _, out var rot);
                model.Rotation = rot;
                var p = model.Position;
                wc.Transform.Position = new Vector3(p.X, p.Y + wc.SuspensionDistance, p.Z);
            }
        }
    }

    public void getInput()
    {
        if (Input.GetAction(GameActions.Handbrake)) brakeIsPressed = true;
        else brakeIsPressed = Button("btnBrake")?.isDown ?? false;

        // The vertical axis means a direction: up forwards, down backwards. Against the gear it brakes,
        // and once the car has (nearly) stopped it changes gear and drives that way.
        float vertical = Input.GetAxis("Vertical");
        if (vertical != 0f)
        {
            string wanted = vertical > 0f ? "D" : "R";
            if (currentGear != wanted && (currentGear == "D" || currentGear == "R"))
            {
                if (MathF.Abs(SpeedAlongNose()) < GearChangeSpeed) ChangeGear(wanted);
            }
            if (currentGear == wanted) accInput = MathF.Abs(vertical);
            else
            {
                accInput = 0f;
                brakeIsPressed = true;
            }
        }
        else accInput = ButtonInput("btnAcc");

        float horizontal = Input.GetAxis("Horizontal");
        turnInput = horizontal != 0f ? horizontal : ButtonInput("btnRight") - ButtonInput("btnLeft");

        if (GlobalVariables.flipCamera) turnInput = -turnInput;
        // Seen from in front (the look-back view, or the swing while reversing), left stays left on screen.
        if (ViewFacesBack) turnInput = -turnInput;
    }

    /// <summary>Whether the chase camera looks against the car's heading, which turns the steering round.</summary>
    public bool ViewFacesBack => FindComponent<cameraFollow>() is { FacesBack: true };

    /// <summary>Speed along the car's nose, m/s: positive forwards.</summary>
    private float SpeedAlongNose() => rb == null ? 0f : Vector3.Dot(rb.Velocity, Transform.Forward);

    private void ChangeGear(string gear)
    {
        currentGear = gear;
        var audio = FindComponent<AudioManager>();
        audio?.Stop("Gear Change");
        audio?.Play("Gear Change");
    }

    private btnPressedController? Button(string name) => Scene.Find(name)?.GetComponent<btnPressedController>();
    private float ButtonInput(string name) => Button(name)?.input ?? 0f;

    public void updateSpeed()
    {
        rawSpeed = rb == null ? 0f : MathUtil.RoundEven(rb.Velocity.Length());
    }

    public void CheckLightSprites()
    {
        foreach (var s in LightSprites())
        {
            s.Enabled = false;
            string name = s.Owner.Name;
            if (name.Contains("Brake", StringComparison.Ordinal) && brakeIsPressed) s.Enabled = true;
            if (name.Contains("Rear", StringComparison.Ordinal) && currentGear == "R") s.Enabled = true;
        }
    }

    public void AdjustEngineSound()
    {
        var audio = FindComponent<AudioManager>();
        if (audio == null) return;
        float v = rb == null ? 0f : rb.Velocity.Length();
        audio.SetVolume("Car_Acc", Math.Clamp(v / EngineReferenceSpeed, 0f, 1f));
        audio.SetPitch("Car_Acc", Math.Clamp(v / EngineReferenceSpeed, 0f, MaxEnginePitch));
    }

    public void CheckFalling()
    {
        if (Transform.Position.Y < FallHeight)
        {
            var lc = FindComponent<levelController>();
            if (lc != null) lc.playerLives = 0;
        }
    }

    public void PreventStuck()
    {
        bool held = MathF.Abs(MathUtil.RoundEven(accInput)) == 1f;
        accTimeCount = held ? accTimeCount + Time.Delta : 0f;
        if (brakeIsPressed) accTimeCount = 0f;
        if (held && accTimeCount >= accStuckInterval && rawSpeed == 0f && !brakeIsPressed)
        {
            rb?.AddForce(Vector3.UnitY * antiStuckImpulse, ForceMode.Acceleration);
            accTimeCount = 0f;
        }
    }

    public void FailOnFlip()
    {
        var com = Owner.Find("RB_CenterOfMass");
        var look = Owner.Find("CameraLookTarget");
        bool upsideDown = com != null && look != null && com.Transform.Position.Y > look.Transform.Position.Y + FlipMargin;
        // A car on its side cannot drive either.
        if (upsideDown || Transform.Up.Y < OnItsSideUp)
            flipTimeCount += Time.Delta;
        else flipTimeCount = 0f;
        if (flipTimeCount >= flipTimeLimit)
        {
            var lc = FindComponent<levelController>();
            if (lc != null) lc.playerLives = 0;
        }
    }

    /// <summary>
    /// Puts an overturned or steeply tilted car back on its wheels where it lies, facing the way it
    /// pointed, set down just above the ground. Does nothing while the car is upright, or within
    /// <see cref="RightingCooldown"/> seconds of the last righting. Returns whether it acted.
    /// </summary>
    public bool RightCar()
    {
        if (rb == null || Transform.Up.Y >= UprightUp) return false;
        double now = Time.TimeSinceSceneLoad;
        if (now - lastRighting < RightingCooldown) return false;
        lastRighting = now;

        var fwd = Transform.Forward;
        var heading = new Vector3(fwd.X, 0f, fwd.Z);
        // Nose straight up or down: the roof shows which way the car lay.
        if (heading.LengthSquared() < 1e-4f) heading = new Vector3(Transform.Up.X, 0f, Transform.Up.Z);
        if (heading.LengthSquared() < 1e-4f) heading = Vector3.UnitZ;
        var upright = MathUtil.LookRotation(Vector3.Normalize(heading), Vector3.UnitY);

        // Keep the centre of mass over the same spot; stand the car on whatever is below it.
        var com = Transform.TransformPoint(rb.CenterOfMass);
        var pos = com - Vector3.Transform(rb.CenterOfMass, upright);
        var body = rb;
        if (Scene.Physics.Raycast(com, -Vector3.UnitY, 5f, out var ground, c => c.AttachedRigidbody != body))
            pos.Y = MathF.Max(pos.Y, ground.Point.Y) + RightingClearance;
        else pos.Y += RightingClearance;
        Transform.SetPositionAndRotation(pos, upright);
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        flipTimeCount = 0f;
        return true;
    }

    private List<SpriteRenderer> LightSprites()
    {
        _lightSprites.Clear();
        Scene.Find("CarLightSprites")?.GetComponentsInChildren(_lightSprites, includeInactive: true);
        return _lightSprites;
    }

    // ---- contacts ----

    protected override void OnCollisionBegin(Collision collision)
    {
        if (justCollided) return;
        FindComponent<levelController>()?.addObstacleCollision(collision);
        justCollided = true;
        collidedReset?.Start(0.5f);
    }

    // Made once: a hit while driving then allocates nothing.
    private DelayedCall? collidedReset;

    public IEnumerator resetJustCollided()
    {
        yield return new WaitSeconds(0.5f);
        justCollided = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var obj = other.Owner;
        if (obj.Tag == "specialitem")
        {
            var box = obj.GetComponent<BoxCollider>();
            if (box != null) box.Enabled = false;
            obj.GetComponent<Animator>()?.SetBool("fadeOut", true);
            var lc = FindComponent<levelController>();
            if (lc != null) lc.collectedspecialitemcount += 1;
            FindComponent<AudioManager>()?.Play("Star Collected");
            PlayEffect(StarEffect, obj.Transform.Position);
        }
        if (obj.Name.Contains("Lock", StringComparison.Ordinal)) Scene.Destroy(obj);
        if (obj.Name.Contains("Water", StringComparison.Ordinal) && !waterSplashPlayed)
        {
            PlayEffect(SplashEffect, Transform.Position);
            waterSplashPlayed = true;
        }
    }

    private void PlayEffect(string template, Vector3 at)
    {
        var t = Host.Resources.Load<SceneTemplate>(template);
        if (t == null) return;
        var copy = Scene.Spawn(t, at, Quaternion.Identity);
        copy.GetComponentInChildren<ParticleSystem>()?.Play();
    }

    protected override void OnTriggerStay(Collider other)
    {
        var obj = other.Owner;
        if (obj.Name != "GroundSpot") return;
        var goal = obj.GetComponentInParent<goalController>();
        var end = obj.Transform.Parent?.Find("ParkingSpotEnd");
        if (goal == null || end == null) return;
        var txt = Scene.Find("txtParkDirection");
        if (txt == null) return;
        // The spot's demanded direction runs from its middle to its far end; the car's heading is
        // where its nose points. Only a car facing against the demand is told so: it does not matter
        // which way the car came in, or whether it went past the end first.
        var along = end.Position - obj.Transform.Position;
        along.Y = 0f;
        var nose = Transform.Forward;
        nose.Y = 0f;
        float facing = along.LengthSquared() > 1e-6f && nose.LengthSquared() > 1e-6f ? Vector3.Dot(Vector3.Normalize(along), Vector3.Normalize(nose)) : 0f;
        string hint = "";
        if (!goal.CompletedGoal && goal.parkingDirection == "F" && facing < 0f) hint = GlobalVariables.TXT_WRONG_DIRECTION_PF;
        if (!goal.CompletedGoal && goal.parkingDirection == "R" && facing > 0f) hint = GlobalVariables.TXT_WRONG_DIRECTION_PR;
        var animator = txt.GetComponent<Animator>();
        if (hint.Length == 0)
        {
            // Facing the right way (or the spot is done): the hint goes.
            if (animator != null && animator.GetBool("playIn")) animator.SetBool("playIn", false);
            return;
        }
        var label = txt.GetComponent<Label>();
        if (label != null) label.Text = hint;
        animator?.SetBool("playIn", true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Owner.Name != "GroundSpot") return;
        Scene.Find("txtParkDirection")?.GetComponent<Animator>()?.SetBool("playIn", false);
    }
}
