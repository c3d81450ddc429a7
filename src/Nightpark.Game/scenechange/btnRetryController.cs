using Nightpark.Engine.Ads;
using Nightpark.Engine.Core;
using Nightpark.Engine.UI;

namespace Nightpark.Game;

/// <summary>A button that shows the ad network's test interstitial when released; it changes no scene.</summary>
public class btnRetryController : Component
{
    private InterstitialAd? interstitial;

    protected override void OnStart()
    {
        interstitial = Host.Ads.CreateInterstitial(GlobalVariables.adunit_test_interstitial);
        interstitial.LoadAd(new AdRequest());
    }

    protected override void OnPointerRelease(PointerEvent e)
    {
        if (interstitial != null && interstitial.IsLoaded()) interstitial.Show();
    }
}
