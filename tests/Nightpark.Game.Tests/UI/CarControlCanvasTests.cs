/*
 * Instantiates the carControlCanvas prefab in a headless scene and checks its layout and its
 * pointer input. Both tests start from TestHost.WithEmptyScene, fire the showCanvas trigger and
 * then run 0.6 s, because the rectangles, alpha and button state are meant to be read once the
 * canvas has been shown. Button rectangles are compared with the size the Canvas itself reports,
 * not with the window size.
 */
using Nightpark.Engine.Animation;
using Nightpark.Engine.Content;
using Nightpark.Engine.Core;
using Nightpark.Engine.UI;

namespace Nightpark.Game.Tests.UI;

public class CarControlCanvasTests
{
    /// <summary>
    /// Children of the prefab's Controls object. A name added here is expected on the right half
    /// unless the test's left-hand list names it too.
    /// </summary>
    private static readonly string[] Buttons = { "btnLeft", "btnRight", "btnRotateCar", "btnBrake", "btnAcc", "btnGear" };

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void DrivingButtonsSitInTheCornersWithoutOverlapping(int w, int h)
    {
        var (host, scene) = TestHost.WithEmptyScene();
        // The window size is set before the prefab is instantiated and stepped, so the layout is
        // worked out for the size under test.
        host.Ui.WindowWidth = w; host.Ui.WindowHeight = h;
        var template = host.Resources.Load<SceneTemplate>("Prefabs/UI/carControlCanvas")!;
        var canvas = scene.Instantiate(template);
        host.Step(1f / 60f);
        canvas.GetComponent<Animator>()!.SetTrigger("showCanvas");
        host.RunSeconds(0.6f);

        float width = canvas.GetComponent<Canvas>()!.Width, height = canvas.GetComponent<Canvas>()!.Height;
        var rects = Buttons.ToDictionary(n => n, n => canvas.Find("Controls/" + n)!.GetComponent<RectTransform>()!.ScreenRect);
        foreach (var (name, r) in rects)
        {
            Assert.True(r.X >= 0 && r.Right <= width && r.Y >= 0 && r.Bottom <= height, $"{name} {r} off a {width} x {height} canvas");
            Assert.True(r.Width >= 80 && r.Height >= 80, $"{name} too small for a thumb");
            bool left = name is "btnLeft" or "btnRight" or "btnRotateCar";
            // The whole button must lie in its half: on a canvas 1280 wide, a left button has to
            // end before 640.
            Assert.True(left ? r.Right < width / 2 : r.X > width / 2, $"{name} on the wrong side");
        }
        // The ordinal comparison skips a button paired with itself and takes each pair once, so
        // six names give 15 checks. Buttons that only touch have an intersection of zero width or
        // height and pass.
        foreach (var a in Buttons)
            foreach (var b in Buttons)
                if (string.CompareOrdinal(a, b) < 0)
                    Assert.True(rects[a].Intersect(rects[b]).Width == 0 || rects[a].Intersect(rects[b]).Height == 0, $"{a} overlaps {b}");

        Assert.Equal(4f, canvas.Find("Controls/btnAcc")!.GetComponent<btnPressedController>()!.sensitivity);
        Assert.NotNull(canvas.Find("Controls/btnGear/btnGearIconD")!.GetComponent<Image>());
        Assert.NotNull(canvas.Find("Controls/btnGear/btnGearIconR")!.GetComponent<Image>());
        Assert.Equal(1f, canvas.GetComponent<CanvasGroup>()!.Alpha);
    }

    [Fact]
    public void TheAcceleratorReceivesPressAndReleaseFromTheMouse()
    {
        var (host, scene) = TestHost.WithEmptyScene();
        var canvas = scene.Instantiate(host.Resources.Load<SceneTemplate>("Prefabs/UI/carControlCanvas")!);
        canvas.GetComponent<Animator>()!.SetTrigger("showCanvas");
        host.RunSeconds(0.6f);
        var acc = canvas.Find("Controls/btnAcc")!;
        var pedal = acc.GetComponent<btnPressedController>()!;
        var r = acc.GetComponent<RectTransform>()!.ScreenRect;
        // The pointer stays down for five frames before the check, while the release must show
        // after a single step.
        host.Input.SetPointer(r.CenterX, r.CenterY, true);
        host.RunFrames(5);
        Assert.True(acc.GetComponent<Button>()!.Pressed);
        Assert.True(pedal.isDown);
        host.Input.SetPointer(r.CenterX, r.CenterY, false);
        host.Step(1f / 60f);
        Assert.False(pedal.isDown);
    }
}
