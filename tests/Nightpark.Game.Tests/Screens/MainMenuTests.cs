/*
 * Runs the "Main" scene in a test host and checks the title screen and its level list through
 * clicks, label texts, animator flags and image states. The cards are built from the preference
 * store, so a test fills the store before it loads the scene and runs at least two frames before
 * it reads a card. Card picks one by position, and Marks and StarColours turn it into plain values
 * to compare. The other tests cover the title's buttons, its language and version texts, and the
 * rating link with its fallback.
 */
using Nightpark.Engine.Animation;
using Nightpark.Engine.App;
using Nightpark.Engine.Core;
using Nightpark.Engine.Input;
using Nightpark.Engine.Prefs;
using Nightpark.Engine.UI;

namespace Nightpark.Game.Tests.Screens;

public class MainMenuTests
{
    /// <summary>
    /// The store must hold its levels before this call; three frames are enough because the cards
    /// appear on the second.
    /// </summary>
    private static GameHost MainWith(MemoryPreferenceStore prefs)
    {
        var host = TestHost.Create(prefs);
        host.LoadScene("Main");
        host.RunFrames(3);
        return host;
    }

    /// <summary>
    /// The index counts from zero, so index 0 is the card labelled "1".
    /// </summary>
    private static SceneObject Card(GameHost host, int index) => host.Find("Content")!.Transform.GetChild(index).Owner;

    private static bool ImageOn(SceneObject card, string path) => card.Find(path)!.GetComponent<Image>()!.Enabled;

    private static Color[] StarColours(SceneObject card)
        => new[] { "star1", "star2", "star3" }.Select(s => card.Find("PanelStarsScore/" + s)!.GetComponent<Image>()!.Color).ToArray();

    /// <summary>
    /// Sums up a card as the marks that show on it, joined in the fixed order of the checks, so one
    /// string comparison covers the whole card. A card with complete, medal and stars gives
    /// "complete,medal,stars"; a card with none of them gives an empty string.
    /// </summary>
    private static string Marks(SceneObject card)
    {
        var on = new List<string>();
        // Complete and skip count only when both the outer image and the icon inside it are
        // enabled, while blocked is read from its icon alone.
        if (ImageOn(card, "StatusComplete") && ImageOn(card, "StatusComplete/imgComplete")) on.Add("complete");
        if (ImageOn(card, "StatusBlocked/imgBlocked")) on.Add("blocked");
        if (ImageOn(card, "StatusSkip") && ImageOn(card, "StatusSkip/imgSkip")) on.Add("skip");
        if (ImageOn(card, "ImgMedal")) on.Add("medal");
        if (card.Find("PanelStarsScore")!.ActiveSelf) on.Add("stars");
        return string.Join(",", on);
    }

    [Fact]
    public void A_fresh_store_lists_level_one_available_and_every_other_level_blocked()
    {
        var prefs = new MemoryPreferenceStore();
        var host = MainWith(prefs);

        var content = host.Find("Content")!;
        Assert.Equal(56, content.Transform.ChildCount);
        var first = Card(host, 0);
        Assert.Equal("1", first.Find("btnLevel")!.GetComponentInChildren<Label>()!.Text);
        Assert.True(first.Find("btnLevel")!.GetComponent<Button>()!.Interactable);
        Assert.Equal("", Marks(first));
        // The colours are read although the star panel is inactive on this card.
        Assert.All(StarColours(first), c => Assert.Equal(mainMenuController.StarUnearned, c));

        for (int i = 1; i < 56; i++)
        {
            var card = Card(host, i);
            Assert.Equal((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), card.Find("btnLevel")!.GetComponentInChildren<Label>()!.Text);
            Assert.False(card.Find("btnLevel")!.GetComponent<Button>()!.Interactable);
            Assert.Equal("blocked", Marks(card));
        }
        Assert.Equal(1, prefs.GetInt(GlobalVariables.keyaudiofx));
        Assert.Equal(1, prefs.GetInt(GlobalVariables.keyaudiomusic));
        Assert.False(prefs.HasKey(GlobalVariables.keylowgraphics));
    }

    [Fact]
    public void Cards_show_completed_skipped_and_unlocked_levels_with_their_stars()
    {
        var prefs = new MemoryPreferenceStore();
        void Level(int i, string status, int score) { prefs.SetString(ZVQLevelmanager.StatusKey(i), status); prefs.SetInt(ZVQLevelmanager.ScoreKey(i), score); }
        // Score 4 lights all three stars and adds the medal, score 2 lights two stars without it,
        // and the skipped level shows no stars although its score is 2 as well.
        Level(0, "C", 4);
        Level(1, "S", 2);
        Level(2, "C", 2);
        // Level 3 has no keys yet: it is created blocked and unlocked behind the completed level 2.
        var host = MainWith(prefs);

        var earned = mainMenuController.StarEarned;
        var grey = mainMenuController.StarUnearned;
        Assert.Equal("complete,medal,stars", Marks(Card(host, 0)));
        Assert.Equal(new[] { earned, earned, earned }, StarColours(Card(host, 0)));
        Assert.Equal("skip", Marks(Card(host, 1)));
        Assert.True(Card(host, 1).Find("btnLevel")!.GetComponent<Button>()!.Interactable);
        Assert.Equal("complete,stars", Marks(Card(host, 2)));
        Assert.Equal(new[] { earned, earned, grey }, StarColours(Card(host, 2)));
        Assert.Equal("", Marks(Card(host, 3)));
        Assert.True(Card(host, 3).Find("btnLevel")!.GetComponent<Button>()!.Interactable);
        // Unlocking reaches just one level past the completed one, so the card behind the newly
        // unlocked card 3 stays blocked.
        Assert.Equal("blocked", Marks(Card(host, 4)));
    }

