/*
 * Sets up the title screen and turns the stored progress into a list of level cards. OnStart fills
 * in missing preferences, wires the buttons, starts the music and puts the texts up. OnAfterFrame
 * then raises canPopulateLevelList, so the next OnFrame builds the list, one card per row of
 * LevelList, with its look taken from the row's status and score. Clicking a card that is not
 * blocked stores its index and changes scene. The play and close buttons only swap the two panels
 * through their animators.
 */
using System.Globalization;
using Nightpark.Engine.Animation;
using Nightpark.Engine.Content;
using Nightpark.Engine.Core;
using Nightpark.Engine.Input;
using Nightpark.Engine.Prefs;
using Nightpark.Engine.UI;

namespace Nightpark.Game;

/// <summary>
/// The title screen: prepares the progress store, plays the title music, puts the texts up and
/// builds the level list once, on the second frame of the visit.
/// </summary>
public class mainMenuController : Component
{
    /// <summary>The notice in front of the version line.</summary>
    public const string VersionNotice = "© 2026 Nightpark team · ";
    public const string LevelCardTemplate = "Prefabs/Canvas/LevelCard";

    internal static readonly Color StarEarned = Color.FromBytes(253, 169, 0, 255);
    internal static readonly Color StarUnearned = Color.FromBytes(111, 111, 111, 130);

    /// <summary>
    /// Raised at the end of the first frame; together with populatedLevelList it makes
    /// populateLevelList run from OnFrame exactly once.
    /// </summary>
    private bool canPopulateLevelList;
    private LanguageSeen _language;
    private bool populatedLevelList;

    protected override void OnStart()
    {
        defineAudioPrefs();
        // Must run before the list is built, because populateLevelList reads each row's status and
        // score from the store.
        ZVQLevelmanager.defineProgressPrefs();
        setListeners();
        FindComponent<AudioManager>()?.Play("MainTheme");
        // Refills the shared texts that PutTexts reads, so it has to come first.
        GlobalVariables.setUIText();
        // The result is dropped on purpose: the call notes the current language, so the first
        // OnFrame does not put the same texts up again.
        _language.Changed(Host);
        PutTexts();
    }

    private void PutTexts()
    {
        SetText(Scene.Find("txtLevelSelect"), GlobalVariables.TXT_LEVEL_SELECT);
        SetText(Scene.Find("txtRateUs"), GlobalVariables.TXT_RATE_US);
        SetText(Scene.Find("btnPlay")?.GetComponentInChildren<Label>(), GlobalVariables.TXT_PLAY);
        SetText(Scene.Find("btnQuit")?.GetComponentInChildren<Label>(), SettingsTexts.Get("quit", Host.App.Language));
        SetText(Scene.Find("txtSubtitle"), SettingsTexts.Get("subtitle", Host.App.Language));
        SetText(Scene.Find("txtVersion"), VersionNotice + GlobalVariables.TXT_VERSION + " " + Host.App.Version);
    }

    // Escape (or the pad's B) backs out of the level list through its focus scope's back button.
    protected override void OnFrame()
    {
        // A language picked in the settings shows on the title at once.
        if (_language.Changed(Host)) PutTexts();
        if (canPopulateLevelList && !populatedLevelList) populateLevelList();
    }

    protected override void OnAfterFrame() => canPopulateLevelList = true;

    public void defineAudioPrefs() => DefineAudioPrefs(Host.Prefs);

    /// <summary>Music and sound start on for a new player; a stored choice is kept.</summary>
    public static void DefineAudioPrefs(IPreferenceStore prefs)
    {
        // Tests for the key and not its value, so a stored 0, sound switched off, survives the
        // next visit.
        if (!prefs.HasKey(GlobalVariables.keyaudiofx)) prefs.SetInt(GlobalVariables.keyaudiofx, 1);
        if (!prefs.HasKey(GlobalVariables.keyaudiomusic)) prefs.SetInt(GlobalVariables.keyaudiomusic, 1);
    }

    public void setListeners()
    {
        Scene.Find("btnPlay")?.GetComponent<Button>()?.AddClickListener(btnPlayClick);
        Scene.Find("btnCloseLevelList")?.GetComponent<Button>()?.AddClickListener(btnCloseLevelListClick);
        Scene.Find("btnRateUs")?.GetComponent<Button>()?.AddClickListener(btnRateUsClick);
        // The desktop build also needs a way out.
        Scene.Find("btnQuit")?.GetComponent<Button>()?.AddClickListener(btnQuitClick);
    }

