using System.Diagnostics;
using Nightpark.Engine;
using Nightpark.Game;

namespace Nightpark.Bench;

/// <summary>Where a headless frame's time goes: physics, UI pass, and each component type's frame hook.</summary>
internal static class ProfileBench
{
    public static void Run()
    {
        GlobalVariables.ResetForNewRun();
        var host = new GameHost(new HostOptions
        {
            Prefs = new MemoryPreferenceStore(),
            App = new AppServices { Language = SystemLanguage.English },
            ComponentAssemblies = new[] { typeof(GlobalVariables).Assembly },
        });
        host.LoadScene("Tutorial_3");
        host.RunFrames(400);
        host.Input.SetAxis("Vertical", 0.4f);
        var scene = host.ActiveScene!;
        const int n = 600;
        FrameLoop.PhaseTicks = new double[8];
        FrameLoop.PhaseBytes = new long[8];
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++) host.Step(1 / 60f);
        double total = sw.Elapsed.TotalMilliseconds / n;
        string[] names = { "events+input", "starts+physics", "ui", "frame hooks", "sequences+after", "cameras", "audio+destroys", "world step" };
        for (int i = 0; i < names.Length; i++) Console.WriteLine($"  phase {names[i],-16} {FrameLoop.PhaseTicks[i] * 1000.0 / Stopwatch.Frequency / n:F4} ms, {FrameLoop.PhaseBytes[i] / (double)n:F0} bytes");
        FrameLoop.PhaseTicks = null;

        sw.Restart();
        for (int i = 0; i < n; i++) scene.Physics.Step(GameTime.FixedStep);
        double physics = sw.Elapsed.TotalMilliseconds / n;

        sw.Restart();
        for (int i = 0; i < n; i++) host.Ui.Process(scene);
        double ui = sw.Elapsed.TotalMilliseconds / n;

        var byType = new Dictionary<string, double>();
        foreach (var c in scene.UpdateList)
        {
            if (!c.IsActiveAndEnabled) continue;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            for (int i = 0; i < 200; i++) { c.OnFrame(); c.OnAfterFrame(); }
            byType[c.GetType().Name] = byType.GetValueOrDefault(c.GetType().Name) + sw.Elapsed.TotalMilliseconds / 200;
            long b = GC.GetAllocatedBytesForCurrentThread() - b0;
            if (b > 0) Console.WriteLine($"  allocates: {c.GetType().Name} on {c.Owner.Name}: {b / 200.0:F0} bytes per frame");
        }
        Console.WriteLine($"frame {total:F3} ms; one physics step {physics:F3} ms; UI pass {ui:F3} ms");
        foreach (var (k, v) in byType.OrderByDescending(kv => kv.Value).Take(12)) Console.WriteLine($"  {k,-28} {v:F4} ms");
    }
}
