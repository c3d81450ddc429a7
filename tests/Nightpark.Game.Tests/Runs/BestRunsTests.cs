/*
 * Covers keeping the best run of each level row and playing recorded runs back. The first class
 * offers runs to a BestRuns store on disk, then opens the same file again to see what survived.
 * The second finishes level 1 with the autopilot, steps the replay director until it reports the
 * end, and compares preferences, scene and screen with those before the replay. Both write to
 * temporary folders of their own, and the replay tests also reset the shared Game.Runs.
 */
using Nightpark.Engine.Input;
using Nightpark.Engine.Prefs;

namespace Nightpark.Game.Tests.Runs;

public sealed class BestRunsTests : IDisposable
{
    /// <summary>
    /// A new GUID for each test instance keeps tests from reading each other's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "nightpark-best-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(_dir, "best-runs.json");
    private readonly StringWriter _log = new();

    public void Dispose()
    {
        // A test that never wrote a file has no folder to delete. The DirectoryNotFoundException
        // this raises is an IOException, so it is swallowed here.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static RunRecord Run(int row, RunOutcome outcome, int score, float seconds) => new()
    {
        LevelRow = row, Scene = ZVQLevelmanager.LevelList[row].sceneName, Outcome = outcome, Score = score, DriveSeconds = seconds,
    };

    /// <summary>
    /// Each row holds a description, the runs in the order they are offered, and the score and
    /// seconds that must be kept. Score is compared first and time only breaks a tie: 4 points in
    /// 40 s beat 3 points in 20 s.
    /// </summary>
    public static TheoryData<string, (RunOutcome, int, float)[], int, float> Offers() => new()
    {
        { "a faster run of the same score wins", new[] { (RunOutcome.Completed, 3, 30f), (RunOutcome.Completed, 3, 25f) }, 3, 25f },
        { "a higher score wins even when slower", new[] { (RunOutcome.Completed, 3, 20f), (RunOutcome.Completed, 4, 40f) }, 4, 40f },
        { "a slower run of the same score loses", new[] { (RunOutcome.Completed, 3, 20f), (RunOutcome.Completed, 3, 22f) }, 3, 20f },
        { "a lower score loses even when faster", new[] { (RunOutcome.Completed, 4, 30f), (RunOutcome.Completed, 2, 10f) }, 4, 30f },
        { "failed and abandoned runs are never kept", new[] { (RunOutcome.Completed, 1, 50f), (RunOutcome.Failed, 0, 5f), (RunOutcome.Left, 0, 1f) }, 1, 50f },
    };

    [Theory]
    [MemberData(nameof(Offers))]
    public void The_best_completed_run_of_a_row_is_kept_across_restarts(string kind, (RunOutcome, int, float)[] runs, int score, float seconds)
    {
        // The first store is disposed before the second opens the same path, so the result comes
        // from the file and not from memory.
        using (var best = new BestRuns(FilePath, _log))
            foreach (var (outcome, s, t) in runs) best.Offer(Run(3, outcome, s, t));
        using var again = new BestRuns(FilePath, _log);
        var kept = again.Get(3)!;
        Assert.Equal((score, seconds), (kept.Score, kept.Seconds));
        Assert.Equal(3, RunRecord.FromBytes(kept.Record, "kept").LevelRow);
        Assert.Null(again.Get(4));
        // The description only labels the case in the test output; the discard marks it as
        // deliberately unused.
        _ = kind;
    }

    [Fact]
    public void A_damaged_file_is_set_aside_and_the_backup_loaded()
    {
        using (var best = new BestRuns(FilePath, _log))
        {
            best.Offer(Run(0, RunOutcome.Completed, 3, 30f));
            best.Offer(Run(0, RunOutcome.Completed, 3, 20f)); // the first file is now the backup
        }
        // JSON cut off in the middle of an object, as an interrupted write would leave it.
        File.WriteAllText(FilePath, "{\"format\":\"nightpark-best-runs\",\"rows\":{\"0\":{\"score\":9");
        using var again = new BestRuns(FilePath, _log);
        Assert.Equal("backup", again.LoadedFrom);
        // The backup is one save behind: it holds the 30 s run, while the faster 20 s run was only
        // in the damaged file.
        Assert.Equal(30f, again.Get(0)!.Seconds);
        Assert.Single(Directory.GetFiles(_dir, "best-runs.json.corrupt-*"));
        Assert.Contains("unreadable", again.TakeNotice());
    }

    /// <summary>
    /// Rounding to tenths has to carry into the minutes: 59.96 s becomes 60.0 and must read 1:00.0,
    /// not 0:60.0. 754.2 s is 12 × 60 + 34.2.
    /// </summary>
    [Theory]
    [InlineData(0f, "0:00.0")]
    [InlineData(31.44f, "0:31.4")]
    [InlineData(59.96f, "1:00.0")]
    [InlineData(754.2f, "12:34.2")]
    public void Times_read_as_minutes_seconds_and_tenths(float seconds, string text) => Assert.Equal(text, BestRuns.FormatTime(seconds));
}

/// <summary>The replay director plays the last run in the real level and leaves progress as it was.</summary>
public sealed class ReplayDirectorTests : IDisposable
{
    private readonly string _exports = Path.Combine(Path.GetTempPath(), "nightpark-replays-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The export folder is set on the shared director, so it is cleared before the folder
        // itself is deleted.
        Game.Runs.Replays.ExportFolder = null;
        Game.Runs.Reset();
        try { Directory.Delete(_exports, true); } catch (IOException) { }
    }

