using Nightpark.Engine.Ads;
using Nightpark.Engine.Core;
using Nightpark.Engine.Prefs;
using Nightpark.Engine.UI;

namespace Nightpark.Game.Tests.Screens;

/// <summary>A level controller that keeps only its public state, so screen tests set the level's outcome themselves.</summary>
public class StubLevel : levelController
{
    protected override void OnCreate() { }
    protected override void OnStart() { }
    protected override void OnFrame() { }
    protected override void OnAfterFrame() { }
    protected override void OnPhysicsStep() { }
}

internal static class ScreenFixtures
{
    public const string LevelScene = """
        {"objects": [
          {"template": "Prefabs/Screens/LevelComplete"},
          {"template": "Prefabs/Screens/LevelFailed"},
          {"template": "Prefabs/Screens/PauseMenu"}
        ]}
        """;

    /// <summary>A level scene with the three screens and a stub level controller, without a scene change driver.</summary>
    public static (GameHost Host, StubLevel Level, ScriptedAdProvider Ads) LevelHost(
        int levelIndex = 0, MemoryPreferenceStore? prefs = null, ScriptedAdProvider? ads = null, string sceneName = "Tutorial_1")
    {
        var host = TestHost.Create(prefs ?? new MemoryPreferenceStore());
        var provider = ads ?? new ScriptedAdProvider();
        host.Ads.Provider = provider;
        GlobalVariables.setUIText();
        ZVQLevelmanager.loaded_level_index = levelIndex;
        var scene = host.LoadSceneFromText(sceneName, LevelScene);
        var level = scene.CreateObject("LevelController").AddComponent<StubLevel>();
        host.Step(1f / 60f);
        return (host, level, provider);
    }

    public static Button ButtonAt(GameHost host, string path) => host.ActiveScene!.FindPath(path)!.GetComponent<Button>()!;
}
