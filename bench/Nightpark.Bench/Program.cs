// Benchmarks print their figures; run with: dotnet run --project bench/Nightpark.Bench -c Release -- [name]
using Nightpark.Bench;

var benches = new Dictionary<string, Action>(StringComparer.OrdinalIgnoreCase)
{
    ["physics"] = PhysicsBench.Run,
    ["drive-hash"] = DriveHashBench.Run,
    ["scene-load"] = GameBenches.SceneLoad,
    ["simulation"] = GameBenches.Simulation,
    ["allocation"] = GameBenches.Allocation,
    ["profile"] = ProfileBench.Run,
};

if (args.Length == 0 || !benches.TryGetValue(args[0], out var bench))
{
    Console.WriteLine("usage: Nightpark.Bench <name>; benches: " + string.Join(", ", benches.Keys));
    return args.Length == 0 ? 0 : 1;
}
bench();
return 0;
