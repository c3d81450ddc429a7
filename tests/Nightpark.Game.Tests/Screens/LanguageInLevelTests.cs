/*
 * Drives a real level, changes the language while it is running and compares the texts before and
 * after. The first test goes through the pause menu, options and settings by key and button,
 * taking a snapshot with LevelTexts on both sides of the change. The second opens a tooltip
 * directly and applies the language in code. Labels are read from the live scene, so a text that
 * is refreshed only on a scene load would fail.
 */
using Nightpark.Engine.App;
using Nightpark.Engine.Core;
using Nightpark.Engine.Input;
using Nightpark.Engine.Prefs;
using Nightpark.Engine.UI;

namespace Nightpark.Game.Tests.Screens;

/// <summary>A language picked in the settings from a level's pause menu shows at once on every text of the level, not at the next scene.</summary>
public sealed class LanguageInLevelTests : IDisposable
{
    /// <summary>
    /// The first test attaches a run recorder to the static Game.Runs. Resetting it after each test
    /// keeps it from reaching into the next one.
    /// </summary>
    public void Dispose() => Game.Runs.Reset();

    private const string Panel = "SettingsCanvas/Panel/";

    /// <summary>
    /// Fails with the path in the message when the object is missing, so a renamed object in the
    /// scene shows up by name.
    /// </summary>
    private static string Text(GameHost host, string path)
        => (host.ActiveScene!.FindPath(path) ?? throw new Xunit.Sdk.XunitException("no " + path)).GetComponentInChildren<Label>()!.Text;

    private static void Tap(GameHost host, Key key)
    {
        // The key is held for one full step before it is released, so that a frame sees it down.
        // The two frames after the release let the menu react.
        host.Input.PressKey(key); host.Step(1f / 60f);
        host.Input.ReleaseKey(key); host.RunFrames(2);
    }

    /// <summary>The texts a paused level shows or holds ready, by path.</summary>
    private static Dictionary<string, string> LevelTexts(GameHost host)
    {
        var paths = new[]
        {
            "PauseCanvas/PauseMenu/txtPauseLabel", "PauseCanvas/PauseMenu/btnResume", "PauseCanvas/PauseMenu/btnRestartLevel",
            "PauseCanvas/PauseMenu/btnMainMenu", "PauseCanvas/PauseMenu/btnPauseShowMe",
            "LevelCompleteCanvas/MainPanel/btnNextLevel", "LevelCompleteCanvas/MainPanel/btnPlayAgain", "LevelCompleteCanvas/MainPanel/btnWatchReplay",
            "LevelFailedCanvas/MainPanel/btnSkip", "LevelFailedCanvas/MainPanel/btnShowMe",
        };
        // Labels on the level-complete and level-failed canvases are read without opening those
        // screens. With the three texts found by name below, the snapshot holds 13 entries.
        var texts = paths.ToDictionary(p => p, p => Text(host, p));
        texts["txtCurrentLevel"] = host.Find("txtCurrentLevel")!.GetComponent<Label>()!.Text;
        texts["txtSettings"] = host.Find("txtSettings")!.GetComponent<Label>()!.Text;
        texts["txtLowGraphics"] = host.Find("txtLowGraphics")!.GetComponent<Label>()!.Text;
        return texts;
    }

    /// <summary>
    /// Both languages use the same word for resume, so the fourth value is the one that tells them
    /// apart.
    /// </summary>
    public static TheoryData<int, SystemLanguage, string, string> Picks => new()
    {
        // Clicks on the language row from "System" (English here): English, then Portuguese, then Spanish.
        { 2, SystemLanguage.Portuguese, "CONTINUAR", "MOSTRE-ME" },
        { 3, SystemLanguage.Spanish, "CONTINUAR", "MUÉSTRAME" },
    };

