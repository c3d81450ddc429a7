using Nightpark.Engine.Animation;
using Nightpark.Engine.Core;

namespace Nightpark.Engine.Ads;

/// <summary>
/// The host's ads: creates interstitial and rewarded ads and runs them through a provider (the
/// desktop's house ads, none at all, or a scripted one in tests). Providers report back through
/// the <c>Report...</c> calls, from any thread; the ads' events then fire at the start of the next
/// frame on the main loop.
/// </summary>
public sealed class AdsService
{
    private IAdProvider _provider = new OffAdProvider();
    private float _savedTimeScale = 1f;
    private bool _savedAudioPaused;

    internal AdsService(GameHost host) { Host = host; }

    public GameHost Host { get; }

    /// <summary>Where fills and shows come from; nothing ever loads with the default (off) provider.</summary>
    public IAdProvider Provider
    {
        get => _provider;
        set => _provider = value ?? new OffAdProvider();
    }

    /// <summary>Holds game time and audio while an ad is on screen, and gives them back after.</summary>
    public bool PauseGameWhileShowing { get; set; } = true;

    /// <summary>The ad on screen now, or null.</summary>
    public Ad? Showing { get; private set; }

    public bool IsShowing => Showing != null;

    public InterstitialAd CreateInterstitial(string adUnitId) => new(this, adUnitId);

    public RewardedAd CreateRewarded(string adUnitId) => new(this, adUnitId);

    internal void Show(Ad ad)
    {
        if (ad.State != AdState.Loaded || Showing != null) return;
        ad.State = AdState.Showing;
        Showing = ad;
        if (PauseGameWhileShowing)
        {
            _savedTimeScale = Host.Time.TimeScale;
            _savedAudioPaused = Host.Audio.Paused;
            Host.Time.TimeScale = 0f;
            Host.Audio.Paused = true;
        }
        Provider.Show(ad);
    }

    // ---- provider reports (any thread) ----

    public void ReportLoaded(Ad ad) => Host.MainThread.Post(() =>
    {
        if (ad.State != AdState.Loading) return;
        ad.State = AdState.Loaded;
        ad.RaiseLoaded();
    });

    public void ReportFailedToLoad(Ad ad) => Host.MainThread.Post(() =>
    {
        if (ad.State != AdState.Loading) return;
        ad.State = AdState.FailedToLoad;
        ad.RaiseFailedToLoad();
    });

    /// <summary>The ad left the screen; with <paramref name="rewarded"/> a rewarded ad pays out first.</summary>
    public void ReportClosed(Ad ad, bool rewarded) => Host.MainThread.Post(() => Close(ad, rewarded));

    private void Close(Ad ad, bool rewarded)
    {
        if (ad.State != AdState.Showing) return;
        ad.State = AdState.Closed;
        if (ReferenceEquals(Showing, ad))
        {
            Showing = null;
            if (PauseGameWhileShowing)
            {
                if (Host.Time.TimeScale == 0f) Host.Time.TimeScale = _savedTimeScale;
                Host.Audio.Paused = _savedAudioPaused;
            }
        }
        if (rewarded && ad.Kind == AdKind.Rewarded) ad.RaiseReward(new Reward("skip", 1));
        ad.RaiseClosed();
    }
}

/// <summary>Fills and shows ads for the <see cref="AdsService"/>.</summary>
public interface IAdProvider
{
    /// <summary>Starts a fill; report the outcome through the ad's service later.</summary>
    void Load(Ad ad);
    /// <summary>Puts a loaded ad on screen; report its close through the ad's service.</summary>
    void Show(Ad ad);
}

/// <summary>Ads switched off: nothing ever loads, so nothing is ever shown.</summary>
public sealed class OffAdProvider : IAdProvider
{
    public void Load(Ad ad) { }
    public void Show(Ad ad) => ad.Service.ReportClosed(ad, rewarded: false);
}
