/*
 * Checks how the car responds to solid contacts, special items, locks, water and parking spots.
 * Most tests switch control off and place the car by its transform, so a volume is entered or left
 * at a chosen moment; the collision and overshoot tests leave control on. Each placement is
 * followed by a short run, since contacts and hints are updated only as the simulation steps.
 * Parking tests read the hint through the playIn flag of the animator on txtParkDirection.
 */
using System.Numerics;
using Nightpark.Engine.Animation;
using Nightpark.Engine.Core;
using Nightpark.Engine.Physics;
using Nightpark.Engine.UI;
using Nightpark.Game;

namespace Nightpark.Game.Tests.Vehicle;

/// <summary>The car's reactions to collisions and trigger volumes.</summary>
public class CarContactTests
{
    /// <summary>Puts a fresh piece of geometry against the car's side, so a new contact begins.</summary>
    private static SceneObject Poke(DriveRig rig, string name)
    {
        // The offset is taken from the car's present position and its own right-hand side, so the
        // box still meets the car after earlier pokes have shifted it.
        var p = rig.Position + rig.Car.Transform.Right * 1.0f + new Vector3(0, 0.55f, 0);
        return rig.AddBox(name, p, new Vector3(0.4f, 0.3f, 0.4f));
    }

    [Fact]
    public void Collisions_within_half_a_second_of_a_forwarded_one_are_ignored()
    {
        // The runs add up to 0.55 s when the flag is read as false. That is past the half-second
        // begun by WallA, but well inside the one WallB would have begun at about 0.3 s, which
        // would have lasted until about 0.8 s.
        var rig = new DriveRig();
        rig.Settle();
        Assert.False(rig.Controller.JustCollided);
        var a = Poke(rig, "WallA");
        rig.Run(0.05f);
        Assert.True(rig.Controller.JustCollided);
        // The old box goes before the next one comes, so the next contact is a new one and not a
        // continuation.
        rig.Scene.Destroy(a);
        rig.Run(0.25f);
        var b = Poke(rig, "WallB"); // about 0.3 s after the first: ignored
        rig.Run(0.05f);
        rig.Scene.Destroy(b);
        rig.Run(0.2f);
        // Had the second one been forwarded, its own half-second would still be running.
        Assert.False(rig.Controller.JustCollided);
        Poke(rig, "WallC"); // 0.6 s after the first: forwarded again
        rig.Run(0.05f);
        Assert.True(rig.Controller.JustCollided);
    }

    private static (SceneObject Item, Animator Anim) SpecialItem(DriveRig rig, Vector3 at)
    {
        // A trigger lets the car pass through. The animator is returned so that a test can read
        // the fadeOut flag set on pickup.
        var item = rig.AddBox("Diamond", at, new Vector3(1, 1, 1), trigger: true);
        item.Tag = "specialitem";
        return (item, item.AddComponent<Animator>());
    }

    [Fact]
    public void A_special_item_counts_once_even_when_driven_through_twice()
    {
        var rig = new DriveRig(controlEnabled: false);
        var (item, anim) = SpecialItem(rig, new Vector3(0, 0.6f, 10));
        rig.Settle();
        // Each pass puts the car inside the item and then back at the start, so there are two
        // separate entries. If the first left the collider enabled, the second could raise the
        // count to 2.
        for (int pass = 0; pass < 2; pass++)
        {
            rig.Car.Transform.Position = new Vector3(0, 0, 10);
            rig.Run(0.2f);
            rig.Car.Transform.Position = new Vector3(0, 0, 0);
            rig.Run(0.2f);
        }
        Assert.Equal(1f, rig.Level.collectedspecialitemcount);
        Assert.True(anim.GetBool("fadeOut"));
        Assert.False(item.GetComponent<BoxCollider>()!.Enabled);
    }

    [Fact]
    public void Locks_are_removed_and_water_splashes_once_per_level()
    {
        var rig = new DriveRig(controlEnabled: false);
        // The name contains both Lock and Water, so a single entry has to remove the object and
        // play the splash.
        var lockWater = rig.AddBox("GateLockWater", new Vector3(0, 0.6f, 10), new Vector3(2, 1, 2), trigger: true);
        rig.AddBox("Water02", new Vector3(0, 0.6f, 20), new Vector3(2, 1, 2), trigger: true);
        rig.Settle();
        Assert.False(rig.Controller.WaterSplashPlayed);
        rig.Car.Transform.Position = new Vector3(0, 0, 10);
        rig.Run(0.1f);
        Assert.True(lockWater.IsDestroyed);
        Assert.True(rig.Controller.WaterSplashPlayed);
        // Counted after the lock has gone and the first splash has played, so entering Water02
        // must leave the number of objects unchanged.
        int objects = rig.Scene.AllObjects.Count;
        rig.Car.Transform.Position = new Vector3(0, 0, 20);
        rig.Run(0.1f);
        Assert.Equal(objects, rig.Scene.AllObjects.Count); // no second splash copy
    }

    /// <summary>
    /// Builds a parking spot by hand. The ground trigger is 6 long and centred on the spot, so for
    /// a centre at z = 20 it covers 17 to 23, with ParkingSpotEnd on the far edge at 23. A car at
    /// yaw 0 has its nose towards that end; at yaw 180 its tail is towards it. A null direction
    /// accepts both.
    /// </summary>
    private static (goalController Goal, Animator Hint, Label Label) Spot(DriveRig rig, string? direction, Vector3 center)
    {
        GlobalVariables.setUIText();
        var spot = rig.Scene.CreateObject("LevelGoalSpot");
        spot.Transform.Position = center;
        var goal = spot.AddComponent<goalController>();
        goal.parkingDirection = direction;
        var ground = rig.Scene.CreateObject("GroundSpot", spot.Transform);
        var c = ground.AddComponent<BoxCollider>();
        c.Size = new Vector3(3, 1, 6);
        c.Center = new Vector3(0, 0.5f, 0);
        c.IsTrigger = true;
        var end = rig.Scene.CreateObject("ParkingSpotEnd", spot.Transform);
        end.Transform.LocalPosition = new Vector3(0, 0, 3); // the far end is +Z
        var txt = rig.Scene.CreateObject("txtParkDirection");
        var label = txt.AddComponent<Label>();
        return (goal, txt.AddComponent<Animator>(), label);
    }