    [Theory]
    [MemberData(nameof(Picks))]
    public void Every_text_of_the_level_follows_a_language_picked_in_its_pause_menu(int clicks, SystemLanguage language, string resume, string showMe)
    {
        var host = TestHost.Create(new MemoryPreferenceStore(), SystemLanguage.English, settings: new MemoryPreferenceStore());
        Game.Runs.Attach(host, new BestRuns());
        // The scene is loaded directly and not through the level list, so the level index has to
        // be set by hand.
        ZVQLevelmanager.loaded_level_index = 0;
        host.LoadScene("Tutorial_1");
        // The condition does work as well as testing: each check dismisses an open tooltip, so
        // that the wait can go on until the controls are enabled. It gives up after 20 seconds.
        Assert.True(host.RunUntil(() =>
        {
            if (host.Find("ToolTipCanvas")?.GetComponent<Canvas>() is { Enabled: true }) host.ClickButton("btnToolTipOK");
            return GlobalVariables.isControlEnabled;
        }, 20f));
        Tap(host, Key.Escape);
        Assert.True(host.ClickButton("btnOptions"));
        host.RunFrames(2);
        // Taken before the settings open, as the reference that each later text must differ from.
        var english = LevelTexts(host);
        Assert.Equal("RESUME", english["PauseCanvas/PauseMenu/btnResume"]);

        Assert.True(host.ClickButton("btnSettings"));
        host.RunFrames(2);
        var toggle = ScreenFixtures.ButtonAt(host, Panel + "GeneralPage/row_language/btnToggle");
        for (int i = 0; i < clicks; i++)
        {
            // Checked before each click, so a row that becomes blocked after a change of language
            // fails at the click that caused it.
            Assert.True(UiSystem.CanPress(toggle));
            toggle.Click();
            host.RunFrames(1);
        }
        Assert.Equal(language, host.App.Language);
        Tap(host, Key.Escape); // the settings close; the options panel and the pause menu show again
        Assert.Equal("Tutorial_1", host.Scenes.ActiveSceneName);
        var now = LevelTexts(host);
        Assert.Equal(resume, now["PauseCanvas/PauseMenu/btnResume"]);
        Assert.Equal(showMe, now["PauseCanvas/PauseMenu/btnPauseShowMe"]);
        // Each path must differ from its English text, so a label whose translation is spelled the
        // same as the English cannot be added to LevelTexts without failing here.
        foreach (var (path, text) in now)
            Assert.True(text != english[path], $"{path} still says '{text}' in {language}");

        // The questions the menu asks next are in it too.
        Tap(host, Key.Escape); // the options panel closes
        Assert.True(host.ClickButton("btnRestartLevel"));
        host.RunFrames(1);
        // Two checks work together: the popup shows the current value of the static text, and that
        // value is no longer the English one. The first alone would also pass if neither had been
        // translated.
        Assert.Equal(GlobalVariables.TXT_PAUSE_RESTARTLEVEL, Text(host, "PauseCanvas/popUpConfirm/mainText"));
        Assert.NotEqual("RESTART LEVEL ?", GlobalVariables.TXT_PAUSE_RESTARTLEVEL);
    }

    [Fact]
    public void A_tooltip_on_screen_follows_the_language_too()
    {
        var host = TestHost.Create(new MemoryPreferenceStore(), SystemLanguage.English, settings: new MemoryPreferenceStore());
        ZVQLevelmanager.loaded_level_index = 0;
        host.LoadScene("Tutorial_1");
        host.RunSeconds(1f);
        // As the level's first tooltip zone does when the car drives in.
        host.FindComponent<UI_ToolTipCanvasController>()!.showToolTipCanvas("Drive");
        host.RunFrames(1);
        var labels = new List<Label>();
        host.Find("ToolTipCanvas")!.GetComponentsInChildren(labels);
        // The canvas holds several labels, and the title is picked by the name the controller
        // itself publishes.
        var title = labels.First(l => l.Owner.Name == UI_ToolTipCanvasController.TitleLabelName);
        // Copied out as a string now, because the same label object changes its text in place.
        string english = title.Text;
        // What the settings screen does when the language row is clicked.
        host.Settings.SetString(PlayerSettings.LanguageKey, "es");
        PlayerSettings.ApplyLanguage(host);
        host.RunFrames(1);
        Assert.NotEqual(english, title.Text);
        // The expected title is looked up by the name of the tooltip being shown, so the test
        // holds no translated text of its own.
        Assert.Equal(ToolTipTexts.Load(host).Get(host.FindComponent<UI_ToolTipCanvasController>()!.ShownName, SystemLanguage.Spanish).Title, title.Text);
    }
}
