using Nightpark.Engine.Ads;
using Nightpark.Engine.Content;
using Nightpark.Engine.Core;

namespace Nightpark.Game;

/// <summary>
/// Carries out the scene change a screen asked for: straight to the loading scene, or first an
/// interstitial chosen by the event source, then the loading scene when the ad is closed.
/// </summary>
public class AdsManager : Component
{
    public InterstitialAd? interstitial;

    /// <summary>The draws of the one-half rule; tests seed their own.</summary>
    [HideInContent] public Random random = new();

    // Set when the interstitial goes on screen: from then on only its closed event moves on.
    private bool adShown;
    // The loading scene has been asked for; it is asked for once per change.
    private bool loaderRequested;

    protected override void OnStart()
    {
        // The change that led here is over.
        ZVQLevelmanager.scene_to_load = "";
        ZVQLevelmanager.scene_to_load_source = "";
        loadIntertistial();
    }

    protected override void OnFrame() => checkForTransition();

    protected override void OnDestroyed()
    {
        if (interstitial != null) interstitial.OnAdClosed -= HandleOnAdClosed;
    }

    public void loadIntertistial()
    {
        interstitial = Host.Ads.CreateInterstitial(GlobalVariables.adunit_intertistial);
        interstitial.LoadAd(new AdRequest());
        interstitial.OnAdClosed += HandleOnAdClosed;
    }

    public void checkForTransition()
    {
        if (string.IsNullOrEmpty(ZVQLevelmanager.scene_to_load)) return;
        if (adShown || loaderRequested) return;
        // Never change scene under another ad's card (a rewarded video still up).
        if (Host.Ads.IsShowing) return;
        if (GlobalVariables.showTransitionAds && interstitial != null && interstitial.IsLoaded() && showTheAd())
        {
            interstitial.Show();
            if (interstitial.IsShowing) { adShown = true; return; }
        }
        LoadLoader();
    }

    /// <summary>Whether the pending change's event source earns an interstitial.</summary>
    public bool showTheAd()
    {
        string source = ZVQLevelmanager.scene_to_load_source ?? "";
        if (source.Contains("skip", StringComparison.Ordinal)) return false;
        if (source.Contains("failed", StringComparison.Ordinal)) return true;
        if (source.Contains("complete", StringComparison.Ordinal) && random.Next(2) == 0) return true;
        if (source.Contains("main", StringComparison.Ordinal)) return false;
        if (source.Contains("pause", StringComparison.Ordinal)) return random.Next(2) == 0;
        return false;
    }

    public void HandleOnAdClosed(object? sender, EventArgs args)
    {
        if (IsDestroyed || Owner.IsDestroyed) return;
        LoadLoader();
    }

    private void LoadLoader()
    {
        if (loaderRequested) return;
        loaderRequested = true;
        Host.Scenes.LoadScene("LevelLoader");
    }
}
