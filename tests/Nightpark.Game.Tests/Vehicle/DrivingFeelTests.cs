/*
 * Measures how the car accelerates, brakes, turns, climbs and meets obstacles, and holds the
 * figures to accepted ranges. Nearly every test builds its own DriveRig, lets the car settle, sets
 * the axes and steps the simulation while it samples speed or pose; the key-response test gets its
 * figures from FeelProbe instead. Axis values stay set until changed, so a throttle or steering
 * value given early in a test still acts in its later steps. Measured values are also written to
 * the test output, which helps when a range has to be retuned.
 */
using System.Numerics;
using Nightpark.Engine.Core;
using Nightpark.Engine.Physics;
using Xunit.Abstractions;

namespace Nightpark.Game.Tests.Vehicle;

/// <summary>How the car drives on flat ground and over the usual obstacles, measured headless.</summary>
public class DrivingFeelTests
{
    private readonly ITestOutputHelper _out;
    public DrivingFeelTests(ITestOutputHelper output) { _out = output; }

    /// <summary>
    /// Steps frame by frame and returns the simulated seconds needed, or about max if the speed is
    /// never reached. It does not report a timeout separately, so callers notice one through their
    /// range checks. A car already at the speed gives 0.
    /// </summary>
    private static float TimeTo(DriveRig rig, float kmh, float max = 20f)
    {
        float t = 0f;
        while (rig.Kmh < kmh && t < max) { rig.Run(DriveRig.Dt); t += DriveRig.Dt; }
        return t;
    }

    [Theory]
    [InlineData("Prefabs/Vehicles/PlayerCar")]
    [InlineData("Prefabs/Vehicles/BigVehicle")]
    public void Keys_nudge_stop_steer_and_answer_like_a_parking_car(string template)
    {
        // Measure starts a fresh rig for each figure, so one manoeuvre cannot affect the next. If
        // the car never stands after the tap, or the wheels or body never respond, the figure
        // comes back as its time limit (5 s or 3 s), which lies outside the range checked here.
        var f = FeelProbe.Measure(template);
        _out.WriteLine(FeelProbe.Describe(f));
        Assert.InRange(f.TapDistance, 0.15f, 0.8f);
        Assert.InRange(f.TapStandTime, 0f, 1f);
        Assert.InRange(f.PressStopDistance, 1f, 4f);
        Assert.InRange(f.SteerTime, 0.05f, 0.3f);
        Assert.InRange(f.FirstMotion, 0f, 0.1f);
        Assert.True(f.ReverseDistance < -1f, "holding Down from rest backs the car up");
    }

    [Fact]
    public void Accelerates_caps_at_the_limit_and_brakes_short()
    {
        var rig = new DriveRig();
        rig.Settle();
        rig.Throttle(1);
        float t50 = TimeTo(rig, 50);
        // Twelve more seconds at full throttle let the speed level out before it is read as the
        // top speed.
        rig.Run(12f);
        float top = rig.Kmh;
        rig.Throttle(0);
        rig.Brake(true);
        // Braking starts at top speed, but the distance counts only from the frame where the car
        // has slowed to 50 km/h. At 13.9 m/s, the accepted 5 to 14 m means a mean deceleration of
        // roughly 19 down to 7 m/s².
        rig.RunUntil(() => rig.Kmh <= 50f, 10f);
        var from = rig.Position;
        rig.RunUntil(() => rig.Speed < 0.05f, 10f);
        float brake = Vector3.Distance(from, rig.Position);
        _out.WriteLine($"0-50 km/h {t50:F2} s, top {top:F1} km/h, braking from 50 km/h {brake:F2} m");
        Assert.InRange(t50, 2f, 5f);
        // Rounded speed 23 m/s cuts the motor: the car settles just above 80 km/h, never much beyond.
        Assert.InRange(top, 76f, 84f);
        Assert.InRange(brake, 5f, 14f);
        Assert.True(Math.Abs(rig.Position.X) < 0.05f, "straight-line driving and braking stay on the line");
    }

