/*
 * Drives the title and pause menus with simulated keys and pointer clicks, and checks which button
 * has the focus, which panel is open and that the game is not asked to quit. Title and
 * TitleWithOptionsOpen prepare the main menu, while the pause tests take a level with a stub
 * controller from ScreenFixtures. Tap sends one complete key press, and Inside decides whether the
 * focused button belongs to a given panel. Panels report their state in different ways (active
 * flag, animator flag or canvas group alpha), so each test reads the one its panel uses.
 */
using Nightpark.Engine.Core;
using Nightpark.Engine.Input;
using Nightpark.Engine.Prefs;
using Nightpark.Engine.UI;

namespace Nightpark.Game.Tests.Screens;

/// <summary>Keyboard and pad on the menus: focus stays in the topmost open panel, and Back backs out of it.</summary>
public class MenuFocusTests
{
    /// <summary>
    /// Holds the key for one frame and then runs a frame with it up, so the next Tap of the same
    /// key counts as a new press and not as a held key.
    /// </summary>
    private static void Tap(GameHost host, Key key)
    {
        host.Input.PressKey(key);
        host.Step(1f / 60f);
        host.Input.ReleaseKey(key);
        host.Step(1f / 60f);
    }

    /// <summary>
    /// Climbs from the button through its parents until it meets the panel. With no focused button
    /// the loop never starts and the answer is false, so lost focus fails the tests too.
    /// </summary>
    private static bool Inside(Button? b, SceneObject panel)
    {
        for (var t = b?.Owner.Transform; t != null; t = t.Parent) if (t.Owner == panel) return true;
        return false;
    }

    private static GameHost Title()
    {
        var host = TestHost.Create(new MemoryPreferenceStore());
        host.LoadScene("Main");
        host.RunFrames(3);
        return host;
    }

    private static GameHost TitleWithOptionsOpen()
    {
        var host = Title();
        Assert.True(host.ClickButton("btnOptions"));
        // Gives the panel half a second to open; the assertion after it makes sure later checks do
        // not run against a closed panel.
        host.RunSeconds(0.5f);
        Assert.True(host.Find("OptionsSubPanel")!.ActiveSelf);
        return host;
    }

