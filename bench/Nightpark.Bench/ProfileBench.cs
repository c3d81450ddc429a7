using System.Diagnostics;
using Nightpark.Engine.Core;
using Nightpark.Engine.Physics;
using Nightpark.Game;

namespace Nightpark.Bench;

/// <summary>Where a headless frame's time goes, with the car driving its route: physics, UI pass, and each component type's frame hook.</summary>
internal static class ProfileBench
{
    public static void Run()
    {
        // A first drive of the level lets the JIT tier the code up; the measured drive is the second.
        const float dt = 1 / 60f;
        for (int round = 0; round < 2; round++)
        {
            var (warmHost, warmPilot) = Start();
            for (int i = 0; i < 3000; i++) { warmPilot?.Update(warmHost, dt); warmHost.Step(dt); }
        }
        var (host, pilot) = Start();
        for (int i = 0; i < 120; i++) { pilot?.Update(host, dt); host.Step(dt); }
        var scene = host.ActiveScene!;
        const int n = 600;
        var profile = host.Profile = new FrameProfile();
        var sw = Stopwatch.StartNew();
        var car = host.FindComponent<Nightpark.Engine.Physics.Rigidbody>();
        double speedSum = 0;
        for (int i = 0; i < n; i++) { pilot?.Update(host, dt); host.Step(dt); speedSum += car?.Velocity.Length() ?? 0f; }
        double total = sw.Elapsed.TotalMilliseconds / n;
        foreach (var phase in Enum.GetValues<FramePhase>())
            Console.WriteLine($"  phase {phase,-22} {profile.Time(phase).TotalMilliseconds / n:F4} ms, {profile.Bytes(phase) / (double)n:F0} bytes");
        double worldStepMs = profile.Time(FramePhase.WorldStep).TotalMilliseconds / n;
        host.Profile = null;

        sw.Restart();
        for (int i = 0; i < n; i++) host.Ui.Process(scene);
        double ui = sw.Elapsed.TotalMilliseconds / n;

        var byType = new Dictionary<string, double>();
        // Twice: the first pass warms the timing loop itself; the second is kept.
        for (int pass = 0; pass < 2; pass++)
        {
            byType.Clear();
            foreach (var c in scene.SnapshotComponents())
            {
                if (!c.IsActiveAndEnabled) continue;
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                for (int i = 0; i < 200; i++) { c.OnFrame(); c.OnAfterFrame(); }
                byType[c.GetType().Name] = byType.GetValueOrDefault(c.GetType().Name) + sw.Elapsed.TotalMilliseconds / 200;
                long b = GC.GetAllocatedBytesForCurrentThread() - b0;
                if (b > 0 && pass == 1) Console.WriteLine($"  allocates: {c.GetType().Name} on {c.Owner.Name}: {b / 200.0:F0} bytes per frame");
            }
        }
        double inFrameStep = worldStepMs * n / (n * dt / GameTime.FixedStep);
        Console.WriteLine($"frame {total:F3} ms; world step {inFrameStep:F3} ms per fixed step in play; UI pass alone {ui:F3} ms");
        Console.WriteLine($"  (car on its route at {speedSum / n * 3.6:F0} km/h on average over the measured frames)");
        foreach (var (k, v) in byType.OrderByDescending(kv => kv.Value).Take(12)) Console.WriteLine($"  {k,-28} {v:F4} ms");
    }

    /// <summary>Tutorial_3 loaded on a fresh host, with the autopilot on its reference route.</summary>
    private static (GameHost Host, Autopilot? Pilot) Start()
    {
        var host = GameBenches.NewHost();
        ZVQLevelmanager.loaded_level_index = Array.FindIndex(ZVQLevelmanager.LevelList, l => l.sceneName == "Tutorial_3");
        host.LoadScene("Tutorial_3");
        var route = GameBenches.LoadRoute("Tutorial_3");
        return (host, route == null ? null : new Autopilot(route));
    }
}
