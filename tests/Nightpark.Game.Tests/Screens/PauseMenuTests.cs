/*
 * Checks the pause menu in a level with a stub controller: when it shows, how its confirm question
 * opens and closes, and when a confirmed choice becomes a scene change. The tests set gameIsPaused
 * themselves and run a frame so that the menu follows. A choice then goes through two steps, a
 * menu button that raises the question and a confirm that accepts it, and its result is read from
 * the static fields of ZVQLevelmanager.
 */
using Nightpark.Engine.Animation;
using Nightpark.Engine.Core;
using Nightpark.Engine.Input;
using Nightpark.Engine.UI;

namespace Nightpark.Game.Tests.Screens;

public class PauseMenuTests
{
    /// <summary>
    /// Full paths are needed because the level complete and failed screens in the same scene have a
    /// btnMainMenu too.
    /// </summary>
    private const string Root = "PauseMenuCanvas/";

    private static CanvasGroup Group(GameHost host, string path) => host.ActiveScene!.FindPath(Root + path)!.GetComponent<CanvasGroup>()!;
    private static bool MenuShown(GameHost host) => host.Find("PauseMenuCanvas")!.GetComponent<Canvas>()!.Enabled;

    [Theory]
    [InlineData(Key.Escape, true, 1)]
    [InlineData(Key.PadStart, true, 1)]
    [InlineData(Key.Escape, false, 0)]
    public void Escape_pauses_only_while_the_player_has_control(Key key, bool control, int pauses)
    {
        var (host, _, _) = ScreenFixtures.LevelHost();
        GlobalVariables.isControlEnabled = control;
        host.Input.PressKey(key);
        host.Step(1f / 60f);
        host.Input.ReleaseKey(key);
        host.RunFrames(2);
        // The key is down for a single frame and two more frames follow, so a count of 1 also
        // shows that one press is not counted again.
        Assert.Equal(pauses, host.FindComponent<UI_PauseController>()!.pauseRequests);
    }

    [Fact]
    public void The_menu_is_shown_exactly_while_the_level_is_paused_with_its_texts()
    {
        var (host, level, _) = ScreenFixtures.LevelHost();
        Assert.False(MenuShown(host));
        // The menu follows this flag in both directions, one frame after it changes.
        level.gameIsPaused = true;
        host.Step(1f / 60f);
        Assert.True(MenuShown(host));
        Assert.Equal("PAUSE", host.ActiveScene!.FindPath(Root + "PauseMenu/txtPauseLabel")!.GetComponent<Label>()!.Text);
        Assert.Equal("RESUME", host.ActiveScene!.FindPath(Root + "PauseMenu/btnResume")!.GetComponentInChildren<Label>()!.Text);
        level.gameIsPaused = false;
        host.Step(1f / 60f);
        Assert.False(MenuShown(host));
    }

    [Fact]
    public void Cancel_hides_the_question_and_keeps_the_game_paused()
    {
        var (host, level, _) = ScreenFixtures.LevelHost();
        level.gameIsPaused = true;
        host.Step(1f / 60f);
        Assert.True(host.ClickButton("btnRestartLevel"));
        Assert.Equal("RESTART LEVEL ?", host.ActiveScene!.FindPath(Root + "popUpConfirm/mainText")!.GetComponent<Label>()!.Text);
        // Alpha, Interactable and BlocksInput must change together; a group that was only faded
        // out could still take clicks.
        Assert.Equal((1f, true, true), (Group(host, "popUpConfirm").Alpha, Group(host, "popUpConfirm").Interactable, Group(host, "popUpConfirm").BlocksInput));
        Assert.Equal(0f, Group(host, "PauseMenu").Alpha);

        Assert.True(host.ClickButton("btnCancel"));
        host.Step(1f / 60f);
        Assert.Equal((0f, false, false), (Group(host, "popUpConfirm").Alpha, Group(host, "popUpConfirm").Interactable, Group(host, "popUpConfirm").BlocksInput));
        Assert.Equal(1f, Group(host, "PauseMenu").Alpha);
        Assert.True(MenuShown(host));
        Assert.True(level.gameIsPaused);
        // An empty scene_to_load means that no scene change has been asked for.
        Assert.Equal("", ZVQLevelmanager.scene_to_load);
    }

    /// <summary>
    /// Restart asks for the scene of level index 0, "Tutorial_1", and the menu button asks for
    /// "Main"; each request carries its own source tag.
    /// </summary>
    [Theory]
    [InlineData("btnRestartLevel", "Tutorial_1", "pause_reload")]
    [InlineData("btnMainMenu", "Main", "pause_main")]
    public void A_confirmed_choice_changes_scene_only_once_the_game_runs_again(string button, string scene, string source)
    {
        var (host, level, _) = ScreenFixtures.LevelHost(levelIndex: 0);
        level.gameIsPaused = true;
        host.Step(1f / 60f);
        var pressed = ScreenFixtures.ButtonAt(host, Root + "PauseMenu/" + button);
        // Click is called on the button directly, so CanPress first confirms that a player could
        // have pressed it.
        Assert.True(UiSystem.CanPress(pressed));
        pressed.Click();
        Assert.True(host.ClickButton("btnConfirm"));
        // Still paused: nothing is asked for yet.
        host.Time.TimeScale = 0f;
        host.RunFrames(3);
        Assert.Equal("", ZVQLevelmanager.scene_to_load);
        // The confirmed choice is kept through the paused frames and becomes a request on the
        // first frame with time running.
        host.Time.TimeScale = 1f;
        host.Step(1f / 60f);
        Assert.Equal((scene, source, 0), (ZVQLevelmanager.scene_to_load, ZVQLevelmanager.scene_to_load_source, ZVQLevelmanager.loaded_level_index));
    }

    [Fact]
    public void Confirm_with_nothing_pending_does_nothing()
    {
        var (host, level, _) = ScreenFixtures.LevelHost();
        level.gameIsPaused = true;
        host.Step(1f / 60f);
        var menu = host.FindComponent<UI_PauseController>()!;
        // The handler is called directly because the confirm button is hidden while no question is
        // open.
        menu.btnConfirmClick();
        host.RunFrames(3);
        Assert.Equal("", ZVQLevelmanager.scene_to_load);
        Assert.True(level.gameIsPaused);

        // A second confirm after a real one leaves the first choice as it was.
        menu.btnMainMenuClick();
        menu.btnConfirmClick();
        // The first confirm has already used up the question, so this one must neither cancel nor
        // replace the choice.
        menu.btnConfirmClick();
        host.Step(1f / 60f);
        Assert.Equal(("Main", "pause_main"), (ZVQLevelmanager.scene_to_load, ZVQLevelmanager.scene_to_load_source));
    }
}
