/*
 * Runs the failed screen and the exchange of a rewarded ad for a skipped level. AdsSetup creates
 * an ad and subscribes to its events; HandleAdLoaded makes the skip possible, btnSkip shows the
 * ad, and the reward event, not the press, calls skipTheLevel. Closing the ad starts AdsSetup over
 * with a fresh one. OnFrame re-evaluates CanSkip each frame to keep the skip button in step with
 * the ad and the stored status.
 */
using Nightpark.Engine.Ads;
using Nightpark.Engine.Core;
using Nightpark.Engine.UI;

namespace Nightpark.Game;

/// <summary>
/// The level failed screen: retry, main menu, and a skip paid for with a rewarded ad, offered only
/// for an available level that is not the last, while an ad is loaded.
/// </summary>
public class UI_LevelFailedController : ScreenController
{
    private RewardedAd? rewardedAd;
    private bool adLoaded;
    private bool lastLevel;
    // Once a press or the reward has asked for a scene, later presses are ignored: a retry after a
    // skip would otherwise replay the advanced row in this level's scene.
    private bool sceneRequested;

    protected override void OnStart()
    {
        SetCanvas(false);
        if (Button("MainPanel/btnSkip") is { } skip) skip.Interactable = false;
        Button("MainPanel/btnRetry")?.AddClickListener(btnRetryListener);
        Button("MainPanel/btnSkip")?.AddClickListener(btnSkip);
        Button("MainPanel/btnMainMenu")?.AddClickListener(btnMainMenuListener);
        AdsSetup();
        CheckLastLevel();
    }

    /// <summary>
    /// Drops the ad's references to this screen; the handlers also check IsDestroyed in case an
    /// event still arrives.
    /// </summary>
    protected override void OnDestroyed() => Unsubscribe();

    public void AdsSetup()
    {
        // Cleared first because the new ad has yet to load, and the old ad's handlers come off so
        // its late events cannot set the flag again.
        adLoaded = false;
        Unsubscribe();
        rewardedAd = Host.Ads.CreateRewarded(GlobalVariables.adunit_rewarded);
        rewardedAd.LoadAd(new AdRequest());
        rewardedAd.OnUserEarnedReward += HandleUserEarnedReward;
        rewardedAd.OnAdClosed += HandleRewardedAdClose;
        rewardedAd.OnAdLoaded += HandleAdLoaded;
    }

    private void Unsubscribe()
    {
        if (rewardedAd == null) return;
        rewardedAd.OnUserEarnedReward -= HandleUserEarnedReward;
        rewardedAd.OnAdClosed -= HandleRewardedAdClose;
        rewardedAd.OnAdLoaded -= HandleAdLoaded;
    }

    public void CheckLastLevel()
    {
        // With 10 levels, index 9 gives 10 == 9 + 1. The flag is set once from OnStart and is not
        // cleared.
        if (ZVQLevelmanager.LevelList.Length == ZVQLevelmanager.loaded_level_index + 1) lastLevel = true;
    }

    public void ShowCanvas()
    {
        SetCanvas(true);
        PutTexts();
    }

    private LanguageSeen _language;

    private void PutTexts()
    {
        SetLabel(Scene.Find("txtFailed")?.GetComponent<Label>(), GlobalVariables.TXT_LEVEL_FAILED);
        SetLabel(Owner.Find("MainPanel/btnRetry")?.GetComponentInChildren<Label>(), GlobalVariables.TXT_BTN_PLAY_AGAIN);
        SetLabel(Owner.Find("MainPanel/btnSkip")?.GetComponentInChildren<Label>(), GlobalVariables.TXT_SKIP);
        SetLabel(Owner.Find("MainPanel/btnMainMenu")?.GetComponentInChildren<Label>(), GlobalVariables.TXT_BTN_MAINMENU);
    }

    protected override void OnFrame()
    {
        if (_language.Changed(Host)) PutTexts();
        var skip = Scene.Find("btnSkip")?.GetComponent<Button>();
        if (skip != null) skip.Interactable = CanSkip();
    }

    /// <summary>
    /// Needs status "A", so a level already stored as "C" or "S" offers no skip even with an ad
    /// loaded.
    /// </summary>
    private bool CanSkip()
        => Host.Prefs.GetString(ZVQLevelmanager.StatusKey(ZVQLevelmanager.loaded_level_index)) == "A" && adLoaded && !lastLevel;

    public void btnRetryListener()
    {
        if (sceneRequested) return;
        sceneRequested = true;
        ZVQLevelmanager.transitionToScene(Host.Scenes.ActiveSceneName, "levelfailed_retry");
    }

    public void btnMainMenuListener()
    {
        if (sceneRequested) return;
        sceneRequested = true;
        ZVQLevelmanager.transitionToScene("Main", "levelfailed_main");
    }

    public void btnSkip()
    {
        // Checked again at the press, since the button's state dates from the last OnFrame.
        if (sceneRequested || !CanSkip()) return;
        rewardedAd?.Show();
    }

    public void skipTheLevel()
    {
        int i = ZVQLevelmanager.loaded_level_index;
        // The skip is never offered on the last row; never move the index past the table.
        if (sceneRequested || i + 1 >= ZVQLevelmanager.LevelList.Length) return;
        // Set before anything is written, so a second reward event cannot skip another level.
        sceneRequested = true;
        // Status, unlock and save all come before the index moves: StatusKey(i) must mark the
        // level being left, not the one being opened.
        Host.Prefs.SetString(ZVQLevelmanager.StatusKey(i), "S");
        ZVQLevelmanager.enableNextLevel();
        Host.Prefs.Save();
        ZVQLevelmanager.loaded_level_index = i + 1;
        ZVQLevelmanager.transitionToScene(ZVQLevelmanager.LevelList[i + 1].sceneName, "levelfailed_skip");
    }

    public void HandleUserEarnedReward(object? sender, Reward args)
    {
        if (IsDestroyed) return;
        skipTheLevel();
    }

    public void HandleRewardedAdClose(object? sender, EventArgs args)
    {
        // Runs whenever the ad closes; the skip stays disabled until the replacement has loaded.
        if (IsDestroyed) return;
        AdsSetup();
    }

    public void HandleAdLoaded(object? sender, EventArgs args)
    {
        if (IsDestroyed) return;
        adLoaded = true;
    }
}
