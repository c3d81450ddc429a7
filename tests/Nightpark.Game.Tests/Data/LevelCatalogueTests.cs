/*
 * Pins down the static level and world tables and the progress rules built on them. Progress is
 * kept per level under string keys with a status letter and a score; the tests put a memory store
 * behind the host, call ZVQLevelmanager and read the keys back. Two further tests cover looking up
 * scenes by name and recording a scene request. A host must be created before each use of the
 * tables, because it supplies the store and content they work with.
 */
using Nightpark.Engine.Prefs;

namespace Nightpark.Game.Tests;

public class LevelCatalogueTests
{
    [Fact]
    public void Tables_hold_the_worlds_and_all_56_rows()
    {
        TestHost.Create();
        Assert.Equal(new[] { "world_rain", "world_night" }, ZVQLevelmanager.WorldList.Select(w => w.name));
        var rows = ZVQLevelmanager.LevelList;
        // The total is 4 opening rows plus 4 blocks of 13. The blocks start at rows 4, 17, 30 and
        // 43, and the last ends at row 55. They differ in world, starting lives and camera flip,
        // as the checks on their first rows show.
        Assert.Equal(56, rows.Length);
        Assert.Equal("Tutorial_1", rows[0].sceneName);
        Assert.Equal("Sandbox_12", rows[55].sceneName);
        foreach (int i in new[] { 4, 17, 30, 43 }) Assert.Equal("Tutorial_5", rows[i].sceneName);
        Assert.Equal(("world_night", 3, false), (rows[4].world!.name, rows[4].initiallives, rows[4].flipCamera));
        Assert.Equal(("world_night", 3, true), (rows[17].world!.name, rows[17].initiallives, rows[17].flipCamera));
        Assert.Equal(("world_rain", 2, false), (rows[30].world!.name, rows[30].initiallives, rows[30].flipCamera));
        Assert.Equal(("world_rain", 2, true), (rows[43].world!.name, rows[43].initiallives, rows[43].flipCamera));
        // Block order is not numeric order; yaw follows the scene.
        Assert.Equal(new[] { "Tutorial_5", "Sandbox_1", "Sandbox_2", "Sandbox_3", "Sandbox_11", "Sandbox_4", "Sandbox_5", "Sandbox_6", "Sandbox_10", "Sandbox_7", "Sandbox_8", "Sandbox_9", "Sandbox_12" },
            rows.Skip(4).Take(13).Select(r => r.sceneName));
        Assert.Equal(new[] { 45, 45, 35, 35, 35, 45, 45, 35, 25, 45, 45, 45, 35 }, rows.Skip(30).Take(13).Select(r => r.globalLightRotation));
        Assert.All(rows.Take(4), r => Assert.Equal(45, r.globalLightRotation));
        Assert.Equal("FS002_Rainy", rows[30].world!.skyboxname);
        Assert.Equal("LevelLights_night", rows[0].world!.lightname);
    }

    /// <summary>
    /// An index of -1 stands for no match. Case matters, and a match returns the table's own
    /// object, not a copy.
    /// </summary>
    [Theory]
    [InlineData("world_rain", 0)]
    [InlineData("world_night", 1)]
    [InlineData("World_Rain", -1)]
    [InlineData("", -1)]
    public void World_lookup_is_exact(string name, int index)
    {
        TestHost.Create();
        var w = ZVQLevelmanager.getWorldByName(name);
        if (index < 0) Assert.Null(w); else Assert.Same(ZVQLevelmanager.WorldList[index], w);
    }

    [Fact]
    public void First_start_makes_level_one_available_and_the_rest_blocked_and_saves()
    {
        var prefs = new MemoryPreferenceStore();
        TestHost.Create(prefs);
        ZVQLevelmanager.defineProgressPrefs();
        Assert.Equal("A", prefs.GetString("level-0-status"));
        for (int i = 1; i < 56; i++) Assert.Equal("B", prefs.GetString($"level-{i}-status"));
        // HasKey is needed beside the zero, because a score of 0 alone could be the default for a
        // key that was never written.
        for (int i = 0; i < 56; i++) Assert.True(prefs.HasKey($"level-{i}-score") && prefs.GetInt($"level-{i}-score") == 0);
        // All the keys are written first and saved together, so 56 levels cost one save.
        Assert.Equal(1, prefs.SaveCount);
    }

