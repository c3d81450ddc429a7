using Nightpark.Engine.Core;
using Nightpark.Engine.Input;

namespace Nightpark.Game.Tests.Vehicle;

/// <summary>A key tapped between two frames still reaches the car, at any frame rate.</summary>
public class KeyTapTests
{
    /// <summary>Counts the physics steps that run with motor torque on the car's wheels.</summary>
    public sealed class TorqueProbe : Component
    {
        public carController? Car;
        public int StepsWithTorque;
        protected override void OnPhysicsStep()
        {
            if (Car == null) return;
            foreach (var w in Car.wheelColliders) if (w.MotorTorque > 0f) { StepsWithTorque++; return; }
        }
    }

    [Theory]
    [InlineData(1 / 30f)]
    [InlineData(1 / 60f)]
    [InlineData(1 / 144f)]
    [InlineData(1 / 240f)]
    public void A_tap_shorter_than_a_frame_drives_the_wheels_for_a_physics_step_and_lets_go(float dt)
    {
        var rig = new DriveRig();
        rig.Settle();
        var probe = rig.Scene.CreateObject("Probe").AddComponent<TorqueProbe>();
        probe.Car = rig.Controller;
        var input = rig.Host.Input;
        input.SetAxis("Vertical", null); // the keys drive, not the rig's settings
        input.SetAxis("Horizontal", null);
        rig.Host.RunFrames(3, dt);
        input.PressKey(Key.Up);
        input.ReleaseKey(Key.Up);
        rig.Host.RunSeconds(0.5f, dt);
        Assert.True(probe.StepsWithTorque >= 1, "the tap never reached a physics step");
        Assert.Equal(0f, rig.Controller.AccInput);
    }
}
