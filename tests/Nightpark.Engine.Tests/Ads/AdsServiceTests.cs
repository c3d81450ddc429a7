/*
 * Checks how an ad goes from load to fill, show and close, by stepping a game host frame by frame.
 * HostWith puts the chosen provider into a fresh host, and LoadedHouseAd builds on it to return a
 * house ad that is already filled. Fills and closes reach the game through host steps, so the
 * tests step the host before they assert. The house-ad tests then work the card through its
 * button, keys or countdown and check the events and state left behind.
 */
using Nightpark.Engine.Ads;
using Nightpark.Engine.Core;
using Nightpark.Engine.UI;

namespace Nightpark.Engine.Tests.Ads;

public class AdsServiceTests
{
    private static (GameHost Host, Scene Scene) HostWith(IAdProvider provider)
    {
        var (host, scene) = TestHost.WithEmptyScene();
        host.Ads.Provider = provider;
        return (host, scene);
    }

    /// <summary>Runs scheduled fills only when the test says so.</summary>
    private sealed class ManualSchedule
    {
        public readonly List<Action> Due = new();
        /// <summary>
        /// The requested delay is ignored: the action waits in Due until RunAll, so no test depends
        /// on real time for its fill.
        /// </summary>
        public void Schedule(TimeSpan delay, Action action) => Due.Add(action);
        /// <summary>
        /// An action must not schedule another one while this runs, because adding to the list
        /// during the foreach would make it throw.
        /// </summary>
        public void RunAll() { foreach (var a in Due) a(); Due.Clear(); }
    }

    [Fact]
    public void Off_provider_never_fills_and_never_shows()
    {
        var (host, _) = TestHost.WithEmptyScene();
        var ad = host.Ads.CreateInterstitial("unit");
        int loaded = 0;
        ad.OnAdLoaded += (_, _) => loaded++;
        ad.LoadAd(new AdRequest());
        host.RunSeconds(3f);
        ad.Show();
        host.RunFrames(2);
        Assert.Equal(0, loaded);
        Assert.False(ad.IsLoaded());
        Assert.False(host.Ads.IsShowing);
    }

    [Fact]
    public void A_fill_is_delivered_on_the_next_frame_so_late_subscribers_still_hear_it()
    {
        var (host, _) = HostWith(new ScriptedAdProvider());
        var ad = host.Ads.CreateRewarded("unit");
        ad.LoadAd(new AdRequest());
        // The load has been requested but no frame has run, so a handler added after LoadAd still
        // catches the event.
        Assert.False(ad.IsLoaded());
        int loaded = 0;
        ad.OnAdLoaded += (_, _) => loaded++;
        host.Step(1f / 60f);
        Assert.Equal(1, loaded);
        Assert.True(ad.IsLoaded());
        // Loading an ad that is already loaded raises no second event: the count stays at 1.
        ad.LoadAd(new AdRequest());
        host.RunFrames(2);
        Assert.Equal(1, loaded);
    }

    [Fact]
    public void A_fill_reported_from_another_thread_reaches_the_game_on_the_main_loop()
    {
        var (host, _) = HostWith(new HouseAdProvider(TimeSpan.FromMilliseconds(30)));
        var ad = host.Ads.CreateInterstitial("unit");
        int mainThread = Environment.CurrentManagedThreadId;
        int? raisedOn = null;
        ad.OnAdLoaded += (_, _) => raisedOn = Environment.CurrentManagedThreadId;
        ad.LoadAd(new AdRequest());
        // No schedule is passed in here, so the fill takes real time and the loop has to sleep
        // between steps. If none comes within five seconds, raisedOn is still null and the assert
        // below fails instead of the test hanging.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (raisedOn == null && DateTime.UtcNow < deadline) { Thread.Sleep(5); host.Step(1f / 60f); }
        Assert.Equal(mainThread, raisedOn);
        Assert.True(ad.IsLoaded());
    }

    /// <summary>
    /// Returns an ad ready to show, with the host already stepped twice. Only interstitials are
    /// affected by the close delay; the rewarded length is fixed at 5 seconds.
    /// </summary>
    private static (GameHost Host, Ad Ad, ManualSchedule Fill) LoadedHouseAd(bool rewarded, float interstitialCloseDelay = 3f)
    {
        var fill = new ManualSchedule();
        var (host, _) = HostWith(new HouseAdProvider(TimeSpan.FromSeconds(1), fill.Schedule) { InterstitialCloseDelay = interstitialCloseDelay, RewardedLength = 5f });
        Ad ad = rewarded ? host.Ads.CreateRewarded("unit") : host.Ads.CreateInterstitial("unit");
        ad.LoadAd(new AdRequest());
        // This step shows that frames alone do not load the ad. RunAll then reports the fill, and
        // the next step delivers it.
        host.Step(1f / 60f);
        Assert.False(ad.IsLoaded());
        fill.RunAll();
        host.Step(1f / 60f);
        Assert.True(ad.IsLoaded());
        return (host, ad, fill);
    }

