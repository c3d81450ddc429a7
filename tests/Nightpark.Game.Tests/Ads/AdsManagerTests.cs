/*
 * Checks when a scene change is held up by an interstitial ad and when it goes straight to the
 * loader scene. A change starts with ZVQLevelmanager.transitionToScene, which stores the target
 * scene and the event it came from in static fields; AdsManager reads that source to decide
 * whether to show an ad. The LevelLoader scene then leads on to the target. A ScriptedAdProvider
 * stands in for the ad network, so each test chooses when an ad loads and how it closes.
 */
using Nightpark.Engine.Ads;
using Nightpark.Engine.Animation;
using Nightpark.Engine.App;
using Nightpark.Engine.Core;
using Nightpark.Engine.UI;

namespace Nightpark.Game.Tests.Ads;

public class AdsManagerTests
{
    private const string Scene = """{"objects": [{"name": "AdsManager", "components": [{"type": "AdsManager"}]}]}""";

    /// <summary>
    /// The provider is installed before the scene is loaded, so the requests AdsManager makes on
    /// starting reach it. The two frames give the manager time to start and an immediate fill time
    /// to arrive. By default the ad then stays open until the test closes it.
    /// </summary>
    private static (GameHost Host, AdsManager Ads, ScriptedAdProvider Provider) LevelWithDriver(
        ScriptedAdProvider.FillMode fill = ScriptedAdProvider.FillMode.Immediate,
        ScriptedAdProvider.ShowOutcome outcome = ScriptedAdProvider.ShowOutcome.StayOpen)
    {
        var host = TestHost.Create();
        var provider = new ScriptedAdProvider { Fill = fill, Outcome = outcome };
        host.Ads.Provider = provider;
        host.LoadSceneFromText("Tutorial_1", Scene);
        host.RunFrames(2);
        return (host, host.FindComponent<AdsManager>()!, provider);
    }

    /// <summary>
    /// Counts how often showTheAd says yes. The source goes in through the static field, not as an
    /// argument, and stays set after the call.
    /// </summary>
    private static int Shows(AdsManager ads, string source, int draws)
    {
        ZVQLevelmanager.scene_to_load_source = source;
        int n = 0;
        for (int i = 0; i < draws; i++) if (ads.showTheAd()) n++;
        return n;
    }

    [Fact]
    public void The_event_source_decides_the_interstitial()
    {
        var (_, ads, _) = LevelWithDriver();
        // A fixed seed makes the half-and-half draws the same on each run.
        ads.random = new Random(20261223);
        const int draws = 4000;
        foreach (var never in new[] { "mainmenu_loadlevel", "levelfailed_skip", "pause_main", "", "something_else" })
            Assert.True(Shows(ads, never, draws) == 0, never);
        foreach (var always in new[] { "levelfailed_retry", "levelfailed_main" })
            Assert.True(Shows(ads, always, draws) == draws, always);
        // One half each: 4000 draws keep the share within 0.45..0.55 by more than six deviations.
        foreach (var half in new[] { "levelcomplete_playagain", "levelcomplete_nextlevel", "levelcomplete_main", "pause_reload" })
        {
            int n = Shows(ads, half, draws);
            // The bounds are 1800 and 2200, both included. One deviation of the share is 0.5 /
            // sqrt(4000), about 0.008, so 0.05 is a little over six of them.
            Assert.InRange(n, (int)(draws * 0.45), (int)(draws * 0.55));
        }
    }

    [Fact]
    public void A_change_asked_for_before_the_ad_has_loaded_goes_straight_to_the_loader()
    {
        // With OnDemand an ad loads only when the test calls FillWaiting, which it doesn't. The
        // source is one that would otherwise call for an ad each time, so only the missing ad can
        // send the change straight on.
        var (host, _, provider) = LevelWithDriver(ScriptedAdProvider.FillMode.OnDemand);
        ZVQLevelmanager.transitionToScene("Main", "levelfailed_retry");
        host.Step(1f / 60f);
        Assert.Equal("LevelLoader", host.Scenes.ActiveSceneName);
        Assert.Empty(provider.Shown);
    }