    [Fact]
    public void Title_buttons_open_the_list_close_it_rate_and_quit()
    {
        var host = MainWith(new MemoryPreferenceStore());
        var title = host.Find("TitleScreen")!.GetComponent<Animator>()!;
        var list = host.ActiveScene!.FindPath("LevelSelectCanvas/LevelList")!.GetComponent<Animator>()!;
        // The two flags are compared as a pair because title and list must swap: after each action
        // exactly one of them is true.
        Assert.Equal((true, false), (title.GetBool("showCanvas"), list.GetBool("showPanel")));

        Assert.True(host.ClickButton("btnPlay"));
        host.Step(1f / 60f);
        Assert.Equal((false, true), (title.GetBool("showCanvas"), list.GetBool("showPanel")));
        Assert.True(host.ClickButton("btnCloseLevelList"));
        host.Step(1f / 60f);
        Assert.Equal((true, false), (title.GetBool("showCanvas"), list.GetBool("showPanel")));
        Assert.True(host.ClickButton("btnPlay"));
        host.Step(1f / 60f);
        // Escape has to lead to the same pair of flags as the close button did above.
        host.Input.PressKey(Key.Escape);
        host.Step(1f / 60f);
        host.Input.ReleaseKey(Key.Escape);
        Assert.Equal((true, false), (title.GetBool("showCanvas"), list.GetBool("showPanel")));

        Assert.True(host.ClickButton("btnRateUs"));
        Assert.Equal(GlobalVariables.appStoreLink, host.App.OpenedLinks[^1]);
        Assert.True(host.ClickButton("btnQuit"));
        Assert.True(host.QuitRequested);
    }

    [Fact]
    public void Texts_follow_the_language_and_the_version_line_carries_the_notice()
    {
        var host = TestHost.Create(language: SystemLanguage.Spanish);
        host.App.Version = "1.4.2";
        host.LoadScene("Main");
        host.RunFrames(2);
        Assert.Equal("Escoger Nivel", host.Find("txtLevelSelect")!.GetComponent<Label>()!.Text);
        Assert.Equal("CALIFÍCANOS", host.Find("txtRateUs")!.GetComponent<Label>()!.Text);
        Assert.Equal("JUGAR", host.Find("btnPlay")!.GetComponentInChildren<Label>()!.Text);
        Assert.Equal("SALIR", host.Find("btnQuit")!.GetComponentInChildren<Label>()!.Text);
        Assert.Equal("APARCAR AL CAER LA NOCHE", host.Find("txtSubtitle")!.GetComponent<Label>()!.Text);
        Assert.Equal(mainMenuController.VersionNotice + "Versión 1.4.2", host.Find("txtVersion")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void A_language_picked_on_the_title_shows_there_at_once()
    {
        var host = TestHost.Create(language: SystemLanguage.English);
        host.LoadScene("Main");
        host.RunFrames(2);
        Assert.Equal("PARKING AFTER DARK", host.Find("txtSubtitle")!.GetComponent<Label>()!.Text);
        // The language changes while the scene is running, and one frame must be enough for the
        // labels to follow without a reload.
        host.App.Language = SystemLanguage.Portuguese;
        host.RunFrames(1);
        Assert.Equal("JOGAR", host.Find("btnPlay")!.GetComponentInChildren<Label>()!.Text);
        Assert.Equal("SAIR", host.Find("btnQuit")!.GetComponentInChildren<Label>()!.Text);
        Assert.Equal("ESTACIONAR DEPOIS DE ESCURECER", host.Find("txtSubtitle")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void The_list_is_built_once_on_the_second_frame()
    {
        var host = TestHost.Create();
        host.LoadScene("Main");
        host.Step(1f / 60f);
        Assert.Equal(0, host.Find("Content")!.Transform.ChildCount);
        host.Step(1f / 60f);
        Assert.Equal(56, host.Find("Content")!.Transform.ChildCount);
        // Further frames must not add a second set of cards.
        host.RunFrames(5);
        Assert.Equal(56, host.Find("Content")!.Transform.ChildCount);
    }

    /// <summary>
    /// Each row gives the link schemes that can be opened, separated by spaces, then the setting
    /// whose link is expected (null for none) and whether a notice is due. With both schemes the
    /// store link wins; with https alone the web page opens.
    /// </summary>
    [Theory]
    [InlineData("market https", "storeLink", false)]
    [InlineData("https", "storePageLink", false)]
    [InlineData("", null, true)]
    public void Rate_us_opens_the_store_or_its_web_page_and_says_so_when_nothing_can(string handled, string? opens, bool told)
    {
        var host = TestHost.Create();
        // Dropping empty entries turns the row without schemes into an empty array, so HasHandler
        // refuses every scheme.
        var schemes = handled.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        host.App.HasHandler = s => schemes.Contains(s);
        host.LoadScene("Main");
        host.RunFrames(3);
        var settings = GameSettings.Of(host.Resources);
        Assert.True(host.ClickButton("btnRateUs"));
        if (opens == null) Assert.Empty(host.App.OpenedLinks);
        else Assert.Equal(opens == "storeLink" ? settings.StoreLink : settings.StorePageLink, host.App.OpenedLinks[^1]);
        var notice = host.App.TakeNotice();
        Assert.Equal(told, notice != null);
        // When no link can be opened, the notice itself has to carry the page's address.
        if (told) Assert.Contains(settings.StorePageLink, notice, StringComparison.Ordinal);
    }
}
