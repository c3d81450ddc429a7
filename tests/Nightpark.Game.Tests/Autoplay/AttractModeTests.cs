/*
 * Runs the hands-free demo on a test host with in-memory preferences and a scripted ad provider.
 * Title loads the title scene and wires up the run records; each test then starts
 * Game.Autoplay.Demo and advances it through Frame, which gives the autopilot its turn before the
 * host steps. One test lets the demo finish three levels and compares preferences and records with
 * their earlier state; the other interrupts it from the title or mid-level. Autoplay, runs and
 * GlobalVariables are static, so Dispose resets them between tests.
 */
using Nightpark.Engine.Ads;
using Nightpark.Engine.Core;
using Nightpark.Engine.Input;
using Nightpark.Engine.Prefs;

namespace Nightpark.Game.Tests.Autoplay;

/// <summary>The hands-free demo: through the title and the level screens by itself, nothing written, any press hands back.</summary>
public sealed class AttractModeTests : IDisposable
{
    private const float Dt = 1f / 60f;

    public void Dispose()
    {
        Game.Autoplay.Reset();
        Game.Runs.Reset();
        GlobalVariables.ResetForNewRun();
    }

    /// <summary>
    /// Preferences and best runs start fresh, so a record found later can only come from the demo.
    /// The three frames let the title scene start up before a test acts on it.
    /// </summary>
    private static (GameHost Host, MemoryPreferenceStore Prefs) Title()
    {
        var prefs = new MemoryPreferenceStore();
        var host = TestHost.Create(prefs);
        host.Ads.Provider = new ScriptedAdProvider();
        Game.Runs.Attach(host, new BestRuns());
        host.LoadScene("Main");
        host.RunFrames(3);
        return (host, prefs);
    }

    /// <summary>
    /// BeforeFrame has to come first: the input the autopilot sets there is what the following step
    /// reads.
    /// </summary>
    private static void Frame(GameHost host)
    {
        Game.Autoplay.BeforeFrame(host, Dt);
        host.Step(Dt);
    }

    [Fact]
    public void From_the_title_it_plays_level_after_level_and_writes_no_progress()
    {
        var (host, prefs) = Title();
        var before = prefs.Snapshot().OrderBy(kv => kv.Key).ToList();
        int saves = prefs.SaveCount;
        var demo = Game.Autoplay.Demo;
        var scenes = new List<string>();
        demo.Start(host);
        // The cap is 60 * 240 = 14,400 frames, four minutes of game time, so a stuck demo fails
        // the count below instead of hanging.
        for (int f = 0; f < 60 * 240 && demo.LevelsPlayed < 3; f++)
        {
            Frame(host);
            // A scene is added only when its name differs from the last one, which reduces
            // thousands of frames to the order of visits.
            if (scenes.Count == 0 || scenes[^1] != host.Scenes.ActiveSceneName) scenes.Add(host.Scenes.ActiveSceneName);
        }
        Assert.Equal(3, demo.LevelsPlayed);
        // The player's own way in: title, the level list's first card, the loader, then each next level.
        Assert.Equal(new[] { "Main", "LevelLoader", "Tutorial_1", "LevelLoader", "Tutorial_2", "LevelLoader", "Tutorial_3" }, scenes.Take(7));
        // The index counts from zero, so 2 is the third level, Tutorial_3.
        Assert.Equal(2, ZVQLevelmanager.loaded_level_index);
        Assert.True(host.FindComponent<levelController>()!.isCompleted);
        Assert.Equal(before, prefs.Snapshot().OrderBy(kv => kv.Key).ToList());
        Assert.Equal(saves, prefs.SaveCount);
        for (int row = 0; row < 3; row++) Assert.Null(Game.Runs.Best.Get(row));
        Assert.Null(Game.Runs.LastCompletion);
    }

    public static TheoryData<string, string> HandBacks() => new()
    {
        { "a key", "title" }, { "a click", "title" }, { "a pad button", "title" },
        { "a key", "level" }, { "a click", "level" }, { "a pad button", "level" },
    };

    [Theory]
    [MemberData(nameof(HandBacks))]
    public void Any_key_click_or_pad_button_hands_control_back_to_the_title(string press, string where)
    {
        var (host, prefs) = Title();
        var demo = Game.Autoplay.Demo;
        demo.Start(host);
        // In a level the press must interrupt real driving, so this waits until control is on and
        // the autopilot holds a non-zero Vertical axis.
        if (where == "level")
            Assert.True(RunUntil(host, () => GlobalVariables.isControlEnabled && host.FindComponent<levelController>() != null && host.Input.GetAxis("Vertical") != 0f, 20f));
        else
            for (int f = 0; f < 30; f++) Frame(host);
        Assert.True(demo.Active);

        switch (press)
        {
            case "a key": host.Input.PressKey(Key.A); break;
            case "a click": host.Input.SetPointer(5, 5, true); break;
            default:
                var pad = new GamepadState();
                pad.SetButton(Key.PadA, true);
                host.Input.SetGamepad(pad);
                break;
        }
        Frame(host);
        Frame(host);
        Assert.False(demo.Active);
        Assert.Equal("Main", host.Scenes.ActiveSceneName);
        Assert.False(prefs.ReadOnly);
        Assert.True(GlobalVariables.showTransitionAds);
        // The car is the player's again: no axis is held by the autopilot.
        host.Input.ReleaseAll();
        host.Input.SetGamepad(null);
        host.RunFrames(5);
        Assert.Equal(0f, host.Input.GetAxis("Vertical"));
    }

    private static bool RunUntil(GameHost host, Func<bool> done, float seconds)
    {
        for (int f = 0; f < seconds * 60; f++)
        {
            if (done()) return true;
            Frame(host);
        }
        return done();
    }
}
