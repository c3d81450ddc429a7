// Benchmarks print their figures; run with: dotnet run --project bench/Nightpark.Bench -c Release -- NAME
// "render" needs a display: xvfb-run -a dotnet run --project bench/Nightpark.Bench -c Release -- render
using Nightpark.Bench;

var benches = new Dictionary<string, Action>(StringComparer.OrdinalIgnoreCase)
{
    ["physics"] = PhysicsBench.Run,
    ["feel"] = DrivingFeelBench.Run,
    ["drive-hash"] = DriveHashBench.Run,
    ["route-hash"] = RouteHashBench.Run,
    ["scene-load"] = GameBenches.SceneLoad,
    ["simulation"] = GameBenches.Simulation,
    ["allocation"] = AllocationBench.Run,
    ["profile"] = ProfileBench.Run,
    ["render"] = () => Environment.ExitCode = RenderBench.Run(args[1..]),
    ["settle"] = () => Environment.ExitCode = SettleBench.Run(args[1..]),
};

if (args.Length == 0 || !benches.TryGetValue(args[0], out var bench))
{
    Console.WriteLine("usage: Nightpark.Bench NAME; benches: " + string.Join(", ", benches.Keys));
    return args.Length == 0 ? 0 : 1;
}
bench();
return Environment.ExitCode;
