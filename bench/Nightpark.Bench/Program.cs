// Benchmarks print their figures; run with: dotnet run --project bench/Nightpark.Bench -c Release -- [name]
Console.WriteLine("nightpark benchmarks: none registered yet");
