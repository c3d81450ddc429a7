using Nightpark.Engine.Ads;
using Nightpark.Engine.App;
using Nightpark.Engine.Audio;
using Nightpark.Engine.Content;
using Nightpark.Engine.Core;
using Nightpark.Engine.Prefs;
using Nightpark.Engine.Rendering;
using Nightpark.Game;

namespace Nightpark.Desktop;

/// <summary>Builds the host the executable runs, from the command line.</summary>
internal static class GameSetup
{
    /// <summary>
    /// The player's settings: settings.json beside the progress file (in a folder the player named,
    /// a settings.json that is not ours is left as it is).
    /// </summary>
    public static FilePreferenceStore OpenSettings(CommandLine cl)
        => new(PlayerSettings.PathBeside(cl.PrefsPath ?? FilePreferenceStore.DefaultPath()), pathGivenByPlayer: cl.PrefsPath != null);

    public static GameHost CreateHost(CommandLine cl, IRenderBackend? renderer, IAudioBackend? audio, FilePreferenceStore? settings = null)
    {
        settings ??= OpenSettings(cl);
        var content = ContentRoot.Locate(overlay: cl.ContentPath);
        var prefsPath = cl.PrefsPath ?? FilePreferenceStore.DefaultPath();
        var app = new AppServices { LaunchLinks = !cl.Headless };
        if (cl.Language != null) app.Language = LanguageDetector.FromCode(cl.Language);
        var host = new GameHost(new HostOptions
        {
            Content = content,
            Prefs = new FilePreferenceStore(prefsPath, pathGivenByPlayer: cl.PrefsPath != null),
            Settings = settings,
            App = app,
            ComponentAssemblies = new[] { typeof(GlobalVariables).Assembly },
            Renderer = renderer,
            Audio = audio,
        });
        PlayerSettings.Check(settings, Console.Error, settings.FilePath);
        PlayerSettings.Apply(host, Console.Error, languageFromCommandLine: cl.Language != null);
        // House ads on the desktop, unless switched off by flag or settings.
        bool adsOn = !cl.NoAds && GameSettings.Of(host.Resources).AdsEnabled;
        host.Ads.Provider = adsOn ? HouseAds.CreateProvider() : new OffAdProvider();
        return host;
    }

    /// <summary>The first scene: the splash, a named scene, or a level straight away.</summary>
    public static void StartFirstScene(GameHost host, CommandLine cl) => FirstScene.Start(host, cl.Level, cl.Scene);
}
