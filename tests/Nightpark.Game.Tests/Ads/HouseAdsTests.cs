/*
 * Checks that house ads show the game's own messages one after another and start again after the
 * last. Each round creates an interstitial, loads it, shows it, reads the headline from the card
 * in the scene and closes it by its button.
 */
using Nightpark.Engine.Ads;
using Nightpark.Engine.UI;

namespace Nightpark.Game.Tests.Ads;

public class HouseAdsTests
{
    [Fact]
    public void The_cards_carry_the_games_messages_in_turn()
    {
        var host = TestHost.Create();
        host.LoadSceneFromText("Test");
        var fills = new List<Action>();
        // The callback collects the provider's delayed work in a list, so the test decides when an
        // ad finishes loading and waits on no clock.
        host.Ads.Provider = new HouseAdProvider(TimeSpan.Zero, (_, a) => fills.Add(a)) { Messages = HouseAds.Messages };
        var headlines = new List<string>();
        // Runs one round more than there are messages, so the last card must carry the first
        // headline again.
        for (int i = 0; i <= HouseAds.Messages.Length; i++)
        {
            var ad = host.Ads.CreateInterstitial(GlobalVariables.adunit_intertistial);
            ad.LoadAd(new AdRequest());
            foreach (var f in fills) f();
            fills.Clear();
            host.Step(1f / 60f);
            ad.Show();
            host.Step(1f / 60f);
            headlines.Add(host.Find("Headline")!.GetComponent<Label>()!.Text);
            Assert.True(host.ClickButton(HouseAdCard.CloseButtonName));
            host.RunFrames(2);
        }
        Assert.Equal(HouseAds.Messages.Select(m => m.Headline).Append(HouseAds.Messages[0].Headline), headlines);
        Assert.All(headlines, h => Assert.False(string.IsNullOrEmpty(h)));
    }
}
