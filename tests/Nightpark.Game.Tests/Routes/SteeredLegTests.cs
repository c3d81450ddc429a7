using System.Numerics;
using Nightpark.Engine.Content;

namespace Nightpark.Game.Tests;

/// <summary>Route legs driven with the wheel held: how they are read, and that they turn the car the way they say.</summary>
public class SteeredLegTests
{
    private const float Dt = 1f / 60f;

    // Every Sandbox_9 row: plain and mirrored, dry and rain. The held wheel means the same turn of the car in all of them.
    public static TheoryData<int> Rows()
    {
        var d = new TheoryData<int>();
        for (int i = 0; i < ZVQLevelmanager.LevelList.Length; i++) if (ZVQLevelmanager.LevelList[i].sceneName == "Sandbox_9") d.Add(i);
        return d;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_held_lock_in_reverse_swings_the_tail_that_way_and_stops_at_the_heading(int row)
    {
        var host = TestHost.Create();
        ZVQLevelmanager.loaded_level_index = row;
        host.LoadScene("Sandbox_9");
        var car = host.ActiveScene!.FindWithTag(GlobalVariables.mainVehicleTagName)!;
        var start = car.Transform.Position;
        // Full lock one way in reverse to 30 degrees, then the other way back to straight: an S that sets the car over sideways.
        var route = new AutopilotRoute { Scene = "Sandbox_9" };
        route.Points.Add(new RoutePoint { Position = start, Gear = "R", Speed = 4, Steer = -1, Heading = 30 });
        route.Points.Add(new RoutePoint { Position = start, Gear = "R", Speed = 4, Steer = 1, Heading = 0 });
        var pilot = new Autopilot(route);
        var yaws = new List<float>();
        for (int f = 0; f < 30f / Dt && !pilot.Finished; f++)
        {
            int at = pilot.Index;
            pilot.Update(host, Dt);
            host.Step(Dt);
            if (pilot.Index != at) yaws.Add(Yaw(car));
        }
        Assert.True(pilot.Finished, $"row {row}: the legs did not finish");
        var end = car.Transform.Position;
        // Reversing on steer -1 sends the tail west (-X) and turns the nose east.
        Assert.InRange(yaws[0], 28f, 33f);
        Assert.InRange(yaws[1], -3f, 3f);
        Assert.True(end.Z < start.Z - 2f && end.X < start.X - 0.5f, $"row {row}: the car ended at {end} from {start}");
    }

    private static float Yaw(Nightpark.Engine.Core.SceneObject car)
        => MathF.Atan2(car.Transform.Forward.X, car.Transform.Forward.Z) * 180f / MathF.PI;

    [Theory]
    [InlineData("{\"at\":[0,0,0],\"steer\":1.5,\"heading\":0}", "points[0].steer")]
    [InlineData("{\"at\":[0,0,0],\"steer\":-1}", "points[0]")]
    [InlineData("{\"at\":[0,0,0],\"steer\":1,\"heading\":\"east\"}", "points[0].heading")]
    public void A_malformed_steered_point_is_a_content_error_naming_the_field(string point, string field)
    {
        var e = Assert.Throws<ContentException>(() => AutopilotRoute.Parse("r.route.json", "{\"points\":[" + point + "]}"));
        Assert.Contains(field, e.Message);
        Assert.Contains("r.route.json", e.Message);
    }

    [Fact]
    public void A_steered_point_reads_back_its_wheel_and_heading()
    {
        var r = AutopilotRoute.Parse("r.route.json", "{\"points\":[{\"at\":[1,0,2],\"gear\":\"R\",\"steer\":-0.5,\"heading\":45},{\"at\":[0,0,0]}]}");
        Assert.Equal(-0.5f, r.Points[0].Steer);
        Assert.Equal(45f, r.Points[0].Heading);
        Assert.Null(r.Points[1].Steer);
    }
}
