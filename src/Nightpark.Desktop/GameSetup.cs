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
        // Best runs live beside a named preferences file (a test's or a second player's), else in the data folder.
        var bestPath = cl.PrefsPath != null ? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(cl.PrefsPath))!, "best-runs.json") : BestRuns.DefaultPath();
        Runs.Attach(host, new BestRuns(bestPath));
        PlayerSettings.Check(settings, Console.Error, settings.FilePath);
        PlayerSettings.Apply(host, Console.Error, languageFromCommandLine: cl.Language != null);
        // House ads on the desktop, unless switched off by flag or settings.
        bool adsOn = !cl.NoAds && GameSettings.Of(host.Resources).AdsEnabled;
        host.Ads.Provider = adsOn ? HouseAds.CreateProvider() : new OffAdProvider();
        return host;
    }

    /// <summary>With --replay FILE: checks the record and plays it from the first frame; false (and why) when it cannot be played.</summary>
    public static bool StartReplay(GameHost host, CommandLine cl)
    {
        if (cl.Replay == null) return true;
        try
        {
            var record = RunRecord.Load(cl.Replay);
            var why = RunFingerprint.Mismatch(record, host.Content, cl.Replay);
            if (why != null) throw new RunRecordException(why);
            Runs.Replays.Watch(record, cl.Replay);
            return true;
        }
        catch (RunRecordException e)
        {
            Console.Error.WriteLine("nightpark: cannot play the replay: " + e.Message);
            return false;
        }
    }

    /// <summary>The first scene: the splash, a named scene, or a level straight away.</summary>
    public static void StartFirstScene(GameHost host, CommandLine cl) => FirstScene.Start(host, cl.Level, cl.Scene);
}
