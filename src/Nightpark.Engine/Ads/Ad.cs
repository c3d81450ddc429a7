using Nightpark.Engine.Animation;

namespace Nightpark.Engine.Ads;

/// <summary>An ad request; the game asks with no options.</summary>
public sealed class AdRequest
{
}

/// <summary>What a rewarded ad paid out.</summary>
public sealed class Reward : EventArgs
{
    public Reward(string type, double amount) { Type = type; Amount = amount; }
    public string Type { get; }
    public double Amount { get; }
}

public enum AdKind { Interstitial, Rewarded }

/// <summary>Where an ad is in its life: asked for, filled, on screen, done.</summary>
public enum AdState { New, Loading, Loaded, FailedToLoad, Showing, Closed }

/// <summary>
/// One full-screen ad for an ad unit. Load it, wait for <see cref="OnAdLoaded"/>, show it once.
/// Every event is raised on the main loop, never from another thread.
/// </summary>
public abstract class Ad
{
    private protected Ad(AdsService service, AdKind kind, string adUnitId)
    {
        Service = service;
        Kind = kind;
        AdUnitId = adUnitId ?? "";
    }

    internal AdsService Service { get; }
    public AdKind Kind { get; }
    public string AdUnitId { get; }
    public AdState State { get; internal set; } = AdState.New;

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<EventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdClosed;

    /// <summary>Filled and not yet shown.</summary>
    public bool IsLoaded() => State == AdState.Loaded;

    public bool IsShowing => State == AdState.Showing;

    /// <summary>Asks the provider for a fill; a second call while loading or once loaded does nothing.</summary>
    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (State is not (AdState.New or AdState.FailedToLoad)) return;
        State = AdState.Loading;
        Service.Provider.Load(this);
    }

    /// <summary>Puts the ad on screen if it is loaded and no other ad is showing; otherwise nothing.</summary>
    public void Show() => Service.Show(this);

    internal void RaiseLoaded() => OnAdLoaded?.Invoke(this, EventArgs.Empty);
    internal void RaiseFailedToLoad() => OnAdFailedToLoad?.Invoke(this, EventArgs.Empty);
    internal void RaiseClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);
    internal virtual void RaiseReward(Reward reward) { }
}

public sealed class InterstitialAd : Ad
{
    internal InterstitialAd(AdsService service, string adUnitId) : base(service, AdKind.Interstitial, adUnitId) { }
}

public sealed class RewardedAd : Ad
{
    internal RewardedAd(AdsService service, string adUnitId) : base(service, AdKind.Rewarded, adUnitId) { }

    /// <summary>The player watched to the end; raised before <see cref="Ad.OnAdClosed"/>.</summary>
    public event EventHandler<Reward>? OnUserEarnedReward;

    internal override void RaiseReward(Reward reward) => OnUserEarnedReward?.Invoke(this, reward);
}