    /// <summary>
    /// Drives level 1 to its end with the autopilot, for at most 60 seconds of frames, and returns
    /// the host on the complete screen with its preference store. Game.Runs is attached before the
    /// scene loads, so the whole run is recorded.
    /// </summary>
    private static (Engine.Core.GameHost Host, MemoryPreferenceStore Prefs) FinishLevelOne()
    {
        var prefs = new MemoryPreferenceStore();
        var host = TestHost.Create(prefs);
        Game.Runs.Attach(host, new BestRuns());
        ZVQLevelmanager.loaded_level_index = 0;
        host.LoadScene(ZVQLevelmanager.LevelList[0].sceneName);
        var pilot = new Autopilot(AutopilotRoute.ForScene(host.Content, "Tutorial_1")!);
        var lc = host.FindComponent<levelController>()!;
        for (int f = 0; f < 60 * 60 && !lc.isCompleted; f++) { pilot.Update(host, 1f / 60f); host.Step(1f / 60f); }
        // Lets go of the pilot's controls, so no held input reaches the screens that follow.
        Autopilot.Release(host.Input);
        host.RunFrames(30);
        Assert.True(lc.isCompleted);
        return (host, prefs);
    }

    [Fact]
    public void The_level_list_shows_the_best_time_and_plays_the_best_run()
    {
        var (host, _) = FinishLevelOne();
        Game.Runs.Recorder!.Skip(null); // the run's end is kept as the best
        host.LoadScene("Main");
        host.RunFrames(3);
        Assert.True(host.ClickButton("btnPlay"));
        host.RunFrames(30);
        var card = host.Find("LevelCard_1")!;
        Assert.StartsWith("best 0:", card.Find("btnWatchBest/Label")!.GetComponent<Engine.UI.Label>()!.Text);
        Assert.False(host.Find("LevelCard_2")!.Find("btnWatchBest")!.ActiveSelf); // no best run yet
        card.Find("btnWatchBest")!.GetComponent<Engine.UI.Button>()!.Click();
        var ended = new List<string>();
        Game.Runs.Replays.Ended += ended.Add;
        // Step returns false once the replay is over; the cap of 3600 steps stops one that never
        // ends.
        for (int f = 0; f < 60 * 60 && Game.Runs.Replays.Step(host, 1f / 60f); f++) { }
        Assert.Contains("completed, the same end as recorded", string.Join("\n", ended));
    }

    public static TheoryData<string> Controls() => new() { "plain", "double speed", "paused a while", "restarted", "saved as a file", "left early", "left by pad" };

