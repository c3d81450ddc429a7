/*
 * Checks what ends the attract demo: presses by the player do, the demo's own driving does not.
 * DemoDriving starts the demo from the title and runs it into a level, and the tests then feed
 * frames through WindowFrame, which sets the real devices' state before each demo step. That order
 * matters, because the demo has to tell its own input from the player's while both go through the
 * same host.Input.
 */
using Nightpark.Engine.Ads;
using Nightpark.Engine.Core;
using Nightpark.Engine.Input;
using Nightpark.Engine.Prefs;

namespace Nightpark.Game.Tests.Runs;

/// <summary>The demo hands back on the player's presses, and only on those.</summary>
public sealed class DemoHandBackTests : IDisposable
{
    private const float Dt = 1f / 60f;

    public void Dispose() => Game.Runs.Reset();

    /// <summary>A frame as the window runs it: the real keyboard (nothing held) and pad fed first, then the demo.</summary>
    private static void WindowFrame(GameHost host, GamepadState? pad)
    {
        foreach (var k in new[] { Key.Space, Key.Up, Key.Down, Key.Left, Key.Right }) host.Input.SetKey(k, false);
        host.Input.SetGamepad(pad);
        Game.Runs.Attract.Step(host, Dt);
    }

    private static GameHost DemoDriving()
    {
        var host = TestHost.Create(new MemoryPreferenceStore());
        host.Ads.Provider = new ScriptedAdProvider();
        Game.Runs.Attach(host, new BestRuns());
        host.LoadScene("Main");
        host.RunFrames(3);
        Game.Runs.Attract.Start(host);
        var idle = new GamepadState();
        // Waits up to 20 seconds for a level in which the car can be driven, with an idle pad
        // connected, so that a press made afterwards lands in the middle of driving.
        for (int f = 0; f < 60 * 20 && !(host.FindComponent<levelController>() != null && GlobalVariables.isControlEnabled); f++) WindowFrame(host, idle);
        Assert.NotNull(host.FindComponent<levelController>());
        return host;
    }

    [Fact]
    public void The_demos_own_braking_hands_nothing_back()
    {
        var host = DemoDriving();
        var lc = host.FindComponent<levelController>()!;
        for (int f = 0; f < 60 * 40 && !lc.isCompleted; f++) WindowFrame(host, new GamepadState());
        Assert.True(Game.Runs.Attract.Active);
        Assert.True(lc.isCompleted, "the demo drove the first level to the end, braking on the way");
    }

    public static TheoryData<string> Presses() => new() { "pad A", "pad B", "pad Start", "key Escape", "key A", "a click" };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_press_of_the_player_hands_back_to_the_title(string press)
    {
        var host = DemoDriving();
        // Pad buttons travel in this state and are fed again on each frame. Keys and the pointer
        // are set on the host directly, and WindowFrame does not clear them, since it only lifts
        // Space and the arrows.
        var pad = new GamepadState();
        if (press == "pad A") pad.SetButton(Key.PadA, true);
        if (press == "pad B") pad.SetButton(Key.PadB, true);
        if (press == "pad Start") pad.SetButton(Key.PadStart, true);
        if (press == "key Escape") host.Input.PressKey(Key.Escape);
        if (press == "key A") host.Input.PressKey(Key.A);
        if (press == "a click") host.Input.SetPointer(100, 100, true);
        for (int f = 0; f < 3 && Game.Runs.Attract.Active; f++) WindowFrame(host, pad);
        Assert.False(Game.Runs.Attract.Active);
        // The title is checked after one ordinary host step, taken once the demo is no longer
        // active.
        host.Step(Dt);
        Assert.Equal("Main", host.Scenes.ActiveSceneName);
    }
}
