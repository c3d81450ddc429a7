/*
 * Checks the hint that drives a level's route for the player. LevelOne brings the first level to
 * its failed or paused screen, and the tests click the hint's button there and step frame by
 * frame, calling Game.Autoplay.BeforeFrame ahead of each host step. They then check that
 * preferences and run records are untouched and that the player lands back in the right state: the
 * failed screen after a failure, a fresh attempt after a pause. Autoplay and run state are static
 * and are reset in Dispose.
 */
using Nightpark.Engine.Core;
using Nightpark.Engine.Input;
using Nightpark.Engine.Prefs;
using Nightpark.Engine.UI;

namespace Nightpark.Game.Tests.Autoplay;

/// <summary>The hint: the level's route driven by the autopilot, nothing written, and back to where it was asked for.</summary>
public sealed class ShowMeTests : IDisposable
{
    private const float Dt = 1f / 60f;

    public void Dispose()
    {
        Game.Autoplay.Reset();
        Game.Runs.Reset();
    }

    /// <summary>Level 1 started by a player who then fails it (or pauses it), with the hint's button on screen.</summary>
    private static (GameHost Host, MemoryPreferenceStore Prefs) LevelOne(string screen)
    {
        var prefs = new MemoryPreferenceStore();
        var host = TestHost.Create(prefs);
        Game.Runs.Attach(host, new BestRuns());
        ZVQLevelmanager.loaded_level_index = 0;
        host.LoadScene(ZVQLevelmanager.LevelList[0].sceneName);
        var lc = host.FindComponent<levelController>()!;
        Assert.True(host.RunUntil(() => GlobalVariables.isControlEnabled, 10f));
        if (screen == "failed")
        {
            // Only the lives are set; the level controller must notice and fail the level itself
            // within three seconds, so the failed screen comes up by the game's own path.
            lc.playerLives = 0;
            Assert.True(host.RunUntil(() => lc.isFailed, 3f));
        }
        else lc.pause();
        host.Step(Dt);
        return (host, prefs);
    }

    /// <summary>
    /// The pattern is false for a missing object, an object without a Canvas and a disabled Canvas
    /// alike, so callers need no null checks.
    /// </summary>
    private static bool Showing(GameHost host, string canvas) => host.Find(canvas)?.GetComponent<Canvas>() is { Enabled: true };

    public static TheoryData<string, string, string> Screens() => new()
    {
        { "failed", "LevelFailedCanvas", "btnShowMe" },
        { "pause", "PauseCanvas", "btnPauseShowMe" },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Show_me_parks_the_car_by_the_route_writes_nothing_and_returns(string screen, string canvas, string button)
    {
        var (host, prefs) = LevelOne(screen);
        Assert.True(Showing(host, canvas));
        // Entries are sorted by key because the comparison further down is by position, and the
        // snapshot's own order should not matter.
        var before = prefs.Snapshot().OrderBy(kv => kv.Key).ToList();
        int saves = prefs.SaveCount;

        Assert.True(host.ClickButton(button));
        int goals = 0, frames = 0;
        bool sawBanner = false;
        // The body runs before Hint.Active is first tested, so the hint may start either on the
        // click or during the first frame. The limit of 60 * 90 = 5,400 frames is 90 seconds of
        // game time.
        do
        {
            Game.Autoplay.BeforeFrame(host, Dt);
            host.Step(Dt);
            frames++;
            sawBanner |= host.Find("AutoplayBanner") != null;
            // The highest count is kept, and only while the hint is active, because the level the
            // player returns to has a controller whose own count says nothing about the hint's
            // parking.
            if (host.FindComponent<levelController>() is { } lc && Game.Autoplay.Hint.Active) goals = Math.Max(goals, lc.completedGoalCount);
        } while (Game.Autoplay.Hint.Active && frames < 60 * 90);

        Assert.False(Game.Autoplay.Hint.Active, "the hint ended");
        Assert.True(sawBanner);
        Assert.True(goals >= 1, "the autopilot parked in the level's spot");
        // Five more frames let anything done on the way back show up before preferences and
        // records are compared.
        for (int f = 0; f < 5; f++) { Game.Autoplay.BeforeFrame(host, Dt); host.Step(Dt); }
        Assert.Equal(before, prefs.Snapshot().OrderBy(kv => kv.Key).ToList());
        Assert.Equal(saves, prefs.SaveCount);
        Assert.False(prefs.ReadOnly);
        Assert.Null(Game.Runs.Best.Get(0));
        Assert.Null(Game.Runs.LastCompletion);
        // A null LastRun passes too: either no run was recorded, or the last one ended in some way
        // other than completion.
        Assert.NotEqual(RunOutcome.Completed, Game.Runs.Recorder!.LastRun?.Outcome);
        Assert.Equal(ZVQLevelmanager.LevelList[0].sceneName, host.Scenes.ActiveSceneName);
        var level = host.FindComponent<levelController>()!;
        if (screen == "failed")
        {
            Assert.True(level.isFailed, "back on the failed screen");
            Assert.True(Showing(host, "LevelFailedCanvas"));
            Assert.False(Game.Runs.Recorder.Recording, "the failed screen shown again is no run of the player's");
        }
        else
        {
            // From the pause menu: a fresh attempt at the level, recorded as the player's again.
            Assert.False(level.isFailed || level.isCompleted || level.gameIsPaused);
            Assert.True(host.RunUntil(() => GlobalVariables.isControlEnabled, 10f));
            Assert.True(Game.Runs.Recorder.Recording);
        }
    }

    [Fact]
    public void Escape_leaves_the_hint_for_the_failed_screen_without_pausing_anything()
    {
        var (host, prefs) = LevelOne("failed");
        host.ClickButton("btnShowMe");
        // 120 frames are two seconds of the hint, enough to show that it is running and that the
        // level under it is not paused.
        for (int f = 0; f < 120; f++) { Game.Autoplay.BeforeFrame(host, Dt); host.Step(Dt); }
        Assert.True(Game.Autoplay.Hint.Active);
        Assert.False(host.FindComponent<levelController>()!.gameIsPaused);

        // Press and release both happen before the next frame, so the hint must react to the press
        // itself and not to a key still held down.
        host.Input.PressKey(Key.Escape);
        host.Input.ReleaseKey(Key.Escape);
        for (int f = 0; f < 10; f++) { Game.Autoplay.BeforeFrame(host, Dt); host.Step(Dt); }
        Assert.False(Game.Autoplay.Hint.Active);
        Assert.True(host.FindComponent<levelController>()!.isFailed);
        Assert.True(Showing(host, "LevelFailedCanvas"));
        Assert.False(Showing(host, "PauseCanvas"));
        Assert.False(prefs.ReadOnly);
    }

    [Fact]
    public void The_button_is_offered_only_for_a_level_with_a_route()
    {
        var (host, _) = LevelOne("failed");
        Assert.True(host.Find("btnShowMe")!.GetComponent<Button>()!.Interactable);
        // The title scene stands in for any scene without a route, while level one, checked above,
        // has one and its button can be clicked.
        Assert.False(ShowMe.HasRoute(host, "Main"));
        Assert.Equal("SHOW ME", host.Find("btnShowMe")!.GetComponentInChildren<Label>()!.Text);
    }
}