    [Fact]
    public void Full_lock_turns_tightly_and_stays_upright_at_30()
    {
        var rig = new DriveRig();
        rig.Settle();
        rig.Throttle(0.35f);
        rig.Steer(1);
        // The car gets three seconds to enter a steady circle, so the straight start does not
        // widen the measured extent.
        rig.Run(3f);
        float minX = float.MaxValue, maxX = float.MinValue;
        for (int i = 0; i < 600; i++)
        {
            rig.Run(DriveRig.Dt);
            minX = MathF.Min(minX, rig.Position.X); maxX = MathF.Max(maxX, rig.Position.X);
        }
        // The spread in x equals the diameter only if the car goes right round within the 10 s
        // sampled; an 11 m circle is 34.6 m long and needs about 3.5 m/s. It is the circle of the
        // car's origin, not of its outer corners.
        float circle = maxX - minX;
        _out.WriteLine($"turning circle at full lock {circle:F2} m (at {rig.Kmh:F1} km/h)");
        Assert.InRange(circle, 5f, 11f);

        var fast = new DriveRig();
        fast.Settle();
        fast.Throttle(1);
        fast.RunUntil(() => fast.Kmh >= 30f, 10f);
        fast.Throttle(0.45f);
        fast.Steer(1);
        float minUp = 1f;
        // The lowest value over 5 s is kept, because a car that tips and falls back would look
        // fine at the end. An up.y of 0.9 is a tilt of about 26 degrees.
        for (int i = 0; i < 300; i++) { fast.Run(DriveRig.Dt); minUp = MathF.Min(minUp, fast.Car.Transform.Up.Y); }
        _out.WriteLine($"full lock from 30 km/h: lowest up.y {minUp:F3}");
        Assert.True(minUp > 0.9f, "no roll-over at full lock from 30 km/h");
    }

    [Fact]
    public void Parked_car_does_not_creep_on_flat_ground_or_a_gentle_slope()
    {
        foreach (float slope in new[] { 0f, 5f })
        {
            var rig = new DriveRig(groundName: "FloorPlain");
            if (slope > 0f)
            {
                rig.AddBox("Slope", new Vector3(0, 0.5f, 0), new Vector3(20, 1, 40), new Vector3(-slope, 0, 0));
                // Lifts the car above the tilted box, whose top is about 1 m high at the middle,
                // so that it drops onto the slope instead of starting inside it.
                rig.Car.Transform.Position = new Vector3(0, 2.5f, 0);
            }
            // The landing must be over before the reference position is taken, or the drop would
            // count as drift.
            rig.Settle(3f);
            var p0 = rig.Position;
            rig.Run(3f);
            float drift = Vector3.Distance(p0, rig.Position);
            _out.WriteLine($"slope {slope} deg: drift in 3 s {drift * 1000:F2} mm");
            Assert.True(drift < 0.01f, $"drift {drift} m on a {slope} degree slope");
            // However long it stood, the throttle gets it going again.
            rig.Throttle(1);
            rig.Run(1f);
            Assert.True(rig.Speed > 2f, $"the parked car drives off ({rig.Speed} m/s)");
        }
    }

    [Fact]
    public void Climbs_a_15_degree_ramp_and_survives_a_2_metre_drop()
    {
        var rig = new DriveRig();
        // A 15 degree ramp up to a 2 m high deck, then off the far edge.
        float rise = 2f, run = rise / MathF.Tan(15f * MathUtil.Deg2Rad);
        var ramp = rig.Scene.CreateObject("Ramp01");
        ramp.Transform.Position = new Vector3(0, rise / 2f, 6f + run / 2f);
        var wedge = ramp.AddComponent<ConvexCollider>();
        wedge.Mesh = "wedge";
        wedge.Size = new Vector3(4, rise, run);
        rig.AddBox("Deck", new Vector3(0, rise / 2f, 6f + run + 4f), new Vector3(4, rise, 8));
        rig.Settle();
        rig.Throttle(0.8f);
        // Height alone is not enough: the car must also be past the top edge of the ramp, so that
        // it really stands on the deck.
        bool up = rig.RunUntil(() => rig.Position.Y > rise - 0.1f && rig.Position.Z > 6f + run, 15f);
        Assert.True(up, $"the car climbs the ramp (stuck at {rig.Position})");
        // This z is 2 m beyond the far edge of the deck, and the height limit makes sure the car
        // is down on the ground. The throttle stays at 0.8 throughout.
        bool dropped = rig.RunUntil(() => rig.Position.Z > 6f + run + 10f && rig.Position.Y < 0.2f, 10f);
        Assert.True(dropped, $"the car drives off the deck and lands ({rig.Position})");
        rig.Run(1f);
        var landed = rig.Position;
        rig.Run(2f);
        _out.WriteLine($"after the drop: up.y {rig.Car.Transform.Up.Y:F3}, {rig.Kmh:F1} km/h");
        Assert.True(rig.Car.Transform.Up.Y > 0.95f);
        Assert.True(rig.Position.Z - landed.Z > 3f, "it drives on after landing");
    }

