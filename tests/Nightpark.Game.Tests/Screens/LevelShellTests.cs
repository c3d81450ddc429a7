/*
 * Tests how a running level reacts to the desktop around it: the restart key, loss of window focus
 * and a change of input device. Driving brings a real level to the point where the player has
 * control, and the tests then feed keys, pad or pointer into the host and let frames pass. The
 * last test starts on the title screen instead, because the device used there decides how the
 * driving buttons look when the level opens.
 */
using Nightpark.Engine.Core;
using Nightpark.Engine.Input;
using Nightpark.Engine.Prefs;
using Nightpark.Engine.UI;

namespace Nightpark.Game.Tests.Screens;

/// <summary>The desktop shell around a level: the restart key, pausing in the background, and the on-screen buttons following the input device.</summary>
public class LevelShellTests
{
    private static (GameHost Host, levelController Level) Driving()
    {
        var host = TestHost.Create(new MemoryPreferenceStore());
        host.LoadScene("Tutorial_1");
        // Each check closes an open tooltip before it looks at the controls, so the condition must
        // keep its side effect. Without it the wait could run out after 20 seconds.
        Assert.True(host.RunUntil(() =>
        {
            if (host.Find("ToolTipCanvas")?.GetComponent<Canvas>() is { Enabled: true }) host.ClickButton("btnToolTipOK");
            return GlobalVariables.isControlEnabled;
        }, 20f));
        host.RunSeconds(0.5f);
        return (host, host.FindComponent<levelController>()!);
    }

    private static void Tap(GameHost host, Key key)
    {
        // Down for one step, then up, so the press is seen as a single tap. The two frames that
        // follow let the reaction reach the screen.
        host.Input.PressKey(key); host.Step(1f / 60f);
        host.Input.ReleaseKey(key); host.RunFrames(2);
    }

    [Fact]
    public void The_restart_key_asks_the_pause_menus_question_and_Escape_takes_it_back()
    {
        var (host, level) = Driving();
        // The popup is judged by the alpha of its canvas group, 1 when it is asked and 0 when it
        // is gone, so it can be looked up before it is shown.
        var popup = host.FindComponent<UI_PauseController>()!.Owner.Find("popUpConfirm")!.GetComponent<CanvasGroup>()!;
        Tap(host, Key.F5);
        Assert.True(level.gameIsPaused);
        Assert.Equal(1f, popup.Alpha);
        // The key asks first: the level must still be the active scene and may not restart at
        // once.
        Assert.Equal("Tutorial_1", host.Scenes.ActiveSceneName);
        // Escape answers "no": the question goes, the pause menu stays.
        Tap(host, Key.Escape);
        Assert.Equal(0f, popup.Alpha);
        Assert.True(level.gameIsPaused);
    }

    [Fact]
    public void A_level_pauses_when_the_window_goes_to_the_background_and_stays_paused_when_it_comes_back()
    {
        var (host, level) = Driving();
        host.App.WindowActive = false;
        host.RunFrames(2);
        Assert.True(level.gameIsPaused);
        // A time scale of 0 stops game time, while the host's frames go on and the menu can still
        // be used.
        Assert.Equal(0f, host.Time.TimeScale);
        host.App.WindowActive = true;
        host.RunFrames(5);
        // Focus alone does not resume the level; the player has to press the button.
        Assert.True(level.gameIsPaused);
        Assert.True(host.ClickButton("btnResume"));
        host.RunFrames(2);
        Assert.False(level.gameIsPaused);
        Assert.True(GlobalVariables.isControlEnabled);
    }

