/*
 * Loads Tutorial_1, holds the Vertical axis at 0.5 until the first tooltip opens, then checks that
 * Enter or pad A closes it and leaves control enabled.
 */
using Nightpark.Engine.Animation;
using Nightpark.Engine.Input;
using Nightpark.Engine.UI;

namespace Nightpark.Game.Tests.Level;

public class TooltipKeyboardTests
{
    [Theory]
    [InlineData(Key.Enter, false)]
    [InlineData(Key.Enter, true)]
    [InlineData(Key.PadA, false)]
    public void Enter_or_pad_A_dismisses_a_tooltip(Key key, bool tapWithinOneFrame)
    {
        var host = TestHost.Create();
        host.LoadScene("Tutorial_1");
        var canvas = host.ActiveScene!.FindIncludingInactive("ToolTipCanvas")!.GetComponent<Canvas>()!;
        host.Step(1 / 60f); // the canvas hides itself when the scene starts
        host.Input.SetAxis("Vertical", 0.5f);
        Assert.True(host.RunUntil(() => canvas.Enabled, 15f), "the first tooltip comes up near the start");
        host.Input.SetAxis("Vertical", null);
        host.RunFrames(5);
        host.Input.PressKey(key);
        // In the tap case press and release both land before the next step, so the dismissal must
        // react to the press itself, not to a key still held.
        if (tapWithinOneFrame) host.Input.ReleaseKey(key);
        host.Step(1 / 60f);
        host.Input.ReleaseKey(key);
        host.RunFrames(3);
        Assert.False(canvas.Enabled);
        Assert.True(GlobalVariables.isControlEnabled);
    }
}
