using Nightpark.Engine.App;
using Nightpark.Engine.Core;
using Nightpark.Engine.Prefs;

namespace Nightpark.Game;

/// <summary>
/// The player's settings, kept in the host's settings store (settings.json beside the progress
/// file): music and sound volume, full screen, vertical sync, UI scale, language and the key
/// bindings. The music, sound and reduced-graphics switches stay in the progress store under
/// their own keys. A stored value that is out of range or of the wrong kind reads as its default
/// and is reported once, naming the key.
/// </summary>
public static class PlayerSettings
{
    public const string FileName = "settings.json";
    public const string MusicVolumeKey = "audio.music_volume";
    public const string EffectsVolumeKey = "audio.sfx_volume";
    public const string FullScreenKey = "display.fullscreen";
    public const string VSyncKey = "display.vsync";
    public const string UiScaleKey = "display.ui_scale";
    public const string LanguageKey = "language";

    public const int MinUiScale = 75, MaxUiScale = 150, UiScaleStep = 5;
    public const int VolumeStep = 10;

    /// <summary>The languages a player can pick; "" follows the system.</summary>
    public static readonly string[] Languages = { "", "en", "pt", "es" };

    public static int MusicVolume(IPreferenceStore s) => ReadInt(s, MusicVolumeKey, 0, 100, 100);
    public static int EffectsVolume(IPreferenceStore s) => ReadInt(s, EffectsVolumeKey, 0, 100, 100);
    public static bool FullScreen(IPreferenceStore s) => ReadInt(s, FullScreenKey, 0, 1, 0) == 1;
    public static bool VSync(IPreferenceStore s) => ReadInt(s, VSyncKey, 0, 1, 1) == 1;
    public static int UiScale(IPreferenceStore s) => ReadInt(s, UiScaleKey, MinUiScale, MaxUiScale, 100);

    public static string Language(IPreferenceStore s)
    {
        var v = s.GetString(LanguageKey, "");
        return Array.IndexOf(Languages, v) >= 0 ? v : "";
    }

    /// <summary>Checks every stored value once and reports the ones that will read as their defaults.</summary>
    public static void Check(IPreferenceStore s, TextWriter log, string where)
    {
        CheckInt(s, MusicVolumeKey, 0, 100, log, where);
        CheckInt(s, EffectsVolumeKey, 0, 100, log, where);
        CheckInt(s, FullScreenKey, 0, 1, log, where);
        CheckInt(s, VSyncKey, 0, 1, log, where);
        CheckInt(s, UiScaleKey, MinUiScale, MaxUiScale, log, where);
        if (s.HasKey(LanguageKey) && Array.IndexOf(Languages, s.GetString(LanguageKey, "?")) < 0)
            log.WriteLine($"nightpark: settings {where}: '{LanguageKey}' must be one of en, pt, es or empty; following the system language");
    }

    /// <summary>
    /// Puts the stored settings to work: volume levels, the language (unless the command line
    /// chose one), and the key bindings. Display settings are the window's to follow.
    /// </summary>
    public static void Apply(GameHost host, TextWriter? log = null, bool languageFromCommandLine = false)
    {
        var s = host.Settings;
        host.Audio.MusicVolume = MusicVolume(s) / 100f;
        host.Audio.EffectsVolume = EffectsVolume(s) / 100f;
        host.Ui.Scale = UiScale(s) / 100f;
        if (!languageFromCommandLine) ApplyLanguage(host);
        host.Input.Bindings.LoadFrom(s, log);
    }

    /// <summary>The stored language, or the system's when none is stored.</summary>
    public static void ApplyLanguage(GameHost host)
    {
        var code = Language(host.Settings);
        host.App.Language = code.Length == 0 ? LanguageDetector.FromEnvironment() : LanguageDetector.FromCode(code);
    }

    /// <summary>Writes the bindings into the store and saves it.</summary>
    public static void Save(GameHost host)
    {
        host.Input.Bindings.SaveTo(host.Settings);
        host.Settings.Save();
    }

    /// <summary>The settings file for a progress file: settings.json in the same folder.</summary>
    public static string PathBeside(string prefsPath)
        => Path.Combine(Path.GetDirectoryName(Path.GetFullPath(prefsPath)) ?? ".", FileName);

    private static int ReadInt(IPreferenceStore s, string key, int min, int max, int fallback)
    {
        if (!s.HasKey(key)) return fallback;
        int v = s.GetInt(key, int.MinValue);
        return v < min || v > max ? fallback : v;
    }

    private static void CheckInt(IPreferenceStore s, string key, int min, int max, TextWriter log, string where)
    {
        if (!s.HasKey(key)) return;
        int v = s.GetInt(key, int.MinValue);
        if (v == int.MinValue) log.WriteLine($"nightpark: settings {where}: '{key}' is not a number; using the default");
        else if (v < min || v > max) log.WriteLine($"nightpark: settings {where}: '{key}' = {v} is outside {min}..{max}; using the default");
    }
}
