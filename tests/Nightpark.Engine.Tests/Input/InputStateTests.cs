/*
 * Runs key presses through a test host and checks what game code then reads: a tap that starts and
 * ends between two frames, a key held over many frames, and the keyboard axes that ramp. Each test
 * presses or releases keys first, steps the host so that the input takes them in, and only then
 * reads held state, edges and axis values.
 */
using Nightpark.Engine.Core;
using Nightpark.Engine.Input;

namespace Nightpark.Engine.Tests;

public class InputStateTests
{
    /// <summary>Reads the throttle key the two ways a car can: once a frame for the next steps, or in each step.</summary>
    private sealed class ThrottleProbe : Component
    {
        private bool _setByFrame;
        public int StepsDrivenByFrameReader, StepsDrivenByStepReader;
        protected internal override void OnFrame() => _setByFrame = Input.GetKey(Key.W);
        protected internal override void OnPhysicsStep()
        {
            if (_setByFrame) StepsDrivenByFrameReader++;
            if (Input.GetKey(Key.W)) StepsDrivenByStepReader++;
        }
    }

    [Theory]
    [InlineData(1 / 30f)]
    [InlineData(1 / 60f)]
    [InlineData(1 / 144f)]
    [InlineData(1 / 240f)]
    public void A_tap_between_two_frames_reaches_the_physics_at_any_frame_rate(float dt)
    {
        var (host, scene) = TestHost.WithEmptyScene();
        var probe = scene.CreateObject("Probe").AddComponent<ThrottleProbe>();
        host.RunFrames(7, dt); // leave the physics accumulator mid-step
        var input = host.Input;
        input.PressKey(Key.W);
        input.ReleaseKey(Key.W);
        host.Step(dt);
        // Pressed, released and held are all true in the same frame: the release came before any
        // frame saw the key, so the hold is stretched for the physics to meet it.
        Assert.True(input.GetKeyDown(Key.W));
        Assert.True(input.GetKeyUp(Key.W));
        Assert.True(input.GetKey(Key.W));
        host.RunSeconds(0.3f, dt);
        Assert.False(input.GetKey(Key.W));
        // At least one step, and no more than two frames' worth: a tap stays short.
        int most = 2 * (int)MathF.Ceiling(dt / GameTime.FixedStep);
        // A frame shorter than a fixed step has a ceiling of 1 and allows 2 steps; one of one and
        // a half steps allows 4.
        Assert.InRange(probe.StepsDrivenByFrameReader, 1, most);
        Assert.InRange(probe.StepsDrivenByStepReader, 1, most);
    }

    [Fact]
    public void A_tap_while_the_game_is_paused_lets_go_after_a_short_hold()
    {
        var (host, _) = TestHost.WithEmptyScene();
        // With time stopped the release has to come from MaxTapHold; the 0.05 s added below
        // carries the run past it.
        host.Time.TimeScale = 0f;
        host.Input.PressKey(Key.Escape);
        host.Input.ReleaseKey(Key.Escape);
        host.Step(1 / 60f);
        Assert.True(host.Input.GetKeyDown(Key.Escape));
        host.RunSeconds(InputState.MaxTapHold + 0.05f);
        Assert.False(host.Input.GetKey(Key.Escape));
        Assert.False(host.Input.GetKeyDown(Key.Escape));
    }

    [Fact]
    public void A_held_key_is_held_until_released_and_edges_last_one_frame()
    {
        var (host, _) = TestHost.WithEmptyScene();
        var input = host.Input;
        input.PressKey(Key.G);
        host.Step(1 / 60f);
        Assert.True(input.GetKeyDown(Key.G));
        host.RunFrames(10);
        Assert.True(input.GetKey(Key.G));
        Assert.False(input.GetKeyDown(Key.G));
        input.ReleaseKey(Key.G);
        host.Step(1 / 60f);
        Assert.True(input.GetKeyUp(Key.G));
        Assert.False(input.GetKey(Key.G));
    }

    [Fact]
    public void Keyboard_axes_ramp_up_fall_back_and_snap_when_reversed()
    {
        var (host, _) = TestHost.WithEmptyScene();
        var input = host.Input;
        input.AxisSensitivity = 3f;
        input.AxisGravity = 3f;
        input.PressKey(Key.Up);
        host.RunFrames(5, 0.05f);
        // Each frame adds 3 * 0.05 = 0.15, so five give 0.75; ten would give 1.5, but the axis
        // stops at 1.
        Assert.Equal(0.75f, input.GetAxis("Vertical"), 3);
        host.RunFrames(5, 0.05f);
        Assert.Equal(1f, input.GetAxis("Vertical"));
        input.ReleaseKey(Key.Up);
        input.PressKey(Key.S);
        host.Step(0.05f);
        Assert.Equal(-0.15f, input.GetAxis("Vertical"), 3); // through zero at once, then ramps
        input.ReleaseKey(Key.S);
        // Gravity takes off 0.15 a frame, and the value has to stop at exactly 0 without swinging
        // past it.
        host.RunFrames(20, 0.05f);
        Assert.Equal(0f, input.GetAxis("Vertical"));
        input.SetAxis("Horizontal", 0.4f);
        Assert.Equal(0.4f, input.GetAxis("Horizontal"));
    }
}