    [Theory]
    [MemberData(nameof(Controls))]
    public void Watch_replay_ends_as_the_run_did_and_changes_no_progress(string control)
    {
        var (host, prefs) = FinishLevelOne();
        var before = prefs.Snapshot().OrderBy(kv => kv.Key).ToList();
        // The save count catches what the snapshot cannot: a value written and then put back
        // leaves equal snapshots but a higher count.
        int saves = prefs.SaveCount;
        var director = Game.Runs.Replays;
        director.ExportFolder = _exports;
        var ended = new List<string>();
        director.Ended += ended.Add;
        Assert.True(director.WatchLast());
        int frames = 0, restarts = 0;
        while (director.Step(host, 1f / 60f) && frames < 60 * 120)
        {
            frames++;
            // Live presses reach the director, never the replayed level.
            if (control == "double speed" && frames == 2) Tap(host, Key.F);
            // The first Space pauses at frame 60 and the second resumes at frame 300, which adds
            // about 240 display frames. The check below asks for more than 200 extra, leaving some
            // slack.
            if (control == "paused a while" && (frames == 60 || frames == 300)) Tap(host, Key.Space);
            if (control == "restarted" && frames == 200 && restarts++ == 0) Tap(host, Key.R);
            if (control == "saved as a file" && frames == 100) Tap(host, Key.E);
            if (control == "left early" && frames == 100) Tap(host, Key.Escape);
            if (control == "left by pad" && frames == 30) Tap(host, Key.PadB);
        }
        Assert.Contains("completed, the same end as recorded", string.Join("\n", ended));
        // Back on the run's own complete screen (left early too), the player's to use.
        Assert.Equal("Tutorial_1", host.Scenes.ActiveSceneName);
        Assert.False(director.Active);
        host.RunSeconds(2f);
        Assert.True(host.Find("LevelCompleteCanvas")!.GetComponent<Engine.UI.Canvas>()!.Enabled, "not back on the complete screen");
        Assert.Null(host.Find(ReplayDirector.OverlayName));
        // Both early exits are pressed by frame 100, so fewer than 110 frames means the director
        // leaves within about ten frames and does not play the run out.
        if (control.StartsWith("left", StringComparison.Ordinal)) Assert.True(frames < 110, $"{frames} display frames to leave");
        Assert.Equal(before, prefs.Snapshot().OrderBy(kv => kv.Key).ToList());
        Assert.Equal(saves, prefs.SaveCount);
        Assert.False(prefs.ReadOnly);
        var run = Game.Runs.Recorder!.LastRun!;
        // At normal speed a replay takes one display frame for each recorded frame, plus the hold
        // at the end at 60 frames a second. Double speed would roughly halve that, so the limit of
        // 0.7 leaves room for the frames before the key press.
        int expected = run.FrameCount + (int)(ReplayDirector.HoldSeconds * 60);
        if (control == "double speed") Assert.True(frames < expected * 0.7, $"{frames} display frames at 2x for {run.FrameCount} recorded");
        if (control == "paused a while") Assert.True(frames > expected + 200, $"{frames} display frames with a pause");
        // Its buttons work again: the next level is open, and the run can be watched once more.
        Assert.True(Engine.UI.UiSystem.CanPress(host.Find("btnNextLevel")!.GetComponent<Engine.UI.Button>()!), "NEXT LEVEL cannot be pressed after the replay");
        Assert.True(host.ClickButton("btnWatchReplay"));
        Assert.True(director.Step(host, 1f / 60f));
        director.Cancel();
        if (control == "saved as a file")
        {
            // The saved file plays the same run from the command line's path.
            var saved = director.TakeNotice()!;
            Assert.StartsWith("replay saved as ", saved);
            // The notice is a fixed prefix followed by the full path, so cutting the prefix leaves
            // the file to load.
            var file = saved["replay saved as ".Length..];
            Assert.StartsWith(_exports, file);
            // A new host is used, so the run has to be reproduced from the saved file alone.
            Assert.True(RunPlayer.PlayToEnd(TestHost.Create(), RunRecord.Load(file), file));
        }
    }

    /// <summary>
    /// Presses and releases between two steps, so the key is seen as a press but is not left held
    /// for later frames.
    /// </summary>
    private static void Tap(Engine.Core.GameHost host, Key k)
    {
        host.Input.PressKey(k);
        host.Input.ReleaseKey(k);
    }
}
