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
    public static GameHost CreateHost(CommandLine cl, IRenderBackend? renderer, IAudioBackend? audio)
    {
        var content = ContentRoot.Locate(overlay: cl.ContentPath);
        var prefsPath = cl.PrefsPath ?? FilePreferenceStore.DefaultPath();
        var app = new AppServices { LaunchLinks = !cl.Headless };
        if (cl.Language != null) app.Language = LanguageDetector.FromCode(cl.Language);
        var host = new GameHost(new HostOptions
        {
            Content = content,
            Prefs = new FilePreferenceStore(prefsPath, pathGivenByPlayer: cl.PrefsPath != null),
            App = app,
            ComponentAssemblies = new[] { typeof(GlobalVariables).Assembly },
            Renderer = renderer,
            Audio = audio,
        });
        // House ads on the desktop, unless switched off by flag or settings.
        bool adsOn = !cl.NoAds && GameSettings.Of(host.Resources).AdsEnabled;
        host.Ads.Provider = adsOn ? HouseAds.CreateProvider() : new OffAdProvider();
        return host;
    }

    /// <summary>The first scene: the splash, a named scene, or a level straight away.</summary>
    public static void StartFirstScene(GameHost host, CommandLine cl) => FirstScene.Start(host, cl.Level, cl.Scene);
}
