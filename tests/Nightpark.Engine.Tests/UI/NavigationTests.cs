/*
 * Checks that keys and pad buttons move the focus between buttons by their position on screen, and
 * that a confirm key clicks the focused one. Each test builds canvases through UiFixture, runs a
 * frame so the layout exists, then sends keys and reads Ui.FocusedButton. Fixture.Key holds a key
 * for one frame and lets it go in the next.
 */
using Nightpark.Engine.Animation;
using Nightpark.Engine.Input;
using Nightpark.Engine.UI;

namespace Nightpark.Engine.Tests.UI;

public class NavigationTests
{
    [Fact]
    public void ArrowsMoveSpatiallyAndEnterPressesTheFocusedButton()
    {
        var f = new UiFixture();
        var c = f.Canvas("Menu");
        f.Button(c, "topLeft", 200, 100);
        f.Button(c, "topRight", 600, 110);
        f.Button(c, "bottomLeft", 210, 400);
        f.Frames();

        // Nothing has the focus yet, so the first arrow only gives it to topLeft instead of moving
        // on from there.
        f.Key(Key.Down);
        Assert.Equal("topLeft", f.Host.Ui.FocusedButton?.Owner.Name);
        // bottomLeft is also 10 units further right but 300 lower, so the move has to prefer
        // topRight, 400 across and only 10 down.
        f.Key(Key.Right);
        Assert.Equal("topRight", f.Host.Ui.FocusedButton?.Owner.Name);
        // No button lies further right, so the focus stays where it is and doesn't wrap round.
        f.Key(Key.Right);
        Assert.Equal("topRight", f.Host.Ui.FocusedButton?.Owner.Name);
        f.Key(Key.PadDown);
        Assert.Equal("bottomLeft", f.Host.Ui.FocusedButton?.Owner.Name);
        Assert.True(f.Host.Ui.FocusedButton!.Highlighted);

        // The key is held by hand here to look at the state between press and release: the button
        // shows as pressed, but the click comes only with the release.
        f.Host.Input.SetKey(Key.Enter, true);
        f.Frames();
        Assert.True(f.Host.Ui.FocusedButton!.Pressed);
        Assert.Empty(f.Clicks);
        f.Host.Input.SetKey(Key.Enter, false);
        f.Frames();
        f.Key(Key.PadA);
        Assert.Equal(new[] { "bottomLeft", "bottomLeft" }, f.Clicks);
    }

    [Fact]
    public void NavigationStaysOnTheTopmostInteractiveCanvas()
    {
        var f = new UiFixture();
        f.Button(f.Canvas("Menu", 0), "menuButton", 200, 100);
        var popup = f.Canvas("Popup", 3);
        f.Button(popup, "ok", 480, 300);
        var driving = f.Canvas("Driving", 5);
        // Driving has the highest sort order, yet with Navigation off it is passed over and Popup
        // is the topmost canvas left.
        driving.GetComponent<Canvas>()!.Navigation = false;
        f.Button(driving, "btnAcc", 800, 400);
        f.Frames();

        f.Key(Key.Up);
        Assert.Equal("ok", f.Host.Ui.FocusedButton?.Owner.Name);
        // With its canvas disabled the focused button is no longer a candidate, so the next key
        // goes to the menu below.
        popup.GetComponent<Canvas>()!.Enabled = false;
        f.Key(Key.Up);
        Assert.Equal("menuButton", f.Host.Ui.FocusedButton?.Owner.Name);
    }
}
