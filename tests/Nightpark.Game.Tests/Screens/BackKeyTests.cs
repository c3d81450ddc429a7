using Nightpark.Engine.Input;
using Nightpark.Engine.Prefs;
using Nightpark.Engine.UI;

namespace Nightpark.Game.Tests.Screens;

/// <summary>A key that backed out of a menu does nothing more until it is let go.</summary>
public sealed class BackKeyTests
{
    [Fact]
    public void Pad_B_that_resumes_from_pause_does_not_also_pull_the_handbrake_until_pressed_again()
    {
        var host = TestHost.Create(new MemoryPreferenceStore());
        ZVQLevelmanager.loaded_level_index = 0;
        host.LoadScene(ZVQLevelmanager.LevelList[0].sceneName);
        Assert.True(host.RunUntil(() =>
        {
            if (host.Find("ToolTipCanvas")?.GetComponent<Canvas>() is { Enabled: true }) host.ClickButton("btnToolTipOK");
            return GlobalVariables.isControlEnabled;
        }, 20f));
        var level = host.FindComponent<levelController>()!;
        var car = host.FindComponent<carController>()!;

        host.Input.PressKey(Key.PadStart); host.RunFrames(2); host.Input.ReleaseKey(Key.PadStart); host.RunFrames(2);
        Assert.True(level.gameIsPaused);

        // B resumes, and is held on for a while.
        host.Input.PressKey(Key.PadB);
        host.RunFrames(20);
        Assert.False(level.gameIsPaused);
        Assert.True(GlobalVariables.isControlEnabled);
        Assert.False(host.Input.GetAction(GameActions.Handbrake), "the B that resumed holds the handbrake");
        Assert.False(car.BrakeIsPressed);

        // Let go and pressed again while driving, it is the handbrake as ever.
        host.Input.ReleaseKey(Key.PadB); host.RunFrames(2);
        host.Input.PressKey(Key.PadB); host.RunFrames(5);
        Assert.True(host.Input.GetAction(GameActions.Handbrake));
        Assert.True(car.BrakeIsPressed);
        Assert.False(level.gameIsPaused);
        host.Input.ReleaseKey(Key.PadB);
    }
}
