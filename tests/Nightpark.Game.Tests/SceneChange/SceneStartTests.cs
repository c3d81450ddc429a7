/*
 * Starts scenes by different routes and checks the state they begin in: from a confirmed pause
 * menu choice, through FirstScene.Start on an empty or filled preference store, and by name lookup
 * over a temporary content folder. The first two tests put a StubLevel into small scenes made from
 * text, so the real screen templates run without a whole level. Levels passed to FirstScene.Start
 * count from 1, while rows and status keys count from 0, so level 8 is row 7.
 */
using Nightpark.Engine.Input;
using Nightpark.Engine.Prefs;
using Nightpark.Game.Tests.Screens;
using Nightpark.Tests.Fixtures;

namespace Nightpark.Game.Tests.SceneChange;

/// <summary>How scenes begin: their clock, the progress store on any start, and which names count as scenes.</summary>
public class SceneStartTests
{
    /// <summary>
    /// Holds just the pause menu and an AdsManager; the level controller is added in code by the
    /// test.
    /// </summary>
    private const string PausableLevel = """
        {"objects": [
          {"template": "Prefabs/Screens/PauseMenu"},
          {"name": "AdsManager", "components": [{"type": "AdsManager"}]}
        ]}
        """;

    [Theory]
    [InlineData("btnRestartLevel")]
    [InlineData("btnMainMenu")]
    public void A_menu_choice_confirmed_in_the_same_frame_as_Escape_still_starts_the_next_scene_running(string choice)
    {
        var host = TestHost.Create();
        // These settings are static, so the test sets them itself and does not depend on what ran
        // before it.
        GlobalVariables.setUIText();
        GlobalVariables.showTransitionAds = false;
        var scene = host.LoadSceneFromText("Tutorial_1", PausableLevel);
        var level = scene.CreateObject("LevelController").AddComponent<StubLevel>();
        host.Step(1f / 60f);
        level.pause();
        host.Step(1f / 60f);
        // The first click only opens the confirm pop-up and the second answers it. No frame is
        // stepped after them, so the scene change is still waiting when Escape goes down.
        Assert.True(host.ClickButton(choice));
        Assert.True(host.ClickButton("btnConfirm"));
        // Escape lands in the frame that carries the choice out: it pauses the leaving scene again.
        host.Input.PressKey(Key.Escape);
        host.Step(1f / 60f);
        host.Input.ReleaseKey(Key.Escape);

        Assert.Equal("LevelLoader", host.Scenes.ActiveSceneName);
        Assert.Equal(1f, host.Time.TimeScale);
        // A pause carried over into the loader would hold this clock still, so ten frames have to
        // move it on.
        double before = host.Time.TimeSinceSceneLoad;
        host.RunFrames(10);
        Assert.True(host.Time.TimeSinceSceneLoad > before, "the loader's clock runs");
    }

    [Fact]
    public void A_level_started_straight_away_on_a_fresh_store_unlocks_the_next_when_finished()
    {
        var prefs = new MemoryPreferenceStore();
        var host = TestHost.Create(prefs);
        FirstScene.Start(host, level: 8);
        Assert.Equal(7, ZVQLevelmanager.loaded_level_index);
        Assert.Equal("A", prefs.GetString(ZVQLevelmanager.StatusKey(0)));
        // Row 8 starts at B and must turn to A once row 7 is finished, while row 7 itself turns to
        // C.
        Assert.Equal("B", prefs.GetString(ZVQLevelmanager.StatusKey(8)));
        // Music and sound are on, not muted for want of the title screen having run.
        Assert.Equal((1, 1), (prefs.GetInt(GlobalVariables.keyaudiomusic), prefs.GetInt(GlobalVariables.keyaudiofx)));

        // Finish it on the level's own complete screen, as a player would.
        var scene = host.LoadSceneFromText("Sandbox_3", """{"objects": [{"template": "Prefabs/Screens/LevelComplete"}]}""");
        // The loaded level index is still 7 from the start above, so finishing this stand-alone
        // screen counts for row 7.
        var level = scene.CreateObject("LevelController").AddComponent<StubLevel>();
        host.Step(1f / 60f);
        // Three of three items collected and no life lost, set by hand because no level logic runs
        // here.
        level.totalspecialitemcount = level.collectedspecialitemcount = 3;
        level.initialPlayerLives = level.playerLives = 3;
        level.isCompleted = true;
        var screen = host.FindComponent<UI_LevelCompleteController>()!;
        // ShowCanvas is called on each of ten frames, and the repeats must not unlock more than
        // one row: row 9 is still B at the end.
        for (int i = 0; i < 10; i++) { screen.ShowCanvas(); host.Step(1f / 60f); }

        Assert.Equal("C", prefs.GetString(ZVQLevelmanager.StatusKey(7)));
        Assert.Equal("A", prefs.GetString(ZVQLevelmanager.StatusKey(8)));
        Assert.Equal("B", prefs.GetString(ZVQLevelmanager.StatusKey(9)));
    }

    [Fact]
    public void Starting_never_overwrites_progress_already_stored()
    {
        var prefs = new MemoryPreferenceStore();
        // The stored values differ from those of a fresh start, so overwriting would show. Row 2
        // is left out, and Start has to fill it in with B.
        prefs.SetString(ZVQLevelmanager.StatusKey(0), "C");
        prefs.SetInt(ZVQLevelmanager.ScoreKey(0), 3);
        prefs.SetString(ZVQLevelmanager.StatusKey(1), "A");
        prefs.SetInt(GlobalVariables.keyaudiomusic, 0);
        var host = TestHost.Create(prefs);
        FirstScene.Start(host);
        Assert.Equal(0, prefs.GetInt(GlobalVariables.keyaudiomusic));
        Assert.Equal("Splash", host.Scenes.ActiveSceneName);
        Assert.Equal(("C", 3, "A", "B"), (prefs.GetString(ZVQLevelmanager.StatusKey(0)), prefs.GetInt(ZVQLevelmanager.ScoreKey(0)),
            prefs.GetString(ZVQLevelmanager.StatusKey(1)), prefs.GetString(ZVQLevelmanager.StatusKey(2))));
    }

    [Theory]
    [InlineData(".hidden", true)]
    [InlineData(".HIDDEN", true)]
    [InlineData("", false)]
    [InlineData(".scene", true)]
    [InlineData("two.parts", true)]
    [InlineData("two", false)]
    [InlineData("Main", true)]
    [InlineData("main", true)]
    public void The_level_catalogue_and_the_scene_list_agree_on_scene_names(string name, bool exists)
    {
        // Only the last extension is dropped: two.parts.scene is found as "two.parts" and not as
        // "two". Both lookups ignore case, so "main" finds Main.
        using var content = new TempContent("Scenes/.hidden", "Scenes/.scene.scene", "Scenes/two.parts.scene", "Scenes/Main.scene");
        var host = TestHost.Create(content: content.Root);
        Assert.Equal(exists, ZVQLevelmanager.DoesSceneExist(name));
        Assert.Equal(exists, host.Scenes.IsInBuild(name, StringComparison.OrdinalIgnoreCase));
    }
}
