using System.Numerics;
using Nightpark.Engine.Core;
using Nightpark.Engine.Physics;
using Nightpark.Game;

namespace Nightpark.Bench;

/// <summary>
/// Drives every level's reference route, all on one host as a player would, and prints a hash per
/// level of every rigid body's pose on every frame, the frame count and how the level ended: a
/// change to the physics layer that should not change the simulation must leave every line alike.
/// Every route is then driven again on the same host: a level must not play differently for what
/// was played before it.
/// </summary>
internal static class RouteHashBench
{
    private const float Dt = 1 / 60f;

    public static void Run()
    {
        var levels = Directory.GetFiles(Path.Combine(Nightpark.Engine.Content.ContentRoot.Locate().Directory, "Routes"), "*.route.json")
            .Select(f => Path.GetFileName(f)[..^".route.json".Length])
            .OrderBy(n => n, StringComparer.Ordinal).ToList();
        var host = GameBenches.NewHost();
        ulong all = 14695981039346656037UL;
        var first = new Dictionary<string, ulong>();
        foreach (var level in levels)
        {
            var (hash, frames, outcome) = Drive(host, level);
            all = Mix(all, hash);
            first[level] = hash;
            Console.WriteLine($"  {level,-12} {frames,5} frames {outcome,-9} {hash:x16}");
        }
        Console.WriteLine($"all routes {all:x16}");
        var again = levels.Where(l => Drive(host, l).Hash != first[l]).ToList();
        Console.WriteLine(again.Count == 0 ? "second pass on the same host: every route alike" : "second pass differs: " + string.Join(", ", again));
        if (again.Count > 0) Environment.ExitCode = 1;
    }

    private static (ulong Hash, int Frames, string Outcome) Drive(GameHost host, string level)
    {
        GlobalVariables.isControlEnabled = false;
        ZVQLevelmanager.loaded_level_index = Array.FindIndex(ZVQLevelmanager.LevelList, l => l.sceneName == level);
        host.LoadScene(level);
        var route = GameBenches.LoadRoute(level) ?? throw new InvalidOperationException(level + " has no route");
        var pilot = new Autopilot(route);
        var bodies = new List<Rigidbody>();
        ulong h = 14695981039346656037UL;
        string outcome = "timed out";
        int frames = 0, settle = 0;
        for (int i = 0; i < 60 * 240; i++)
        {
            pilot.Update(host, Dt);
            host.Step(Dt);
            frames++;
            bodies.Clear();
            host.ActiveScene!.FindComponents(bodies);
            foreach (var rb in bodies)
            {
                var p = rb.Transform.Position;
                var q = rb.Transform.Rotation;
                h = Mix(h, p); h = Mix(h, new Vector3(q.X, q.Y, q.Z)); h = Mix(h, BitConverter.SingleToUInt32Bits(q.W));
            }
            var controller = host.FindComponent<levelController>();
            if (controller is { isCompleted: true }) { outcome = "completed"; break; }
            if (controller is { isFailed: true }) { outcome = "failed"; break; }
            if (pilot.Finished && ++settle > 180) { outcome = "route end"; break; }
        }
        return (h, frames, outcome);
    }

    private static ulong Mix(ulong h, Vector3 v)
    {
        h = Mix(h, BitConverter.SingleToUInt32Bits(v.X));
        h = Mix(h, BitConverter.SingleToUInt32Bits(v.Y));
        return Mix(h, BitConverter.SingleToUInt32Bits(v.Z));
    }

    private static ulong Mix(ulong h, ulong v) => (h ^ v) * 1099511628211UL;
}
