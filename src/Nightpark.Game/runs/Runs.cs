using Nightpark.Engine.Core;

namespace Nightpark.Game;

/// <summary>
/// The run services of the running game: the recorder, the best runs, what the last completion
/// was worth, and the replay director. The desktop sets them up; screens read them.
/// </summary>
public static class Runs
{
    /// <summary>What a completed level was worth, for the HUD and the complete screen.</summary>
    public sealed record Completion(int Row, int Score, float Seconds, bool NewBest, BestRuns.Entry? PreviousBest);

    public static RunRecorder? Recorder { get; private set; }
    public static BestRuns Best { get; private set; } = new();
    public static ReplayDirector Replays { get; } = new();
    public static HintDirector Hints { get; } = new();
    public static AttractDirector Attract { get; } = new();
    /// <summary>The last level completed (set the frame after completion), or null.</summary>
    public static Completion? LastCompletion { get; private set; }

    /// <summary>Records every level played on the host and keeps the best completed runs.</summary>
    public static void Attach(GameHost host, BestRuns best)
    {
        Best = best;
        LastCompletion = null;
        Recorder = RunRecorder.Attach(host);
        Recorder.OutcomeKnown += run =>
        {
            if (run.Outcome != RunOutcome.Completed) { LastCompletion = null; return; }
            var previous = Best.Get(run.LevelRow);
            LastCompletion = new Completion(run.LevelRow, run.Score, run.DriveSeconds, Best.Beats(run.LevelRow, run.Score, run.DriveSeconds), previous);
        };
        Recorder.RunFinished += run => Best.Offer(run);
        // The best run's ghost drives alongside, unless the settings say no.
        Recorder.RunStarted += (scene, row) =>
        {
            if (!GhostCar.Shown(host.Settings)) return;
            if (Best.Get(row) is { } best) GhostCar.AddTo(scene, best.Ghost);
        };
    }

    /// <summary>Back to nothing attached (tests).</summary>
    public static void Reset()
    {
        Recorder = null;
        Best = new BestRuns();
        LastCompletion = null;
        Replays.Cancel();
        Hints.Cancel();
        Attract.Cancel();
    }
}
