using System.Diagnostics;
using System.Globalization;
using Nightpark.Desktop.Rendering;
using Nightpark.Engine.Core;
using Nightpark.Engine.Rendering;
using Nightpark.Game;
using Nightpark.RenderCheck;

namespace Nightpark.Bench;

/// <summary>
/// Frame time of real levels in a 1280 x 720 window (960-wide picture, the HUD drawn), the car on
/// its reference route, at quality 1 and 0; and in the same run each level's floor: the same drive
/// lit by the moon and the car's headlights alone (street lamps off), at quality 1. Timings on a
/// shared machine are noisy; the ratio to the floor is the figure that holds. Before measuring it
/// runs the game's start-up warm-up and shows the title for a while, as a player passes through
/// both before a level. Needs a display.
/// Usage: render [--shots DIR] [--frames N] [--level SCENE] [--variants q1,q0] [--window WxH] [--profile | --timeline] [--frame-times FILE]:
/// DIR gets a picture per level and variant; --profile waits for the GL after each pass and prints
/// where each variant's wall and CPU time go (the waits slow the frame, so its totals are not the
/// plain ones); --timeline prints the same table without the waits, so the frame runs as in play
/// and the wall times are the drawing thread's: how long it takes to hand each pass to the GL, and
/// (in the swap) how long it then waits for the GL to finish; FILE gets every measured frame's
/// time (level, variant, round, frame of the route, ms, and whether the UI layer was drawn whole
/// or in part or items were drawn live over it), to find which moments of a route make its p99. B/frame: bytes allocated a frame on the
/// drawing thread (game and renderer) over the second round's drives, whose caches are filled.
/// </summary>
internal static class RenderBench
{
    /// <summary>A tutorial, two night sandboxes and a sandbox in the rain world (the settle bench runs them too).</summary>
    internal static readonly (string Scene, string World)[] Levels =
        { ("Tutorial_3", "world_night"), ("Sandbox_1", "world_night"), ("Sandbox_12", "world_night"), ("Sandbox_6", "world_rain") };
    /// <summary>Each variant is measured this many times, in turn with the others, so that load from elsewhere falls on all alike.</summary>
    private const int Rounds = 2;
    private const float Dt = 1f / 60f;
    private const int WarmUp = 60;
    /// <summary>Frames of the title shown before the first level, as a player sees it first.</summary>
    private const int TitleFrames = 90;

