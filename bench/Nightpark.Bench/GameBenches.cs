using System.Diagnostics;
using Nightpark.Engine;
using Nightpark.Game;

namespace Nightpark.Bench;

/// <summary>Whole-game figures measured headless: scene load time, simulation speed, allocation per frame.</summary>
internal static class GameBenches
{
    private static GameHost NewHost()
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

    /// <summary>Milliseconds to load each scene of the build (median of several loads, after a warm-up).</summary>
    public static void SceneLoad()
    {
        var host = NewHost();
        Console.WriteLine("scene load (ms, median of 7; target < 100)");
        foreach (var path in host.Scenes.BuildScenePaths)
        {
            string name = SceneManager.NameOf(path);
            if (!File.Exists(host.Content.Resolve(path, ""))) continue;
            var times = new List<double>();
            for (int i = 0; i < 8; i++)
            {
                var sw = Stopwatch.StartNew();
                host.LoadScene(name);
                host.Step(1 / 60f); // creation and scene start
                sw.Stop();
                if (i > 0) times.Add(sw.Elapsed.TotalMilliseconds);
            }
            times.Sort();
            Console.WriteLine($"  {name,-14} {times[times.Count / 2],8:F2}");
        }
    }

    /// <summary>How many times faster than real time a level runs headless with the car driving its route.</summary>
    public static void Simulation()
    {
        foreach (var level in new[] { "Tutorial_1", "Tutorial_5" })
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
            double simulated = frames * dt;
            Console.WriteLine($"{level}: {simulated:F0} s simulated in {sw.Elapsed.TotalSeconds:F3} s = {simulated / sw.Elapsed.TotalSeconds:F0}x real time (target >= 200x); {bytes / (double)frames:F0} bytes allocated per frame");
        }
    }

    /// <summary>Bytes allocated per frame in steady play: car standing, then driving, in a level.</summary>
    public static void Allocation()
    {
        var host = NewHost();
        host.LoadScene("Tutorial_3");
        const float dt = 1 / 60f;
        host.RunFrames(400, dt); // opening swing and warm-up
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(600, dt);
        long idle = GC.GetAllocatedBytesForCurrentThread() - before;
        host.Input.SetAxis("Vertical", 0.6f);
        host.RunFrames(60, dt);
        before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(300, dt);
        long driving = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"allocation per frame: standing {idle / 600.0:F1} bytes, driving {driving / 300.0:F1} bytes (target 0)");
    }

    private static AutopilotRoute? LoadRoute(string scene)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var f = Path.Combine(dir.FullName, "tests", "Nightpark.Game.Tests", "Routes", scene + ".route.json");
            if (File.Exists(f)) return AutopilotRoute.Parse(f, File.ReadAllText(f));
        }
        return null;
    }
}
