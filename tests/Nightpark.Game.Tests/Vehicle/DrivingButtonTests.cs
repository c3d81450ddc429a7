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
        rig.Host.RunFrames(15, 1f / 60f);
        Assert.Equal(1f, btn.input, 3);
        rig.Host.RunFrames(30, 1f / 60f);
        Assert.Equal(1f, btn.input);
        Release(btn);
        rig.Host.RunFrames(8, 1f / 60f);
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
        Press(brake);
        rig.Run(0.5f);
        Assert.True(brake.isDown);
        Assert.Equal(0f, brake.input);
        Assert.True(rig.Controller.BrakeIsPressed);
        rig.Host.Time.TimeScale = 0f;
        Press(acc);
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
        Press(gear); Release(gear);
        Assert.Equal("D", rig.Controller.currentGear);
        rig.Controller.currentGear = "N";
        Release(gear);
        Assert.Equal("D", rig.Controller.currentGear);
    }

    [Fact]
    public void Righting_button_throws_the_car_up_on_every_release()
    {
        var rig = new DriveRig();
        var btn = rig.Scene.CreateObject("btnRotateCar").AddComponent<btnRotateCarController>();
        rig.Settle();
        Press(btn);
        rig.Host.RunFrames(2, 1f / 60f);
        Assert.True(MathF.Abs(rig.Body.Velocity.Y) < 0.5f);
        Release(btn);
        rig.Host.Step(0.02f);
        float first = rig.Body.Velocity.Y;
        Assert.InRange(first, 10000f / 1200f - 0.6f, 10000f / 1200f + 0.1f);
        Release(btn);
        rig.Host.Step(0.02f);
        Assert.True(rig.Body.Velocity.Y > first + 7f, "a second release adds another full impulse");
    }
}