    public static int Run(string[] args)
    {
        string? shots = null, only = null, frameTimes = null;
        int frames = 360, winW = 1280, winH = 720;
        bool profile = false, waits = true;
        string[]? pick = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--shots" && i + 1 < args.Length) shots = args[++i];
            else if (args[i] == "--level" && i + 1 < args.Length) only = args[++i];
            else if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--profile") profile = true;
            else if (args[i] == "--timeline") { profile = true; waits = false; }
            else if (args[i] == "--frame-times" && i + 1 < args.Length) frameTimes = args[++i];
            else if (args[i] == "--variants" && i + 1 < args.Length) pick = args[++i].Split(',');
            else if (args[i] == "--window" && i + 1 < args.Length && ParseSize(args[++i], out winW, out winH)) { }
            else { Console.Error.WriteLine($"render bench: unknown option {args[i]}"); return 2; }
        }
        if (shots != null) Directory.CreateDirectory(shots);
        using var times = frameTimes == null ? null : new StreamWriter(frameTimes);
        times?.WriteLine("level\tvariant\tround\tframe\tms\tui");
        // The game's own start-up warm-up first, as the game runs it while the splash shows: without
        // it the first round's frames carry compiles a player never meets.
        var warm = Stopwatch.StartNew();
        Nightpark.Desktop.BackgroundWarmup.Start(null, 1).Join();
        warm.Stop();
        using var h = new RenderHarness(winW, winH, ui: true);
        h.Frame();
        // A player reaches a level through the title, whose frames make the GL's first draws in the
        // UI's states and finish the renderer's shader warm-up: a second and a half of it here, so
        // that round 1 does not carry them instead.
        h.Host.LoadScene("Main");
        for (int i = 0; i < TitleFrames; i++) h.Frame(Dt);
        Console.WriteLine($"render bench: {WindowSurface.RenderWidth}x{(int)MathF.Round(WindowSurface.RenderWidth * winH / (float)winW)} picture in a {winW}x{winH} window, {frames} frames x {Rounds} rounds a variant{(profile ? waits ? ", passes timed" : ", passes timed as the drawing thread runs" : "")}, after the start-up warm-up ({warm.ElapsedMilliseconds} ms) and {TitleFrames} frames of the title; load {LoadAverage()}");
        var profiles = new List<(string Level, string Variant, PassProfile Profile)>();
        Console.WriteLine("level        variant   median ms   p99 ms   CPU ms/frame   p99/floor   draws   baked lamps  vertices   B/frame");
        foreach (var (scene, world) in Levels)
        {
            if (only != null && only != scene) continue;
            var variants = new[] { (Name: "q1", Quality: 1, Floor: false), (Name: "q0", Quality: 0, Floor: false), (Name: "floor", Quality: 1, Floor: true) };
            if (pick != null) variants = variants.Where(v => pick.Contains(v.Name) || v.Name == "floor").ToArray();
            var samples = variants.Select(_ => new Samples(Rounds * frames)).ToArray();
            var passes = variants.Select(_ => new PassProfile { Waits = waits }).ToArray();
            for (int round = 0; round < Rounds; round++)
                for (int v = 0; v < variants.Length; v++)
                {
                    int first = samples[v].Times.Count;
                    Measure(h, scene, world, variants[v].Quality, variants[v].Floor, frames, round == 0 ? shots : null, samples[v], profile ? passes[v] : null);
                    for (int f = first; f < samples[v].Times.Count && times != null; f++)
                        times.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{scene}\t{variants[v].Name}\t{round + 1}\t{WarmUp + f - first}\t{samples[v].Times[f]:F3}\t{UiKind(samples[v].Ui[f])}"));
                }
            var floor = samples[^1].Result();
            for (int v = 0; v < variants.Length; v++) Print(scene + (world.Contains("rain", StringComparison.Ordinal) ? "*" : ""), variants[v].Name, samples[v].Result(), floor);
            if (profile) for (int v = 0; v < variants.Length; v++) profiles.Add((scene, variants[v].Name, passes[v]));
        }
        Console.WriteLine("* rain world");
        if (profile) PrintProfiles(profiles);
        Console.WriteLine($"load afterwards {LoadAverage()}");
        return 0;
    }

    private static void Print(string level, string variant, Result r, Result floor)
        => Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{level,-12} {variant,-8} {r.Median,9:F2} {r.P99,8:F2} {r.Cpu,13:F1} {r.P99 / floor.P99,11:F2} {r.Draws,7} {r.Baked,13} {r.Vertices,9} {r.BytesPerFrame,9:F1}"));

    private static void PrintProfiles(List<(string Level, string Variant, PassProfile Profile)> profiles)
    {
        var names = Enum.GetValues<RenderPass>();
        foreach (var (what, kind) in new[] { ("wall ms a frame (mean)", 0), ("CPU ms a frame, all threads (mean)", 1), ("CPU ms a frame, all threads (median)", 2), ("CPU ms a frame, drawing thread alone (mean)", 3) })
        {
            Console.WriteLine($"per pass, {what}:");
            Console.WriteLine("level        variant " + string.Concat(names.Select(n => $"{n,12}")) + "       total");
            foreach (var (level, variant, p) in profiles)
            {
                Func<RenderPass, double> f = kind switch { 0 => p.WallMs, 1 => p.CpuMs, 2 => p.CpuMedianMs, _ => p.MainCpuMs };
                double total = names.Sum(f);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{level,-12} {variant,-7}") + string.Concat(names.Select(n => string.Create(CultureInfo.InvariantCulture, $"{f(n),12:F2}"))) + string.Create(CultureInfo.InvariantCulture, $"{total,12:F2}"));
            }
        }
    }

    /// <summary>A fresh run of a level of a world at a quality, loaded (the level applies the player's graphics setting as it starts).</summary>
    internal static void StartLevel(GameHost host, string level, string world, int quality)
    {
        GlobalVariables.ResetForNewRun();
        ZVQLevelmanager.ResetForNewRun();
        ZVQLevelmanager.loaded_level_index = Array.FindIndex(ZVQLevelmanager.LevelList, l => l.sceneName == level && l.world?.name == world);
        host.Time.TimeScale = 1f;
        host.Prefs.SetInt(GlobalVariables.keylowgraphics, quality == 0 ? 1 : 0);
        host.LoadScene(level);
    }

    internal static bool ParseSize(string s, out int w, out int h)
    {
        w = h = 0;
        var parts = s.Split('x');
        return parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w) && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h) && w > 0 && h > 0;
    }

    private readonly record struct Result(double Median, double P99, double Cpu, int Draws, int Baked, int Vertices, double BytesPerFrame);

    private sealed class Samples
    {
        /// <summary>Sized up front, so its growth is not counted as the frames' allocation.</summary>
        public readonly List<double> Times;
        /// <summary>What each frame did with the UI layer (see <see cref="UiKind"/>).</summary>
        public readonly List<int> Ui;
        public Samples(int frames) { Times = new List<double>(frames); Ui = new List<int>(frames); }
        public double CpuMs;
        /// <summary>Bytes the game and renderer allocated on the drawing thread over the measured frames of the later drives.</summary>
        public long Bytes;
        public int Drives, BytesFrames;
        public int Draws, Baked, Vertices;

        public Result Result()
        {
            Times.Sort();
            return new Result(Times[Times.Count / 2], Times[(int)Math.Ceiling(Times.Count * 0.99) - 1], CpuMs / Times.Count, Draws, Baked, Vertices, BytesFrames == 0 ? 0 : Bytes / (double)BytesFrames);
        }
    }

    private static void Measure(RenderHarness h, string level, string world, int quality, bool floorLighting, int frames, string? shots, Samples into, PassProfile? profile)
    {
        var host = h.Host;
        StartLevel(host, level, world, quality);
        var route = GameBenches.LoadRoute(level);
        var pilot = route == null ? null : new Autopilot(route);
        var proc = Process.GetCurrentProcess();
        TimeSpan cpu0 = default;
        long bytes0 = 0;
        for (int i = 0; i < WarmUp + frames; i++)
        {
            if (floorLighting && i <= WarmUp) LampsOff(host.ActiveScene!);
            if (i >= WarmUp) h.Renderer.Profile = profile;
            if (i == WarmUp) { proc.Refresh(); cpu0 = proc.TotalProcessorTime; bytes0 = GC.GetAllocatedBytesForCurrentThread(); }
            // (A timestamp, not a stopwatch object: the bench itself allocates nothing a frame.)
            long layer0 = h.UiLayerDraws, part0 = h.UiPartDraws, live0 = h.UiLiveDraws;
            long t0 = Stopwatch.GetTimestamp();
            h.Renderer.Profile?.Start();
            pilot?.Update(host, Dt);
            h.Frame(Dt);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (i >= WarmUp)
            {
                into.Times.Add(ms);
                into.Ui.Add((h.UiPartDraws > part0 ? UiPart : h.UiLayerDraws > layer0 ? UiWhole : 0) | (h.UiLiveDraws > live0 ? UiLive : 0));
            }
            if (i == WarmUp && host.Quality.Level != quality) throw new InvalidOperationException($"{level} runs at quality {host.Quality.Level}, not {quality}");
            if (shots != null && quality == 1 && i == WarmUp + frames / 2)
            {
                h.Renderer.Profile = null;
                h.Capture(Path.Combine(shots, $"{level}_{(floorLighting ? "floor" : "q1")}.png"));
                h.Renderer.Profile = profile;
            }
        }
        h.Renderer.Profile = null;
        // Bytes count from the second drive on, as in the allocation bench: the first fills caches once.
        if (into.Drives++ > 0) { into.Bytes += GC.GetAllocatedBytesForCurrentThread() - bytes0; into.BytesFrames += frames; }
        proc.Refresh();
        into.CpuMs += (proc.TotalProcessorTime - cpu0).TotalMilliseconds;
        into.Draws = h.Renderer.DrawCalls;
        into.Vertices = h.Renderer.Vertices;
        into.Baked = h.Renderer.BakedLamps;
    }

    /// <summary>A frame's UI work: the layer drawn whole or in part, and items drawn live over it.</summary>
    private const int UiWhole = 1, UiPart = 2, UiLive = 4;

    private static string UiKind(int k) => k == 0 ? "-" : ((k & UiWhole) != 0 ? "whole" : (k & UiPart) != 0 ? "part" : "") + ((k & UiLive) != 0 ? ((k & 3) != 0 ? "+live" : "live") : "");

    /// <summary>Every light but the moon and the player car's own.</summary>
    private static void LampsOff(Scene scene)
    {
        var car = scene.FindWithTag("playercar");
        foreach (var l in scene.FindComponents<Light>())
        {
            if (l.Kind == LightKind.Directional || !l.Enabled) continue;
            if (car != null && l.Transform.IsChildOf(car.Transform)) continue;
            l.Enabled = false;
        }
    }

    internal static string LoadAverage()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }
}
