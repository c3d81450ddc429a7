/*
 * Tests the scenes around a level: the loader with its progress label and fallback, the render
 * resolution, and the splash. The loader takes its target from ZVQLevelmanager.transitionToScene,
 * so that call has to come before the LevelLoader scene is loaded. Timing is checked by running
 * the host for slightly less and slightly more than the limit. For the label and the resolution,
 * small scenes are built in code or from JSON text, so no other object takes part.
 */
using System.Globalization;
using Nightpark.Engine.Animation;
using Nightpark.Engine.UI;

namespace Nightpark.Game.Tests.Screens;

public class LoaderSplashResolutionTests
{
    [Theory]
    [InlineData(0f, "Loading...(0.00%)")]
    [InlineData(0.45f, "Loading...(45.00%)")]
    [InlineData(0.5f, "Loading...(50.00%)")]
    [InlineData(1f, "Loading...(100.00%)")]
    public void The_loading_label_shows_two_decimals_with_a_point_in_any_culture(float progress, string text)
    {
        TestHost.Create();
        GlobalVariables.setUIText();
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German writes a comma as the decimal mark, so formatting by the current culture
            // would give 45,00 where the label must say 45.00.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal(text, LevelLoaderSceneController.ProgressText(progress));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void The_label_keeps_its_scene_text_for_the_first_second_and_stops_when_done()
    {
        var host = TestHost.Create();
        GlobalVariables.setUIText();
        var scene = host.LoadSceneFromText("Loader");
        var label = scene.CreateObject("txtLoading").AddComponent<Label>();
        label.Text = "...";
        var loader = scene.CreateObject("Loader").AddComponent<LevelLoaderSceneController>();
        // Driven by hand here, with a load that takes as long as the test likes.
        loader.Enabled = false;
        float progress = 0.25f;
        bool done = false;
        host.Step(1f / 60f);
        // The two lambdas read the local variables afresh on each call, so assigning to progress
        // or done below is what the sequence sees on its next step.
        loader.StartSequence(loader.ReportProgress(() => progress, () => done));

        // 0.9 seconds lies within the first second and 1.1 beyond it, so the scene's own text must
        // survive the first check and be replaced by the second.
        host.RunSeconds(0.9f);
        Assert.Equal("...", label.Text);
        host.RunSeconds(0.2f);
        Assert.Equal("Loading...(25.00%)", label.Text);
        progress = 0.9f;
        host.Step(1f / 60f);
        Assert.Equal("Loading...(90.00%)", label.Text);
        // Both change before the next step. The label keeps 90 percent, which shows that the end
        // is tested before the text is written and that 100 percent is not displayed on this path.
        done = true;
        progress = 1f;
        host.RunFrames(2);
        Assert.Equal("Loading...(90.00%)", label.Text);
    }

    [Fact]
    public void The_loader_hands_over_to_the_requested_scene_within_its_first_second()
    {
        var host = TestHost.Create();
        ZVQLevelmanager.transitionToScene("Main", "levelcomplete_main");
        host.LoadScene("LevelLoader");
        // The limit of one second also means that a quick load does not wait for the progress
        // label to start.
        Assert.True(host.RunUntil(() => host.Scenes.ActiveSceneName == "Main", 1f));
    }

    [Fact]
    public void A_request_for_a_scene_outside_the_build_falls_back_to_the_title_screen()
    {
        var host = TestHost.Create();
        // The scene name is unknown while the source is an ordinary one, so the fallback depends
        // on the name.
        ZVQLevelmanager.transitionToScene("NoSuchScene", "mainmenu_loadlevel");
        host.LoadScene("LevelLoader");
        Assert.True(host.RunUntil(() => host.Scenes.ActiveSceneName == "Main", 1f));
    }

    /// <summary>
    /// The height is 960 * h / w, rounded to the nearest whole number: 2340 x 1080 gives 443.08 and
    /// so 443, and 1080 x 1920 gives 1706.67 and so 1707, where cutting off would give 1706. The
    /// monitor's own shape would give 600, which none of the rows expects.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 540)]
    [InlineData(2340, 1080, 443)]
    [InlineData(1080, 1920, 1707)]
    [InlineData(1000, 1000, 960)]
    [InlineData(1280, 720, 540)]
    public void The_render_resolution_is_960_wide_at_the_window_aspect_whatever_the_monitor(int w, int h, int expectedHeight)
    {
        var host = TestHost.Create();
        // A 16:10 monitor, and the player's full-screen choice: neither may change the picture's shape.
        host.App.ScreenWidth = 1920;
        host.App.ScreenHeight = 1200;
        host.App.RequestedFullScreen = false;
        host.Ui.WindowWidth = w;
        host.Ui.WindowHeight = h;
        // The scene sets a width of 1234, which has to be overwritten with 960, so values stored
        // in a scene have no say.
        host.LoadSceneFromText("Res", """{"objects": [{"name": "R", "components": [{"type": "gameResolution", "SCREEN_RES_X": 1234}]}]}""");
        host.Step(1f / 60f);
        var res = host.FindComponent<gameResolution>()!;
        Assert.Equal((960, expectedHeight), (res.SCREEN_RES_X, res.SCREEN_RES_Y));
        Assert.Equal((960, expectedHeight, false), (host.App.RenderWidth, host.App.RenderHeight, host.App.RequestedFullScreen));

        // Resized: the render follows on the next frame.
        host.Ui.WindowWidth = 1280; host.Ui.WindowHeight = 800;
        host.Step(1f / 60f);
        // 960 * 800 / 1280 is 600. The size is worked out again while running, not just when the
        // scene starts.
        Assert.Equal((960, 600), (host.App.RenderWidth, host.App.RenderHeight));
    }

    [Fact]
    public void The_splash_opens_the_title_screen_when_its_animation_finishes()
    {
        var host = TestHost.Create();
        host.LoadScene("Splash");
        var anim = host.Find("SplashScreenCanvas")!.GetComponent<Animator>()!;
        // Half a second in, the animation must still be running. Without this check, a splash that
        // left at once would pass as well.
        host.RunSeconds(0.5f);
        Assert.Equal("Splash", host.Scenes.ActiveSceneName);
        Assert.NotEqual("finish", anim.GetCurrentStateName(0));
        Assert.True(host.RunUntil(() => host.Scenes.ActiveSceneName == "Main", 6f));
    }
}