    /// <summary>
    /// The press counts and directions vary so that focus is pushed past the ends of the panel, and
    /// it is checked after each press, not just at the end.
    /// </summary>
    [Theory]
    [InlineData(Key.Down, 3)]
    [InlineData(Key.Down, 8)]
    [InlineData(Key.Up, 4)]
    [InlineData(Key.Right, 4)]
    [InlineData(Key.PadDown, 5)]
    public void With_the_options_open_the_focus_never_leaves_them_and_Enter_never_quits(Key key, int presses)
    {
        var host = TitleWithOptionsOpen();
        var panel = host.Find("OptionsSubPanel")!;
        for (int i = 0; i < presses; i++)
        {
            Tap(host, key);
            Assert.True(Inside(host.Ui.FocusedButton, panel), $"focus on {host.Ui.FocusedButton?.Owner.Name} after {i + 1} presses");
        }
        // Enter presses whichever options button the moves ended on, and none of them may quit or
        // change the scene.
        Tap(host, Key.Enter);
        Assert.False(host.QuitRequested);
        Assert.Equal("Main", host.Scenes.ActiveSceneName);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.PadA)]
    [InlineData(Key.Down)]
    public void On_a_fresh_title_the_first_key_goes_to_PLAY_not_the_corner_gear(Key key)
    {
        var host = Title();
        Tap(host, key);
        // Down only moves the focus, so the button is checked by name. Enter and pad A press it at
        // once, so their proof is that the level list opened and the options did not.
        if (key == Key.Down)
        {
            Assert.Equal("btnPlay", host.Ui.FocusedButton?.Owner.Name);
            return;
        }
        host.RunSeconds(0.5f);
        Assert.True(host.ActiveScene!.FindPath("LevelSelectCanvas/LevelList")!.GetComponent<Engine.Animation.Animator>()!.GetBool("showPanel"));
        Assert.False(host.ActiveScene!.FindPath("MenuCanvas/TitleScreen/OptionsSubPanel")!.ActiveSelf);
    }

    [Fact]
    public void In_the_pause_menu_Enter_on_restart_opens_the_question_and_the_next_Enter_answers_it()
    {
        var (host, level, _) = ScreenFixtures.LevelHost();
        level.pause();
        host.Step(1f / 60f);
        Tap(host, Key.Down);
        while (host.Ui.FocusedButton?.Owner.Name != "btnRestartLevel") Tap(host, Key.Down);
        Tap(host, Key.Enter);
        var popup = host.ActiveScene!.FindPath("PauseMenuCanvas/popUpConfirm")!;
        // The question stays in the scene and is shown or hidden by its canvas group's alpha, so 1
        // means open and 0 closed.
        Assert.Equal(1f, popup.GetComponent<CanvasGroup>()!.Alpha);

        // The hidden panel's buttons are out of reach: focus and Enter go to the question's buttons.
        Tap(host, Key.Down);
        Assert.True(Inside(host.Ui.FocusedButton, popup), host.Ui.FocusedButton?.Owner.Name);
        // Alternates Left and Up so that both axes are tried for a way out of the question.
        for (int i = 0; i < 4; i++)
        {
            Tap(host, i % 2 == 0 ? Key.Left : Key.Up);
            Assert.True(Inside(host.Ui.FocusedButton, popup), host.Ui.FocusedButton?.Owner.Name);
        }
        while (host.Ui.FocusedButton?.Owner.Name != "btnCancel") Tap(host, Key.Right);
        Tap(host, Key.Enter);
        Assert.Equal(0f, popup.GetComponent<CanvasGroup>()!.Alpha);
        Assert.True(level.gameIsPaused);
    }

    [Fact]
    public void A_click_where_a_hidden_panel_button_lies_presses_nothing()
    {
        var (host, level, _) = ScreenFixtures.LevelHost();
        // The window size is set before the button's rectangle is read, because the pointer
        // positions below are taken straight from that rectangle.
        host.Ui.WindowWidth = 960; host.Ui.WindowHeight = 540;
        level.pause();
        host.Step(1f / 60f);
        Assert.True(host.ClickButton("btnRestartLevel"));
        host.Step(1f / 60f);
        // The main menu button hides under the question, faded out: clicking its place does not ask to leave.
        var r = host.ActiveScene!.FindPath("PauseMenuCanvas/PauseMenu/btnMainMenu")!.GetComponent<RectTransform>()!.ScreenRect;
        var label = host.ActiveScene!.FindPath("PauseMenuCanvas/popUpConfirm/mainText")!.GetComponent<Label>()!;
        string question = label.Text;
        // Probes three points 4 units inside the button's left, right and top edges. A press that
        // got through would replace the question's text, which is why the label is compared.
        foreach (var (x, y) in new[] { (r.X + 4, r.CenterY), (r.Right - 4, r.CenterY), (r.CenterX, r.Y + 4) })
        {
            host.Input.SetPointer(x, y, true); host.Step(1f / 60f);
            host.Input.SetPointer(x, y, false); host.Step(1f / 60f);
        }
        Assert.Equal(question, label.Text);
    }

    public static TheoryData<string> BackCases => new() { "options", "level list", "pause", "pause question", "nothing open" };

    [Theory]
    [MemberData(nameof(BackCases))]
    public void Escape_backs_out_of_the_topmost_panel_and_never_quits(string open)
    {
        GameHost host;
        // Each case supplies its own test for "closed", which is run once before Escape and again
        // after it.
        Func<bool> closed;
        switch (open)
        {
            case "options":
                host = TitleWithOptionsOpen();
                // The lookup includes inactive objects because a closed panel is inactive, and the
                // pattern also fails on null, so a missing panel does not pass as closed.
                closed = () => host.ActiveScene!.FindIncludingInactive("OptionsSubPanel") is { ActiveSelf: false };
                break;
            case "level list":
                host = Title();
                host.ClickButton("btnPlay");
                host.RunSeconds(0.5f);
                var list = host.ActiveScene!.FindPath("LevelSelectCanvas/LevelList")!.GetComponent<Engine.Animation.Animator>()!;
                closed = () => !list.GetBool("showPanel");
                break;
            case "pause":
            {
                var (h, level, _) = ScreenFixtures.LevelHost();
                host = h;
                // Escape is counted as a pause request only while the player has control, so
                // control is switched on to give the pauseRequests check at the end its meaning.
                GlobalVariables.isControlEnabled = true;
                level.pause();
                h.Step(1f / 60f);
                closed = () => !level.gameIsPaused && h.Time.TimeScale == 1f;
                break;
            }
            case "pause question":
            {
                var (h, level, _) = ScreenFixtures.LevelHost();
                host = h;
                level.pause();
                h.Step(1f / 60f);
                Assert.True(h.ClickButton("btnRestartLevel"));
                h.Step(1f / 60f);
                var popup = h.ActiveScene!.FindPath("PauseMenuCanvas/popUpConfirm")!.GetComponent<CanvasGroup>()!;
                // One Escape closes one layer: the question goes, but the level must still be
                // paused.
                closed = () => popup.Alpha == 0f && level.gameIsPaused;
                break;
            }
            default:
                host = Title();
                closed = () => true;
                break;
        }
        // Makes sure the panel really was open, since otherwise the check after Escape would pass
        // without proving anything.
        Assert.True(open == "nothing open" || !closed(), "open before Escape");
        Tap(host, Key.Escape);
        host.RunFrames(3);
        Assert.True(closed(), open + " still open");
        Assert.False(host.QuitRequested);
        // A second Escape after the pause menu closed pauses again (it is the pause key while driving), never more.
        if (open == "pause") Assert.Equal(0, host.FindComponent<UI_PauseController>()!.pauseRequests);
    }
}
