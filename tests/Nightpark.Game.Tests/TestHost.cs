using Nightpark.Engine.App;
using Nightpark.Engine.Core;
using Nightpark.Engine.Prefs;
using Nightpark.Game;

namespace Nightpark.Game.Tests;

/// <summary>Headless hosts on the real content, with the game's statics reset.</summary>
internal static class TestHost
{
    public static GameHost Create(IPreferenceStore? prefs = null, SystemLanguage language = SystemLanguage.English)
    {
        GlobalVariables.ResetForNewRun();
        ZVQLevelmanager.ResetForNewRun();
        return new GameHost(new HostOptions
        {
            Prefs = prefs ?? new MemoryPreferenceStore(),
            App = new AppServices { Language = language },
            ComponentAssemblies = new[] { typeof(GlobalVariables).Assembly },
        });
    }
}
