using Nightpark.Game.Tests.Vehicle;

namespace Nightpark.Bench;

/// <summary>Prints how the cars answer the keyboard at parking speeds (see FeelProbe).</summary>
internal static class DrivingFeelBench
{
    public static void Run()
    {
        Console.WriteLine("targets: tap 0.2-0.8 m and stands within 1 s; 1 s press stops within 4 m; steering <= 0.3 s; first motion <= 100 ms");
        foreach (var template in new[] { "Prefabs/Vehicles/PlayerCar", "Prefabs/Vehicles/BigVehicle" })
            Console.WriteLine($"{Path.GetFileName(template),-10} {FeelProbe.Describe(FeelProbe.Measure(template))}");
    }
}
