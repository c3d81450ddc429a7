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
        var phases = Enum.GetValues<FramePhase>();
        // Short column names, in frame order: the phase names are in the legend below the table.
        Console.WriteLine($"  {"level",-12} {"frames",6} {"B/frame",8}  {"outcome",-9} " + string.Join(" ", phases.Select((p, i) => $"{"p" + i,6}")));
        var host = GameBenches.NewHost();
        foreach (var level in levels) Drive(host, level, null);
        long totalBytes = 0, totalFrames = 0;
        var totals = new long[phases.Length];
        foreach (var level in levels)
        {
            var profile = new FrameProfile();
            var (frames, bytes, outcome) = Drive(host, level, profile);
            totalBytes += bytes;
            totalFrames += frames;
            for (int i = 0; i < phases.Length; i++) totals[i] += profile.Bytes(phases[i]);
            Console.WriteLine($"  {level,-12} {frames,6} {bytes / (double)frames,8:F2}  {outcome,-9} " + string.Join(" ", phases.Select(p => $"{profile.Bytes(p),6}")));
        }
        Console.WriteLine($"  {"all routes",-12} {totalFrames,6} {totalBytes / (double)totalFrames,8:F2}  {"",-9} " + string.Join(" ", totals.Select(b => $"{b,6}")));
        Console.WriteLine("  bytes per phase, p0..p7: " + string.Join(", ", phases.Select((p, i) => $"p{i} {p}")));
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
