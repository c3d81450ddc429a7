/*
 * Covers the screen shown after a lost level, mainly the offer to skip it in return for a rewarded
 * ad. Failed seeds the preferences, builds a level host with a scripted ad provider, marks the
 * level as failed and opens the screen. Each test then presses a button and reads the outcome from
 * the store, from the provider's lists of requested and shown ads, and from the static request
 * fields of ZVQLevelmanager.
 */
using Nightpark.Engine.Ads;
using Nightpark.Engine.Core;
using Nightpark.Engine.Prefs;
using Nightpark.Engine.UI;

namespace Nightpark.Game.Tests.Screens;

public class LevelFailedTests
{
    private const string Panel = "LevelFailedCanvas/MainPanel/";

    /// <summary>
    /// The defaults describe the smooth case: an ad is ready at once and pays out. Tests pass
    /// another fill mode or outcome to leave that path.
    /// </summary>
    private static (GameHost Host, MemoryPreferenceStore Prefs, ScriptedAdProvider Ads) Failed(
        int index, string status, ScriptedAdProvider.FillMode fill = ScriptedAdProvider.FillMode.Immediate,
        ScriptedAdProvider.ShowOutcome outcome = ScriptedAdProvider.ShowOutcome.PayOut)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(ZVQLevelmanager.StatusKey(index), status);
        // A score that differs from the default of zero, so a skip that wiped it would be noticed.
        prefs.SetInt(ZVQLevelmanager.ScoreKey(index), 2);
        // The list has rows 0 to 55, so for row 55 there is no next level to seed.
        if (index + 1 < 56) prefs.SetString(ZVQLevelmanager.StatusKey(index + 1), "B");
        var ads = new ScriptedAdProvider { Fill = fill, Outcome = outcome };
        var (host, level, _) = ScreenFixtures.LevelHost(index, prefs, ads, ZVQLevelmanager.LevelList[index].sceneName);
        level.isFailed = true;
        host.FindComponent<UI_LevelFailedController>()!.ShowCanvas();
        // The screen needs some frames after opening before the skip button reflects the state of
        // the ad.
        host.RunFrames(3);
        return (host, prefs, ads);
    }

    private static bool SkipOffered(GameHost host) => ScreenFixtures.ButtonAt(host, Panel + "btnSkip").Interactable;

    /// <summary>
    /// Each row after the first changes one condition of the one that is offered: status C, status
    /// S, the last level, or no ad. A single missing condition is enough to withdraw the offer.
    /// </summary>
    [Theory]
    [InlineData(3, "A", ScriptedAdProvider.FillMode.Immediate, true)]
    [InlineData(3, "C", ScriptedAdProvider.FillMode.Immediate, false)]
    [InlineData(3, "S", ScriptedAdProvider.FillMode.Immediate, false)]
    [InlineData(55, "A", ScriptedAdProvider.FillMode.Immediate, false)]
    [InlineData(3, "A", ScriptedAdProvider.FillMode.Never, false)]
    public void Skip_is_offered_only_for_an_available_level_short_of_the_last_with_an_ad_loaded(int index, string status, ScriptedAdProvider.FillMode fill, bool offered)
    {
        var (host, _, ads) = Failed(index, status, fill);
        Assert.Equal(offered, SkipOffered(host));
        // Calls the handler directly, so the rule is tested behind the button as well: with no
        // offer, no ad may be shown.
        host.FindComponent<UI_LevelFailedController>()!.btnSkip();
        Assert.Equal(offered ? 1 : 0, ads.Shown.Count);
    }

    [Fact]
    public void Earning_the_reward_skips_unlocks_and_moves_on()
    {
        var (host, prefs, _) = Failed(8, "A");
        int saves = prefs.SaveCount;
        Assert.True(host.ClickButton("btnSkip"));
        host.Step(1f / 60f);

        Assert.Equal("S", prefs.GetString(ZVQLevelmanager.StatusKey(8)));
        // Skipping changes the status and leaves the earlier score of 2 alone.
        Assert.Equal(2, prefs.GetInt(ZVQLevelmanager.ScoreKey(8)));
        Assert.Equal("A", prefs.GetString(ZVQLevelmanager.StatusKey(9)));
        // Compares with "more than", so the number of saves a skip makes is left open.
        Assert.True(prefs.SaveCount > saves);
        Assert.Equal(9, ZVQLevelmanager.loaded_level_index);
        Assert.Equal((ZVQLevelmanager.LevelList[9].sceneName, "levelfailed_skip"), (ZVQLevelmanager.scene_to_load, ZVQLevelmanager.scene_to_load_source));
    }

    [Fact]
    public void Closing_the_ad_early_changes_nothing_and_waits_for_a_fresh_ad()
    {
        // With OnDemand the request stays open until FillWaiting is called, which lets the test
        // see the button both before and after the ad arrives.
        var (host, prefs, ads) = Failed(8, "A", ScriptedAdProvider.FillMode.OnDemand, ScriptedAdProvider.ShowOutcome.CloseEarly);
        Assert.False(SkipOffered(host));
        ads.FillWaiting();
        host.RunFrames(2);
        Assert.True(host.ClickButton("btnSkip"));
        host.RunFrames(2);

        Assert.Equal("A", prefs.GetString(ZVQLevelmanager.StatusKey(8)));
        Assert.Equal("B", prefs.GetString(ZVQLevelmanager.StatusKey(9)));
        // No reward means no progress: the index stays at 8, no scene is requested, and row 9
        // keeps its B.
        Assert.Equal((8, ""), (ZVQLevelmanager.loaded_level_index, ZVQLevelmanager.scene_to_load));
        // The first request was used up by the ad that was closed, and the second was made
        // afterwards without a press from the player.
        Assert.Equal(2, ads.Requested.Count);
        Assert.False(SkipOffered(host));
        ads.FillWaiting();
        host.RunFrames(2);
        // A player who closed one ad may try again as soon as the next one is filled.
        Assert.True(SkipOffered(host));
    }

    [Fact]
    public void Retry_replays_the_same_row_and_main_menu_goes_home()
    {
        var (host, _, _) = Failed(20, "A");
        Assert.Equal("LEVEL FAILED", host.Find("txtFailed")!.GetComponent<Label>()!.Text);
        Assert.Equal("SKIP LEVEL", host.Find("btnSkip")!.GetComponentInChildren<Label>()!.Text);
        ScreenFixtures.ButtonAt(host, Panel + "btnRetry").Click();
        Assert.Equal((ZVQLevelmanager.LevelList[20].sceneName, "levelfailed_retry", 20), (ZVQLevelmanager.scene_to_load, ZVQLevelmanager.scene_to_load_source, ZVQLevelmanager.loaded_level_index));

        // The retry press has already left a request behind, so the menu button is tried on a host
        // of its own.
        var (home, _, _) = Failed(20, "A");
        ScreenFixtures.ButtonAt(home, Panel + "btnMainMenu").Click();
        Assert.Equal(("Main", "levelfailed_main"), (ZVQLevelmanager.scene_to_load, ZVQLevelmanager.scene_to_load_source));
    }
}
