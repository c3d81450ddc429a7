/*
 * Tests the on-screen pedal, gear and righting buttons against a real car in a DriveRig. Press and
 * Release call the component's pointer hooks directly, so no canvas or hit test takes part. The
 * tests then step the host and read the result from the button, from the car controller or from
 * the car's pose. The last test also calls RightCar itself to see whether a righting was accepted.
 */
using System.Numerics;
using System.Reflection;
using Nightpark.Engine.Core;
using Nightpark.Engine.UI;
using Nightpark.Game;

namespace Nightpark.Game.Tests.Vehicle;

/// <summary>The on-screen driving buttons, fed by pointer press and release as the UI delivers them.</summary>
public class DrivingButtonTests
{
    private static readonly PointerEvent At = new(0, 0);
    private static void Press(Component c) => Hook(c, "OnPointerPress");
    private static void Release(Component c) => Hook(c, "OnPointerRelease");
    /// <summary>
    /// The hooks are not public, so they are looked up by name on Component; the call is virtual
    /// and reaches the button's own override. Renaming a hook makes the lookup return null and the
    /// tests using it throw.
    /// </summary>
    private static void Hook(Component c, string name)
        => typeof(Component).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Instance)!.Invoke(c, new object[] { At });

    [Fact]
    public void Held_button_ramps_to_one_and_back_at_its_sensitivity()
    {
        var rig = new DriveRig();
        var btn = rig.Scene.CreateObject("btnAcc").AddComponent<btnPressedController>();
        btn.sensitivity = 4f;
        rig.Run(0.05f);
        Press(btn);
        Assert.True(btn.isDown);
        // At a sensitivity of 4 per second, 15 frames add 15 * 4 / 60 = 1, the full travel. The
        // next 30 frames show that the value stops at exactly 1.
        rig.Host.RunFrames(15, 1f / 60f);
        Assert.Equal(1f, btn.input, 3);
        rig.Host.RunFrames(30, 1f / 60f);
        Assert.Equal(1f, btn.input);
        Release(btn);
        rig.Host.RunFrames(8, 1f / 60f);
        // Eight frames after release the value has dropped by 8 * 4 / 60 = 0.53, to about 0.47.
        Assert.InRange(btn.input, 0.4f, 0.6f);
        rig.Host.RunFrames(7, 1f / 60f);
        Assert.Equal(0f, btn.input, 3);
    }

    [Fact]
    public void Button_without_sensitivity_or_while_paused_does_not_move()
    {
        var rig = new DriveRig();
        var brake = rig.Scene.CreateObject("btnBrake").AddComponent<btnPressedController>();
        var acc = rig.Scene.CreateObject("btnAcc").AddComponent<btnPressedController>();
        acc.sensitivity = 4f;
        rig.Run(0.05f);
        // This button's sensitivity was left unset, so its input stays at 0, yet the controller
        // still sees the brake as pressed.
        Press(brake);
        rig.Run(0.5f);
        Assert.True(brake.isDown);
        Assert.Equal(0f, brake.input);
        Assert.True(rig.Controller.BrakeIsPressed);
        rig.Host.Time.TimeScale = 0f;
        Press(acc);
        // Half a second is twice what a full ramp needs at this sensitivity, so a value of 0 shows
        // that the pause holds it.
        rig.Run(0.5f);
        Assert.Equal(0f, acc.input);
    }

    [Fact]
    public void Gear_changes_on_release_only_and_shows_its_icon()
    {
        var rig = new DriveRig();
        var gearObj = rig.Scene.CreateObject("btnGear");
        var gear = gearObj.AddComponent<btnGearController>();
        var d = rig.Scene.CreateObject("btnGearIconD", gearObj.Transform).AddComponent<Image>();
        var r = rig.Scene.CreateObject("btnGearIconR", gearObj.Transform).AddComponent<Image>();
        rig.Run(0.05f);
        Assert.True(d.Enabled);
        Assert.False(r.Enabled);
        Press(gear);
        rig.Run(0.05f);
        Assert.Equal("D", rig.Controller.currentGear);
        Release(gear);
        rig.Run(0.05f);
        Assert.Equal("R", rig.Controller.currentGear);
        Assert.False(d.Enabled);
        Assert.True(r.Enabled);
        // No frame runs between the release and the check: the gear has to change inside the
        // release call itself.
        Press(gear); Release(gear);
        Assert.Equal("D", rig.Controller.currentGear);
        // From a gear that is neither D nor R, a release selects D.
        rig.Controller.currentGear = "N";
        Release(gear);
        Assert.Equal("D", rig.Controller.currentGear);
    }

    [Theory]
    [InlineData(180f)] // on its roof
    [InlineData(90f)]  // on its side
    [InlineData(-90f)]
    public void Righting_button_puts_an_overturned_car_back_on_its_wheels_where_it_lay(float roll)
    {
        var rig = new DriveRig(yaw: 30f);
        var btn = rig.Scene.CreateObject("btnRotateCar").AddComponent<btnRotateCarController>();
        rig.Car.Transform.SetPositionAndRotation(new Vector3(3, 1.2f, 4), MathUtil.Euler(0, 30f, roll));
        rig.Settle(2f);
        // Guards the test itself: a car that had rolled back onto its wheels while settling would
        // make the later checks meaningless.
        Assert.True(rig.Car.Transform.Up.Y < 0.6f, "the car lies overturned");
        // Taken after settling, because the drop can shift the car from where it was placed.
        var lay = rig.Position;
        Release(btn);
        rig.Settle(2f);
        Assert.True(rig.Car.Transform.Up.Y > 0.97f, $"upright after one press (up.y {rig.Car.Transform.Up.Y})");
        Assert.All(rig.Controller.wheelColliders, w => Assert.True(w.IsGrounded));
        Assert.True(Vector3.Distance(new Vector3(lay.X, 0, lay.Z), new Vector3(rig.Position.X, 0, rig.Position.Z)) < 1.5f, "righted where it lay");
        // A dot product above 0.95 allows about 18 degrees of turn from the original 30 degree
        // yaw.
        Assert.True(Vector3.Dot(rig.Forward, Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0, 30f, 0))) > 0.95f, "facing the way it pointed");
        rig.Throttle(1);
        rig.Run(1f);
        Assert.True(rig.Speed > 2f, "and it drives off");
    }

    [Fact]
    public void Righting_leaves_an_upright_car_alone_and_waits_out_its_cooldown()
    {
        // Beside a 1 m wall, a driving car is not thrown over it.
        var rig = new DriveRig();
        var btn = rig.Scene.CreateObject("btnRotateCar").AddComponent<btnRotateCarController>();
        rig.AddBox("Wall", new Vector3(0, 0.5f, 4f), new Vector3(6, 1, 0.3f));
        rig.Settle();
        rig.Throttle(0.3f);
        rig.Run(0.5f);
        for (int i = 0; i < 5; i++) { Release(btn); rig.Run(0.1f); }
        rig.Run(2f);
        Assert.True(rig.Position.Z < 4f && rig.Position.Y < 0.3f, $"the car stays before the wall on the ground ({rig.Position})");

        // Overturned twice in quick succession: the second press within the cooldown does nothing.
        rig.Release();
        // The new place at x = 10 is clear of the wall, which spans x from -3 to 3.
        rig.Car.Transform.SetPositionAndRotation(new Vector3(10, 1.2f, 0), MathUtil.Euler(0, 0, 180));
        rig.Settle(1.5f);
        Assert.True(rig.Controller.RightCar());
        rig.Run(0.5f);
        rig.Car.Transform.SetPositionAndRotation(new Vector3(10, 1.2f, 0), MathUtil.Euler(0, 0, 180));
        rig.Run(0.3f);
        // This call comes 0.8 s after the accepted one and is refused; the next, 1.8 s after it,
        // is accepted. A change to the cooldown has to stay between those two times or these waits
        // must change too.
        Assert.False(rig.Controller.RightCar());
        rig.Run(1f);
        Assert.True(rig.Controller.RightCar());
    }
}
