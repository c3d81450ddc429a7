/*
 * Refits the grid's column or row count at start and again whenever the container's rectangle
 * reports a new size. OnCreate looks up the components and subscribes, OnStart makes the first
 * fit, and OnDestroyed ends the subscription. The fitter's two modes choose which axis is counted.
 */
using Nightpark.Engine.Core;
using Nightpark.Engine.UI;

namespace Nightpark.Game;

/// <summary>Keeps a grid of cells fitted to its container: columns for a list that grows down, rows for one that grows sideways.</summary>
public class DynamicGridSize : Component
{
    private GridLayoutGroup? grid;
    private ContentSizeFitter? fitter;
    private bool initialized;
    private RectTransform? rect;

    protected override void OnCreate()
    {
        grid = GetComponent<GridLayoutGroup>();
        fitter = GetComponent<ContentSizeFitter>();
        rect = GetComponent<RectTransform>();
        initialized = grid != null && fitter != null;
        if (rect != null) rect.SizeChanged += CalculateGridSize;
    }

    protected override void OnStart() => CalculateGridSize();

    protected override void OnDestroyed()
    {
        if (rect != null) rect.SizeChanged -= CalculateGridSize;
    }

    public void CalculateGridSize()
    {
        if (!initialized || grid == null || fitter == null || rect == null) return;
        var r = rect.Rect;
        // The axis the fitter leaves unconstrained is the one divided into cells; any pairing of
        // modes other than these two leaves the grid as it is.
        if (fitter.VerticalFit == ContentSizeFitter.FitMode.PreferredSize && fitter.HorizontalFit == ContentSizeFitter.FitMode.Unconstrained)
        {
            grid.Constraint = GridLayoutGroup.ConstraintKind.FixedColumnCount;
            // The cast drops the fraction: width 500 with cells of 100 and spacing 10 gives 500 /
            // 110 = 4.5, so 4 columns.
            grid.ConstraintCount = (int)(r.Width / (grid.CellSize.X + grid.Spacing.X));
        }
        else if (fitter.VerticalFit == ContentSizeFitter.FitMode.Unconstrained && fitter.HorizontalFit == ContentSizeFitter.FitMode.PreferredSize)
        {
            grid.Constraint = GridLayoutGroup.ConstraintKind.FixedRowCount;
            grid.ConstraintCount = (int)(r.Height / (grid.CellSize.Y + grid.Spacing.Y));
        }
    }
}
