using Nightpark.Engine.Ads;
using Nightpark.Engine.Core;
using Nightpark.Engine.Input;
using Nightpark.Engine.Prefs;
using Nightpark.Engine.UI;

namespace Nightpark.Game.Tests.Screens;

/// <summary>Back (Escape, pad B) on the level complete and failed screens, and on an ad card laid over them.</summary>
public class ScreenBackTests
{
    private static void Tap(GameHost host, Key key)
    {
        host.Input.PressKey(key);
        host.Step(1f / 60f);
        host.Input.ReleaseKey(key);
        host.Step(1f / 60f);
    }

    /// <summary>A click through the pointer at the button's middle, as a player clicks.</summary>
    private static void Click(GameHost host, string path)
    {
        var r = ScreenFixtures.ButtonAt(host, path).Owner.GetComponent<RectTransform>()!.ScreenRect;
        host.Input.SetPointer(r.CenterX, r.CenterY, true);
        host.Step(1f / 60f);
        host.Input.SetPointer(r.CenterX, r.CenterY, false);
        host.Step(1f / 60f);
    }

    /// <summary>A level scene showing one of its end screens, with nothing asked of the scene change yet.</summary>
    private static GameHost EndScreen(string screen, IAdProvider? ads = null)
    {
        // Level 4 open and not yet done, so the failed screen offers its skip.
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(ZVQLevelmanager.StatusKey(3), "A");
        var (host, level, _) = ScreenFixtures.LevelHost(levelIndex: 3, prefs: prefs);
        if (screen == "complete")
        {
            level.isCompleted = true;
            host.FindComponent<UI_LevelCompleteController>()!.ShowCanvas();
        }
        else
        {
            level.isFailed = true;
            host.FindComponent<UI_LevelFailedController>()!.ShowCanvas();
        }
        host.RunFrames(3);
        if (ads != null) host.Ads.Provider = ads;
        Assert.Equal("", ZVQLevelmanager.scene_to_load);
        return host;
    }

    private static (string Scene, string Source) Requested() => (ZVQLevelmanager.scene_to_load, ZVQLevelmanager.scene_to_load_source);

    public static TheoryData<string, string> ScreenAndInput => new()
    {
        { "complete", "Escape" }, { "complete", "PadB" }, { "complete", "click" },
        { "failed", "Escape" }, { "failed", "PadB" }, { "failed", "click" },
    };

    [Theory]
    [MemberData(nameof(ScreenAndInput))]
    public void Back_on_an_end_screen_asks_for_the_title_exactly_as_its_main_menu_button_does(string screen, string input)
    {
        var host = EndScreen(screen);
        if (input == "click") Click(host, (screen == "complete" ? "LevelCompleteCanvas" : "LevelFailedCanvas") + "/MainPanel/btnMainMenu");
        else Tap(host, Enum.Parse<Key>(input));
        Assert.Equal(("Main", screen == "complete" ? "levelcomplete_main" : "levelfailed_main"), Requested());
        Assert.False(host.QuitRequested);
        // A second Back changes nothing: the first request stands.
        Tap(host, Key.Escape);
        Assert.Equal("Main", ZVQLevelmanager.scene_to_load);
    }

    [Theory]
    [InlineData("Escape")]
    [InlineData("PadB")]
    public void Back_on_a_rewarded_card_over_the_failed_screen_closes_the_card_only(string input)
    {
        var fills = new List<Action>();
        var host = EndScreen("failed", new HouseAdProvider(TimeSpan.Zero, (_, a) => fills.Add(a)) { RewardedLength = 5f });
        Assert.True(host.ClickButton("btnSkip"));
        host.RunSeconds(1f);
        Assert.NotNull(host.Find("HouseAdCard"));
        Tap(host, Enum.Parse<Key>(input));
        host.RunFrames(2);
        Assert.Null(host.Find("HouseAdCard"));
        Assert.False(host.Ads.IsShowing);
        // No reward, no skip, and the MAIN MENU under the card was not pressed.
        Assert.Equal(("", ""), Requested());
        Assert.Equal(3, ZVQLevelmanager.loaded_level_index);
        Assert.True(host.Find("LevelFailedCanvas")!.GetComponent<Canvas>()!.Enabled);
    }

    [Fact]
    public void Back_on_a_card_that_cannot_close_yet_is_swallowed_not_passed_to_the_screen_below()
    {
        var host = EndScreen("complete", new HouseAdProvider(TimeSpan.Zero, (_, a) => a()) { InterstitialCloseDelay = 3f });
        var ad = host.Ads.CreateInterstitial("unit");
        ad.LoadAd(new AdRequest());
        host.RunFrames(2);
        ad.Show();
        host.Step(1f / 60f);
        Tap(host, Key.Escape);
        Assert.NotNull(host.Find("HouseAdCard"));
        Assert.Equal(("", ""), Requested());
        host.RunSeconds(3.2f);
        Tap(host, Key.Escape);
        host.RunFrames(2);
        Assert.Null(host.Find("HouseAdCard"));
        Assert.Equal(("", ""), Requested());
    }
}