    [Fact]
    public void Entering_a_front_first_spot_backwards_shows_the_hint_until_the_car_faces_the_right_way()
    {
        // Three stages: entering the wrong way shows the hint, turning round inside the spot
        // clears it, and leaving while facing the wrong way clears it as well.
        var rig = new DriveRig(controlEnabled: false);
        var (_, hint, label) = Spot(rig, "F", new Vector3(0, 0, 20));
        rig.Settle();
        rig.Car.Transform.SetPositionAndRotation(new Vector3(0, 0, 20), MathUtil.Euler(0, 180, 0));
        rig.Run(0.1f);
        Assert.True(hint.GetBool("playIn"));
        Assert.Equal("Park Front First", label.Text);
        rig.Car.Transform.Rotation = Quaternion.Identity;
        rig.Run(0.1f);
        Assert.False(hint.GetBool("playIn"));
        // Back to the wrong heading, so that the last check is about leaving the spot and not
        // about turning.
        rig.Car.Transform.SetPositionAndRotation(new Vector3(0, 0, 20), MathUtil.Euler(0, 180, 0));
        rig.Run(0.1f);
        rig.Car.Transform.Position = new Vector3(0, 0, 0);
        rig.Run(0.1f);
        Assert.False(hint.GetBool("playIn"));
    }

    [Fact]
    public void Overshooting_a_front_first_spot_and_reversing_back_in_never_shows_the_hint()
    {
        // Control stays on here because the car has to drive in, overshoot and reverse under its
        // own power.
        var rig = new DriveRig();
        GlobalVariables.setUIText();
        var spot = rig.Scene.Instantiate(rig.Host.Resources.Load<Nightpark.Engine.Content.SceneTemplate>("Prefabs/Level/ParkingSpot")!, new Vector3(0, 0, 12), Quaternion.Identity);
        var goal = spot.GetComponent<goalController>()!;
        goal.parkingDirection = "F";
        // A short parking time, so the goal can complete within the 5 s allowed at the end.
        goal.parkedTimerLimit = 1f;
        var txt = rig.Scene.CreateObject("txtParkDirection");
        txt.AddComponent<Label>();
        var hint = txt.AddComponent<Animator>();
        rig.Settle();
        // Nose first, well past the far end (the tail is still over the spot), then straight back in.
        rig.Throttle(1);
        rig.RunUntil(() => rig.Position.Z > 15.2f, 10f);
        rig.Throttle(0);
        rig.Brake(true);
        rig.RunUntil(() => rig.Speed < 0.05f, 5f);
        Assert.True(rig.Position.Z > 14f, $"the car overshot ({rig.Position.Z})");
        // From here the flag is combined with the hint each time a wait condition is evaluated. A
        // hint that appears briefly and vanishes again while reversing is therefore still caught.
        bool everShown = hint.GetBool("playIn");
        rig.Brake(false);
        rig.Throttle(-0.3f);
        // Gentle reverse, released at 12.6 so that the car can brake close to the spot's centre at
        // z = 12.
        rig.RunUntil(() => { everShown |= hint.GetBool("playIn"); return rig.Position.Z < 12.6f; }, 10f);
        rig.Throttle(0);
        rig.Brake(true);
        rig.RunUntil(() => { everShown |= hint.GetBool("playIn"); return goal.CompletedGoal; }, 5f);
        Assert.True(goal.CompletedGoal, $"the car parks front first (at {rig.Position})");
        // Keeps running after completion to catch a hint that would come late.
        rig.Run(0.5f);
        Assert.False(everShown || hint.GetBool("playIn"), "the hint never said the opposite of what happened");
    }

    [Theory]
    [InlineData("R", 0f, true)]    // front first into a reverse spot
    [InlineData("R", 180f, false)]
    [InlineData(null, 180f, false)] // either way accepted
    public void Reverse_and_free_spots_hint_only_when_wrong(string? direction, float yaw, bool shown)
    {
        var rig = new DriveRig(controlEnabled: false);
        var (_, hint, label) = Spot(rig, direction, new Vector3(0, 0, 20));
        rig.Settle();
        rig.Car.Transform.SetPositionAndRotation(new Vector3(0, 0, 20), MathUtil.Euler(0, yaw, 0));
        rig.Run(0.1f);
        Assert.Equal(shown, hint.GetBool("playIn"));
        if (shown) Assert.Equal("Park in Reverse", label.Text);
    }

    [Fact]
    public void A_completed_goal_never_shows_the_hint()
    {
        var rig = new DriveRig(controlEnabled: false);
        var (goal, hint, _) = Spot(rig, "F", new Vector3(0, 0, 20));
        // Set before the car arrives. The pose below is the one that raises the hint on an
        // unfinished front-first spot, so the goal's completed state is what keeps it hidden.
        goal.CompletedGoal = true;
        rig.Settle();
        rig.Car.Transform.SetPositionAndRotation(new Vector3(0, 0, 20), MathUtil.Euler(0, 180, 0));
        rig.Run(0.2f);
        Assert.False(hint.GetBool("playIn"));
    }
}
