using Nightpark.Engine.Animation;
using Nightpark.Engine.Input;

namespace Nightpark.Engine.Tests;

public class InputStateTests
{
    [Fact]
    public void Keys_latch_edges_per_frame_even_for_a_tap_between_frames()
    {
        var (host, _) = TestHost.WithEmptyScene();
        var input = host.Input;
        input.PressKey(Key.Escape);
        input.ReleaseKey(Key.Escape);
        host.Step(1 / 60f);
        Assert.True(input.GetKeyDown(Key.Escape));
        Assert.True(input.GetKeyUp(Key.Escape));
        host.Step(1 / 60f);
        Assert.False(input.GetKeyDown(Key.Escape));
        Assert.False(input.GetKey(Key.Escape));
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
        Assert.Equal(0.75f, input.GetAxis("Vertical"), 3);
        host.RunFrames(5, 0.05f);
        Assert.Equal(1f, input.GetAxis("Vertical"));
        input.ReleaseKey(Key.Up);
        input.PressKey(Key.S);
        host.Step(0.05f);
        Assert.Equal(-0.15f, input.GetAxis("Vertical"), 3); // through zero at once, then ramps
        input.ReleaseKey(Key.S);
        host.RunFrames(20, 0.05f);
        Assert.Equal(0f, input.GetAxis("Vertical"));
        input.SetAxis("Horizontal", 0.4f);
        Assert.Equal(0.4f, input.GetAxis("Horizontal"));
    }
}
