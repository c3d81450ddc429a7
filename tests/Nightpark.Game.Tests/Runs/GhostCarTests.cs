using System.Numerics;
using Nightpark.Engine.Physics;
using Nightpark.Engine.Prefs;

namespace Nightpark.Game.Tests.Runs;

/// <summary>The best run's ghost drives alongside and changes nothing of the run it joins.</summary>
public sealed class GhostCarTests : IDisposable
{
    public void Dispose() => Game.Runs.Reset();

    /// <summary>Level 1 by the autopilot; the car's pose every frame, and the ghost if one came.</summary>
    private static (List<Vector3> Path, GhostCar? Ghost, RunRecord Run) Drive(BestRuns best, bool ghostsOn)
    {
        var host = TestHost.Create(new MemoryPreferenceStore());
        if (!ghostsOn) host.Settings.SetInt(GhostCar.SettingKey, 0);
        Game.Runs.Attach(host, best);
        RunRecord? done = null;
        Game.Runs.Recorder!.RunFinished += r => done ??= r;
        ZVQLevelmanager.loaded_level_index = 0;
        host.LoadScene(ZVQLevelmanager.LevelList[0].sceneName);
        var pilot = new Autopilot(AutopilotRoute.ForScene(host.Content, "Tutorial_1")!);
        var path = new List<Vector3>();
        GhostCar? ghost = null;
        for (int f = 0; f < 60 * 60 && done == null; f++)
        {
            pilot.Update(host, 1f / 60f);
            host.Step(1f / 60f);
            ghost ??= host.FindComponent<GhostCar>();
            path.Add(host.ActiveScene!.FindWithTag("playercar")!.Transform.Position);
        }
        return (path, ghost, done!);
    }

    [Fact]
    public void A_ghost_follows_the_best_run_and_touches_nothing()
    {
        var best = new BestRuns();
        var (first, noGhost, run) = Drive(best, ghostsOn: true);
        Assert.Null(noGhost); // no best run yet
        Assert.True(run.Ghost.Length >= GhostTrack.Stride * 50, $"a path of {run.Ghost.Length / GhostTrack.Stride} samples");

        var (second, ghost, _) = Drive(best, ghostsOn: true);
        Assert.NotNull(ghost);
        var colliders = new List<Collider>();
        ghost!.Owner.GetComponentsInChildren(colliders, includeInactive: true);
        Assert.Empty(colliders);
        Assert.Equal(first, second); // the same run, frame for frame, with the ghost beside it
        // It ends where the best run ended.
        var (end, _) = GhostTrack.At(run.Ghost, float.MaxValue);
        Assert.True(Vector3.Distance(end, ghost.Transform.Position) < 0.05f, $"ghost at {ghost.Transform.Position}, best run ended at {end}");

        var (_, off, _) = Drive(best, ghostsOn: false);
        Assert.Null(off);
    }
}
