using System.Numerics;
using Nightpark.Engine.Animation;
using Nightpark.Engine.Core;
using Nightpark.Engine.Prefs;
using Nightpark.Engine.Rendering;
using Nightpark.Engine.UI;

namespace Nightpark.Game.Tests.Screens;

/// <summary>
/// The picture, the UI's layout and its hit tests agree at every window shape: the render takes the
/// window's aspect, every button sits on screen where a click at its drawn place reaches it, and
/// the HUD's groups keep apart from each other and from the top-down inset.
/// </summary>
public class WindowShapeTests
{
    private static readonly (string Shape, int W, int H)[] ShapeList =
    {
        ("16:9", 1280, 720), ("16:10", 1280, 800), ("4:3", 1024, 768), ("1:1", 800, 800), ("21:9", 2560, 1080),
    };

    /// <summary>Every window shape at the smallest, the designed and the largest interface size.</summary>
    public static TheoryData<string, int, int, float> Shapes()
    {
        var data = new TheoryData<string, int, int, float>();
        foreach (var scale in new[] { 0.75f, 1f, 1.5f })
            foreach (var (shape, w, h) in ShapeList)
                data.Add(shape, w, h, scale);
        return data;
    }

    /// <summary>
    /// The interface size reaches the canvas at every shape: 75% shows the designed size's units
    /// smaller by the full factor, 150% larger by at least 1.15 (as far as the layout has room;
    /// the full 1.5 wherever it has).
    /// </summary>
    private static void CheckGrowth(GameHost host, Canvas c, string what)
    {
        float scale = host.Ui.Scale, tall = c.Height;
        host.Ui.Scale = 1f;
        host.Ui.Layout(host.ActiveScene!);
        float designed = c.Height;
        host.Ui.Scale = scale;
        host.Ui.Layout(host.ActiveScene!);
        if (scale < 1f) Assert.True(MathF.Abs(tall - designed / scale) < 0.5f, $"{what}: {tall} units tall at {scale}, {designed} at 100%");
        if (scale > 1f) Assert.True(designed / tall >= 1.15f, $"{what} does not grow at {scale}: {tall} units tall, {designed} at 100%");
    }

    private static void Resize(GameHost host, int w, int h)
    {
        host.Ui.WindowWidth = w; host.Ui.WindowHeight = h;
        host.RunFrames(2);
    }

    /// <summary>A canvas point in window pixels, as the picture shows it (canvas to the 960-wide render, render to the window).</summary>
    private static Vector2 Drawn(GameHost host, Canvas c, float x, float y)
    {
        float renderScale = host.App.RenderHeight / c.Height;
        float rx = x * renderScale, ry = y * renderScale;
        return new Vector2(rx / host.App.RenderWidth * host.Ui.WindowWidth, ry / host.App.RenderHeight * host.Ui.WindowHeight);
    }

    private static bool PressReaches(GameHost host, Button b, Vector2 at)
    {
        host.Input.SetPointer(at.X, at.Y, true);
        host.Step(1f / 60f);
        bool pressed = b.Pressed;
        // Let go off every button, so nothing is clicked.
        host.Input.SetPointer(1, host.Ui.WindowHeight - 1, true);
        host.Step(1f / 60f);
        host.Input.SetPointer(1, host.Ui.WindowHeight - 1, false);
        host.Step(1f / 60f);
        return pressed;
    }

