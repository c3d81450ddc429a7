/*
 * Checks the hint that drives a level for the player, from the SHOW ME button to the level handed
 * back. Both tests attach Game.Runs to a host before the level loads, open a menu and press the
 * button. One then steps the hint to its end; the other stops at the confirm pop-up and tries each
 * answer. Game.Runs is static, so the constructor and Dispose reset it around each test case.
 */
using Nightpark.Engine.UI;
using Nightpark.Engine.Input;
using Nightpark.Engine.Prefs;

namespace Nightpark.Game.Tests.Runs;

/// <summary>"Show me" drives the reference route as a hint, then gives the level back, progress untouched.</summary>
public sealed class ShowMeTests : IDisposable
{
    // The directors are static: start clean whatever an earlier test left pending.
    public ShowMeTests() => Game.Runs.Reset();

    public void Dispose() => Game.Runs.Reset();

    public static TheoryData<string> From() => new() { "failed screen", "pause menu" };

    [Theory]
    [MemberData(nameof(From))]
    public void Show_me_drives_the_route_to_completion_and_then_hands_the_level_back(string from)
    {
        var prefs = new MemoryPreferenceStore();
        var host = TestHost.Create(prefs);
        Game.Runs.Attach(host, new BestRuns());
        ZVQLevelmanager.loaded_level_index = 0;
        host.LoadScene(ZVQLevelmanager.LevelList[0].sceneName);
        host.Input.PressKey(Key.Enter); // the first tooltip's OK
        host.RunFrames(3);
        host.Input.ReleaseKey(Key.Enter);
        host.RunFrames(30);
        var lc = host.FindComponent<levelController>()!;
        // Taking the lives away and starting the failure sequence directly brings up the failed
        // screen without having to crash the car.
        if (from == "failed screen") { lc.playerLives = 0; lc.StartSequence(lc.setLevelFailed(true, 0f)); }
        else host.ClickButton("btnPause");
        host.RunSeconds(2f);
        // The snapshot is taken after the failure or pause, so only what the hint itself writes
        // can show as a difference. Sorting by key keeps the order of the store out of the
        // comparison.
        var before = prefs.Snapshot().OrderBy(kv => kv.Key).ToList();
        Assert.True(host.ClickButton(from == "pause menu" ? "btnPauseShowMe" : "btnShowMe"), "the SHOW ME button cannot be pressed");
        // Only the pause menu asks, since an attempt is still running there; from the failed
        // screen the first click is enough.
        if (from == "pause menu") Assert.True(host.ClickButton("btnConfirm"), "the pause menu did not ask before SHOW ME");

        var hints = Game.Runs.Hints;
        bool completed = false;
        int frames = 0;
        // hints.Step moves the host on by itself and returns false once the hint is over. The cap
        // of 5400 frames stops a stuck hint, which the Active check below then reports.
        while (hints.Step(host, 1f / 60f) && frames++ < 60 * 90)
            completed |= host.FindComponent<levelController>()?.isCompleted == true;
        Assert.True(completed, "the hint did not complete the level");
        Assert.False(hints.Active);
        Assert.Equal(before, prefs.Snapshot().OrderBy(kv => kv.Key).ToList());
        Assert.Null(Game.Runs.Best.Get(0)); // a hint is not a run of the player's
        // The level again, the player's turn.
        var again = host.FindComponent<levelController>()!;
        // The flag seen in the loop belonged to the hint's attempt; a controller with both flags
        // false shows that the level has begun afresh.
        Assert.False(again.isCompleted || again.isFailed);
        Assert.Equal(1f, host.Time.TimeScale);
        Assert.Equal("Tutorial_1", host.Scenes.ActiveSceneName);
    }

    [Theory]
    [InlineData("cancel", false)]
    [InlineData("Escape", false)]
    [InlineData("yes", true)]
    public void Show_me_in_the_pause_menu_asks_first_because_it_drops_the_attempt(string answer, bool hint)
    {
        var host = TestHost.Create(new MemoryPreferenceStore());
        Game.Runs.Attach(host, new BestRuns());
        ZVQLevelmanager.loaded_level_index = 0;
        host.LoadScene(ZVQLevelmanager.LevelList[0].sceneName);
        // Tooltips hold control back, so they are clicked away until the car can be driven, for at
        // most 20 s.
        Assert.True(host.RunUntil(() =>
        {
            if (host.Find("ToolTipCanvas")?.GetComponent<Canvas>() is { Enabled: true }) host.ClickButton("btnToolTipOK");
            return GlobalVariables.isControlEnabled;
        }, 20f));
        host.RunSeconds(1f);
        var lc = host.FindComponent<levelController>()!;
        // Kept so that a refused hint can be shown to leave the very same scene object running,
        // not a reloaded copy.
        var scene = host.ActiveScene;
        host.ClickButton("btnPause");
        host.RunFrames(3);
        Assert.True(host.ClickButton("btnPauseShowMe"));
        host.RunFrames(3);
        // Asked like restart, in the same pop-up, with what it costs.
        var popup = host.Find("popUpConfirm")!;
        Assert.Equal(1f, popup.GetComponent<CanvasGroup>()!.Alpha);
        Assert.Equal("SHOW THE WAY ?", popup.Find("mainText")!.GetComponent<Label>()!.Text);
        Assert.Contains("attempt ends", popup.Find("subText")!.GetComponent<Label>()!.Text);
        Assert.False(Game.Runs.Hints.Active, "the hint started before the player said yes");

        if (answer == "cancel") Assert.True(host.ClickButton("btnCancel"));
        if (answer == "Escape") { host.Input.PressKey(Key.Escape); host.RunFrames(1); host.Input.ReleaseKey(Key.Escape); }
        if (answer == "yes") Assert.True(host.ClickButton("btnConfirm"));
        host.RunFrames(3);
        Assert.Equal(hint, Game.Runs.Hints.Active);
        if (!hint)
        {
            Assert.Same(scene, host.ActiveScene);
            // Escape and cancel must close the pop-up alone; the pause beneath it stays.
            Assert.True(lc.gameIsPaused);
            Assert.Equal(0f, popup.GetComponent<CanvasGroup>()!.Alpha);
            // Restart asks its own question afterwards, without the show-me line.
            Assert.True(host.ClickButton("btnRestartLevel"));
            host.RunFrames(1);
            Assert.Equal(GlobalVariables.TXT_PAUSE_RESTARTLEVEL, popup.Find("mainText")!.GetComponent<Label>()!.Text);
            Assert.Equal("", popup.Find("subText")!.GetComponent<Label>()!.Text);
        }
    }
}
