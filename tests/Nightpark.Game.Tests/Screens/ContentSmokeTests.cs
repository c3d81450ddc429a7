/*
 * Loads real content and checks that its scenes and screens hold together. The theory runs the two
 * menu scenes for five frames, where any exception fails the test. The other test takes a level
 * host from ScreenFixtures and looks up objects of the complete, failed and pause screens, then
 * the components and starting state they need.
 */
using Nightpark.Engine.Animation;
using Nightpark.Engine.UI;

namespace Nightpark.Game.Tests.Screens;

public class ContentSmokeTests
{
    [Theory]
    [InlineData("Splash")]
    [InlineData("Main")]
    public void Menu_scenes_load_and_run(string scene)
    {
        var host = TestHost.Create();
        host.LoadScene(scene);
        host.RunFrames(5);
        Assert.NotNull(host.ActiveScene);
    }

    [Fact]
    public void Screen_templates_hold_every_object_the_screens_look_up()
    {
        var (host, _, _) = ScreenFixtures.LevelHost();
        var scene = host.ActiveScene!;
        string[] paths =
        {
            "LevelCompleteCanvas/MainPanel/btnPlayAgain", "LevelCompleteCanvas/MainPanel/btnNextLevel", "LevelCompleteCanvas/MainPanel/btnMainMenu",
            "LevelCompleteCanvas/MainPanel/StarPanel/StarBg1/star_1", "LevelCompleteCanvas/MainPanel/StarPanel/StarBg2/star_2",
            "LevelCompleteCanvas/MainPanel/StarPanel/StarBg3/star_3", "LevelCompleteCanvas/MainPanel/StarPanel/img_goldmedal_right",
            "LevelFailedCanvas/MainPanel/btnRetry", "LevelFailedCanvas/MainPanel/btnSkip", "LevelFailedCanvas/MainPanel/btnMainMenu",
            "PauseMenuCanvas/PauseMenu/txtPauseLabel", "PauseMenuCanvas/PauseMenu/btnResume", "PauseMenuCanvas/PauseMenu/btnRestartLevel",
            "PauseMenuCanvas/PauseMenu/btnMainMenu", "PauseMenuCanvas/popUpConfirm/mainText", "PauseMenuCanvas/popUpConfirm/btnConfirm",
            "PauseMenuCanvas/popUpConfirm/btnCancel",
        };
        // The path doubles as the failure message, so a missing object is named.
        foreach (var p in paths) Assert.True(scene.FindPath(p) != null, p);
        // The filter picks four paths, star_1 to star_3 and the right gold medal, which must each
        // carry an Animator.
        foreach (var p in paths.Where(p => p.Contains("star_", StringComparison.Ordinal) || p.EndsWith("goldmedal_right", StringComparison.Ordinal)))
            Assert.NotNull(scene.FindPath(p)!.GetComponent<Animator>());
        Assert.NotNull(host.Find("txtComplete")?.GetComponent<Label>());
        Assert.NotNull(host.Find("txtFailed")?.GetComponent<Label>());
        var popup = scene.FindPath("PauseMenuCanvas/popUpConfirm")!.GetComponent<CanvasGroup>()!;
        // Alpha 0 only makes the pop-up invisible; the other two flags must be off as well, or it
        // could catch clicks meant for the menu behind it.
        Assert.Equal((0f, false, false), (popup.Alpha, popup.Interactable, popup.BlocksInput));
        Assert.NotNull(scene.FindPath("PauseMenuCanvas/PauseMenu")!.GetComponent<CanvasGroup>());
        foreach (var root in new[] { "LevelCompleteCanvas", "LevelFailedCanvas", "PauseMenuCanvas" })
            Assert.False(scene.FindPath(root)!.GetComponent<Canvas>()!.Enabled, root + " starts hidden");
    }
}
