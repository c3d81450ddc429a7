using System.Globalization;
using Nightpark.Engine.Core;
using Nightpark.Engine.Prefs;

namespace Nightpark.Game;

/// <summary>
/// The level catalogue: world and level tables, the level being played, the hand-over of the next
/// scene change, and the layout of each level's progress in the preference store.
/// </summary>
public static class ZVQLevelmanager
{
    public static string scene_to_load = "";
    public static string scene_to_load_source = "";
    public static int loaded_level_index;

    // Field order matters: the block list and the world table must exist before the level table.
    private static readonly string[] BlockScenes =
    {
        "Tutorial_5", "Sandbox_1", "Sandbox_2", "Sandbox_3", "Sandbox_11", "Sandbox_4", "Sandbox_5",
        "Sandbox_6", "Sandbox_10", "Sandbox_7", "Sandbox_8", "Sandbox_9", "Sandbox_12",
    };

    public static World[] WorldList = BuildWorlds();
    public static Level[] LevelList = BuildLevels();

    private static World[] BuildWorlds() => new[]
    {
        new World("world_rain", "FS002_Rainy", "LevelLights_rain"),
        new World("world_night", "FS002_Night", "LevelLights_night"),
    };

    private static Level[] BuildLevels()
    {
        var rows = new List<Level>(56);
        for (int t = 1; t <= 4; t++) rows.Add(new Level("Tutorial_" + t, 3, "world_night", 45, false));
        (string World, int Lives, bool Flip)[] blocks =
        {
            ("world_night", 3, false), ("world_night", 3, true), ("world_rain", 2, false), ("world_rain", 2, true),
        };
        foreach (var b in blocks)
            foreach (var s in BlockScenes)
                rows.Add(new Level(s, b.Lives, b.World, LightYaw(s), b.Flip));
        return rows.ToArray();
    }

    /// <summary>Light rig yaw by scene: 45 for tutorials and most sandboxes, 35 or 25 for the rest.</summary>
    private static int LightYaw(string scene) => scene switch
    {
        "Sandbox_2" or "Sandbox_3" or "Sandbox_6" or "Sandbox_11" or "Sandbox_12" => 35,
        "Sandbox_10" => 25,
        _ => 45,
    };

    private static IPreferenceStore Prefs => GameHost.Current.Prefs;

    // Keys are read every frame by some screens; build each once.
    private static readonly string[] StatusKeys = Enumerable.Range(0, 64).Select(i => "level-" + i.ToString(CultureInfo.InvariantCulture) + "-status").ToArray();
    private static readonly string[] ScoreKeys = Enumerable.Range(0, 64).Select(i => "level-" + i.ToString(CultureInfo.InvariantCulture) + "-score").ToArray();

    public static string StatusKey(int index)
        => index >= 0 && index < StatusKeys.Length ? StatusKeys[index] : "level-" + index.ToString(CultureInfo.InvariantCulture) + "-status";
    public static string ScoreKey(int index)
        => index >= 0 && index < ScoreKeys.Length ? ScoreKeys[index] : "level-" + index.ToString(CultureInfo.InvariantCulture) + "-score";

    /// <summary>The first world with exactly this name, or null.</summary>
    public static World? getWorldByName(string pwworld)
    {
        foreach (var w in WorldList)
            if (string.Equals(w.name, pwworld, StringComparison.Ordinal)) return w;
        return null;
    }

    /// <summary>Creates missing progress keys, unlocks what follows finished levels, saves the store.</summary>
    public static void defineProgressPrefs()
    {
        var prefs = Prefs;
        for (int i = 0; i < LevelList.Length; i++)
        {
            if (!prefs.HasKey(StatusKey(i)))
            {
                prefs.SetString(StatusKey(i), "B");
                if (i == 0) prefs.SetString(StatusKey(i), "A");
            }
            if (!prefs.HasKey(ScoreKey(i))) prefs.SetInt(ScoreKey(i), 0);
        }
        enableNextLevel();
        prefs.Save();
    }

    /// <summary>One ascending pass: a blocked level whose predecessor is completed or skipped becomes available.</summary>
    public static void enableNextLevel()
    {
        var prefs = Prefs;
        for (int i = 0; i < LevelList.Length; i++)
        {
            string status = prefs.GetString(StatusKey(i));
            if ((status == "C" || status == "S") && i != LevelList.Length - 1)
            {
                if (prefs.GetString(StatusKey(i + 1)) == "B") prefs.SetString(StatusKey(i + 1), "A");
            }
        }
    }

    /// <summary>Whether the build's scene list holds a scene of this file name, ignoring case.</summary>
    public static bool DoesSceneExist(string? name)
        => GameHost.Current.Scenes.IsInBuild(name, StringComparison.OrdinalIgnoreCase);

    /// <summary>Records a scene change request; the scene's ads hook carries it out later.</summary>
    public static void transitionToScene(string scenename, string eventsource)
    {
        scene_to_load_source = eventsource;
        scene_to_load = scenename;
    }

    /// <summary>Puts the static state back to its process-start values (tests, a fresh run in one process).</summary>
    public static void ResetForNewRun()
    {
        scene_to_load = "";
        scene_to_load_source = "";
        loaded_level_index = 0;
    }
}
