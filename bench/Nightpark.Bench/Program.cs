// Benchmarks print their figures; run with: dotnet run --project bench/Nightpark.Bench -c Release -- [name]
// "render" needs a display: xvfb-run -a dotnet run --project bench/Nightpark.Bench -c Release -- render
if (args.Contains("render")) return Nightpark.Bench.RenderBench.Run();
Console.WriteLine("nightpark benchmarks: render");
return 0;
