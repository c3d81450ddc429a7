using Nightpark.Engine.Ads;
using Nightpark.Engine.App;
using Nightpark.Engine.Audio;
using Nightpark.Engine.Content;
using Nightpark.Engine.Core;
using Nightpark.Engine.Prefs;
using Nightpark.Engine.Rendering;
using Nightpark.Engine.Scenes;
using Nightpark.Game;

namespace Nightpark.Desktop;

/// <summary>Builds the host the executable runs, from the command line.</summary>
internal static class GameSetup
{
    public static GameHost CreateHost(CommandLine cl, IRenderBackend? renderer, IAudioBackend? audio)
    {
        var content = ContentRoot.Locate(cl.ContentPath);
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
        bool adsOn = !cl.NoAds && GameSettings.Load(content).AdsEnabled;
        host.Ads.Provider = adsOn ? new HouseAdProvider() : new OffAdProvider();
        return host;
    }

    /// <summary>The first scene: the splash, a named scene, or a level straight away.</summary>
    public static void StartFirstScene(GameHost host, CommandLine cl)
    {
        if (cl.Scene != null) { host.LoadScene(cl.Scene); return; }
        if (cl.Level > 0)
        {
            int index = Math.Min(cl.Level, ZVQLevelmanager.LevelList.Length) - 1;
            ZVQLevelmanager.loaded_level_index = index;
            // Same path as the level list: request, then the loader takes over.
            ZVQLevelmanager.transitionToScene(ZVQLevelmanager.LevelList[index].sceneName, "mainmenu_loadlevel");
            host.LoadScene(host.Scenes.IsInBuild("LevelLoader") ? "LevelLoader" : ZVQLevelmanager.LevelList[index].sceneName);
            return;
        }
        host.LoadScene(host.Scenes.BuildScenePaths.Count > 0 ? SceneManager.NameOf(host.Scenes.BuildScenePaths[0]) : "Splash");
    }
}