    public void btnPlayClick()
    {
        // The two flags are set as opposites here and in btnCloseLevelListClick, so one panel
        // shows while the other hides.
        Scene.Find("TitleScreen")?.GetComponent<Animator>()?.SetBool("showCanvas", false);
        Scene.FindPath("LevelSelectCanvas/LevelList")?.GetComponent<Animator>()?.SetBool("showPanel", true);
    }

    public void btnCloseLevelListClick()
    {
        Scene.Find("TitleScreen")?.GetComponent<Animator>()?.SetBool("showCanvas", true);
        Scene.FindPath("LevelSelectCanvas/LevelList")?.GetComponent<Animator>()?.SetBool("showPanel", false);
    }

    public void btnRateUsClick() => StorePage.Open(Host);

    public void btnQuitClick() => Host.QuitRequested = true;

    public void populateLevelList()
    {
        // Set before the null check, so a missing template or "Content" object ends the attempt
        // instead of repeating it each frame.
        populatedLevelList = true;
        var template = Host.Resources.Load<SceneTemplate>(LevelCardTemplate);
        var content = Scene.Find("Content");
        if (template == null || content == null) return;
        var prefs = Host.Prefs;
        for (int i = 0; i < ZVQLevelmanager.LevelList.Length; i++)
        {
            string status = prefs.GetString(ZVQLevelmanager.StatusKey(i));
            int score = prefs.GetInt(ZVQLevelmanager.ScoreKey(i));

            var card = Scene.Instantiate(template, content.Transform);
            // Siblings need distinct names; the next copy arrives under the template's name.
            card.Name = "LevelCard_" + (i + 1).ToString(CultureInfo.InvariantCulture);
            // Stars and medal start hidden, whatever the template shows; the status and score
            // below turn them on.
            card.Find("PanelStarsScore")?.SetActive(false);
            SetText(card.Find("btnLevel")?.GetComponentInChildren<Label>(), (i + 1).ToString(CultureInfo.InvariantCulture));
            SetImage(card.Find("ImgMedal"), false);

            if (status == "C")
            {
                SetImage(card.Find("StatusComplete"), true);
                SetImage(card.Find("StatusComplete/imgComplete"), true);
                card.Find("PanelStarsScore")?.SetActive(true);
            }
            // A blocked card loses its click twice over: the button is disabled here and no
            // listener is added below.
            if (status == "B")
            {
                var button = card.Find("btnLevel")?.GetComponent<Button>();
                if (button != null) button.Interactable = false;
                SetImage(card.Find("StatusBlocked/imgBlocked"), true);
            }
            if (status == "S")
            {
                SetImage(card.Find("StatusSkip"), true);
                SetImage(card.Find("StatusSkip/imgSkip"), true);
            }
            // Any status but "B" is playable, including ones with no badge of their own, such as
            // "A".
            if (status != "B")
            {
                // A copy for each card: the lambda would otherwise capture the loop's single i,
                // and after the loop each card would ask for LevelList.Length, past the last row.
                int levelId = i;
                card.Find("btnLevel")?.GetComponent<Button>()?.AddClickListener(() => levelClickListener(levelId));
                // Colours the stars even when their panel stays hidden; only status "C" shows the
                // panel.
                setStarIcons(card, score);
            }
        }
    }

    public void setStarIcons(SceneObject cardobject, int levelscore)
    {
        // A negative score leaves the card's stars as the template has them.
        if (levelscore < 0) return;
        var stars = new[] { "star1", "star2", "star3" };
        for (int s = 0; s < stars.Length; s++)
        {
            var image = cardobject.Find("PanelStarsScore/" + stars[s])?.GetComponent<Image>();
            // A score of 2 colours star1 (2 > 0) and star2 (2 > 1) as earned, and star3 (2 > 2) as
            // unearned.
            if (image != null) image.Color = levelscore > s ? StarEarned : StarUnearned;
        }
        // The medal takes a score of 4, one above what fills all three stars.
        if (levelscore >= 4) SetImage(cardobject.Find("ImgMedal"), true);
    }

    public void levelClickListener(int levelId)
    {
        // Stored before the transition because the level's own components look up their row
        // through this index.
        ZVQLevelmanager.loaded_level_index = levelId;
        ZVQLevelmanager.transitionToScene(ZVQLevelmanager.LevelList[levelId].sceneName, "mainmenu_loadlevel");
    }

    private static void SetText(SceneObject? o, string text) => SetText(o?.GetComponent<Label>(), text);

    private static void SetText(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }

    /// <summary>
    /// A missing object or image is skipped silently, so a template without one of the badges still
    /// gives a working card.
    /// </summary>
    private static void SetImage(SceneObject? o, bool enabled)
    {
        var image = o?.GetComponent<Image>();
        if (image != null) image.Enabled = enabled;
    }
}
