using Xunit.Abstractions;

namespace Nightpark.Game.Tests;

/// <summary>
/// Every sandbox car park is driven along its reference route by the autopilot and must complete
/// with every item collected and no life lost: the night rows of the first block, plus rain and
/// mirrored rows of a few scenes, where grip, lives and steering differ.
/// </summary>
public class SandboxRouteTests
{
    private readonly ITestOutputHelper _out;
    public SandboxRouteTests(ITestOutputHelper output) { _out = output; }

    // Night, not mirrored: rows 5-16 hold every sandbox scene once.
    public static TheoryData<int> NightRows() => new() { 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16 };

    // Rain (less grip, two lives) and mirrored (steering reversed) rows of scenes where they matter:
    // ice (Sandbox_11), grass and dirt (Sandbox_4), the timed pass through the looping gate (Sandbox_9),
    // the spinner (Sandbox_5), the finale (Sandbox_12).
    public static TheoryData<int> RainAndMirroredRows() => new() { 34, 35, 41, 42, 23, 29 };

    [Theory]
    [MemberData(nameof(NightRows))]
    [MemberData(nameof(RainAndMirroredRows))]
    public void Sandbox_row_completes_with_the_medal_within_its_time_limit(int row)
    {
        var result = RouteRunner.Run(row);
        _out.WriteLine(result.Summary);
        Assert.True(result.Completed, result.Summary);
        Assert.Equal(4, result.Score);
    }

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
