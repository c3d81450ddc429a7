/*
 * Checks that player settings survive in their own file beside the progress file. The tests write
 * through FilePreferenceStore or MemoryPreferenceStore, then read back through the PlayerSettings
 * getters, and in two of them through a host that PlayerSettings.Apply has set up. Reopening a
 * path with a new store plays the part of a restart, so the earlier store is saved and disposed
 * first. The later tests feed in damaged, out-of-range and wrongly typed data, and expect a
 * fallback value together with a line in the log.
 */
using Nightpark.Engine.App;
using Nightpark.Engine.Audio;
using Nightpark.Engine.Input;
using Nightpark.Engine.Prefs;
using Nightpark.Game;

namespace Nightpark.Game.Tests.Options;

public class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case gets its own empty directory
    /// and cannot see another's files. The recursive delete in Dispose also takes the backups and
    /// set-aside files that the stores leave there.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("nightpark-settings").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    private string PrefsPath => Path.Combine(_dir, "prefs.json");
    private string SettingsPath => PlayerSettings.PathBeside(PrefsPath);

    [Fact]
    public void Settings_and_rebound_keys_come_back_after_a_restart_and_leave_the_progress_file_alone()
    {
        var prefs = new FilePreferenceStore(PrefsPath, TextWriter.Null);
        prefs.SetString("level_1_status", "C");
        prefs.Save();
        var settings = new FilePreferenceStore(SettingsPath, TextWriter.Null);
        var host = TestHost.Create(prefs, settings: settings);
        var s = host.Settings;
        s.SetInt(PlayerSettings.MusicVolumeKey, 30);
        s.SetInt(PlayerSettings.EffectsVolumeKey, 70);
        s.SetInt(PlayerSettings.FullScreenKey, 1);
        s.SetInt(PlayerSettings.VSyncKey, 0);
        s.SetInt(PlayerSettings.UiScaleKey, 125);
        s.SetString(PlayerSettings.LanguageKey, "es");
        host.Input.Bindings.Bind(GameActions.Handbrake, InputDevice.Keyboard, 0, Key.B);
        host.Input.Bindings.Bind(GameActions.Handbrake, InputDevice.Gamepad, 0, Key.PadLB);
        PlayerSettings.Save(host);
        // Taken after PlayerSettings.Save but before the stores close, so the comparison at the
        // end also catches a write to the progress file by disposal, by reopening or by the second
        // host's Apply.
        string prefsText = File.ReadAllText(PrefsPath);
        prefs.Dispose();
        settings.Dispose();

        Assert.Equal(Path.Combine(_dir, "settings.json"), SettingsPath);
        using var prefsAgain = new FilePreferenceStore(PrefsPath, TextWriter.Null);
        using var settingsAgain = new FilePreferenceStore(SettingsPath, TextWriter.Null);
        Assert.Equal("file", settingsAgain.LoadedFrom);
        // The second host starts in English, so Spanish after Apply can only have come from the
        // stored "es".
        var again = TestHost.Create(prefsAgain, SystemLanguage.English, settings: settingsAgain);
        PlayerSettings.Apply(again);
        var r = again.Settings;
        Assert.Equal((30, 70, true, false, 125, "es"),
            (PlayerSettings.MusicVolume(r), PlayerSettings.EffectsVolume(r), PlayerSettings.FullScreen(r), PlayerSettings.VSync(r), PlayerSettings.UiScale(r), PlayerSettings.Language(r)));
        Assert.Equal(SystemLanguage.Spanish, again.App.Language);
        // Stored percentages become fractions of one: 30 is heard as 0.3 and 70 as 0.7, compared
        // to three decimals because they are floats.
        Assert.Equal(0.3f, again.Audio.LevelOf(AudioChannel.Music), 3);
        Assert.Equal(0.7f, again.Audio.LevelOf(AudioChannel.Effects), 3);
        Assert.Equal("B", again.Input.Bindings.Describe(GameActions.Handbrake, InputDevice.Keyboard));
        Assert.Equal(Key.PadLB, again.Input.Bindings.Find(GameActions.Handbrake)!.Get(InputDevice.Gamepad, 0));
        Assert.Equal(prefsText, File.ReadAllText(PrefsPath));
        Assert.DoesNotContain("audio.", prefsText);
    }

    [Fact]
    public void A_fresh_store_reads_as_the_defaults_and_the_command_line_language_wins()
    {
        var host = TestHost.Create(language: SystemLanguage.Portuguese);
        host.Settings.SetString(PlayerSettings.LanguageKey, "en");
        // The store says "en" while the host started in Portuguese. With the flag set Apply must
        // leave the language alone; the second Apply below, without it, switches to English, which
        // proves the stored value was readable all along.
        PlayerSettings.Apply(host, languageFromCommandLine: true);
        Assert.Equal(SystemLanguage.Portuguese, host.App.Language);
        var s = host.Settings;
        Assert.Equal((100, 100, false, true, 100),
            (PlayerSettings.MusicVolume(s), PlayerSettings.EffectsVolume(s), PlayerSettings.FullScreen(s), PlayerSettings.VSync(s), PlayerSettings.UiScale(s)));
        PlayerSettings.Apply(host);
        Assert.Equal(SystemLanguage.English, host.App.Language);
    }

    [Fact]
    public void A_damaged_settings_file_is_set_aside_and_the_backup_is_used()
    {
        var first = new FilePreferenceStore(SettingsPath, TextWriter.Null);
        first.SetInt(PlayerSettings.MusicVolumeKey, 40);
        first.Save();
        // The two saves need different values: 40 later can only be the backup, since the main
        // file held 50 and the default is 100.
        first.SetInt(PlayerSettings.MusicVolumeKey, 50);
        first.Save(); // the file says 50, its backup 40
        first.Dispose();
        File.WriteAllText(SettingsPath, "{ \"format\": \"nightpark-pref");
        var log = new StringWriter();
        var store = new FilePreferenceStore(SettingsPath, log);
        Assert.Equal("backup", store.LoadedFrom);
        Assert.Equal(40, PlayerSettings.MusicVolume(store));
        Assert.Single(Directory.GetFiles(_dir, "settings.json.corrupt-*"));
        Assert.Contains(SettingsPath, log.ToString());
        // Saving after the recovery must not lose the recovered value, so a new store on the same
        // path still has to read 40.
        store.Save();
        store.Dispose();
        using var reread = new FilePreferenceStore(SettingsPath, TextWriter.Null);
        Assert.Equal(40, PlayerSettings.MusicVolume(reread));
    }

    [Theory]
    [InlineData(PlayerSettings.MusicVolumeKey, 140, "outside 0..100")]
    [InlineData(PlayerSettings.EffectsVolumeKey, -5, "outside 0..100")]
    [InlineData(PlayerSettings.UiScaleKey, 50, "outside 75..150")]
    [InlineData(PlayerSettings.FullScreenKey, 2, "outside 0..1")]
    public void An_out_of_range_setting_reads_as_its_default_and_is_reported(string key, int value, string fault)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(key, value);
        var log = new StringWriter();
        PlayerSettings.Check(store, log, "settings.json");
        Assert.Contains($"'{key}' = {value} is {fault}", log.ToString());
        // An empty store supplies the expected defaults. Comparing all four getters also shows
        // that one bad value leaves the others alone: with music at 140 the log names the key and
        // the range, and music reads 100 just as in the empty store.
        var fresh = new MemoryPreferenceStore();
        Assert.Equal((PlayerSettings.MusicVolume(fresh), PlayerSettings.EffectsVolume(fresh), PlayerSettings.UiScale(fresh), PlayerSettings.FullScreen(fresh)),
            (PlayerSettings.MusicVolume(store), PlayerSettings.EffectsVolume(store), PlayerSettings.UiScale(store), PlayerSettings.FullScreen(store)));
    }

    [Fact]
    public void A_setting_of_the_wrong_kind_or_an_unknown_language_is_reported()
    {
        var store = new MemoryPreferenceStore();
        store.SetString(PlayerSettings.MusicVolumeKey, "loud");
        store.SetString(PlayerSettings.LanguageKey, "fr");
        var log = new StringWriter();
        PlayerSettings.Check(store, log, "settings.json");
        Assert.Contains("'audio.music_volume' is not a number", log.ToString());
        Assert.Contains("'language' must be one of", log.ToString());
        Assert.Equal(100, PlayerSettings.MusicVolume(store));
        Assert.Equal("", PlayerSettings.Language(store));
    }
}
