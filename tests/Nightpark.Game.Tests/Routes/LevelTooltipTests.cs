namespace Nightpark.Game.Tests;

/// <summary>Each mechanic is explained where the player first meets it.</summary>
public class LevelTooltipTests
{
    private static List<string> Zones(int row)
    {
        var host = TestHost.Create();
        ZVQLevelmanager.loaded_level_index = row;
        host.LoadScene(ZVQLevelmanager.LevelList[row].sceneName);
        host.Step(1f / 60f);
        return host.ActiveScene!.FindComponents<ToolTipTriggerController>().Select(t => t.ToolTipName).ToList();
    }

    // The first row of each scene (block 1), and the tooltip its new mechanic needs.
    [Theory]
    [InlineData(7, "Ramp")] [InlineData(8, "Ice")] [InlineData(9, "Grass")] [InlineData(9, "Dirt")]
    [InlineData(10, "Spinner")] [InlineData(11, "Barrier")] [InlineData(12, "FallingFloor")]
    [InlineData(14, "Maze")] [InlineData(15, "ShuttleGate")]
    public void A_mechanic_has_a_tooltip_zone_where_it_first_appears(int row, string tooltip)
        => Assert.Contains(tooltip, Zones(row));

    // Tutorial_5 opens every block: the mirrored and the rainy blocks say so, the others do not.
    [Theory]
    [InlineData(4, false, false)]
    [InlineData(17, true, false)]
    [InlineData(30, false, true)]
    [InlineData(43, true, true)]
    public void Mirroring_and_rain_are_explained_only_in_the_rows_that_have_them(int row, bool mirror, bool rain)
    {
        var zones = Zones(row);
        Assert.Equal(mirror, zones.Contains("Mirror"));
        Assert.Equal(rain, zones.Contains("Rain"));
        Assert.Contains("Gates", zones);
    }
}
