/*
 * Pins down the numbers and state changes of the car controller. Some tests call getInput() or
 * ApplyCarControl() directly, to see one step's result without physics altering the speed in
 * between; others run the rig for a time, to check timers, gear changes and real motion. Throttle,
 * steering and brake set on the rig stay in force until changed, so a test has to release them
 * itself. Wheel values are checked on every wheel collider.
 */
using System.Numerics;
using System.Reflection;
using Nightpark.Engine.Core;
using Nightpark.Engine.Rendering;
using Nightpark.Game;

namespace Nightpark.Game.Tests.Vehicle;

/// <summary>The driving model's rules: torque, brakes, gear, grip by ground, timers, mirrored steering.</summary>
public class CarControllerTests
{
    /// <summary>
    /// Gives a car that has settled on ground of the chosen name, with control on. Tests that need
    /// another start position, an obstacle before settling or control off build their own rig.
    /// </summary>
    private static DriveRig Settled(string ground = "Floor")
    {
        var rig = new DriveRig(groundName: ground);
        rig.Settle();
        return rig;
    }

    [Theory]
    [InlineData(22f, 420f)] // 79.2 km/h: still pulls
    [InlineData(23f, 0f)]   // 82.8 km/h: over the 80 limit
    public void Motor_cuts_out_above_the_speed_limit(float rawSpeed, float expectedTorque)
    {
        var rig = Settled();
        rig.Throttle(1);
        // The speed is written by hand and the control step called at once, because a simulation
        // step in between could replace it with the speed of the car, which is standing still.
        rig.Controller.rawSpeed = rawSpeed;
        rig.Controller.ApplyCarControl();
        Assert.All(rig.Controller.wheelColliders, w => Assert.Equal(expectedTorque, w.MotorTorque));
    }

