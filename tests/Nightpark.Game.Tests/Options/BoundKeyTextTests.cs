/*
 * Checks that action names in braces inside tooltip text turn into the keys bound to them.
 * BoundKeyText.Fill is tried first on single strings, then on every loaded tooltip in three
 * languages, and last through the tooltip canvas after a key has been rebound.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Nightpark.Engine.App;
using Nightpark.Engine.Content;
using Nightpark.Engine.Input;
using Nightpark.Engine.UI;
using Nightpark.Game.Tests.Level;

namespace Nightpark.Game.Tests.Options;

public class BoundKeyTextTests
{
    /// <summary>
    /// An unknown name or an unclosed brace stays as typed, and pad inputs are added in brackets
    /// only when a pad is connected.
    /// </summary>
    [Theory]
    [InlineData("Hold {Handbrake} to stop.", false, "Hold Space to stop.")]
    [InlineData("Hold {Handbrake} to stop.", true, "Hold Space (Pad A / Pad B) to stop.")]
    [InlineData("{Accelerate} goes, {Nope} and {unclosed", false, "Up / W goes, {Nope} and {unclosed")]
    [InlineData("No keys here.", true, "No keys here.")]
    public void Action_names_in_braces_become_the_bound_keys(string text, bool padConnected, string expected)
    {
        var (host, _) = TestHost.WithEmptyScene();
        // A state with nothing pressed is enough to count as a connected pad.
        if (padConnected) host.Input.SetGamepad(new GamepadState());
        Assert.Equal(expected, BoundKeyText.Fill(text, host.Input));
    }

    [Fact]
    public void Every_tooltip_in_every_language_names_only_actions_that_exist()
    {
        var (host, _) = TestHost.WithEmptyScene();
        var texts = ToolTipTexts.Load(host);
        foreach (var name in texts.Names)
            foreach (var lang in new[] { SystemLanguage.English, SystemLanguage.Portuguese, SystemLanguage.Spanish })
            {
                var filled = BoundKeyText.Fill(texts.Get(name, lang).Body, host.Input);
                // Fill leaves unknown names in their braces, so a {word} that survives names no
                // existing action.
                Assert.False(Regex.IsMatch(filled, @"\{\w+\}"), $"{name} ({lang}): {filled}");
            }
    }

    [Fact]
    public void A_tooltip_shown_after_rebinding_names_the_new_key()
    {
        var f = new LevelFixture();
        f.AddGoal(new Vector3(30, 0, 30));
        var canvas = f.Scene.Instantiate(f.Template("Prefabs/Level/ToolTipCanvas"));
        f.Frames(1);
        // Bound after the canvas is made but before the tooltip is shown, so text filled in too
        // early would still say Space.
        f.Host.Input.Bindings.Bind(GameActions.Handbrake, InputDevice.Keyboard, 0, Key.B);
        canvas.GetComponent<UI_ToolTipCanvasController>()!.showToolTipCanvas("Drive");
        var body = f.Scene.Find(UI_ToolTipCanvasController.BodyLabelName)!.GetComponent<Label>()!.Text;
        Assert.Contains("Hold B to stop hard", body);
        Assert.Contains("Press C to turn the view", body);
    }
}