    [Fact]
    public void With_transition_ads_off_no_interstitial_is_shown()
    {
        var (host, _, provider) = LevelWithDriver();
        // levelfailed_main calls for an ad at each draw, so the switch alone keeps it away here.
        GlobalVariables.showTransitionAds = false;
        ZVQLevelmanager.transitionToScene("Main", "levelfailed_main");
        host.Step(1f / 60f);
        Assert.Equal("LevelLoader", host.Scenes.ActiveSceneName);
        Assert.Empty(provider.Shown);
    }

    [Fact]
    public void While_the_interstitial_is_up_the_loader_waits_and_is_loaded_once_when_it_closes()
    {
        var (host, _, provider) = LevelWithDriver();
        ZVQLevelmanager.transitionToScene("Main", "levelfailed_main");
        var visited = new List<string>();
        Scene? last = null;
        // Compares scene objects, not names, so loading the same scene twice would add a second
        // entry. That is how the list shows the loader was loaded only once.
        void Track() { if (host.ActiveScene != last) { last = host.ActiveScene; visited.Add(host.Scenes.ActiveSceneName); } }

        Track();
        for (int i = 0; i < 30; i++) { host.Step(1f / 60f); Track(); }
        Assert.Single(provider.Shown);
        Assert.Equal(new[] { "Tutorial_1" }, visited);
        Assert.Equal("Main", ZVQLevelmanager.scene_to_load);

        // Closing the ad lets the waiting change go ahead: the loader comes first, then Main. No
        // reward is needed for that.
        provider.CloseShowing(host.Ads, rewarded: false);
        for (int i = 0; i < 10; i++) { host.Step(1f / 60f); Track(); }
        Assert.Equal(new[] { "Tutorial_1", "LevelLoader", "Main" }, visited);
        Assert.Single(provider.Shown);
    }

    [Fact]
    public void A_new_scene_starts_with_no_change_pending()
    {
        var host = TestHost.Create();
        host.Ads.Provider = new ScriptedAdProvider();
        // Leaves a change pending, then loads a scene directly. The new scene must clear both
        // static fields, or the old request would carry over into it.
        ZVQLevelmanager.transitionToScene("Main", "levelfailed_main");
        host.LoadScene("Main");
        host.RunFrames(3);
        Assert.Equal(("", ""), (ZVQLevelmanager.scene_to_load, ZVQLevelmanager.scene_to_load_source));
        Assert.Equal("Main", host.Scenes.ActiveSceneName);
    }

    [Fact]
    public void The_test_button_shows_its_own_interstitial_on_release_and_changes_no_scene()
    {
        var host = TestHost.Create();
        var provider = new ScriptedAdProvider { Fill = ScriptedAdProvider.FillMode.OnDemand, Outcome = ScriptedAdProvider.ShowOutcome.CloseEarly };
        host.Ads.Provider = provider;
        var scene = host.LoadSceneFromText("Tutorial_1");
        var button = scene.CreateObject("btnTestAd");
        button.AddComponent<Button>();
        button.AddComponent<btnRetryController>();
        host.Step(1f / 60f);

        var ad = Assert.Single(provider.Requested);
        Assert.Equal(GlobalVariables.adunit_test_interstitial, ad.AdUnitId);
        Assert.NotEqual("", ad.AdUnitId);
        // The click itself succeeds, but the ad has not loaded yet, so nothing is shown.
        Assert.True(host.ClickButton("btnTestAd"));
        Assert.Empty(provider.Shown);

        // Once the fill has been delivered in a frame, the same click shows the ad. CloseEarly
        // then ends it without the test closing it, and no scene change is left pending.
        provider.FillWaiting();
        host.Step(1f / 60f);
        Assert.True(host.ClickButton("btnTestAd"));
        host.RunFrames(3);
        Assert.Single(provider.Shown);
        Assert.Equal(("Tutorial_1", ""), (host.Scenes.ActiveSceneName, ZVQLevelmanager.scene_to_load));
    }
}
