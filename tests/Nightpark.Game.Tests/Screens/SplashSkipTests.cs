/*
 * Checks how the splash scene gives way to the title: a new key press, pad button or click ends it
 * on the next frame, while a key held from before or a moved stick leaves it to run out by itself.
 */
using Nightpark.Engine.Input;

namespace Nightpark.Game.Tests.Screens;

public class SplashSkipTests
{
    [Theory]
    [InlineData("key")]
    [InlineData("pad button")]
    [InlineData("click")]
    public void Any_key_button_or_click_on_the_splash_opens_the_title_at_once(string how)
    {
        var host = TestHost.Create();
        host.LoadScene("Splash");
        host.RunFrames(5);
        Assert.Equal("Splash", host.Scenes.ActiveSceneName);
        switch (how)
        {
            case "key": host.Input.PressKey(Key.Space); break;
            case "pad button": host.Input.PressKey(Key.PadA); break;
            default: host.Input.SetPointer(480, 270, true); break;
        }
        host.Step(1f / 60f);
        Assert.Equal("Main", host.Scenes.ActiveSceneName);
    }

    [Fact]
    public void A_held_key_or_a_stick_does_not_skip_and_the_splash_still_ends_by_itself()
    {
        var host = TestHost.Create();
        // The key goes down a frame before the splash loads, so the splash only sees it held and
        // never newly pressed.
        host.Input.PressKey(Key.Space);
        host.Step(1f / 60f);
        host.LoadScene("Splash");
        host.RunFrames(10);
        host.Input.SetPadAxis(Key.PadLStickRight, 0.8f);
        host.RunFrames(20);
        Assert.Equal("Splash", host.Scenes.ActiveSceneName);
        Assert.True(host.RunUntil(() => host.Scenes.ActiveSceneName == "Main", 6f));
    }
}
