using System.Numerics;
using Nightpark.Engine.Core;
using Nightpark.Engine.UI;

namespace Nightpark.Engine.Tests.UI;

public class LayoutTests
{
    [Theory]
    // Match height (540 high, the width follows the window's aspect), but never narrower than the
    // 960 the layout was made for: a narrower window gets more room above and below instead.
    [InlineData(1280, 720, 960f, 540f)]
    [InlineData(1024, 768, 960f, 720f)]
    [InlineData(1000, 1000, 960f, 960f)]
    [InlineData(2560, 1080, 1280f, 540f)]
    public void CornersAndStretchesFollowTheWindowAspect(int w, int h, float canvasWidth, float canvasHeight)
    {
        var f = new UiFixture(w, h);
        var c = f.Canvas("C");
        var corner = f.Scene.CreateObject("corner", c.Transform);
        var crt = UiFixture.Rect(corner, new Vector2(1, 1), new Vector2(-80, -60), new Vector2(100, 100));
        var bar = f.Scene.CreateObject("bar", c.Transform);
        var brt = bar.AddComponent<RectTransform>();
        brt.AnchorMin = new Vector2(0, 0); brt.AnchorMax = new Vector2(1, 0);
        brt.Pivot = new Vector2(0.5f, 0); brt.SizeDelta = new Vector2(-40, 50); brt.AnchoredPosition = new Vector2(0, 10);
        f.Frames();

        Assert.Equal(canvasWidth, c.GetComponent<Canvas>()!.Width, 3);
        Assert.Equal(canvasHeight, c.GetComponent<Canvas>()!.Height, 3);
        var r = crt.ScreenRect;
        Assert.Equal((canvasWidth - 130, canvasHeight - 110, 100f, 100f), (r.X, r.Y, r.Width, r.Height), new RectClose());
        Assert.Equal(new UiRect(20, 10, canvasWidth - 40, 50), brt.Rect);
    }

    [Theory]
    // The interface size divides the designed size at every shape, down to the room the layout needs.
    [InlineData(1280, 720, 1.5f, 0f, 0f, 960f, 540f)]     // no fit width: no room to grow at 16:9
    [InlineData(1280, 720, 1.5f, 640f, 0f, 640f, 360f)]
    [InlineData(1280, 720, 1.5f, 720f, 0f, 720f, 405f)]   // grows as far as its layout has room
    [InlineData(1024, 768, 1.5f, 640f, 0f, 640f, 480f)]   // 4:3 at 100% is 960 x 720: 1.5 times larger units
    [InlineData(1000, 1000, 1.5f, 640f, 0f, 640f, 640f)]
    [InlineData(2560, 1080, 1.5f, 640f, 0f, 853.333f, 360f)]
    [InlineData(2560, 1080, 1.5f, 640f, 405f, 960f, 405f)] // a minimum height holds on a wide window
    [InlineData(1280, 720, 0.75f, 640f, 0f, 1280f, 720f)]
    [InlineData(1024, 768, 0.75f, 640f, 0f, 1280f, 960f)]
    public void TheInterfaceSizeScalesEveryShapeAsFarAsTheLayoutHasRoom(int w, int h, float scale, float fitWidth, float minHeight, float width, float height)
    {
        var f = new UiFixture(w, h);
        var canvas = f.Canvas("C").GetComponent<Canvas>()!;
        canvas.FitWidth = fitWidth;
        canvas.MinHeight = minHeight;
        f.Host.Ui.Scale = scale;
        f.Frames();
        Assert.Equal(width, canvas.Width, 2);
        Assert.Equal(height, canvas.Height, 2);
    }

    [Fact]
    public void SetWidthKeepsTheHeightAndScaleShrinksAboutThePivot()
    {
        var f = new UiFixture();
        var c = f.Canvas("C");
        var o = f.Scene.CreateObject("bar", c.Transform);
        var rt = UiFixture.Rect(o, Vector2.Zero, new Vector2(100, 100), new Vector2(200, 40));
        rt.SetWidth(50);
        Assert.Equal((50f, 40f), (rt.Width, rt.Height));

        o.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var child = f.Scene.CreateObject("child", o.Transform);
        var crt = UiFixture.Rect(child, Vector2.Zero, new Vector2(0, 0), new Vector2(20, 20));
        f.Frames();
        Assert.Equal(new UiRect(87.5f, 90, 25, 20), rt.ScreenRect);
        // The child's corner sits at the parent's corner, halved with it.
        Assert.Equal(new UiRect(82.5f, 85f, 10f, 10f), crt.ScreenRect);
    }

    [Fact]
    public void CanvasGroupAlphasMultiplyDownTheTree()
    {
        var f = new UiFixture();
        var c = f.Canvas("C");
        c.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var panel = f.Scene.CreateObject("panel", c.Transform);
        UiFixture.Rect(panel, Vector2.Zero, new Vector2(100, 100), new Vector2(50, 50));
        panel.AddComponent<CanvasGroup>().Alpha = 0.4f;
        panel.AddComponent<Image>();
        f.Frames();
        var item = Assert.Single(f.Host.Ui.DrawList);
        Assert.Equal(0.2f, item.Alpha, 4);
    }

    private sealed class RectClose : IEqualityComparer<(float, float, float, float)>
    {
        public bool Equals((float, float, float, float) a, (float, float, float, float) b)
            => MathF.Abs(a.Item1 - b.Item1) < 0.01f && MathF.Abs(a.Item2 - b.Item2) < 0.01f && MathF.Abs(a.Item3 - b.Item3) < 0.01f && MathF.Abs(a.Item4 - b.Item4) < 0.01f;
        public int GetHashCode((float, float, float, float) v) => 0;
    }
}
