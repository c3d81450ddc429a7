using Nightpark.Engine.Input;
using Nightpark.Engine.Prefs;

namespace Nightpark.Game.Tests.Runs;

/// <summary>"Show me" drives the reference route as a hint, then gives the level back, progress untouched.</summary>
public sealed class ShowMeTests : IDisposable
{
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
        if (from == "failed screen") { lc.playerLives = 0; lc.StartSequence(lc.setLevelFailed(true, 0f)); }
        else host.ClickButton("btnPause");
        host.RunSeconds(2f);
        var before = prefs.Snapshot().OrderBy(kv => kv.Key).ToList();
        Assert.True(host.ClickButton(from == "pause menu" ? "btnPauseShowMe" : "btnShowMe"), "the SHOW ME button cannot be pressed");

        var hints = Game.Runs.Hints;
        bool completed = false;
        int frames = 0;
        while (hints.Step(host, 1f / 60f) && frames++ < 60 * 90)
            completed |= host.FindComponent<levelController>()?.isCompleted == true;
        Assert.True(completed, "the hint did not complete the level");
        Assert.False(hints.Active);
        Assert.Equal(before, prefs.Snapshot().OrderBy(kv => kv.Key).ToList());
        Assert.Null(Game.Runs.Best.Get(0)); // a hint is not a run of the player's
        // The level again, the player's turn.
        var again = host.FindComponent<levelController>()!;
        Assert.False(again.isCompleted || again.isFailed);
        Assert.Equal(1f, host.Time.TimeScale);
        Assert.Equal("Tutorial_1", host.Scenes.ActiveSceneName);
    }
}