    private static void AssertOnScreen(Canvas c, UiRect r, string what)
        => Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.Right <= c.Width + 0.5f && r.Bottom <= c.Height + 0.5f, $"{what} {r} leaves a {c.Width} x {c.Height} canvas");

    private static void CheckTitle(GameHost host, string shape)
    {
        int w = host.Ui.WindowWidth, h = host.Ui.WindowHeight;
        // The render has the window's aspect, whatever the monitor's (host.App.Screen*: 16:10 here).
        Assert.Equal(960, host.App.RenderWidth);
        Assert.Equal(960f * h / w, host.App.RenderHeight, 0.51f);
        foreach (var name in new[] { "btnPlay", "btnRateUs", "btnQuit", "btnOptions" })
        {
            var o = host.Find(name)!;
            var b = o.GetComponent<Button>()!;
            var c = o.GetComponentInParent<Canvas>()!;
            var r = o.GetComponent<RectTransform>()!.ScreenRect;
            AssertOnScreen(c, r, $"{shape} {name}");
            foreach (var (u, v) in new[] { (0.5f, 0.5f), (0.1f, 0.2f), (0.9f, 0.8f) })
                Assert.True(PressReaches(host, b, Drawn(host, c, r.X + r.Width * u, r.Y + r.Height * v)), $"{shape}: a press at {name}'s drawn place ({u}, {v}) missed it");
        }
        CheckGrowth(host, host.Find("btnPlay")!.GetComponentInParent<Canvas>()!, $"{shape}: the title");
        // Empty space beside the play button opens nothing.
        var play = host.Find("btnPlay")!.GetComponent<RectTransform>()!.ScreenRect;
        var canvas = host.Find("btnPlay")!.GetComponentInParent<Canvas>()!;
        var beside = Drawn(host, canvas, MathF.Max(4, play.X - 40), play.CenterY);
        host.Input.SetPointer(beside.X, beside.Y, true); host.Step(1f / 60f);
        host.Input.SetPointer(beside.X, beside.Y, false); host.RunFrames(2);
        Assert.False(host.ActiveScene!.FindPath("LevelSelectCanvas/LevelList")!.GetComponent<Animator>()!.GetBool("showPanel"), $"{shape}: empty space opened the level list");
    }

    private static void CheckHud(GameHost host, string shape)
    {
        var hud = host.Find("btnPause")!.GetComponentInParent<Canvas>()!;
        // Round buttons stay round: the canvas has the window's aspect, so equal sides draw equal.
        Assert.Equal(host.Ui.WindowWidth / (float)host.Ui.WindowHeight, hud.Width / hud.Height, 3);
        CheckGrowth(host, hud, $"{shape}: the HUD");
        var groups = new Dictionary<string, UiRect>();
        foreach (var name in new[] { "PanelObjectives", "PanelSpecialItems", "PanelLives", "PanelStarsScore", "ProgressBar", "txtCurrentLevel", "txtRunClock", "btnPause", "btnRotateView" })
        {
            var r = host.Find(name)!.GetComponent<RectTransform>()!.ScreenRect;
            AssertOnScreen(hud, r, $"{shape} {name}");
            groups[name] = r;
        }
        var inset = host.ActiveScene!.FindPath("TopDownCamera/TopDownView")!.GetComponent<Camera>()!.Viewport;
        // Viewports count from the bottom left; the canvas from the top left.
        groups["inset"] = new UiRect(inset.X * hud.Width, (1 - inset.Y - inset.Height) * hud.Height, inset.Width * hud.Width, inset.Height * hud.Height);
        // The driving buttons have a canvas of their own (its units may differ): compared where they show on the window.
        var controls = host.Find("carControlCanvas")!.GetComponent<Canvas>()!;
        float kx = hud.Width / controls.Width, ky = hud.Height / controls.Height;
        foreach (var name in new[] { "btnLeft", "btnRight", "btnRotateCar", "btnBrake", "btnAcc", "btnGear" })
        {
            var r = host.Find(name)!.GetComponent<RectTransform>()!.ScreenRect;
            groups[name] = new UiRect(r.X * kx, r.Y * ky, r.Width * kx, r.Height * ky);
        }
        foreach (var (a, ra) in groups)
            foreach (var (b, rb) in groups)
                if (string.CompareOrdinal(a, b) < 0)
                {
                    var i = ra.Intersect(rb);
                    Assert.True(i.Width <= 0 || i.Height <= 0, $"{shape}: {a} {ra} overlaps {b} {rb}");
                }

        Assert.True(controls.Enabled, "the driving buttons show while the player has control");
        foreach (var name in new[] { "btnLeft", "btnRight", "btnRotateCar", "btnBrake", "btnAcc", "btnGear" })
        {
            var r = host.Find(name)!.GetComponent<RectTransform>()!.ScreenRect;
            AssertOnScreen(controls, r, $"{shape} {name}");
            if (name != "btnAcc") Assert.True(MathF.Abs(r.Width - r.Height) < 0.01f, $"{shape}: {name} is not round: {r}");
            // Presses at its drawn place reach it.
            var b = host.Find(name)!.GetComponent<Button>()!;
            // The level's picture is the window's, whatever render size the title set.
            var at = new Vector2(r.CenterX / controls.Width * host.Ui.WindowWidth, r.CenterY / controls.Height * host.Ui.WindowHeight);
            Assert.True(PressReaches(host, b, at), $"{shape}: a press at {name}'s drawn place missed it");
        }
        CheckGrowth(host, controls, $"{shape}: the driving buttons");
    }

    /// <summary>Plays the level's opening (OK on every tooltip) until the player drives, and the driving buttons have slid in.</summary>
    private static void UntilDriving(GameHost host)
    {
        Assert.True(host.RunUntil(() =>
        {
            if (host.Find("ToolTipCanvas")?.GetComponent<Canvas>() is { Enabled: true }) host.ClickButton("btnToolTipOK");
            return GlobalVariables.isControlEnabled;
        }, 20f), "control never came");
        host.RunSeconds(1f);
    }

    private static GameHost HostAt(int w, int h)
    {
        var host = TestHost.Create(new MemoryPreferenceStore());
        host.App.ScreenWidth = 1920; host.App.ScreenHeight = 1200;
        host.Ui.WindowWidth = w; host.Ui.WindowHeight = h;
        return host;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_title_screen_draws_and_takes_clicks_in_the_same_place(string shape, int w, int h, float scale)
    {
        var host = HostAt(w, h);
        host.Ui.Scale = scale;
        host.LoadScene("Main");
        host.RunSeconds(1f);
        CheckTitle(host, $"{shape} at {scale}");
        CheckLevelList(host, $"{shape} at {scale}");
    }

    /// <summary>The level list opened from PLAY: its close button and first cards on screen, and pressed where drawn.</summary>
    private static void CheckLevelList(GameHost host, string shape)
    {
        Assert.True(host.ClickButton("btnPlay"));
        host.RunSeconds(1f);
        var list = host.ActiveScene!.FindPath("LevelSelectCanvas/LevelList")!;
        var c = list.GetComponentInParent<Canvas>()!;
        CheckGrowth(host, c, $"{shape}: the level list");
        foreach (var name in new[] { "btnCloseLevelList", "LevelCard_1/btnLevel" })
        {
            var o = name.Contains('/') ? host.Find(name.Split('/')[0])!.Find(name.Split('/')[1])! : host.Find(name)!;
            var r = o.GetComponent<RectTransform>()!.ScreenRect;
            AssertOnScreen(c, r, $"{shape} {name}");
            Assert.True(PressReaches(host, o.GetComponent<Button>()!, Drawn(host, c, r.CenterX, r.CenterY)), $"{shape}: a press at {name}'s drawn place missed it");
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_level_HUD_keeps_its_groups_apart_and_its_round_buttons_round(string shape, int w, int h, float scale)
    {
        var host = HostAt(w, h);
        host.Ui.Scale = scale;
        host.LoadScene("Tutorial_1");
        UntilDriving(host);
        CheckHud(host, $"{shape} at {scale}");
    }

    [Theory]
    [InlineData(0.75f)]
    [InlineData(1f)]
    [InlineData(1.5f)]
    public void After_a_resize_everything_follows_the_new_shape(float scale)
    {
        var host = HostAt(1280, 720);
        host.Ui.Scale = scale;
        host.LoadScene("Main");
        host.RunSeconds(1f);
        foreach (var (shape, w, h) in new[] { ("1:1", 800, 800), ("21:9", 2560, 1080), ("16:10", 1440, 900) })
        {
            Resize(host, w, h);
            CheckTitle(host, "resized to " + shape);
        }
        host.LoadScene("Tutorial_1");
        UntilDriving(host);
        foreach (var (shape, w, h) in new[] { ("4:3", 1024, 768), ("21:9", 2560, 1080) })
        {
            Resize(host, w, h);
            CheckHud(host, "resized to " + shape);
        }
    }

    [Theory]
    [InlineData(0.75f)]
    [InlineData(1.5f)]
    [InlineData(3f)]
    public void At_any_UI_scale_the_HUD_stays_apart_and_on_screen(float scale)
    {
        var host = HostAt(1280, 720);
        host.Ui.Scale = scale;
        host.LoadScene("Tutorial_1");
        UntilDriving(host);
        Assert.InRange(host.Ui.Scale, UiSystem.MinScale, UiSystem.MaxScale);
        CheckHud(host, "scale " + scale);
        host.LoadScene("Main");
        host.RunSeconds(1f);
        CheckTitle(host, "scale " + scale);
    }

    public static TheoryData<string, int, int, float> DialogCases()
    {
        var data = new TheoryData<string, int, int, float>();
        foreach (var scale in new[] { 0.75f, 1f, 1.5f })
            foreach (var (shape, w, h) in new[] { ("16:9", 1280, 720), ("16:10", 1280, 800), ("4:3", 1024, 768), ("1:1", 800, 800), ("21:9", 2560, 1080) })
                data.Add(shape, w, h, scale);
        return data;
    }

    [Theory]
    [MemberData(nameof(DialogCases))]
    public void Dialogs_fit_their_window_at_every_shape_and_UI_scale(string shape, int w, int h, float scale)
    {
        var (host, _, _) = ScreenFixtures.LevelHost();
        var tooltip = host.ActiveScene!.Instantiate(host.Resources.Load<Engine.Content.SceneTemplate>("Prefabs/Level/ToolTipCanvas")!);
        host.Ui.WindowWidth = w; host.Ui.WindowHeight = h;
        host.Ui.Scale = scale;
        host.Step(1f / 60f);
        var panels = new[]
        {
            ("PauseMenuCanvas", "PauseMenu"), ("LevelCompleteCanvas", "MainPanel"), ("LevelFailedCanvas", "MainPanel"), ("ToolTipCanvas", "Panel"),
        };
        foreach (var (canvasName, panelName) in panels)
        {
            var root = canvasName == "ToolTipCanvas" ? tooltip : host.Find(canvasName)!;
            var canvas = root.GetComponent<Canvas>()!;
            canvas.Enabled = true;
            host.Ui.Layout(host.ActiveScene!);
            // The canvas keeps the window's aspect; the panel (unscaled by its intro animation) fits on it.
            Assert.Equal(w / (float)h, canvas.Width / canvas.Height, 3);
            var r = root.Find(panelName)!.GetComponent<RectTransform>()!.Rect;
            AssertOnScreen(canvas, r, $"{shape} at {scale}: {canvasName}/{panelName}");
            // A larger scale means larger units on screen (or the same where there is no room).
            float unitsTall = canvas.Height;
            host.Ui.Scale = scale - 0.25f;
            host.Ui.Layout(host.ActiveScene!);
            Assert.True(unitsTall <= canvas.Height + 0.01f, $"{canvasName}: scale {scale} is not at least as large as {scale - 0.25f}");
            if (shape == "16:9" && scale == 1.5f) Assert.True(unitsTall < 500f, $"{canvasName} ignores a 150% scale ({unitsTall} units tall)");
            host.Ui.Scale = scale;
            canvas.Enabled = false;
        }
    }
}
