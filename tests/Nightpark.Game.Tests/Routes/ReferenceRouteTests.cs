using Nightpark.Engine.Content;
using Xunit.Abstractions;

namespace Nightpark.Game.Tests;

/// <summary>
/// Every one of the level rows is driven along its scene's reference route by the autopilot,
/// through the real input layer at the fixed physics step, and must complete with the medal:
/// night and rain (less grip, two lives), plain and mirrored.
/// </summary>
public class ReferenceRouteTests
{
    private readonly ITestOutputHelper _out;
    public ReferenceRouteTests(ITestOutputHelper output) { _out = output; }

    public static TheoryData<int> Rows()
    {
        var rows = new TheoryData<int>();
        for (int i = 0; i < ZVQLevelmanager.LevelList.Length; i++) rows.Add(i);
        return rows;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void Level_row_completes_with_every_item_and_no_life_lost(int row)
    {
        var result = RouteRunner.Run(row);
        _out.WriteLine(result.Summary);
        Assert.True(result.Completed, result.Summary);
        Assert.Equal(4, result.Score);
    }
}

/// <summary>Plays one level row with the autopilot and reports how it went.</summary>
internal static class RouteRunner
{
    public sealed record Result(bool Completed, int Score, float Seconds, string Summary);

    public static AutopilotRoute LoadRoute(string scene)
        => AutopilotRoute.ForScene(ContentRoot.Locate(), scene) ?? throw new FileNotFoundException("no route for " + scene);

    public static Result Run(int row, float dt = 1f / 60f)
    {
        var host = TestHost.Create();
        var level = ZVQLevelmanager.LevelList[row];
        ZVQLevelmanager.loaded_level_index = row;
        host.LoadScene(level.sceneName);
        var route = LoadRoute(level.sceneName);
        var pilot = new Autopilot(route);
        var lc = host.FindComponent<levelController>()!;
        int frames = (int)(route.TimeLimit / dt);
        int f = 0;
        for (; f < frames && !lc.isCompleted && !lc.isFailed; f++)
        {
            pilot.Update(host, dt);
            host.Step(dt);
        }
        var car = host.ActiveScene!.FindWithTag(GlobalVariables.mainVehicleTagName);
        string summary = $"row {row} ({level.sceneName}{(level.flipCamera ? ", mirrored" : "")}, {level.world?.name}): " +
            $"{(lc.isCompleted ? "completed" : lc.isFailed ? "FAILED" : "timed out")} after {f * dt:F1} s; point {pilot.Index}/{route.Points.Count}; " +
            $"goals {lc.completedGoalCount}; items {lc.collectedspecialitemcount}/{lc.totalspecialitemcount}; lives {lc.playerLives}/{lc.initialPlayerLives}; " +
            $"car at {car?.Transform.Position}";
        return new Result(lc.isCompleted, lc.GetLevelScore(), f * dt, summary);
    }
}