    [Fact]
    public void The_driving_buttons_hide_while_keys_drive_and_come_back_with_the_mouse()
    {
        var (host, _) = Driving();
        var shell = host.FindComponent<DrivingButtonsByDevice>()!;
        var group = shell.Owner.GetComponent<CanvasGroup>()!;
        Assert.True(shell.Shown);
        host.Input.PressKey(Key.Up);
        // Long enough for the group to reach its final alpha, which is compared exactly below.
        host.RunSeconds(0.5f);
        host.Input.ReleaseKey(Key.Up);
        host.RunFrames(2);
        Assert.False(shell.Shown);
        // The flag and the alpha are checked together, since Shown could change without the
        // picture following.
        Assert.Equal(0f, group.Alpha);
        // The gear key still works through its hidden button.
        Assert.True(host.ClickButton("btnGear"));
        host.Input.SetPointer(200, 200, false);
        host.RunSeconds(0.5f);
        Assert.True(shell.Shown);
        Assert.Equal(1f, group.Alpha);
    }

    /// <summary>
    /// The device used last decides, so the two mixed cases hold the same inputs in opposite order
    /// and expect opposite results. The "nothing" case has no branch in UseInMenus and leaves the
    /// buttons at their default, shown.
    /// </summary>
    public static TheoryData<string, bool> MenuDevices => new()
    {
        { "nothing", true }, { "keys", false }, { "pad", false }, { "pad stick", false },
        { "mouse move", true }, { "click", true }, { "keys then mouse", true }, { "mouse then keys", false },
    };

    /// <summary>The title screen used as a player would before a level, with the last device named.</summary>
    private static void UseInMenus(GameHost host, string how)
    {
        // Moves the pointer with the button up. Callers use two positions, 300 and then 340, so
        // that there is a real change between frames and not just a first position.
        void Move(float x) { host.Input.SetPointer(x, 300, false); host.RunFrames(2); }
        switch (how)
        {
            case "keys": Tap(host, Key.Down); break;
            case "pad": Tap(host, Key.PadDown); break;
            case "pad stick":
                host.Input.SetPadAxis(Key.PadLStickDown, 1f); host.RunFrames(2);
                // The stick goes back to rest, so the level does not begin with a held direction.
                host.Input.SetPadAxis(Key.PadLStickDown, 0f); host.RunFrames(2);
                break;
            case "mouse move": Move(300); Move(340); break;
            case "click":
                // Pressed and released near the corner at the same spot, so the click has no
                // movement of its own.
                host.Input.SetPointer(5, 5, true); host.RunFrames(1);
                host.Input.SetPointer(5, 5, false); host.RunFrames(2);
                break;
            case "keys then mouse": Tap(host, Key.Down); Move(300); Move(340); break;
            case "mouse then keys": Move(300); Move(340); Tap(host, Key.Down); break;
        }
    }

    [Theory]
    [MemberData(nameof(MenuDevices))]
    public void A_level_starts_with_the_driving_buttons_as_the_device_used_last_in_the_menus(string how, bool shown)
    {
        var host = TestHost.Create(new MemoryPreferenceStore());
        host.LoadScene("Main");
        host.RunSeconds(1f);
        UseInMenus(host, how);
        // The level is loaded in the same host, so what was learned about the input device in the
        // menus can carry over. A new host would start without it.
        host.LoadScene("Tutorial_1");
        var shell = host.FindComponent<DrivingButtonsByDevice>()!;
        var group = shell.Owner.GetComponent<CanvasGroup>()!;
        Assert.True(host.RunUntil(() =>
        {
            if (host.Find("ToolTipCanvas")?.GetComponent<Canvas>() is { Enabled: true }) host.ClickButton("btnToolTipOK");
            return GlobalVariables.isControlEnabled;
        }, 20f));
        // Half a second of play without further input: the starting state has to hold, not just
        // appear on the first frame.
        host.RunSeconds(0.5f);
        Assert.Equal(shown, shell.Shown);
        Assert.Equal(shown ? 1f : 0f, group.Alpha);
        // Hidden or not, the next pointer move brings them back.
        host.Input.SetPointer(200, 200, false); host.RunFrames(2);
        host.Input.SetPointer(220, 200, false);
        host.RunSeconds(0.5f);
        Assert.True(shell.Shown);
        Assert.Equal(1f, group.Alpha);
    }
}
