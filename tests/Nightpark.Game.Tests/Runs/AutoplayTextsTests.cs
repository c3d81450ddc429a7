/*
 * Checks the text table behind the hint, demo and replay banners in two ways: the loaded file is
 * compared across languages, and the texts are read back from labels in a running host. The
 * on-screen test starts each director in turn, steps it until its banner exists, and cancels the
 * hint and the replay before moving on, because all of them work on the same host through
 * Game.Runs.
 */
using Nightpark.Engine.Ads;
using Nightpark.Engine.App;
using Nightpark.Engine.Content;
using Nightpark.Engine.Prefs;
using Nightpark.Engine.UI;

namespace Nightpark.Game.Tests.Runs;

/// <summary>The hint's and the demo's texts come in the player's language, from the texts file.</summary>
public sealed class AutoplayTextsTests : IDisposable
{
    public void Dispose() => Game.Runs.Reset();

    [Fact]
    public void Every_text_is_there_in_english_portuguese_and_spanish()
    {
        var host = TestHost.Create();
        var texts = AutoplayTexts.Load(host);
        // Every key the game asks for (a missing one would show as its own name).
        Assert.Equal(new[]
        {
            "best", "demo", "hint", "new_best", "replay_not_saved", "replay_paused", "replay_refused", "replay_saved", "replay_strip",
            "showme", "showme_ask", "showme_ask_note", "watch_replay",
        }, texts.Keys.Order(StringComparer.Ordinal));
        foreach (var key in texts.Keys)
        {
            var all = new[] { SystemLanguage.English, SystemLanguage.Portuguese, SystemLanguage.Spanish }.Select(l => texts.Get(key, l)).ToList();
            // Three different strings are required, so a translation that is missing and falls
            // back to another language, or is a plain copy of it, fails here.
            Assert.Equal(3, all.Distinct().Count());
            // The blanks the game fills ({time}, {level}…) are in every language.
            var blanks = all.Select(t => string.Join(",", System.Text.RegularExpressions.Regex.Matches(t, @"\{\w+\}").Select(m => m.Value).Order(StringComparer.Ordinal))).ToList();
            // Blank names are sorted before joining, so a translation may put {level} ahead of
            // {time}. A blank that is lost, added or renamed gives a second distinct string and
            // fails.
            Assert.True(blanks.Distinct().Count() == 1, $"{key}: the blanks differ between languages ({string.Join(" | ", blanks)})");
        }
    }

    /// <summary>
    /// The second value is the path the error must name, down to the language in demo.en. An array
    /// at the root has no key to point at, so its path is empty and only the file name is checked.
    /// </summary>
    [Theory]
    [InlineData("""{"demo": "DEMO"}""", "demo")]
    [InlineData("""{"demo": {"en": 3}}""", "demo.en")]
    [InlineData("""["demo"]""", "")]
    public void A_broken_texts_file_names_the_place(string json, string where)
    {
        var e = Assert.Throws<ContentException>(() => AutoplayTexts.Parse("autoplay.json", json));
        Assert.Contains("autoplay.json", e.Message);
        if (where.Length > 0) Assert.Contains(where, e.Message);
    }

    /// <summary>
    /// The banner texts are prefixes, since the labels go on with more text. Row 0 is shown to the
    /// player as level 1.
    /// </summary>
    public static TheoryData<SystemLanguage, string, string, string> Languages() => new()
    {
        { SystemLanguage.English, "SHOW ME", "DEMO", "REPLAY  level 1  " },
        { SystemLanguage.Portuguese, "MOSTRE-ME", "DEMONSTRAÇÃO", "REPLAY  fase 1  " },
        { SystemLanguage.Spanish, "MUÉSTRAME", "DEMOSTRACIÓN", "REPETICIÓN  nivel 1  " },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_show_me_button_and_the_banners_speak_the_players_language(SystemLanguage language, string button, string demo, string replay)
    {
        var host = TestHost.Create(new MemoryPreferenceStore(), language);
        host.Ads.Provider = new ScriptedAdProvider();
        Game.Runs.Attach(host, new BestRuns());
        ZVQLevelmanager.loaded_level_index = 0;
        host.LoadScene("Tutorial_1");
        host.RunFrames(2);
        Assert.Equal(button, host.Find("btnShowMe")!.GetComponentInChildren<Label>()!.Text);
        Assert.Equal(button, host.Find("btnPauseShowMe")!.GetComponentInChildren<Label>()!.Text);

        Game.Runs.Hints.Request(0);
        Game.Runs.Hints.Step(host, 1f / 60f);
        Assert.StartsWith(button, Banner(host, HintDirector.OverlayName));
        Game.Runs.Hints.Cancel();

        // A replay's strip: a little driving, then the run just played.
        host.LoadScene("Tutorial_1");
        // One second of driving gives WatchLast a run to play; it returns false if it cannot start
        // one.
        host.RunSeconds(1f);
        Assert.True(Game.Runs.Replays.WatchLast());
        for (int i = 0; i < 3; i++) Game.Runs.Replays.Step(host, 1f / 60f);
        Assert.StartsWith(replay, Banner(host, ReplayDirector.OverlayName));
        Game.Runs.Replays.Cancel();

        host.LoadScene("Main");
        Game.Runs.Attract.Start(host);
        Game.Runs.Attract.Step(host, 1f / 60f);
        Assert.StartsWith(demo, Banner(host, AttractDirector.BannerName));
    }

    private static string Banner(Engine.Core.GameHost host, string name)
        => host.Find(name)!.GetComponentInChildren<Label>()!.Text;
}
