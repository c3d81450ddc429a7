using System.Numerics;
using Nightpark.Engine.Core;
using Nightpark.Engine.Physics;
using Xunit.Abstractions;

namespace Nightpark.Game.Tests;

/// <summary>
/// The level scenes keep the car honest: back-in bays cannot be taken nose first, and no edge of a
/// sandbox lets the car out of the world, however fast it comes (only a designed water pit may
/// swallow it).
/// </summary>
public class SandboxBoundsTests
{
    private const float Dt = 1f / 60f;
    private readonly ITestOutputHelper _out;
    public SandboxBoundsTests(ITestOutputHelper output) { _out = output; }

    private static GameHost Load(string scene)
    {
        var host = TestHost.Create();
        ZVQLevelmanager.loaded_level_index = Array.FindIndex(ZVQLevelmanager.LevelList, l => l.sceneName == scene);
        host.LoadScene(scene);
        return host;
    }

    // Every scene with a back-in bay.
    [Theory]
    [InlineData("Tutorial_2")] [InlineData("Sandbox_2")] [InlineData("Sandbox_5")] [InlineData("Sandbox_6")]
    [InlineData("Sandbox_7")] [InlineData("Sandbox_8")] [InlineData("Sandbox_9")] [InlineData("Sandbox_11")] [InlineData("Sandbox_12")]
    public void A_back_in_bay_cannot_be_completed_by_a_forward_only_shortcut(string scene)
    {
        var probe = Load(scene);
        var backIn = probe.ActiveScene!.FindAllWithTag("goal")
            .Where(g => g.GetComponent<goalController>()!.parkingDirection == "R").Select(g => g.Name).ToList();
        Assert.NotEmpty(backIn);
        foreach (var name in backIn)
        {
            var host = Load(scene);
            var s = host.ActiveScene!;
            var lc = host.FindComponent<levelController>()!;
            var goals = s.FindAllWithTag("goal").Select(g => g.GetComponent<goalController>()!).ToList();
            var target = s.Find(name)!;
            // Whatever opens gates and barriers is already done: only the bay itself may stand in the way.
            foreach (var g in goals) if (g.Owner != target) g.setGoalComplete();
            foreach (var lockPad in s.FindComponents<ObstacleMoving>()) if (lockPad.lockTrigger != null) s.Destroy(lockPad.lockTrigger);

            // Stand the car beyond the bay's far end, facing it, and drive in forward only, as if it
            // were open there. Where a car does not even fit beyond the far end, the lot closes it.
            var at = target.Transform.Position;
            var into = Vector3.Normalize(new Vector3(target.Transform.Forward.X, 0, target.Transform.Forward.Z));
            var car = s.FindWithTag(GlobalVariables.mainVehicleTagName)!;
            Vector3? behind = null;
            for (float d = 9f; d >= 5.6f && behind == null; d -= 0.4f)
            {
                var p = at + into * d;
                if (MathF.Abs(p.X) < 18f && MathF.Abs(p.Z) < 18f && Clear(s, p, 2.2f)) behind = p;
            }
            if (behind == null) { _out.WriteLine($"{scene} {name}: no room for a car beyond the far end"); continue; }
            car.Transform.Position = behind.Value + Vector3.UnitY * 0.05f;
            car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-into.X, -into.Z));
            for (int f = 0; f < 6f / Dt && !GlobalVariables.isControlEnabled; f++) host.Step(Dt); // the level's opening
            var route = new AutopilotRoute { Scene = scene, TimeLimit = 15 };
            route.Points.Add(new RoutePoint { Position = at, Speed = 6, Stop = true, Goal = name });
            var pilot = new Autopilot(route);
            var goal = target.GetComponent<goalController>()!;
            for (int f = 0; f < route.TimeLimit / Dt && !goal.CompletedGoal; f++)
            {
                lc.playerLives = 99; // bumps are not what this is about
                pilot.Update(host, Dt);
                host.Step(Dt);
            }
            _out.WriteLine($"{scene} {name}: from {behind} the car got to {car.Transform.Position}");
            Assert.False(goal.CompletedGoal, $"{scene}: {name} was completed nose first (car at {car.Transform.Position})");
        }
    }

    // Sandbox_9's parallel bay is only fair because it is short: driven at nose first from the lane
    // behind it, however wide the swing, the car bumps a parked car or ends skewed across the bay.
    [Theory]
    [InlineData(2.6f, 3.0f)] [InlineData(2.6f, 5.0f)] [InlineData(4.0f, 4.0f)] [InlineData(4.0f, 6.5f)]
    public void The_parallel_bay_cannot_be_driven_into_nose_first_cleanly(float lane, float lead)
    {
        var host = Load("Sandbox_9");
        var s = host.ActiveScene!;
        var lc = host.FindComponent<levelController>()!;
        var spot = s.Find("Spot1")!;
        var goal = spot.GetComponent<goalController>()!;
        Assert.Equal(0f, spot.Transform.Forward.X, 2); // the bay runs along +Z with its hedge to the west
        var at = spot.Transform.Position;
        var car = s.FindWithTag(GlobalVariables.mainVehicleTagName)!;
        car.Transform.Position = at + new Vector3(lane, 0.05f, -10f);
        car.Transform.Rotation = Quaternion.Identity;
        for (int f = 0; f < 6f / Dt && !GlobalVariables.isControlEnabled; f++) host.Step(Dt); // the level's opening
        var route = new AutopilotRoute { Scene = "Sandbox_9", TimeLimit = 25 };
        route.Points.Add(new RoutePoint { Position = at + new Vector3(lane, 0, -lead), Speed = 6 });
        route.Points.Add(new RoutePoint { Position = at, Speed = 5, Stop = true, Goal = "Spot1" });
        var pilot = new Autopilot(route);
        int lives = lc.playerLives;
        for (int f = 0; f < route.TimeLimit / Dt && !goal.CompletedGoal; f++)
        {
            pilot.Update(host, Dt);
            host.Step(Dt);
        }
        _out.WriteLine($"lane {lane}, lead {lead}: completed {goal.CompletedGoal}, lives {lc.playerLives}/{lives}, car at {car.Transform.Position} facing {MathF.Atan2(car.Transform.Forward.X, car.Transform.Forward.Z) * 180f / MathF.PI:F0} degrees");
        Assert.False(goal.CompletedGoal && lc.playerLives == lives, $"the parallel bay was taken nose first without a bump (car at {car.Transform.Position})");
    }

    public static TheoryData<string> Sandboxes()
    {
        var d = new TheoryData<string>();
        for (int i = 1; i <= 12; i++) d.Add("Sandbox_" + i);
        return d;
    }

    [Theory]
    [MemberData(nameof(Sandboxes))]
    public void Full_speed_into_any_edge_keeps_the_car_in_the_lot(string scene)
    {
        var directions = new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var d in directions)
        {
            float deepest = 0;
            for (float lateral = -16.8f; lateral <= 16.9f; lateral += 2.8f)
            {
                var host = Load(scene);
                var s = host.ActiveScene!;
                var side = new Vector3(d.Z, 0, -d.X);
                // A run-up from 9 m before the edge, or from the middle where something stands there.
                var start = d * 11f + side * lateral;
                if (!Clear(s, start)) start = d * 4f + side * lateral;
                if (!Clear(s, start)) continue;
                var car = s.FindWithTag(GlobalVariables.mainVehicleTagName)!;
                car.Transform.Position = start + Vector3.UnitY * 0.05f;
                car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(d.X, d.Z));
                var lc = host.FindComponent<levelController>()!;
                for (int f = 0; f < 6f / Dt && !GlobalVariables.isControlEnabled; f++) host.Step(Dt); // the level's opening
                // Already at the car's top speed, throttle held.
                car.GetComponent<Rigidbody>()!.Velocity = d * (car.GetComponent<carController>()!.limitKm / 3.6f);
                var pits = s.AllObjects.Where(o => o.Name.StartsWith("WaterPool", StringComparison.Ordinal))
                    .Select(o => o.GetComponent<Collider>()!.Bounds).ToList();
                var route = new AutopilotRoute { Scene = scene, TimeLimit = 3 };
                route.Points.Add(new RoutePoint { Position = start + d * 60f, Speed = 200, Radius = 1f });
                var pilot = new Autopilot(route);
                float reach = 0, topSpeed = 0;
                for (int f = 0; f < route.TimeLimit / Dt; f++)
                {
                    lc.playerLives = 99;
                    pilot.Update(host, Dt);
                    host.Step(Dt);
                    var p = car.Transform.Position;
                    reach = MathF.Max(reach, Vector3.Dot(p, d));
                    topSpeed = MathF.Max(topSpeed, car.GetComponent<Rigidbody>()!.Velocity.Length());
                    bool inPit = pits.Any(b => p.X >= b.Min.X && p.X <= b.Max.X && p.Z >= b.Min.Z && p.Z <= b.Max.Z);
                    Assert.True(MathF.Abs(p.X) < 21.5f && MathF.Abs(p.Z) < 21.5f, $"{scene}: the car left the lot towards {d} (lane {lateral}) at {p}");
                    Assert.True(p.Y > -1.5f || inPit, $"{scene}: the car fell out of the world towards {d} (lane {lateral}) at {p}");
                }
                _out.WriteLine($"{scene} towards {d}, lane {lateral}: reached {reach:F1} m at up to {topSpeed * 3.6f:F0} km/h");
                deepest = MathF.Max(deepest, reach);
            }
            // At least one lane per edge really meets the edge, not a parked car on the way.
            Assert.True(deepest > 17.5f, $"{scene}: no clear lane reached the edge towards {d} (deepest {deepest:F1} m)");
        }
    }

    /// <summary>Nothing the car cannot drive over within a margin of the point.</summary>
    private static bool Clear(Scene s, Vector3 p, float margin = 2.6f)
    {
        foreach (var c in s.FindComponents<Collider>())
        {
            if (c.IsTrigger || c.AttachedRigidbody?.Owner.Tag == GlobalVariables.mainVehicleTagName) continue;
            var b = c.Bounds;
            if (b.Max.Y < 0.3f) continue; // the ground, floors and kerbs are driven over
            if (p.X > b.Min.X - margin && p.X < b.Max.X + margin && p.Z > b.Min.Z - margin && p.Z < b.Max.Z + margin) return false;
        }
        return true;
    }
}
