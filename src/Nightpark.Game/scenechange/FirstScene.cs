using Nightpark.Engine.Core;
using Nightpark.Engine.Scenes;

namespace Nightpark.Game;

/// <summary>How a run of the game begins: the splash, a named scene, or a level straight away.</summary>
public static class FirstScene
{
    /// <summary>
    /// Makes the progress layout (and the sound switches) first, whatever the start, so a level played straight away records
    /// its result and unlocks the next one without the title screen having run. A level number
    /// (1-based) goes through the loader as the level list does; otherwise a named scene or the
    /// build's first scene.
    /// </summary>
    public static void Start(GameHost host, int level = 0, string? scene = null)
    {
        ZVQLevelmanager.defineProgressPrefs();
        // Likewise the sound switches: unset, a level would start silent with its switches shown off.
        mainMenuController.DefineAudioPrefs(host.Prefs);
        if (scene != null) { host.LoadScene(scene); return; }
        if (level > 0)
        {
            int index = Math.Min(level, ZVQLevelmanager.LevelList.Length) - 1;
            ZVQLevelmanager.loaded_level_index = index;
            ZVQLevelmanager.transitionToScene(ZVQLevelmanager.LevelList[index].sceneName, "mainmenu_loadlevel");
            host.LoadScene(host.Scenes.IsInBuild("LevelLoader") ? "LevelLoader" : ZVQLevelmanager.LevelList[index].sceneName);
            return;
        }
        host.LoadScene(host.Scenes.BuildScenePaths.Count > 0 ? SceneManager.NameOf(host.Scenes.BuildScenePaths[0]) : "Splash");
    }
}
