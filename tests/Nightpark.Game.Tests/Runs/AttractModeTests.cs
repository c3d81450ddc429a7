/*
 * Plays the attract demo from the title with its own Step loop until three levels are completed,
 * then presses a key and checks that the title comes back. Preferences are snapshotted before the
 * demo starts and compared after it, so a change left by demo play shows as a difference. The run
 * directors live in the shared static Game.Runs, which Dispose resets so that nothing carries into
 * the next test.
 */
using Nightpark.Engine.Ads;
using Nightpark.Engine.Input;
using Nightpark.Engine.Prefs;

namespace Nightpark.Game.Tests.Runs;

/// <summary>The hands-free demo plays level after level through the screens and hands back on a key.</summary>
public sealed class AttractModeTests : IDisposable
{
    public void Dispose() => Game.Runs.Reset();

    [Fact]
    public void The_demo_plays_levels_in_a_row_leaves_progress_alone_and_hands_back_on_a_key()
    {
        var prefs = new MemoryPreferenceStore();
        var host = TestHost.Create(prefs);
        host.Ads.Provider = new ScriptedAdProvider();
        Game.Runs.Attach(host, new BestRuns());
        host.LoadScene("Main");
        host.RunFrames(5);
        var before = prefs.Snapshot().OrderBy(kv => kv.Key).ToList();
        var demo = Game.Runs.Attract;
        demo.Start(host);
        var scenes = new List<string>();
        // At most 9000 steps, 150 seconds of play, so a stuck demo fails the next assert with its
        // scene trail instead of looping forever.
        for (int f = 0; f < 60 * 150 && demo.Completed < 3; f++)
        {
            demo.Step(host, 1f / 60f);
            var name = host.Scenes.ActiveSceneName;
            if (scenes.Count == 0 || scenes[^1] != name) scenes.Add(name);
        }
        Assert.True(demo.Completed >= 3, $"completed {demo.Completed}; scenes {string.Join(" > ", scenes)}");
        Assert.Equal(new[] { "Main", "LevelLoader", "Tutorial_1" }, scenes.Take(3));
        Assert.Contains("Tutorial_3", scenes);
        Assert.Equal(before, prefs.Snapshot().OrderBy(kv => kv.Key).ToList());
        // Row 0 has just been played, but a demo run must not count as a best run.
        Assert.Null(Game.Runs.Best.Get(0));

        bool handedBack = false;
        demo.HandedBack += () => handedBack = true;
        host.Input.PressKey(Key.Enter);
        for (int f = 0; f < 5 && demo.Active; f++) demo.Step(host, 1f / 60f);
        Assert.True(handedBack);
        Assert.False(demo.Active);
        Assert.False(prefs.ReadOnly);
        host.Step(1f / 60f);
        Assert.Equal("Main", host.Scenes.ActiveSceneName);
    }
}
