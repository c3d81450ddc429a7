/*
 * Starts a hint from the failed screen or the pause menu of level 1 and checks the state it leaves
 * behind. LevelOne brings the game to that point through the real buttons, and each test then
 * steps Game.Runs.Hints, which advances the host itself, until Step returns false. After that the
 * level must be running with sound and normal time, the preferences must be writable again, and
 * the scene must be the one the player chose. Dispose resets the shared Game.Runs.
 */
using Nightpark.Engine.Core;
using Nightpark.Engine.Input;
using Nightpark.Engine.Prefs;
using Nightpark.Engine.UI;

namespace Nightpark.Game.Tests.Runs;

/// <summary>How a hint ends: the sound back on, no way out through the level's end screens, the player where they were.</summary>
public sealed class HintEndsTests : IDisposable
{
    private const float Dt = 1f / 60f;

    public void Dispose() => Game.Runs.Reset();

    private static (GameHost Host, MemoryPreferenceStore Prefs) LevelOne(string from)
    {
        var prefs = new MemoryPreferenceStore();
        var host = TestHost.Create(prefs);
        Game.Runs.Attach(host, new BestRuns());
        ZVQLevelmanager.loaded_level_index = 0;
        host.LoadScene(ZVQLevelmanager.LevelList[0].sceneName);
        // The level may open with a tool tip that holds back control, so either state ends the
        // wait. The click after it goes unchecked because the tool tip may not be there.
        Assert.True(host.RunUntil(() => GlobalVariables.isControlEnabled || host.Find("btnToolTipOK") is { ActiveInHierarchy: true }, 10f));
        host.ClickButton("btnToolTipOK");
        Assert.True(host.RunUntil(() => GlobalVariables.isControlEnabled, 10f));
        var lc = host.FindComponent<levelController>()!;
        // Taking the lives away lets the level controller reach its failed state by itself, so the
        // real failed screen comes up.
        if (from == "failed screen") { lc.playerLives = 0; Assert.True(host.RunUntil(() => lc.isFailed, 3f)); }
        else host.ClickButton("btnPause");
        host.RunSeconds(1f);
        Assert.True(host.ClickButton(from == "pause menu" ? "btnPauseShowMe" : "btnShowMe"));
        // The pause menu asks first (the attempt is dropped).
        if (from == "pause menu") Assert.True(host.ClickButton("btnConfirm"));
        return (host, prefs);
    }

    public static TheoryData<string, string> Ends() => new()
    {
        { "failed screen", "to the end" }, { "pause menu", "to the end" },
        { "failed screen", "Escape" }, { "pause menu", "Escape" },
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void After_a_hint_the_level_runs_with_its_sound(string from, string end)
    {
        var (host, prefs) = LevelOne(from);
        var hints = Game.Runs.Hints;
        int frames = 0;
        // The count rises only while the hint is running. The limit of 90 seconds ends the loop
        // for a stuck hint, and the Active check after it then fails.
        while (hints.Step(host, Dt) && frames++ < 60 * 90)
        {
            // Two seconds in, so the hint is cut short and does not reach its own end.
            if (end == "Escape" && frames == 120) { host.Input.PressKey(Key.Escape); host.Input.ReleaseKey(Key.Escape); }
        }
        Assert.False(hints.Active);
        host.RunFrames(3);
        var lc = host.FindComponent<levelController>()!;
        Assert.False(lc.gameIsPaused);
        Assert.False(host.Audio.Paused, "the sound stayed paused after the hint");
        Assert.Equal(1f, host.Time.TimeScale);
        Assert.False(prefs.ReadOnly);
    }

    public static TheoryData<string> EndButtons() => new() { "btnNextLevel", "btnPlayAgain", "btnMainMenu", "btnWatchReplay" };

    [Theory]
    [MemberData(nameof(EndButtons))]
    public void The_complete_screen_of_a_hint_leads_nowhere(string button)
    {
        var (host, prefs) = LevelOne("failed screen");
        var hints = Game.Runs.Hints;
        var scenes = new List<string>();
        int frames = 0;
        while (hints.Step(host, Dt) && frames++ < 60 * 90)
        {
            // A player pressing the end screen's buttons as soon as they can.
            if (host.Find(button)?.GetComponent<Button>() is { } b && UiSystem.CanPress(b)) b.Click();
            if (scenes.Count == 0 || scenes[^1] != host.Scenes.ActiveSceneName) scenes.Add(host.Scenes.ActiveSceneName);
        }
        // Runs two more seconds with the replay director stepped too, so a scene change or replay
        // left pending by one of the presses would still show.
        for (int f = 0; f < 120; f++) { Game.Runs.Replays.Step(host, Dt); host.Step(Dt); }
        Assert.Equal(new[] { "Tutorial_1" }, scenes.Distinct());
        Assert.Equal(0, ZVQLevelmanager.loaded_level_index);
        Assert.Equal("Tutorial_1", host.Scenes.ActiveSceneName);
        Assert.False(Game.Runs.Replays.Active);
        Assert.False(prefs.ReadOnly);
    }

    [Fact]
    public void Leaving_a_hint_through_the_pause_menu_to_the_title_stays_on_the_title()
    {
        var (host, prefs) = LevelOne("failed screen");
        var hints = Game.Runs.Hints;
        // Waits until the hint has reached the driving part, where the pause key can open the
        // menu.
        for (int f = 0; f < 60 * 10 && !GlobalVariables.isControlEnabled; f++) hints.Step(host, Dt);
        Assert.True(hints.Active);
        host.Input.PressKey(Key.P);
        host.Input.ReleaseKey(Key.P);
        hints.Step(host, Dt);
        hints.Step(host, Dt);
        Assert.True(host.FindComponent<levelController>()!.gameIsPaused);
        var pause = host.Find("PauseCanvas")!;
        pause.Find("PauseMenu/btnMainMenu")!.GetComponent<Button>()!.Click();
        pause.Find("popUpConfirm/btnConfirm")!.GetComponent<Button>()!.Click();
        // While the hint is active its Step moves the host; once it returns false the test has to
        // step the host itself, or the change to the title could not finish.
        for (int f = 0; f < 60 * 5 && host.Scenes.ActiveSceneName != "Main"; f++) if (!hints.Step(host, Dt)) host.Step(Dt);
        Assert.Equal("Main", host.Scenes.ActiveSceneName);
        Assert.False(hints.Active);
        // Four more seconds on the title, to catch a hint that would put the player back in the
        // level after they chose to leave.
        for (int f = 0; f < 60 * 4; f++) if (!hints.Step(host, Dt)) host.Step(Dt);
        Assert.Equal("Main", host.Scenes.ActiveSceneName);
        Assert.False(prefs.ReadOnly);
    }
}
