using Nightpark.Engine.App;
using Nightpark.Engine.Core;

namespace Nightpark.Game;

/// <summary>Game-wide flags, fixed settings, option keys, publishing identifiers and the screens' texts.</summary>
public static class GlobalVariables
{
    public static bool isControlEnabled;
    public static string mainVehicleTagName = "playercar";
    public static int defaultPlayerLives = 3;
    public static bool flipCamera;
    public static bool showCurrentLevel = true;
    public static string keyaudiofx = "opt_sfx_on";
    public static string keyaudiomusic = "opt_music_on";
    public static string keylowgraphics = "opt_lowgraphics_on";

    public static string TXT_LEVEL_SUCCESS = "";
    public static string TXT_LEVEL_FAILED = "";
    public static string TXT_BTN_PLAY_AGAIN = "";
    public static string TXT_BTN_NEXT_LEVEL = "";
    public static string TXT_WRONG_DIRECTION_PF = "";
    public static string TXT_WRONG_DIRECTION_PR = "";
    public static string TXT_PAUSE = "";
    public static string TXT_SKIP = "";
    public static string TXT_LOADING = "";
    public static string TXT_PAUSE_RESTARTLEVEL = "";
    public static string TXT_PAUSE_RETURNMENU = "";
    public static string TXT_BTN_RESUME = "";
    public static string TXT_BTN_RESTART = "";
    public static string TXT_BTN_MAINMENU = "";
    public static string TXT_LEVEL_SELECT = "";
    public static string TXT_RATE_US = "";
    public static string TXT_PLAY = "";
    public static string TXT_VERSION = "";
    public static string TXT_LEVEL_INDICATOR = "";
    public static string TXT_LOWER_GRAPHICS = "";

    public static bool showTransitionAds = true;
    // Publishing identifiers come from the running host's content settings file, not from code,
    // read when asked for (a bad file is then a content error, not a failed type initialiser).
    public static string adunit_rewarded => Settings.RewardedAdUnit;
    public static string adunit_intertistial => Settings.InterstitialAdUnit;
    public static string appStoreLink => Settings.StoreLink;
    public static string adunit_test_interstitial => Settings.TestInterstitialAdUnit;

    private static GameSettings Settings => GameSettings.Of(GameHost.Current.Resources);

    /// <summary>Fills the texts in English, then Portuguese or Spanish by the system language.</summary>
    public static void setUIText()
    {
        Apply(UITexts.English);
        var lang = GameHost.Current.App.Language;
        if (lang == SystemLanguage.Portuguese) Apply(UITexts.Portuguese);
        if (GameHost.Current.App.Language == SystemLanguage.Spanish) Apply(UITexts.Spanish);
    }

    private static void Apply(UITexts t)
    {
        TXT_LEVEL_SUCCESS = t.LevelSuccess;
        TXT_LEVEL_FAILED = t.LevelFailed;
        TXT_BTN_PLAY_AGAIN = t.PlayAgain;
        TXT_BTN_NEXT_LEVEL = t.NextLevel;
        TXT_WRONG_DIRECTION_PF = t.WrongDirectionFront;
        TXT_WRONG_DIRECTION_PR = t.WrongDirectionReverse;
        TXT_PAUSE = t.Pause;
        TXT_SKIP = t.Skip;
        TXT_LOADING = t.Loading;
        TXT_PAUSE_RESTARTLEVEL = t.PauseRestartLevel;
        TXT_PAUSE_RETURNMENU = t.PauseReturnMenu;
        TXT_BTN_RESUME = t.Resume;
        TXT_BTN_RESTART = t.Restart;
        TXT_BTN_MAINMENU = t.MainMenu;
        TXT_LEVEL_SELECT = t.LevelSelect;
        TXT_RATE_US = t.RateUs;
        TXT_PLAY = t.Play;
        TXT_VERSION = t.Version;
        TXT_LEVEL_INDICATOR = t.LevelIndicator;
        TXT_LOWER_GRAPHICS = t.LowerGraphics;
    }

    /// <summary>Puts the flags back to their process-start values (tests, a fresh run in one process).</summary>
    public static void ResetForNewRun()
    {
        isControlEnabled = false;
        flipCamera = false;
        showCurrentLevel = true;
        showTransitionAds = true;
    }
}