    [Fact]
    public void Reverse_gear_negates_full_torque_and_lights_the_reversing_lamps()
    {
        var rig = Settled();
        // With R already engaged, the Down axis means drive, not brake, so full torque is applied
        // with its sign reversed.
        rig.Controller.currentGear = "R";
        rig.Throttle(-1);
        rig.Run(0.1f);
        Assert.All(rig.Controller.wheelColliders, w => Assert.Equal(-420f, w.MotorTorque));
        // AccInput is negative after full steps, although getInput() alone leaves it at +1 for the
        // same axis and gear, as the button test below shows. Its sign depends on when it is read.
        Assert.True(rig.Controller.AccInput < 0f);
        var sprites = new List<SpriteRenderer>();
        rig.Scene.Find("CarLightSprites")!.GetComponentsInChildren(sprites, includeInactive: true);
        Assert.Equal(4, sprites.Count);
        // A lamp must be lit exactly when its object's name contains Rear, so this also proves
        // that the other lamps are off.
        Assert.All(sprites, s => Assert.Equal(s.Owner.Name.Contains("Rear"), s.Enabled));
        rig.Run(1f);
        // Projecting the velocity on the car's forward direction gives a signed speed: below -1
        // means backing up faster than 1 m/s, whatever the heading.
        Assert.True(Vector3.Dot(rig.Body.Velocity, rig.Forward) < -1f, "the car backs up");
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.05f, 0.5f)]
    [InlineData(0.1f, 0f)]
    [InlineData(1f, 0f)]
    public void Coasting_brake_fades_out_with_the_first_tenth_of_throttle(float throttle, float share)
    {
        // The brake torque at zero throttle is the baseline for the shares. They fall in a
        // straight line to nothing at 0.1: a throttle of 0.05 leaves 1 - 0.05 / 0.1 = 0.5, and
        // from 0.1 upwards the share stays at 0.
        var rig = Settled();
        rig.Throttle(0f);
        rig.Controller.ApplyCarControl();
        float standing = rig.Controller.wheelColliders[0].BrakeTorque;
        // Standing still, only part of the coasting brake holds the car, so a tap still nudges it.
        Assert.InRange(standing, 0.1f * rig.Controller.friction, 0.5f * rig.Controller.friction);
        rig.Throttle(throttle);
        rig.Controller.ApplyCarControl();
        Assert.All(rig.Controller.wheelColliders, w => Assert.Equal(standing * share, w.BrakeTorque, 3));
    }

    [Fact]
    public void Coasting_at_parking_speed_brakes_with_all_of_the_friction()
    {
        var rig = Settled();
        rig.Throttle(1);
        // The car must really be rolling, since at a standstill the same zero throttle applies
        // only part of the friction.
        rig.RunUntil(() => rig.Speed > 4f, 5f);
        rig.Throttle(0);
        rig.Controller.ApplyCarControl();
        Assert.All(rig.Controller.wheelColliders, w => Assert.Equal(rig.Controller.friction, w.BrakeTorque, 3));
    }

    [Fact]
    public void Brake_overrides_throttle_lights_the_brake_lamps_and_stops_the_stuck_timer()
    {
        var rig = Settled();
        rig.Throttle(1);
        rig.Run(0.5f);
        // Shows that the timer was running, so the zero further down proves a reset and not a
        // timer that never started.
        Assert.True(rig.Controller.AccTimeCount > 0.4f);
        rig.Brake(true);
        rig.Run(0.1f);
        // The throttle is still at 1 here, so zero motor torque comes from the brake taking
        // priority.
        Assert.All(rig.Controller.wheelColliders, w => { Assert.Equal(0f, w.MotorTorque); Assert.Equal(900f, w.BrakeTorque); });
        Assert.Equal(0f, rig.Controller.AccTimeCount);
        var sprites = new List<SpriteRenderer>();
        rig.Scene.Find("CarLightSprites")!.GetComponentsInChildren(sprites, includeInactive: true);
        Assert.Equal(4, sprites.Count);
        Assert.All(sprites, s => Assert.Equal(s.Owner.Name.Contains("Brake"), s.Enabled));
    }

    /// <summary>
    /// Grip and torque are picked independently from the ground's name. Rain lowers the plain floor
    /// from 1.2 to 0.7 but leaves dirt at 3.1. When a name matches several kinds, ice decides the
    /// grip over grass, while ramp decides the torque over grass.
    /// </summary>
    [Theory]
    [InlineData("Floor", null, 1.2f, 420f)]
    [InlineData("Floor", "world_rain", 0.7f, 420f)]
    [InlineData("FloorGrass01", null, 3.1f, 220f)]
    [InlineData("FloorDirt", "world_rain", 3.1f, 220f)]
    [InlineData("FloorIce", null, 0.5f, 420f)]
    [InlineData("RampFloorGrass", null, 3.1f, 520f)]   // grass grip, ramp torque
    [InlineData("FloorGrass_FloorIce", null, 0.5f, 220f)] // ice grip, grass torque
    public void Ground_name_picks_grip_and_torque(string ground, string? world, float stiffness, float torque)
    {
        var rig = Settled(ground);
        // The level is replaced after settling, so the rain grip has to come from the level in
        // force when the controls are applied.
        if (world != null) rig.Level.thisLevel = new Nightpark.Game.Level("Test", 3, world, 0, false);
        rig.Throttle(1);
        rig.Controller.ApplyCarControl();
        Assert.All(rig.Controller.wheelColliders, w =>
        {
            Assert.Equal(stiffness, w.ForwardFriction.stiffness);
            Assert.Equal(torque, w.MotorTorque);
            Assert.Equal(1.0f, w.ForwardFriction.extremumValue); // only the stiffness changes
        });
    }

    [Fact]
    public void Wheel_in_the_air_keeps_base_grip_and_no_offset()
    {
        // Ice lies below, but at a height of 30 the wheels are still in the air after 0.1 s. The
        // expected values are those of the plain floor, so ice grip must depend on contact.
        var rig = new DriveRig(groundName: "FloorIce", carAt: new Vector3(0, 30, 0));
        rig.Run(0.1f);
        rig.Throttle(1);
        rig.Controller.ApplyCarControl();
        Assert.All(rig.Controller.wheelColliders, w =>
        {
            Assert.False(w.IsGrounded);
            Assert.Equal(1.2f, w.ForwardFriction.stiffness);
            Assert.Equal(420f, w.MotorTorque);
        });
    }

    [Fact]
    public void Held_throttle_against_a_wall_pushes_up_every_three_seconds()
    {
        var rig = new DriveRig();
        // The wall stands just ahead of the car, so the throttle can be held without the car
        // driving away.
        rig.AddBox("Wall", new Vector3(0, 1, 2.3f), new Vector3(6, 2, 0.5f));
        rig.Settle();
        rig.Throttle(1);
        int pushes = 0;
        var times = new List<float>();
        float t = 0f, lastVy = 0f;
        // 6.6 s leaves room for pushes at about 3 s and 6 s and ends well before a third.
        while (t < 6.6f)
        {
            rig.Run(DriveRig.Dt);
            t += DriveRig.Dt;
            float vy = rig.Body.Velocity.Y;
            // Counts only the step in which the upward speed jumps from below 1 to above 2. Going
            // from 0 to 2.5 counts once; the next step at 2.3 does not, because the previous value
            // is already high.
            if (vy > 2f && lastVy < 1f) { pushes++; times.Add(t); }
            lastVy = vy;
        }
        Assert.Equal(2, pushes);
        Assert.InRange(times[0], 2.95f, 3.1f);
        Assert.InRange(times[1] - times[0], 2.9f, 3.4f);
    }

    /// <summary>
    /// The limit is exclusive: exactly 0.5 does not start the timer, 0.51 does. After half a second
    /// a running timer is past 0.4.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(0.51f, true)]
    public void Half_throttle_is_not_held(float throttle, bool counts)
    {
        var rig = Settled();
        rig.Throttle(throttle);
        rig.Run(0.5f);
        Assert.Equal(counts, rig.Controller.AccTimeCount > 0.4f);
    }

    [Theory]
    [InlineData(180f)] // on its roof
    [InlineData(90f)]  // on its side: it cannot drive either
    [InlineData(-75f)]
    public void Overturned_fails_only_after_five_seconds_without_a_break(float roll)
    {
        // Control is off so the car keeps the pose it is given and neither falls nor rolls during
        // the long waits.
        var rig = new DriveRig(controlEnabled: false, carAt: new Vector3(0, 3, 0));
        rig.Car.Transform.Rotation = MathUtil.Euler(0, 0, roll);
        rig.Run(4.9f);
        Assert.Equal(3, rig.Level.playerLives);
        // A short upright spell resets the timer. Without the reset the next 4.9 s would bring the
        // total to 9.8 s and the lives would already be gone; with it, only the final 0.2 s
        // crosses five seconds, and all three lives go together.
        rig.Car.Transform.Rotation = Quaternion.Identity;
        rig.Run(0.1f);
        Assert.Equal(0f, rig.Controller.FlipTimeCount);
        rig.Car.Transform.Rotation = MathUtil.Euler(0, 0, roll);
        rig.Run(4.9f);
        Assert.Equal(3, rig.Level.playerLives);
        rig.Run(0.2f);
        Assert.Equal(0, rig.Level.playerLives);
    }

    [Fact]
    public void Falling_below_the_world_takes_every_life()
    {
        // The two heights bracket the limit: -9.5 costs nothing, -10.5 takes all the lives. With
        // control off the car does not fall from one to the other by itself.
        var rig = new DriveRig(controlEnabled: false, carAt: new Vector3(0, -9.5f, 0));
        rig.Run(0.05f);
        Assert.Equal(3, rig.Level.playerLives);
        rig.Car.Transform.Position = new Vector3(0, -10.5f, 0);
        rig.Run(0.05f);
        Assert.Equal(0, rig.Level.playerLives);
    }

    [Theory]
    [InlineData(false, "btnRight", 1f)]
    [InlineData(false, "btnLeft", -1f)]
    [InlineData(true, "btnRight", -1f)]
    [InlineData(true, "btnLeft", 1f)]
    public void Steering_buttons_mirror_with_the_flipped_view(bool flipped, string button, float expected)
    {
        var rig = Settled();
        foreach (var name in new[] { "btnAcc", "btnBrake", "btnLeft", "btnRight" })
            rig.Scene.CreateObject(name).AddComponent<btnPressedController>();
        // Only the named button gets an input, so the turn value comes from it alone. Right gives
        // +1 in the normal view and -1 in the flipped one.
        rig.Scene.Find(button)!.GetComponent<btnPressedController>()!.input = 1f;
        GlobalVariables.flipCamera = flipped;
        rig.Controller.getInput();
        Assert.Equal(expected, rig.Controller.TurnInput);
    }

    [Fact]
    public void Buttons_drive_the_car_when_no_keys_are_held()
    {
        var rig = Settled();
        // The two buttons are read differently: the accelerator passes on its analogue input, here
        // 0.8 unchanged, while the brake goes by isDown.
        var acc = rig.Scene.CreateObject("btnAcc").AddComponent<btnPressedController>();
        var brake = rig.Scene.CreateObject("btnBrake").AddComponent<btnPressedController>();
        acc.input = 0.8f;
        rig.Controller.getInput();
        Assert.Equal(0.8f, rig.Controller.AccInput);
        Assert.False(rig.Controller.BrakeIsPressed);
        brake.isDown = true;
        rig.Controller.getInput();
        Assert.True(rig.Controller.BrakeIsPressed);
        // A held axis wins over the buttons: Down at a standstill is reverse at full throttle.
        brake.isDown = false;
        // The accelerator button still holds 0.8, so a result of 1 can only have come from the
        // axis.
        rig.Throttle(-1);
        rig.Controller.getInput();
        Assert.Equal(1f, rig.Controller.AccInput);
        Assert.Equal("R", rig.Controller.currentGear);
    }

    [Theory]
    [InlineData("D", -1f, "R")] // rolling forwards, Down brakes, then reverses
    [InlineData("R", 1f, "D")]  // rolling backwards, Up brakes, then drives forwards
    public void Holding_the_other_direction_brakes_to_a_stop_then_changes_gear(string gear, float axis, string other)
    {
        var rig = Settled();
        rig.Controller.currentGear = gear;
        // The opposite axis first gets the car rolling the way its gear points: gear D is tested
        // with axis -1, so it starts at throttle +1.
        rig.Throttle(-axis);
        rig.RunUntil(() => rig.Speed > 3f, 5f);
        // Keeps the direction of travel as +1 or -1, so the final check can demand its exact
        // opposite for both gears.
        float travel = Math.Sign(Vector3.Dot(rig.Body.Velocity, rig.Forward));
        Assert.Equal(gear == "D" ? 1f : -1f, travel);

        rig.Throttle(axis);
        // After 0.1 s from more than 3 m/s the car is still rolling, so the gear must not have
        // changed yet.
        rig.Run(0.1f);
        Assert.Equal(gear, rig.Controller.currentGear);
        Assert.True(rig.Controller.BrakeIsPressed, "the other direction brakes first");
        Assert.All(rig.Controller.wheelColliders, w => Assert.Equal(0f, w.MotorTorque));

        bool changed = rig.RunUntil(() => rig.Controller.currentGear == other, 3f);
        Assert.True(changed, "the gear changes once the car has (nearly) stopped");
        Assert.True(rig.Speed < 0.6f, $"it changed gear at {rig.Speed} m/s");
        rig.Run(1f);
        Assert.Equal(-travel, Math.Sign(Vector3.Dot(rig.Body.Velocity, rig.Forward)));
        Assert.True(rig.Speed > 1f, "and drives the other way while the key is held");
    }

    [Fact]
    public void Control_off_freezes_the_car_in_place()
    {
        var rig = Settled();
        rig.Throttle(1);
        rig.Run(2f);
        GlobalVariables.isControlEnabled = false;
        // Lets the freeze take effect before the reference position is taken. After that, three
        // seconds must not move the car at all, even with the throttle still held.
        rig.Run(0.05f);
        var at = rig.Position;
        rig.Run(3f);
        Assert.True(rig.Body.IsKinematic);
        Assert.Equal(at, rig.Position);
        Assert.Equal(0f, rig.Controller.rawSpeed);
        GlobalVariables.isControlEnabled = true;
        // The throttle is let go, so any movement after control returns would be a jump and not
        // the car driving off.
        rig.Release();
        rig.Run(1f);
        Assert.True(Vector3.Distance(at, rig.Position) < 0.05f, "no jump when control returns");
    }

    [Fact]
    public void Same_inputs_from_the_same_start_give_the_same_drive()
    {
        // Each call builds its own rig and returns the end state as text. The R format writes
        // floats so that they read back exactly, so even a tiny difference in the car's pose makes
        // the strings differ. The first cone's position is included as well.
        static string Drive()
        {
            var rig = new DriveRig();
            rig.AddCone("Cone1", new Vector3(1.5f, 0, 12));
            rig.AddCone("Cone2", new Vector3(-1.5f, 0, 18));
            rig.Settle();
            for (int i = 0; i < 600; i++)
            {
                // A fixed script of 600 steps: full throttle for the first 300, then 0.3, with the
                // brake held for steps 451 to 479. The steering sweeps between -1 and 1 about once
                // every 314 steps.
                rig.Throttle(i < 300 ? 1f : 0.3f);
                rig.Steer(MathF.Sin(i * 0.02f));
                rig.Brake(i is > 450 and < 480);
                rig.Run(DriveRig.Dt);
            }
            var p = rig.Position; var q = rig.Car.Transform.Rotation;
            return $"{p.X:R} {p.Y:R} {p.Z:R} {q.X:R} {q.Y:R} {q.Z:R} {q.W:R} {rig.Scene.Find("Cone1")!.Transform.Position}";
        }
        Assert.Equal(Drive(), Drive());
    }
}
