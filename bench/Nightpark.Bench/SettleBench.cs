using System.Diagnostics;
using System.Globalization;
using Nightpark.Desktop.Rendering;
using Nightpark.Engine.Core;
using Nightpark.RenderCheck;

namespace Nightpark.Bench;

/// <summary>
/// The frames of a level's start: each bench level is loaded and its first frames timed (the car
/// held still), printing the worst and second-worst frame, where they fell, and the median, so a
/// hitch while the scenery settles shows. A first round warms the shared models and shaders and is
/// not counted; each level is then loaded in turn with the others, several rounds. Needs a display.
/// Usage: settle [--frames N] [--rounds N] [--level SCENE] [--window WxH] [--shots DIR [--shot-frames 1,4,8]]:
/// DIR gets the pictures of the listed frames of the last round (those frames are left out of the figures);
/// --passes N prints, for the first N frames of the last round, where each one's time went (each pass waited for).
/// </summary>
internal static class SettleBench
{
    private const float Dt = 1f / 60f;

    public static int Run(string[] args)
    {
        string? shots = null, only = null;
        int frames = 120, rounds = 3, winW = 1280, winH = 720, passes = 0;
        int[] shotFrames = { 1, 3, 4, 5, 6, 7, 8, 10, 12, 16, 119 };
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--shots" && i + 1 < args.Length) shots = args[++i];
            else if (args[i] == "--shot-frames" && i + 1 < args.Length) shotFrames = args[++i].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
            else if (args[i] == "--level" && i + 1 < args.Length) only = args[++i];
            else if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--passes" && i + 1 < args.Length) passes = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--rounds" && i + 1 < args.Length) rounds = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--window" && i + 1 < args.Length && RenderBench.ParseSize(args[++i], out winW, out winH)) { }
            else { Console.Error.WriteLine($"settle bench: unknown option {args[i]}"); return 2; }
        }
        if (shots != null) Directory.CreateDirectory(shots);
        using var h = new RenderHarness(winW, winH, ui: true);
        h.Frame();
        var levels = RenderBench.Levels.Where(l => only == null || l.Scene == only).ToArray();
        Console.WriteLine($"settle bench: first {frames} frames of each level at quality 1, {rounds} rounds after a warm-up; load {RenderBench.LoadAverage()}");
        var results = levels.ToDictionary(l => l.Scene, _ => new List<(double Worst, int WorstAt, double Second, int SecondAt, double Median, double Gc)>());
        for (int round = -1; round < rounds; round++)
            foreach (var (scene, world) in levels)
            {
                var r = Measure(h, scene, world, frames, round == rounds - 1 ? shots : null, shotFrames, round == rounds - 1 ? passes : 0);
                if (round >= 0) results[scene].Add(r);
            }
        Console.WriteLine("level        round   worst ms (frame)   2nd ms (frame)   median ms   GC pause ms");
        foreach (var (scene, world) in levels)
        {
            var rs = results[scene];
            for (int i = 0; i < rs.Count; i++)
            {
                var r = rs[i];
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{scene + (world.Contains("rain", StringComparison.Ordinal) ? "*" : ""),-12} {i,5} {r.Worst,10:F1} ({r.WorstAt,3}) {r.Second,9:F1} ({r.SecondAt,3}) {r.Median,11:F2} {r.Gc,13:F1}"));
            }
            var worst = rs.Select(r => r.Worst).Order().ToArray();
            var second = rs.Select(r => r.Second).Order().ToArray();
            var median = rs.Select(r => r.Median).Order().ToArray();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{scene,-12} median of rounds: worst {worst[worst.Length / 2]:F1} ms, 2nd {second[second.Length / 2]:F1} ms, median frame {median[median.Length / 2]:F2} ms"));
        }
        Console.WriteLine("* rain world");
        Console.WriteLine($"load afterwards {RenderBench.LoadAverage()}");
        return 0;
    }

    private static (double Worst, int WorstAt, double Second, int SecondAt, double Median, double Gc) Measure(RenderHarness h, string level, string world, int frames, string? shots, int[] shotFrames, int passes)
    {
        var host = h.Host;
        RenderBench.StartLevel(host, level, world, quality: 1);
        var times = new List<(double Ms, int Frame)>(frames);
        var gc0 = GC.GetTotalPauseDuration();
        var profile = new PassProfile();
        long alloc0 = 0, all0 = GC.GetTotalAllocatedBytes(), gen2 = GC.CollectionCount(2);
        var names = Enum.GetValues<RenderPass>();
        if (passes > 0) Console.WriteLine($"{level}: wall ms a pass, first {passes} frames: " + string.Join(" ", names));
        for (int i = 0; i < frames; i++)
        {
            if (i < passes) { profile.Reset(); profile.Start(); h.Renderer.Profile = profile; }
            bool shot = shots != null && shotFrames.Contains(i);
            if (shot) h.Renderer.CapturePath = Path.Combine(shots!, $"{level}_f{i:D3}.png");
            if (i == frames / 2) alloc0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            h.Frame(Dt);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (!shot) times.Add((ms, i));
            if (i < passes)
            {
                h.Renderer.Profile = null;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  frame {i,3} {ms,6:F1}: ") + string.Join(" ", names.Select(n => profile.WallMs(n).ToString("F1", CultureInfo.InvariantCulture))));
            }
        }
        double gc = (GC.GetTotalPauseDuration() - gc0).TotalMilliseconds;
        double perFrame = (GC.GetAllocatedBytesForCurrentThread() - alloc0) / (double)(frames - frames / 2);
        if (shots == null && passes == 0)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{level}: {(GC.GetTotalAllocatedBytes() - all0) / 1e6:F1} MB allocated (all threads), {GC.CollectionCount(2) - gen2} full collections; {perFrame:F2} B allocated a frame over its last {frames - frames / 2} frames"));
        var byTime = times.OrderByDescending(t => t.Ms).ToArray();
        var sorted = times.Select(t => t.Ms).Order().ToArray();
        return (byTime[0].Ms, byTime[0].Frame, byTime[1].Ms, byTime[1].Frame, sorted[sorted.Length / 2], gc);
    }
}
