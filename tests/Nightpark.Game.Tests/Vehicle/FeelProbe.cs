using System.Numerics;
using Nightpark.Engine;
using Xunit.Abstractions;

namespace Nightpark.Game.Tests.Vehicle;

public class FeelProbe
{
    private readonly ITestOutputHelper _out;
    public FeelProbe(ITestOutputHelper o) { _out = o; }

    [Fact]
    public void Probe()
    {
        var rig = new DriveRig();
        rig.Settle(2f);
        _out.WriteLine($"rest pos {rig.Position} vel {rig.Body.Velocity}");
        foreach (var w in rig.Controller.wheelColliders) { w.GetGroundHit(out var h); _out.WriteLine($" {w.Owner.Name} grounded {w.IsGrounded} force {h.force:F0} travel"); }
        var p0 = rig.Position; rig.Run(3f); _out.WriteLine($"drift 3s {(rig.Position - p0).Length() * 1000:F2} mm");
        rig.Throttle(1);
        float t = 0; while (rig.Kmh < 50 && t < 20) { rig.Run(0.05f); t += 0.05f; }
        _out.WriteLine($"0-50 {t:F2}s pos {rig.Position}");
        rig.Run(10f); _out.WriteLine($"top {rig.Kmh:F1} km/h");
        rig.Release(); rig.Brake(true); rig.RunUntil(() => rig.Kmh <= 50, 10);
        rig.Brake(false); rig.Throttle(0); var s = rig.Position; rig.Brake(true);
        rig.RunUntil(() => rig.Speed < 0.05f, 10); _out.WriteLine($"brake from 50: {(rig.Position - s).Length():F2} m");
        rig.Release(); rig.Run(1);
        rig.Throttle(0.6f); rig.RunUntil(() => rig.Kmh > 30, 10); rig.Steer(1); rig.Run(4);
        _out.WriteLine($"full lock at {rig.Kmh:F1} km/h up {rig.Car.Transform.Up}");
    }
}