    /// <summary>
    /// C and S both count as finished and open a blocked level after them, while A and B do not. A
    /// level opened in the pass does not open the next, so "C B B" ends as "C A B" and not "C A A".
    /// Statuses other than B stay as they are, as the first level in "A C B" shows.
    /// </summary>
    public static TheoryData<string, string> UnlockChains() => new()
    {
        // statuses of levels 0.. before, after one pass
        { "C B B", "C A B" },
        { "S B B", "S A B" },
        { "C C C A B", "C C C A B" },
        { "C B C B", "C A C A" },
        { "A C B", "A C A" },
    };

    [Theory]
    [MemberData(nameof(UnlockChains))]
    public void Unlock_pass_opens_only_the_level_right_after_a_finished_one(string before, string after)
    {
        var prefs = new MemoryPreferenceStore();
        TestHost.Create(prefs);
        var b = before.Split(' ');
        // Only the first few levels get a status here, so the pass also has to cope with missing
        // keys for the rest of the table.
        for (int i = 0; i < b.Length; i++) prefs.SetString(ZVQLevelmanager.StatusKey(i), b[i]);
        ZVQLevelmanager.enableNextLevel();
        Assert.Equal(after, string.Join(' ', b.Select((_, i) => prefs.GetString(ZVQLevelmanager.StatusKey(i)))));
        Assert.Equal(0, prefs.SaveCount); // the caller saves
    }

    /// <summary>
    /// Level 2 has no key at the start. It ends as A and not B because the one call both fills in
    /// missing keys and opens the level after a finished one; level 3 stays B, since level 2 is
    /// merely available.
    /// </summary>
    [Fact]
    public void Existing_progress_is_never_overwritten_and_missing_keys_fill_in()
    {
        var prefs = new MemoryPreferenceStore();
        TestHost.Create(prefs);
        prefs.SetString("level-0-status", "C");
        prefs.SetInt("level-0-score", 4);
        prefs.SetString("level-1-status", "S");
        ZVQLevelmanager.defineProgressPrefs();
        Assert.Equal(("C", 4), (prefs.GetString("level-0-status"), prefs.GetInt("level-0-score")));
        Assert.Equal("S", prefs.GetString("level-1-status"));
        Assert.Equal("A", prefs.GetString("level-2-status")); // unlocked at once behind the skipped level
        Assert.Equal("B", prefs.GetString("level-3-status"));
    }

    /// <summary>
    /// With all 56 levels finished, the last one at index 55 has no successor, and a pass that ran
    /// one step too far would create a key for index 56.
    /// </summary>
    [Fact]
    public void The_last_level_unlocks_nothing_past_the_table()
    {
        var prefs = new MemoryPreferenceStore();
        TestHost.Create(prefs);
        for (int i = 0; i < 56; i++) prefs.SetString(ZVQLevelmanager.StatusKey(i), "C");
        ZVQLevelmanager.enableNextLevel();
        Assert.False(prefs.HasKey("level-56-status"));
    }

    /// <summary>
    /// Null and the empty string are valid input and give false instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("Main", true)]
    [InlineData("main", true)]
    [InlineData("MAIN", true)]
    [InlineData("Scenes", false)]
    [InlineData("Tutorial_5", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Scene_existence_matches_file_names_ignoring_case(string? name, bool exists)
    {
        TestHost.Create();
        Assert.Equal(exists, ZVQLevelmanager.DoesSceneExist(name));
    }

    /// <summary>
    /// The second request replaces the first, in both target and source. The active scene stays
    /// Splash, so a request does not load anything by itself.
    /// </summary>
    [Fact]
    public void A_scene_request_only_records_the_last_wish()
    {
        var host = TestHost.Create();
        host.LoadScene("Splash");
        ZVQLevelmanager.transitionToScene("Main", "levelcomplete_main");
        ZVQLevelmanager.transitionToScene("Tutorial_2", "levelcomplete_nextlevel");
        Assert.Equal(("Tutorial_2", "levelcomplete_nextlevel"), (ZVQLevelmanager.scene_to_load, ZVQLevelmanager.scene_to_load_source));
        Assert.Equal("Splash", host.Scenes.ActiveSceneName);
    }
}
