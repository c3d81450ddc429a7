using Nightpark.Engine.App;
using Nightpark.Engine.Content;
using Nightpark.Engine.Core;
using Nightpark.Engine.Prefs;
using Nightpark.Game;

namespace Nightpark.Game.Tests;

/// <summary>Headless hosts on the real content, with the game's statics reset.</summary>
internal static class TestHost
{
    public static GameHost Create(IPreferenceStore? prefs = null, SystemLanguage language = SystemLanguage.English, ContentRoot? content = null, IPreferenceStore? settings = null)
    {
        GlobalVariables.ResetForNewRun();
        ZVQLevelmanager.ResetForNewRun();
        return new GameHost(new HostOptions
        {
            Content = content,
            Prefs = prefs ?? new MemoryPreferenceStore(),
            Settings = settings,
            App = new AppServices { Language = language },
            ComponentAssemblies = new[] { typeof(GlobalVariables).Assembly },
        });
    }

    /// <summary>A host with an empty scene loaded, ready for objects made in code.</summary>
    public static (GameHost Host, Scene Scene) WithEmptyScene(string name = "Test")
    {
        var host = Create();
        return (host, host.LoadSceneFromText(name));
    }
}
