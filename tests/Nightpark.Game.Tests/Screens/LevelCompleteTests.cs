/*
 * Covers the screen shown after a finished level: what it saves, what it displays and where its
 * buttons lead. ScreenFixtures.LevelHost supplies a host with a StubLevel, and Complete marks that
 * level as won and keeps calling ShowCanvas while frames pass. Results are read from the
 * preference store and from the static fields of ZVQLevelmanager, where a button press leaves the
 * requested scene, its source and the level index.
 */
using Nightpark.Engine.Animation;
using Nightpark.Engine.Core;
using Nightpark.Engine.Prefs;
using Nightpark.Engine.UI;

namespace Nightpark.Game.Tests.Screens;

public class LevelCompleteTests
{
    private const string Panel = "LevelCompleteCanvas/MainPanel/";

    private static void Complete(GameHost host, StubLevel level, int frames = 10)
    {
        // A full run: every item collected, no life lost.
        level.totalspecialitemcount = level.collectedspecialitemcount = 3;
        level.initialPlayerLives = level.playerLives = 3;
        level.isCompleted = true;
        var screen = host.FindComponent<UI_LevelCompleteController>()!;
        // ShowCanvas is called again on each frame, not once. Saving and unlocking must therefore
        // tolerate repeated calls, which the single-save check below depends on.
        for (int i = 0; i < frames; i++) { screen.ShowCanvas(); host.Step(1f / 60f); }
    }

    /// <summary>
    /// The rows start from each status a played level may hold, with scores on either side of the
    /// new one. All end as C with the higher score: an old 4 is not lowered by a weaker run, and an
    /// old 0 is raised to the run's own score.
    /// </summary>
    [Theory]
    [InlineData("A", 0)]
    [InlineData("S", 2)]
    [InlineData("C", 4)]
    public void Completion_is_written_once_as_C_keeping_the_best_score(string oldStatus, int oldScore)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(ZVQLevelmanager.StatusKey(7), oldStatus);
        prefs.SetInt(ZVQLevelmanager.ScoreKey(7), oldScore);
        prefs.SetString(ZVQLevelmanager.StatusKey(8), "B");
        prefs.SetString(ZVQLevelmanager.StatusKey(9), "B");
        var (host, level, _) = ScreenFixtures.LevelHost(levelIndex: 7, prefs: prefs);
        // The count is taken after the host is built, so saves made during setup do not matter.
        int savesBefore = prefs.SaveCount;

        Complete(host, level);