    [Fact]
    public void House_interstitial_covers_the_game_and_closes_only_after_its_delay()
    {
        var (host, ad, _) = LoadedHouseAd(rewarded: false);
        // Gives the time scale a known value, so that its return to 1 after the close can be
        // checked.
        host.Time.TimeScale = 1f;
        int closed = 0;
        ad.OnAdClosed += (_, _) => closed++;
        ad.Show();
        host.Step(1f / 60f);

        var card = host.Find("HouseAdCard");
        Assert.NotNull(card);
        Assert.True(card!.GetComponent<Canvas>()!.SortOrder >= HouseAdCard.CardSortOrder);
        Assert.True(card.GetComponent<CanvasGroup>()!.BlocksInput);
        Assert.Equal(0f, host.Time.TimeScale);
        Assert.True(host.Audio.Paused);

        // After about 1 of the 3 seconds the click is refused; 2.5 more make 3.5 and it works. The
        // delay runs down even though the time scale is 0.
        host.RunSeconds(1f);
        Assert.False(host.ClickButton(HouseAdCard.CloseButtonName));
        host.RunSeconds(2.5f);
        Assert.True(host.ClickButton(HouseAdCard.CloseButtonName));
        host.RunFrames(2);

        Assert.Equal(1, closed);
        Assert.Null(host.Find("HouseAdCard"));
        Assert.False(host.Ads.IsShowing);
        Assert.Equal(1f, host.Time.TimeScale);
        Assert.False(host.Audio.Paused);
        // Showing uses up the fill, so the ad needs another LoadAd before it can show again.
        Assert.False(ad.IsLoaded());
    }

    [Theory]
    [InlineData("click")]
    [InlineData("escape")]
    [InlineData("pad B")]
    public void A_house_interstitial_without_a_delay_closes_on_the_first_frame_it_is_up(string how)
    {
        // Passes the provider's own default delay in place of the helper's 3 seconds, so this also
        // pins that default as no wait.
        var (host, ad, _) = LoadedHouseAd(rewarded: false, interstitialCloseDelay: new HouseAdProvider().InterstitialCloseDelay);
        int closed = 0;
        ad.OnAdClosed += (_, _) => closed++;
        ad.Show();
        host.Step(1f / 60f);
        Assert.Equal("CLOSE", host.Find(HouseAdCard.CloseButtonName)!.GetComponentInChildren<Label>()!.Text);
        if (how == "click") Assert.True(host.ClickButton(HouseAdCard.CloseButtonName));
        else
        {
            var key = how == "escape" ? Input.Key.Escape : Input.Key.PadB;
            host.Input.PressKey(key);
            // The key is held across one step so that a frame sees it down.
            host.Step(1f / 60f);
            host.Input.ReleaseKey(key);
        }
        host.RunFrames(2);
        Assert.Equal(1, closed);
        Assert.Null(host.Find("HouseAdCard"));
        Assert.Equal(1f, host.Time.TimeScale);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void House_rewarded_pays_out_at_the_end_of_its_countdown_or_not_at_all_when_closed_early(bool watchToEnd, int rewards)
    {
        var (host, ad, _) = LoadedHouseAd(rewarded: true);
        var events = new List<string>();
        ((RewardedAd)ad).OnUserEarnedReward += (_, _) => events.Add("reward");
        ad.OnAdClosed += (_, _) => events.Add("closed");
        ad.Show();
        host.RunSeconds(2f);
        Assert.Contains("Reward in", host.Find("Countdown")!.GetComponent<Label>()!.Text, StringComparison.Ordinal);
        // 2 + 3.5 = 5.5 seconds passes the 5 second length, and the card then closes with no
        // click. In the other case it is closed after 2 seconds, before the reward is due.
        if (watchToEnd) host.RunSeconds(3.5f);
        else Assert.True(host.ClickButton(HouseAdCard.CloseButtonName));
        host.RunFrames(2);

        Assert.Equal(rewards, events.Count(e => e == "reward"));
        // The close must come last, so a reward is always reported before it.
        Assert.Equal("closed", events[^1]);
        Assert.Single(events, e => e == "closed");
        Assert.Null(host.Find("HouseAdCard"));
    }

    [Fact]
    public void An_ad_torn_down_with_its_scene_closes_without_reward()
    {
        var (host, ad, _) = LoadedHouseAd(rewarded: true);
        int rewards = 0, closed = 0;
        ((RewardedAd)ad).OnUserEarnedReward += (_, _) => rewards++;
        ad.OnAdClosed += (_, _) => closed++;
        ad.Show();
        host.Step(1f / 60f);
        // Replaces the scene while the ad is still up. The close event must still come, or a game
        // waiting for it would stay paused.
        host.LoadSceneFromText("Other");
        host.RunFrames(2);
        Assert.Equal((0, 1), (rewards, closed));
        Assert.False(host.Ads.IsShowing);
        Assert.Equal(1f, host.Time.TimeScale);
    }

    [Fact]
    public void Only_a_loaded_ad_shows_and_only_one_at_a_time()
    {
        // StayOpen keeps a shown ad up until CloseShowing, which lets the second Show overlap the
        // first.
        var provider = new ScriptedAdProvider { Outcome = ScriptedAdProvider.ShowOutcome.StayOpen };
        var (host, _) = HostWith(provider);
        var first = host.Ads.CreateInterstitial("a");
        var second = host.Ads.CreateInterstitial("b");
        first.Show();
        Assert.Empty(provider.Shown);

        first.LoadAd(new AdRequest());
        second.LoadAd(new AdRequest());
        host.Step(1f / 60f);
        first.Show();
        second.Show();
        Assert.Equal(new Ad[] { first }, provider.Shown);
        // The refused Show did not use up the second ad's fill, so it can show later without a new
        // load.
        Assert.True(second.IsLoaded());

        provider.CloseShowing(host.Ads, rewarded: false);
        host.Step(1f / 60f);
        second.Show();
        Assert.Equal(new Ad[] { first, second }, provider.Shown);
        // The first ad's fill is spent, so this Show never reaches the provider and the count
        // stays at 2.
        first.Show();
        Assert.Equal(2, provider.Shown.Count);
    }
}
