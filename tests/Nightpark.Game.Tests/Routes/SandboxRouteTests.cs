using Xunit.Abstractions;

namespace Nightpark.Game.Tests;

/// <summary>What the sandbox car parks must hold for their routes to earn the medal.</summary>
public class SandboxRouteTests
{
    private readonly ITestOutputHelper _out;
    public SandboxRouteTests(ITestOutputHelper output) { _out = output; }

    // A route can only earn the medal for what the scene holds: each car park carries three stars and
    // two or three spots with names of their own (a route waits on its spot by name).
    [Theory]
    [InlineData("Sandbox_1")] [InlineData("Sandbox_2")] [InlineData("Sandbox_3")] [InlineData("Sandbox_4")]
    [InlineData("Sandbox_5")] [InlineData("Sandbox_6")] [InlineData("Sandbox_7")] [InlineData("Sandbox_8")]
    [InlineData("Sandbox_9")] [InlineData("Sandbox_10")] [InlineData("Sandbox_11")] [InlineData("Sandbox_12")]
    public void Sandbox_holds_three_stars_and_two_or_three_distinct_spots(string scene)
    {
        var host = TestHost.Create();
        ZVQLevelmanager.loaded_level_index = Array.FindIndex(ZVQLevelmanager.LevelList, l => l.sceneName == scene);
        host.LoadScene(scene);
        var s = host.ActiveScene!;
        Assert.Equal(3, s.CountWithTag("specialitem"));
        var spots = s.FindAllWithTag("goal").Select(g => g.Name).ToList();
        Assert.InRange(spots.Count, 2, 3);
        Assert.Equal(spots.Count, spots.Distinct().Count());
        var route = RouteRunner.LoadRoute(scene);
        Assert.All(route.Points.Where(p => p.Goal != null), p => Assert.Contains(p.Goal, spots));
        Assert.Equal(spots.Count, route.Points.Count(p => p.Goal != null));
    }
}