        // Ten ShowCanvas calls must add up to one save.
        Assert.Equal(1, prefs.SaveCount - savesBefore);
        Assert.Equal("C", prefs.GetString(ZVQLevelmanager.StatusKey(7)));
        Assert.Equal(Math.Max(oldScore, level.GetLevelScore()), prefs.GetInt(ZVQLevelmanager.ScoreKey(7)));
        // Finishing row 7 opens row 8 and nothing further: 8 goes from B to A while 9 stays B.
        Assert.Equal("A", prefs.GetString(ZVQLevelmanager.StatusKey(8)));
        Assert.Equal("B", prefs.GetString(ZVQLevelmanager.StatusKey(9)));
        Assert.True(ScreenFixtures.ButtonAt(host, Panel + "btnNextLevel").Interactable);
    }

    [Fact]
    public void The_screen_starts_hidden_and_shows_its_texts()
    {
        var (host, level, _) = ScreenFixtures.LevelHost();
        var canvas = host.Find("LevelCompleteCanvas")!.GetComponent<Canvas>()!;
        Assert.False(canvas.Enabled);
        // Next level starts out blocked and is released by the completion, not by the canvas
        // becoming visible in the scene.
        Assert.False(ScreenFixtures.ButtonAt(host, Panel + "btnNextLevel").Interactable);
        Complete(host, level, frames: 1);
        Assert.True(canvas.Enabled);
        Assert.Equal("LEVEL COMPLETED", host.Find("txtComplete")!.GetComponent<Label>()!.Text);
        Assert.Equal("NEXT LEVEL", host.ActiveScene!.FindPath(Panel + "btnNextLevel")!.GetComponentInChildren<Label>()!.Text);
        Assert.Equal("PLAY AGAIN", host.ActiveScene!.FindPath(Panel + "btnPlayAgain")!.GetComponentInChildren<Label>()!.Text);
        Assert.Equal("MAIN MENU", host.ActiveScene!.FindPath(Panel + "btnMainMenu")!.GetComponentInChildren<Label>()!.Text);
    }

    [Fact]
    public void Stars_play_for_the_score_and_the_medal_waits_one_second()
    {
        var (host, level, _) = ScreenFixtures.LevelHost();
        Complete(host, level, frames: 1);
        int score = level.GetLevelScore();
        // Reads the animator flag that starts a star, with the path given relative to StarPanel.
        bool Playing(string path) => host.ActiveScene!.FindPath(Panel + "StarPanel/" + path)!.GetComponent<Animator>()!.GetBool("playAnimation");
        host.Step(1f / 60f);
        // Star n plays when the score is at least n, so a score of 2 would give true, true, false.
        // The score is taken from the level, which keeps the test valid if the scoring changes.
        Assert.Equal(new[] { score >= 1, score >= 2, score >= 3 }, new[] { Playing("StarBg1/star_1"), Playing("StarBg2/star_2"), Playing("StarBg3/star_3") });

        // The medal's own sequence, as the screen starts it for a score of 4.
        var screen = host.FindComponent<UI_LevelCompleteController>()!;
        screen.StartSequence(screen.playStarAnim("MainPanel/StarPanel/img_goldmedal_right", 1f));
        // The one-second delay is bracketed: still waiting at 0.9 seconds, playing at 1.1.
        host.RunSeconds(0.9f);
        Assert.False(Playing("img_goldmedal_right"));
        host.RunSeconds(0.2f);
        Assert.True(Playing("img_goldmedal_right"));
    }

    [Fact]
    public void The_last_level_never_offers_next_level_but_still_plays_again_and_goes_home()
    {
        var (host, level, _) = ScreenFixtures.LevelHost(levelIndex: 55, sceneName: "Sandbox_12");
        Complete(host, level);
        Assert.False(ScreenFixtures.ButtonAt(host, Panel + "btnNextLevel").Interactable);
        // Calls the listener directly, past the disabled button. The handler itself must refuse
        // too, or the index would move to 56, beyond the last row.
        host.FindComponent<UI_LevelCompleteController>()!.btnNextLevelListener();
        Assert.Equal((55, ""), (ZVQLevelmanager.loaded_level_index, ZVQLevelmanager.scene_to_load));

        ScreenFixtures.ButtonAt(host, Panel + "btnPlayAgain").Click();
        Assert.Equal(("Sandbox_12", "levelcomplete_playagain"), (ZVQLevelmanager.scene_to_load, ZVQLevelmanager.scene_to_load_source));
        Assert.Equal(55, ZVQLevelmanager.loaded_level_index);
    }

    [Fact]
    public void Main_menu_asks_for_the_title_screen()
    {
        var (host, level, _) = ScreenFixtures.LevelHost(levelIndex: 3);
        Complete(host, level);
        ScreenFixtures.ButtonAt(host, Panel + "btnMainMenu").Click();
        // The level index stays at 3: going home asks for a scene without changing which level
        // counts as loaded.
        Assert.Equal(("Main", "levelcomplete_main", 3), (ZVQLevelmanager.scene_to_load, ZVQLevelmanager.scene_to_load_source, ZVQLevelmanager.loaded_level_index));
    }

    [Fact]
    public void A_second_next_level_press_never_moves_past_the_first_request()
    {
        // Row 54 is the last one with a successor, so a second advance would run off the end of
        // the list.
        var (host, level, _) = ScreenFixtures.LevelHost(levelIndex: 54, sceneName: "Sandbox_9");
        Complete(host, level);
        var next = ScreenFixtures.ButtonAt(host, Panel + "btnNextLevel");
        Assert.True(next.Interactable);

        next.Click();
        Assert.Equal(("Sandbox_12", "levelcomplete_nextlevel", 55), (ZVQLevelmanager.scene_to_load, ZVQLevelmanager.scene_to_load_source, ZVQLevelmanager.loaded_level_index));
        host.Step(1f / 60f);
        // The first request wins. Without that rule this press would raise the index to 56, and
        // Play again would replace the source of a request already on its way.
        next.Click();
        ScreenFixtures.ButtonAt(host, Panel + "btnPlayAgain").Click();
        Assert.Equal(("Sandbox_12", "levelcomplete_nextlevel", 55), (ZVQLevelmanager.scene_to_load, ZVQLevelmanager.scene_to_load_source, ZVQLevelmanager.loaded_level_index));
    }
}
