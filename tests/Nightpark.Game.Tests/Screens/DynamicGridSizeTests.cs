/*
 * Checks how DynamicGridSize sets the constraint of a GridLayoutGroup from the size of its rect
 * and the fit modes of its ContentSizeFitter. Grid builds one content object on a canvas, steps a
 * frame so the component can act, and returns the pieces to inspect or resize. With its cells and
 * spacing, a column takes 96 + 18 = 114 and a row 104 + 16 = 120.
 */
using System.Numerics;
using Nightpark.Engine.Core;
using Nightpark.Engine.UI;

namespace Nightpark.Game.Tests.Screens;

public class DynamicGridSizeTests
{
    private static (GameHost Host, GridLayoutGroup Grid, RectTransform Rect) Grid(float width, float height, ContentSizeFitter.FitMode horizontal, ContentSizeFitter.FitMode vertical)
    {
        var host = TestHost.Create();
        var scene = host.LoadSceneFromText("Grid");
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        var o = scene.CreateObject("Content", canvas.Transform);
        var rect = o.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(width, height);
        var grid = o.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(96, 104);
        grid.Spacing = new Vector2(18, 16);
        var fitter = o.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = horizontal;
        fitter.VerticalFit = vertical;
        o.AddComponent<DynamicGridSize>();
        host.Step(1f / 60f);
        return (host, grid, rect);
    }

    [Theory]
    [InlineData(800f, 7)]   // 800 / 114 = 7.01
    [InlineData(797f, 6)]   // just under seven cells with spacing
    [InlineData(100f, 0)]   // narrower than one cell and its spacing; the grid reads 0 as 1
    public void A_list_that_grows_down_gets_as_many_columns_as_fit(float width, int columns)
    {
        // The count is the width divided by 114, rounded down, so a gap is counted after the last
        // column too: seven cells with six gaps need only 780, yet 797 gives 6.
        var (_, grid, _) = Grid(width, 300, ContentSizeFitter.FitMode.Unconstrained, ContentSizeFitter.FitMode.PreferredSize);
        Assert.Equal(GridLayoutGroup.ConstraintKind.FixedColumnCount, grid.Constraint);
        Assert.Equal(columns, grid.ConstraintCount);
    }

    [Fact]
    public void A_list_that_grows_sideways_gets_rows_and_other_fits_are_left_alone()
    {
        var (_, rows, _) = Grid(300, 400, ContentSizeFitter.FitMode.PreferredSize, ContentSizeFitter.FitMode.Unconstrained);
        // Height decides here: 400 / 120 = 3.33, so 3 rows.
        Assert.Equal((GridLayoutGroup.ConstraintKind.FixedRowCount, 3), (rows.Constraint, rows.ConstraintCount));

        var (_, both, _) = Grid(300, 400, ContentSizeFitter.FitMode.PreferredSize, ContentSizeFitter.FitMode.PreferredSize);
        // When both directions fit their content there is no fixed side to count against, so the
        // constraint stays Flexible with a count of 1.
        Assert.Equal((GridLayoutGroup.ConstraintKind.Flexible, 1), (both.Constraint, both.ConstraintCount));
    }

    [Fact]
    public void A_resize_of_the_container_recounts_the_columns()
    {
        var (host, grid, rect) = Grid(800, 300, ContentSizeFitter.FitMode.Unconstrained, ContentSizeFitter.FitMode.PreferredSize);
        rect.SizeDelta = new Vector2(400, 300);
        host.Step(1f / 60f);
        // 400 / 114 = 3.5 gives 3, where a count made only once would still be 7.
        Assert.Equal(3, grid.ConstraintCount);
    }
}
