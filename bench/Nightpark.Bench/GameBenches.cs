using System.Diagnostics;
using Nightpark.Engine.App;
using Nightpark.Engine.Content;
using Nightpark.Engine.Core;
using Nightpark.Engine.Physics;
using Nightpark.Engine.Prefs;
using Nightpark.Engine.Scenes;
using Nightpark.Game;

namespace Nightpark.Bench;

/// <summary>Whole-game figures measured headless: scene load time, simulation speed, </summary>
internal static class GameBenches
{
    internal static GameHost NewHost()
    {
        GlobalVariables.ResetForNewRun();
        ZVQLevelmanager.ResetForNewRun();
        return new GameHost(new HostOptions
        {
            Prefs = new MemoryPreferenceStore(),
            App = new AppServices { Language = SystemLanguage.English },
            ComponentAssemblies = new[] { typeof(GlobalVariables).Assembly },
        });
    }

    /// <summary>
    /// Milliseconds to load each scene of the build and run its first frame: the first load in
    /// the process (code compiled on first use) and the median and worst of seven more. Ends with
    /// the scenes over the target, if any.
    /// </summary>
    public static void SceneLoad()
    {
        const double target = 100;
        var host = NewHost();
        Console.WriteLine($"scene load (ms: first in the process, then median and worst of 7; target < {target:F0})");
        var over = new List<string>();
        int measured = 0;
        foreach (var path in host.Scenes.BuildScenePaths)
        {
            string name = SceneManager.NameOf(path);
            if (!File.Exists(host.Content.Resolve(path, "")))
            {
                Console.WriteLine($"  {name,-14} missing: {path}");
                over.Add(name + " (missing)");
                continue;
            }
            double first = 0;
            var times = new List<double>();
            for (int i = 0; i < 8; i++)
            {
                var sw = Stopwatch.StartNew();
                host.LoadScene(name);
                host.Step(1 / 60f); // creation and scene start
                sw.Stop();
                if (i == 0) first = sw.Elapsed.TotalMilliseconds;
                else times.Add(sw.Elapsed.TotalMilliseconds);
            }
            times.Sort();
            measured++;
            double median = times[times.Count / 2], worst = times[^1];
            if (median >= target) over.Add($"{name} ({median:F1})");
            Console.WriteLine($"  {name,-14} {first,8:F2} {median,8:F2} {worst,8:F2}");
        }
        Console.WriteLine(over.Count == 0 ? $"all {measured} scenes under {target:F0} ms" : "over the target: " + string.Join(", ", over));
    }

    /// <summary>
    /// How many times faster than real time a level runs headless with the car driving its route.
    /// The first run of each level starts with the JIT still tiering the code up; later runs (a fresh
    /// host each, same inputs) show the steady speed, reported as their median.
    /// </summary>
    public static void Simulation()
    {
        const int runs = 5;
        foreach (var level in new[] { "Tutorial_1", "Tutorial_5" })
        {
            var speeds = new double[runs];
            double bytesPerFrame = 0;
            for (int r = 0; r < runs; r++)
            {
                var (speed, bytes) = SimulateOnce(level);
                speeds[r] = speed;
                if (r == runs - 1) bytesPerFrame = bytes;
            }
            var warm = speeds[1..];
            Array.Sort(warm);
            Console.WriteLine($"{level}: first run {speeds[0]:F0}x real time (JIT warming up); steady {warm[warm.Length / 2]:F0}x (median of {warm.Length} runs, {warm[0]:F0}-{warm[^1]:F0}; target >= 200x); {bytesPerFrame:F0} bytes allocated per frame");
        }
    }

    private static (double Speed, double BytesPerFrame) SimulateOnce(string level)
    {
        var host = NewHost();
        ZVQLevelmanager.loaded_level_index = Array.FindIndex(ZVQLevelmanager.LevelList, l => l.sceneName == level);
        host.LoadScene(level);
        var route = LoadRoute(level);
        var pilot = route == null ? null : new Autopilot(route);
        const float dt = 1 / 60f;
        const int frames = 3600;
        for (int i = 0; i < 120; i++) { pilot?.Update(host, dt); host.Step(dt); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) { pilot?.Update(host, dt); host.Step(dt); }
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return (frames * dt / sw.Elapsed.TotalSeconds, bytes / (double)frames);
    }

    internal static AutopilotRoute? LoadRoute(string scene) => AutopilotRoute.ForScene(ContentRoot.Locate(), scene);
}
