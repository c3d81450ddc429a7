/*
 * Checks the static texts and settings in GlobalVariables. Creating a test host sets the system
 * language, and setUIText then fills the text fields for it, so the calls must come in that order.
 * The fields are shared by the whole process, and each test therefore sets up its own host first.
 */
using Nightpark.Engine.App;

namespace Nightpark.Game.Tests;

public class GlobalTextsTests
{
    /// <summary>
    /// The rows for English and Other expect the same words: a language without its own texts falls
    /// back to English.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.English, "MAIN MENU", "LEVEL FAILED", "RESTART LEVEL ?")]
    [InlineData(SystemLanguage.Other, "MAIN MENU", "LEVEL FAILED", "RESTART LEVEL ?")]
    [InlineData(SystemLanguage.Portuguese, "MENU", "FASE NÃO COMPLETADA", "REINICIAR FASE ?")]
    [InlineData(SystemLanguage.Spanish, "MENÚ", "NIVEL NO COMPLETADO", "REINICIAR NIVEL ?")]
    public void Texts_follow_the_system_language(SystemLanguage lang, string mainMenu, string failed, string restart)
    {
        TestHost.Create(language: lang);
        GlobalVariables.setUIText();
        Assert.Equal(mainMenu, GlobalVariables.TXT_BTN_MAINMENU);
        Assert.Equal(failed, GlobalVariables.TXT_LEVEL_FAILED);
        Assert.Equal(restart, GlobalVariables.TXT_PAUSE_RESTARTLEVEL);
    }

    [Fact]
    public void Portuguese_and_Spanish_share_some_words_and_every_text_is_filled()
    {
        foreach (var lang in new[] { SystemLanguage.Portuguese, SystemLanguage.Spanish })
        {
            TestHost.Create(language: lang);
            GlobalVariables.setUIText();
            Assert.Equal(("REPETIR", "PAUSA", "CONTINUAR", "REINICIAR"),
                (GlobalVariables.TXT_BTN_PLAY_AGAIN, GlobalVariables.TXT_PAUSE, GlobalVariables.TXT_BTN_RESUME, GlobalVariables.TXT_BTN_RESTART));
            // Reflection finds the texts by prefix, so a new one is checked for being filled
            // without being listed here, but the count of 20 must be raised with it.
            // GetValue(null) works only for static fields.
            var texts = typeof(GlobalVariables).GetFields().Where(f => f.Name.StartsWith("TXT_", StringComparison.Ordinal)).ToList();
            Assert.Equal(20, texts.Count);
            Assert.All(texts, f => Assert.False(string.IsNullOrEmpty((string?)f.GetValue(null))));
        }
    }

    [Fact]
    public void Settings_and_flags_start_as_documented()
    {
        TestHost.Create();
        Assert.False(GlobalVariables.isControlEnabled);
        Assert.Equal(("playercar", 3), (GlobalVariables.mainVehicleTagName, GlobalVariables.defaultPlayerLives));
        Assert.Equal(("opt_sfx_on", "opt_music_on", "opt_lowgraphics_on"), (GlobalVariables.keyaudiofx, GlobalVariables.keyaudiomusic, GlobalVariables.keylowgraphics));
        Assert.True(GlobalVariables.showTransitionAds && GlobalVariables.showCurrentLevel);
        // Publishing identifiers come from settings and have the ad network's form.
        foreach (var id in new[] { GlobalVariables.adunit_rewarded, GlobalVariables.adunit_intertistial })
            Assert.Matches(@"^ca-app-pub-\d{16}/\d{10}$", id);
        Assert.StartsWith("market://details?id=", GlobalVariables.appStoreLink);
    }
}
