/*
 * Tests a grid of cards inside a scrolling view: its column count, layout, wheel, drag, keyboard
 * focus and allocations. The first two theories ask CountFor directly. The others build a list
 * with LevelList, feed input through the fixture's host and run frames so that it takes effect,
 * then read screen rectangles, the scroll position and the names of clicked cards.
 */
using System.Numerics;
using Nightpark.Engine.Animation;
using Nightpark.Engine.Content;
using Nightpark.Engine.Core;
using Nightpark.Engine.Input;
using Nightpark.Engine.UI;

namespace Nightpark.Engine.Tests.UI;

public class GridAndScrollTests
{
    /// <summary>
    /// The division rounds down: width 386 gives 376 / 94 = 4 exactly, while 385 falls just short
    /// and gives 3.
    /// </summary>
    [Theory]
    // Cells 84 wide with spacing 10 and padding 10: columns = (width - 20 + 10) / 94.
    [InlineData(420f, 4)]
    [InlineData(386f, 4)]
    [InlineData(385f, 3)]
    // Narrower than one cell still lays out one column.
    [InlineData(50f, 1)]
    [InlineData(0f, 1)]
    public void FlexibleGridFitsColumnsToTheWidth(float width, int columns)
    {
        var grid = new GridLayoutGroup { CellSize = new Vector2(84, 96), Spacing = new Vector2(10, 10), Padding = 10 };
        var (cols, rows) = grid.CountFor(56, width, 1000);
        Assert.Equal(columns, cols);
        // Rounds up, so a part-filled last row counts: 56 cards in 3 columns is 58 / 3 = 19 rows.
        Assert.Equal((56 + columns - 1) / columns, rows);
    }

    /// <summary>
    /// With 10 cells, a fixed count of 0 acts as 1 column and gives 10 rows, 3 columns need 4 rows,
    /// and 2 rows need 5 columns.
    /// </summary>
    [Theory]
    [InlineData(GridLayoutGroup.ConstraintKind.FixedColumnCount, 0, 1, 10)]
    [InlineData(GridLayoutGroup.ConstraintKind.FixedColumnCount, 3, 3, 4)]
    [InlineData(GridLayoutGroup.ConstraintKind.FixedRowCount, 2, 5, 2)]
    public void FixedConstraintsTreatZeroAsOne(GridLayoutGroup.ConstraintKind kind, int count, int cols, int rows)
    {
        var grid = new GridLayoutGroup { Constraint = kind, ConstraintCount = count };
        Assert.Equal((cols, rows), grid.CountFor(10, 500, 500));
    }

