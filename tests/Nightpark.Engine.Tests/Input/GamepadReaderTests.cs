using Nightpark.Engine.Input;

namespace Nightpark.Engine.Tests;

/// <summary>The window library's pad readings into the game's one pad: triggers, stick signs, which pad drives.</summary>
public class GamepadReaderTests
{
    private const float Rest = -1f;

    private static GamepadState Buttons(params Key[] down)
    {
        var s = new GamepadState();
        foreach (var k in down) s.SetButton(k, true);
        return s;
    }

    /// <summary>A connected pad doing nothing, as the library reports it.</summary>
    private static void Idle(GamepadReader r, int pad) => r.Read(pad, default, Rest, Rest, 0f, 0f, 0f, 0f);

    private static void Frame(GamepadReader r, InputState input)
    {
        r.Feed(input);
        input.BeginFrame(1 / 60f);
    }

    [Theory]
    // The library reports a trigger at rest as -1 and fully pressed as 1.
    [InlineData(new[] { Rest, 1f }, new[] { 0f, 1f })]
    [InlineData(new[] { Rest, 0f, Rest }, new[] { 0f, 0.5f, 0f })]
    // A trigger never seen at rest (no trigger mapping reads 0, half way) stays at 0, until it rests once.
    [InlineData(new[] { 0f, 0f, 0.6f }, new[] { 0f, 0f, 0f })]
    [InlineData(new[] { 0f, Rest, 1f }, new[] { 0f, 0f, 1f })]
    [InlineData(new[] { Rest, float.NaN, 2f }, new[] { 0f, 0f, 1f })]
    public void A_trigger_reads_from_its_rest_and_only_once_seen_there(float[] raw, float[] expected)
    {
        var r = new GamepadReader();
        var input = new InputState();
        for (int i = 0; i < raw.Length; i++)
        {
            r.Read(0, default, Rest, raw[i], 0f, 0f, 0f, 0f);
            Frame(r, input);
            Assert.Equal(expected[i], input.GetValue(Key.PadRT), 3);
        }
    }

    [Fact]
    public void A_pad_plugged_in_again_must_show_its_triggers_at_rest_again()
    {
        var r = new GamepadReader();
        var input = new InputState();
        r.Read(0, default, Rest, Rest, 0f, 0f, 0f, 0f);
        Frame(r, input);
        r.Absent(0);
        Frame(r, input);
        // Back as a device whose trigger reads half way until touched: not half pressed.
        r.Read(0, default, 0f, 0f, 0f, 0f, 0f, 0f);
        Frame(r, input);
        Assert.Equal((0f, 0f), (input.GetValue(Key.PadLT), input.GetValue(Key.PadRT)));
    }

    [Theory]
    // The library's stick y grows downwards; the game's up is up.
    [InlineData(0f, -1f, Key.PadLStickUp, 1f, 0f)]
    [InlineData(0f, 1f, Key.PadLStickDown, -1f, 0f)]
    [InlineData(-1f, 0f, Key.PadLStickLeft, 0f, -1f)]
    [InlineData(0.8f, 0f, Key.PadLStickRight, 0f, 0.8f)]
    public void Stick_directions_come_out_the_way_the_stick_was_pushed(float x, float yDown, Key held, float vertical, float horizontal)
    {
        var r = new GamepadReader();
        var input = new InputState();
        r.Read(0, default, Rest, Rest, x, yDown, 0f, 0f);
        Frame(r, input);
        Assert.True(input.GetKey(held));
        Assert.Equal((vertical, horizontal), (input.GetAxis("Vertical"), input.GetAxis("Horizontal")));
    }

