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
}
