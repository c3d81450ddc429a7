using Nightpark.Engine.Content;
using Nightpark.Engine.Core;
using Nightpark.Game;

namespace Nightpark.Bench;

/// <summary>
/// Bytes the game allocates per frame while the car drives each level's whole reference route,
/// events included (tooltips, items, gates, hits, the finish). One host runs everything, as the game
/// does: every route is driven once, then again measured, so what is filled on first use (code,
/// loaded content, pools) counts once, as it does for a player. The autopilot's own work is not
/// counted, only the frames.
/// </summary>
internal static class AllocationBench
{
    private const float Dt = 1 / 60f;

    public static void Run()
    {
        var levels = Directory.GetFiles(Path.Combine(ContentRoot.Locate().Directory, "Routes"), "*.route.json")
            .Select(f => Path.GetFileName(f)[..^".route.json".Length])
            .OrderBy(n => n, StringComparer.Ordinal).ToList();
        Console.WriteLine("allocation per frame driving each reference route (second drive on one host; target 0 B)");
        var host = GameBenches.NewHost();
        foreach (var level in levels) Drive(host, level, null);
        long totalBytes = 0, totalFrames = 0;
        foreach (var level in levels)
        {
            var profile = new FrameProfile();
            var (frames, bytes, outcome) = Drive(host, level, profile);
            totalBytes += bytes;
            totalFrames += frames;
            var where = Enum.GetValues<FramePhase>().Where(p => profile.Bytes(p) > 0)
                .Select(p => $"{p} {profile.Bytes(p)} B");
            Console.WriteLine($"  {level,-12} {frames,5} frames {bytes / (double)frames,8:F2} B/frame  {outcome,-9} {string.Join(", ", where)}");
        }
        Console.WriteLine($"all routes: {totalBytes / (double)totalFrames:F2} B/frame over {totalFrames} frames");
    }

    /// <summary>Drives a level's route from its first frame until the level ends or the route is done and settled.</summary>
    private static (long Frames, long Bytes, string Outcome) Drive(GameHost host, string level, FrameProfile? profile)
    {
        GlobalVariables.isControlEnabled = false;
        ZVQLevelmanager.loaded_level_index = Array.FindIndex(ZVQLevelmanager.LevelList, l => l.sceneName == level);
        host.LoadScene(level);
        var route = GameBenches.LoadRoute(level) ?? throw new InvalidOperationException(level + " has no route");
        var pilot = new Autopilot(route);
        // The scene's first frame creates and starts everything, its first physics step builds the
        // physics world: both are the load, not driving.
        double loadedAt = host.Time.FixedTime;
        while (host.Time.FixedTime == loadedAt) { pilot.Update(host, Dt); host.Step(Dt); }
        host.Profile = profile;
        long bytes = 0, frames = 0, settle = 0;
        string outcome = "timed out";
        var controller = host.FindComponent<levelController>();
        for (int i = 0; i < 60 * 240; i++)
        {
            pilot.Update(host, Dt);
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(Dt);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            frames++;
            if (controller is { isCompleted: true }) { outcome = "completed"; break; }
            if (controller is { isFailed: true }) { outcome = "failed"; break; }
            if (pilot.Finished && ++settle > 180) { outcome = "route end"; break; }
        }
        host.Profile = null;
        return (frames, bytes, outcome);
    }
}