    [Fact]
    public void The_pad_last_used_drives_and_a_joystick_that_reads_nothing_never_shuts_it_out()
    {
        var r = new GamepadReader();
        var input = new InputState();
        // Pad 0 is a joystick without a gamepad mapping: connected, but it reads as nothing.
        r.Read(0, default, 0f, 0f, 0f, 0f, 0f, 0f);
        Idle(r, 1);
        Frame(r, input);
        Assert.Equal(0, r.Active);
        r.Read(0, default, 0f, 0f, 0f, 0f, 0f, 0f);
        r.Read(1, default, Rest, 1f, 0f, 0f, 0f, 0f);
        Frame(r, input);
        Assert.Equal(1, r.Active);
        Assert.Equal(1f, input.GetValue(Key.PadRT));

        // Pad 1 lets go and stays the one that drives: nothing else is used.
        r.Read(0, default, 0f, 0f, 0f, 0f, 0f, 0f);
        Idle(r, 1);
        Frame(r, input);
        Assert.Equal(1, r.Active);

        // A second pad whose stick drifts a little does not take over; one pressed alone does.
        r.Read(2, default, Rest, Rest, 0.3f, 0f, 0f, 0f);
        Idle(r, 1);
        Frame(r, input);
        Assert.Equal(1, r.Active);
        r.Read(2, Buttons(Key.PadA), Rest, Rest, 0.3f, 0f, 0f, 0f);
        Idle(r, 1);
        Frame(r, input);
        Assert.Equal(2, r.Active);
        Assert.True(input.GetKey(Key.PadA));

        // Both in use: the one that drives keeps driving.
        r.Read(1, Buttons(Key.PadB), Rest, Rest, 0f, 0f, 0f, 0f);
        r.Read(2, Buttons(Key.PadA), Rest, Rest, 0f, 0f, 0f, 0f);
        Frame(r, input);
        Assert.Equal(2, r.Active);
        Assert.False(input.GetKey(Key.PadB));
    }

    [Fact]
    public void Unplugging_the_pad_that_drives_lets_go_of_all_it_held_though_other_pads_stay()
    {
        var r = new GamepadReader();
        var input = new InputState();
        Idle(r, 0);
        Idle(r, 1);
        Frame(r, input);
        Idle(r, 0);
        r.Read(1, Buttons(Key.PadX), Rest, 1f, -1f, 0f, 0f, 0f);
        Frame(r, input);
        Assert.Equal(1, r.Active);
        Assert.True(input.GetKey(Key.PadRT) && input.GetKey(Key.PadX) && input.GetKey(Key.PadLStickLeft));

        Idle(r, 0);
        r.Absent(1);
        Frame(r, input);
        Assert.Equal(0, r.Active);
        Assert.True(input.GamepadConnected);
        Assert.False(input.GetKey(Key.PadRT) || input.GetKey(Key.PadX) || input.GetKey(Key.PadLStickLeft));
        Assert.Equal(0f, input.GetAxis("Vertical"));

        r.Absent(0);
        Frame(r, input);
        Assert.Equal(-1, r.Active);
        Assert.False(input.GamepadConnected);
    }

    [Fact]
    public void While_the_window_is_in_the_background_the_pad_holds_nothing_and_stays_connected()
    {
        var r = new GamepadReader();
        var input = new InputState();
        Idle(r, 0);
        Frame(r, input);
        r.Read(0, Buttons(Key.PadA), Rest, 1f, 0f, -1f, 0f, 0f);
        r.Feed(input, windowActive: false);
        input.BeginFrame(1 / 60f);
        Assert.True(input.GamepadConnected);
        Assert.False(input.GetKeyDown(Key.PadA) || input.GetKey(Key.PadRT) || input.GetKey(Key.PadLStickUp));
        Assert.False(input.GetActionDown(InputActions.Confirm));

        // Back in front, the pad as it stands counts again.
        r.Read(0, Buttons(Key.PadA), Rest, 1f, 0f, -1f, 0f, 0f);
        Frame(r, input);
        Assert.True(input.GetKeyDown(Key.PadA) && input.GetKey(Key.PadRT) && input.GetKey(Key.PadLStickUp));
    }
}
