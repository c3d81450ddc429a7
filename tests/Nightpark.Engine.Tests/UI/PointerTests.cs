/*
 * Checks which UI element receives the pointer and when a press and release count as a click. The
 * tests lay buttons over or beside each other with UiFixture, whose buttons are 100 units wide by
 * default, so one centred at 200 covers 150 to 250. Fixture.Click spends one frame on the press
 * and one on the release. Clicks logs the names of clicked buttons in order, while the
 * PointerProbe on each button counts raw presses and releases, which can differ from clicks.
 */
using System.Numerics;
using Nightpark.Engine.UI;

namespace Nightpark.Engine.Tests.UI;

public class PointerTests
{
    [Theory]
    // Two overlapping buttons at (200, 200): the higher sort order wins, whichever was made first.
    [InlineData(0, 1, "top")]
    [InlineData(1, 0, "bottom")]
    // Equal sort orders: the canvas made later draws on top.
    [InlineData(0, 0, "top")]
    public void TopmostCanvasTakesThePointer(int bottomOrder, int topOrder, string expected)
    {
        var f = new UiFixture();
        f.Button(f.Canvas("A", bottomOrder), "bottom", 200, 200);
        f.Button(f.Canvas("B", topOrder), "top", 200, 200);
        f.Frames();
        f.Click(200, 200);
        Assert.Equal(new[] { expected }, f.Clicks);
    }

    [Fact]
    public void WithinACanvasTheLaterSiblingAndTheDeeperChildAreOnTop()
    {
        var f = new UiFixture();
        var c = f.Canvas("C");
        f.Button(c, "first", 200, 200);
        var second = f.Button(c, "second", 200, 200);
        f.Frames();
        f.Click(200, 200);
        // A child button inside "second" covers its parent where it lies.
        var child = f.Button(second, "child", 0, 0, size: 40);
        // The child's position counts from its parent's corner at (150, 150), so centre (20, 20)
        // and size 40 make it cover 150 to 190 on both axes. The click at 165 hits the child, and
        // the one at 240 hits only the parent.
        UiFixture.Rect(child, Vector2.Zero, new Vector2(20, 20), new Vector2(40, 40));
        f.Frames();
        f.Click(165, 165);
        f.Click(240, 240);
        Assert.Equal(new[] { "second", "child", "second" }, f.Clicks);
    }

    [Fact]
    public void AGroupThatDoesNotBlockInputLetsThePointerThrough()
    {
        var f = new UiFixture();
        f.Button(f.Canvas("Low", 0), "low", 200, 200);
        var high = f.Canvas("High", 1);
        var group = high.AddComponent<CanvasGroup>();
        f.Button(high, "high", 200, 200);
        f.Frames();

        // The group sits on the canvas object, so switching it off lets the pointer through to
        // everything beneath that canvas, including the button in Low. Switching it back on must
        // restore the blocking.
        group.BlocksInput = false;
        f.Click(200, 200);
        group.BlocksInput = true;
        f.Click(200, 200);
        Assert.Equal(new[] { "low", "high" }, f.Clicks);
    }

    [Fact]
    public void ANonInteractableButtonIgnoresThePointerAndStillCoversWhatIsBelow()
    {
        var f = new UiFixture();
        f.Button(f.Canvas("Low", 0), "low", 200, 200);
        var top = f.Button(f.Canvas("High", 1), "high", 200, 200);
        // Unlike a group that lets input through, a button that is not interactable still takes up
        // its place: Low gets no click, the probe counts no press, and ClickButton refuses it as
        // well.
        top.GetComponent<Button>()!.Interactable = false;
        f.Frames();
        f.Click(200, 200);
        Assert.Empty(f.Clicks);
        Assert.Equal(0, top.GetComponent<PointerProbe>()!.Presses);
        Assert.False(f.Host.ClickButton("high"));
    }

    [Fact]
    public void ReleaseGoesToThePressedObjectButClicksOnlyOverIt()
    {
        var f = new UiFixture();
        var c = f.Canvas("C");
        var a = f.Button(c, "a", 200, 200);
        var b = f.Button(c, "b", 500, 200);
        f.Frames();

        // The pointer goes down over a and comes up over b. The release belongs to the object that
        // was pressed, so a gets both calls, b gets none, and neither is clicked.
        f.Click(200, 200, releaseX: 500, releaseY: 200);
        var pa = a.GetComponent<PointerProbe>()!;
        var pb = b.GetComponent<PointerProbe>()!;
        Assert.Equal((1, 1), (pa.Presses, pa.Releases));
        Assert.Equal((0, 0), (pb.Presses, pb.Releases));
        Assert.Empty(f.Clicks);
    }

    [Fact]
    public void AHeldButtonStaysPressedAcrossFrames()
    {
        var f = new UiFixture();
        var a = f.Button(f.Canvas("C"), "a", 200, 200);
        f.Frames();
        // The pointer is set once and left down for ten frames. Only the change from up to down
        // counts as a press, so the probe must not count one per frame.
        f.Host.Input.SetPointer(200, 200, true);
        f.Frames(10);
        var probe = a.GetComponent<PointerProbe>()!;
        Assert.True(a.GetComponent<Button>()!.Pressed);
        Assert.Equal((1, 0), (probe.Presses, probe.Releases));
        f.Host.Input.SetPointer(200, 200, false);
        f.Frames();
        Assert.Equal((1, 1), (probe.Presses, probe.Releases));
        Assert.False(a.GetComponent<Button>()!.Pressed);
    }

    [Fact]
    public void DisabledCanvasAndHiddenObjectsTakeNoPointer()
    {
        var f = new UiFixture();
        f.Button(f.Canvas("Low", 0), "low", 200, 200);
        var high = f.Canvas("High", 1);
        var hb = f.Button(high, "high", 200, 200);
        f.Frames();
        high.GetComponent<Canvas>()!.Enabled = false;
        f.Click(200, 200);
        // The canvas is switched back on so that the second click depends on the hidden button
        // alone.
        high.GetComponent<Canvas>()!.Enabled = true;
        hb.SetActive(false);
        f.Click(200, 200);
        Assert.Equal(new[] { "low", "low" }, f.Clicks);
    }

    [Fact]
    public void ClickButtonGoesThroughPressAndRelease()
    {
        var f = new UiFixture();
        var a = f.Button(f.Canvas("C"), "a", 200, 200);
        f.Frames();
        // ClickButton finds the button by its object's name and returns whether it could be
        // clicked; a name that isn't there gives false.
        Assert.True(f.Host.ClickButton("a"));
        var probe = a.GetComponent<PointerProbe>()!;
        Assert.Equal((1, 1), (probe.Presses, probe.Releases));
        Assert.Equal(new[] { "a" }, f.Clicks);
        Assert.False(f.Host.ClickButton("missing"));
    }

    [Fact]
    public void PointerIsMappedFromWindowPixelsToCanvasUnits()
    {
        // A 1920 x 1080 window shows the 960 x 540 canvas at twice the size.
        var f = new UiFixture(1920, 1080);
        f.Button(f.Canvas("C"), "a", 200, 200);
        f.Frames();
        // Pixel 200 is 100 canvas units, left of and above the button's span of 150 to 250; pixel
        // 400 is its centre at 200.
        f.Click(200, 200);
        f.Click(400, 400);
        Assert.Equal(new[] { "a" }, f.Clicks);
    }
}