    [Fact]
    public void Surfaces_change_grip_as_their_stiffness_says()
    {
        var results = new Dictionary<string, (float T50, float Brake)>();
        foreach (var ground in new[] { "Floor", "FloorIce", "FloorGrass", "rain" })
        {
            // The ground object's name selects the surface. Rain is not a ground of its own: it
            // uses the normal floor with a rain level set on the level controller.
            var rig = new DriveRig(groundName: ground == "rain" ? "Floor" : ground);
            if (ground == "rain") rig.Level.thisLevel = new Nightpark.Game.Level("Test", 3, "world_rain", 0, false);
            rig.Settle();
            rig.Throttle(1);
            float t = TimeTo(rig, 40, 20);
            rig.Throttle(0);
            rig.Brake(true);
            var from = rig.Position;
            rig.RunUntil(() => rig.Speed < 0.05f, 15f);
            // T50 holds the 0 to 40 km/h time in this test.
            results[ground] = (t, Vector3.Distance(from, rig.Position));
            _out.WriteLine($"{ground}: 0-40 km/h {t:F2} s, braking from 40 km/h {results[ground].Brake:F2} m");
        }
        // The checks compare surfaces with each other rather than with fixed distances, so a
        // change that scales them all alike still passes.
        Assert.True(results["FloorIce"].Brake > results["Floor"].Brake * 1.5f, "ice brakes much longer");
        Assert.True(results["rain"].Brake > results["Floor"].Brake * 1.2f, "rain brakes longer");
        Assert.True(results["rain"].Brake < results["FloorIce"].Brake, "but not as long as ice");
        Assert.True(results["FloorIce"].T50 < 12f, "ice is still drivable");
        Assert.True(results["FloorGrass"].T50 > results["Floor"].T50, "grass pulls less (lower torque)");
        Assert.True(results["FloorGrass"].Brake <= results["Floor"].Brake + 0.01f, "grass grips at least as well");
    }

    [Fact]
    public void Hitting_a_cone_pushes_it_aside_without_wedging_or_launching_the_car()
    {
        foreach (float offset in new[] { 0f, 0.74f }) // dead centre, and straight at a wheel
        {
            var rig = new DriveRig();
            var cone = rig.AddCone("Cone", new Vector3(offset, 0, 15));
            rig.Settle();
            rig.Throttle(1);
            rig.RunUntil(() => rig.Kmh >= 20f, 10f);
            rig.Throttle(0.3f);
            float maxY = 0f, minUp = 1f;
            // Peaks are sampled on each of the 180 frames (3 s), since a car that was thrown up
            // could be back on its wheels by the end.
            for (int i = 0; i < 180; i++)
            {
                rig.Run(DriveRig.Dt);
                maxY = MathF.Max(maxY, rig.Position.Y);
                minUp = MathF.Min(minUp, rig.Car.Transform.Up.Y);
            }
            // In the car's own frame the footprint is a plain rectangle whichever way the car
            // ended up facing. Both limits must hold for the cone to be under it: a cone at x =
            // 1.2, z = 0.5 lies beside the car and passes.
            var local = rig.Car.Transform.InverseTransformPoint(cone.Transform.Position);
            bool under = MathF.Abs(local.X) < 0.84f && MathF.Abs(local.Z) < 1.9f;
            _out.WriteLine($"cone at {offset}: car rose at most {maxY:F2} m, lowest up.y {minUp:F3}, cone at car-local {local}");
            Assert.False(under, "the cone is not wedged under the car");
            Assert.True(maxY < 0.4f, "the car is not thrown up");
            Assert.True(minUp > 0.95f);
        }
    }

    [Fact]
    public void Big_vehicle_stands_still_and_drives()
    {
        var rig = new DriveRig(template: "Prefabs/Vehicles/BigVehicle");
        Assert.True(rig.Controller.isBigVehicle);
        rig.Settle(2f);
        var p0 = rig.Position;
        rig.Run(3f);
        Assert.True(Vector3.Distance(p0, rig.Position) < 0.01f);
        rig.Throttle(1);
        float t = TimeTo(rig, 50);
        // Full lock is applied at about 50 km/h, faster than the 30 km/h of the player car's
        // roll-over check, and the tilt is read once after 3 s.
        rig.Steer(1);
        rig.Throttle(0.3f);
        rig.Run(3f);
        _out.WriteLine($"big vehicle: 0-50 km/h {t:F2} s, up.y in a full-lock turn {rig.Car.Transform.Up.Y:F3}");
        Assert.InRange(t, 2f, 8f);
        Assert.True(rig.Car.Transform.Up.Y > 0.9f);
    }
}