    private static (UiFixture F, SceneObject Content, ScrollRect Scroll) LevelList(int cards = 56, float viewportWidth = 420)
    {
        var f = new UiFixture();
        var c = f.Canvas("C");
        var view = f.Scene.CreateObject("View", c.Transform);
        // The centre moves with the width, so the left edge stays at x = 100. The view spans y =
        // 50 to 450.
        UiFixture.Rect(view, Vector2.Zero, new Vector2(100 + viewportWidth / 2, 250), new Vector2(viewportWidth, 400));
        var scroll = view.AddComponent<ScrollRect>();
        view.AddComponent<Image>();
        var content = f.Scene.CreateObject("Content", view.Transform);
        var rt = content.AddComponent<RectTransform>();
        // Anchored across the view's full width and pinned to its top edge, so the content only
        // grows downwards; its height comes from the fitter below.
        rt.AnchorMin = new Vector2(0, 0); rt.AnchorMax = new Vector2(1, 0); rt.Pivot = new Vector2(0.5f, 0); rt.SizeDelta = Vector2.Zero;
        content.AddComponent<GridLayoutGroup>().CellSize = new Vector2(84, 96);
        content.GetComponent<GridLayoutGroup>()!.Spacing = new Vector2(10, 10);
        content.GetComponent<GridLayoutGroup>()!.Padding = 10;
        content.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < cards; i++) f.Button(content, $"card{i + 1}", 0, 0);
        f.Frames();
        return (f, content, scroll);
    }

    [Fact]
    public void GridPlacesCardsInRowsAndTheFitterGrowsTheContent()
    {
        var (f, content, scroll) = LevelList();
        var rt = content.GetComponent<RectTransform>()!;
        // 4 columns, 14 rows: 14 * 96 + 13 * 10 + 20.
        Assert.Equal(1494f, rt.Height);
        // Child 4 opens the second row: x = 100 + 10, and y = 50 + 10 + 96 + 10 = 166.
        var fifth = content.Transform.GetChild(4).Owner.GetComponent<RectTransform>()!;
        Assert.Equal(new UiRect(110, 166, 84, 96), fifth.ScreenRect);
        Assert.Equal(1494f - 400f, scroll.MaxScroll.Y);
        _ = f;
    }

    [Fact]
    public void SizeChangedFiresWhenTheRectangleChanges()
    {
        var (f, content, _) = LevelList();
        int fired = 0;
        // Subscribed after the first layout has settled, so only later changes are counted.
        content.GetComponent<RectTransform>()!.SizeChanged += () => fired++;
        f.Frames(3);
        Assert.Equal(0, fired);
        // Fewer cards: the fitter shrinks the content once.
        for (int i = 0; i < 8; i++) f.Scene.Destroy(content.Transform.GetChild(i).Owner);
        // 48 cards left make 12 rows and a height of 1282, reached in one change although eight
        // cards went.
        f.Frames(3);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void WheelScrollsWithinLimitsAndScrolledCardsAreHitWhereTheyAreDrawn()
    {
        var (f, _, scroll) = LevelList();
        // The pointer has to be over the view for the wheel to reach the list.
        f.Host.Input.SetPointer(300, 250, false);
        f.Host.Input.AddScroll(-3);
        f.Frames(60);
        Assert.Equal(240f, scroll.ScrollPosition.Y, 1);
        // At 80 units a notch, as the step above shows, this asks for 8000 more, so the position
        // must stop at the limit.
        f.Host.Input.AddScroll(-100);
        f.Frames(60);
        Assert.Equal(scroll.MaxScroll.Y, scroll.ScrollPosition.Y, 1);
        f.Host.Input.AddScroll(100);
        f.Frames(60);
        Assert.Equal(0f, scroll.ScrollPosition.Y, 1);

        // Scroll one row (106) down: card 5 now sits where card 1 was.
        scroll.ScrollTo(new Vector2(0, 106));
        f.Frames();
        // The centre of the first card's place, which spans 110 to 194 across and 60 to 156 down.
        f.Click(152, 108);
        Assert.Equal(new[] { "card5" }, f.Clicks);
    }

    [Fact]
    public void DraggingScrollsAndDoesNotClickTheCardUnderThePointer()
    {
        var (f, _, scroll) = LevelList();
        f.Host.Input.SetPointer(152, 300, true);
        f.Frames();
        for (int i = 1; i <= 10; i++) { f.Host.Input.SetPointer(152, 300 - i * 10, true); f.Frames(); }
        f.Host.Input.SetPointer(152, 200, false);
        f.Frames();
        Assert.Empty(f.Clicks);
        // The pointer moved up by 100 in all; up to 15 of that may be lost before the list
        // follows.
        Assert.InRange(scroll.ScrollPosition.Y, 85f, 100f);
    }

    [Fact]
    public void KeyboardFocusWalksDownTheListAndScrollsItIntoView()
    {
        var (f, _, scroll) = LevelList();
        // Nothing has focus yet, so the first press only picks the first card.
        f.Key(Key.Down);
        Assert.Equal("card1", f.Host.Ui.FocusedButton?.Owner.Name);
        // Six rows of four lead from card1 to card25, and Right then gives card26. Its row starts
        // at y = 696 unscrolled, well below the view's bottom at 450.
        for (int i = 0; i < 6; i++) f.Key(Key.Down);
        f.Key(Key.Right);
        Assert.Equal("card26", f.Host.Ui.FocusedButton?.Owner.Name);
        f.Frames(60);
        var rt = f.Host.Ui.FocusedButton!.Owner.GetComponent<RectTransform>()!;
        var view = scroll.Owner.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(scroll.ScrollPosition.Y > 0);
        Assert.InRange(rt.ScreenRect.Bottom, view.Y, view.Bottom);

        f.Key(Key.Enter);
        Assert.Equal(new[] { "card26" }, f.Clicks);
    }

    [Fact]
    public void SteadyFramesDoNotAllocate()
    {
        var (f, content, _) = LevelList();
        for (int i = 0; i < 56; i++)
        {
            var l = f.Scene.CreateObject("Text", content.Transform.GetChild(i));
            l.AddComponent<RectTransform>();
            l.AddComponent<Label>().Text = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        var anim = content.AddComponent<Animator>();
        anim.Controller = f.Host.Resources.Load<AnimatorController>("Animators/showPanel");
        // These frames let layout, text and the animator make their first allocations before
        // counting starts.
        f.Frames(5);
        anim.SetBool("showPanel", true);
        f.Host.Input.SetPointer(300, 250, false);
        f.Frames(5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            // The pointer keeps moving and the wheel turns every tenth frame, so hover and
            // scrolling do real work while measured. The three calls below are made directly, so
            // only input, UI and animation are counted.
            f.Host.Input.SetPointer(300 + i % 7, 250, false);
            if (i % 10 == 0) f.Host.Input.AddScroll(-1);
            f.Host.Input.BeginFrame(1f / 60f);
            f.Host.Ui.Process(f.Scene);
            anim.Advance(1f / 60f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
