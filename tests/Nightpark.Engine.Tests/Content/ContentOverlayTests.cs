/*
 * Builds two temporary content folders, joins them in one ContentRoot and checks what a host then
 * sees. Files are looked up in the overlay first and then in the game's folder, while the scene
 * lists are joined with the game's first.
 */
using Nightpark.Engine.Content;
using Nightpark.Engine.Rendering;
using Nightpark.Tests.Fixtures;

namespace Nightpark.Engine.Tests;

/// <summary>A content folder laid over the game's: its files win, its scenes join the build after the game's.</summary>
public class ContentOverlayTests
{
    [Fact]
    public void Overlay_files_win_and_its_scenes_follow_the_games()
    {
        using var game = new TempContent("Main", "Level")
            .Write("Materials/paint.material.json", "{\"color\": \"#FF0000\"}")
            .Write("Materials/kept.material.json", "{\"color\": \"#00FF00\"}");
        using var tests = new TempContent("Probe").Write("Materials/paint.material.json", "{\"color\": \"#0000FF\"}");
        var host = TestHost.Create(new ContentRoot(game.Dir, tests.Dir));
        Assert.Equal(new[] { "Scenes/Main.scene", "Scenes/Level.scene", "Scenes/Probe.scene" }, host.Scenes.BuildScenePaths);
        // Blue comes from the overlay's paint, since the game's own is red. The kept material
        // exists only in the game's folder, which shows that lookups fall through to it.
        Assert.Equal(1f, host.Resources.Load<Material>("Materials/paint")!.Color.B);
        Assert.Equal(1f, host.Resources.Load<Material>("Materials/kept")!.Color.G);
        // Messages name the file by its place in whichever folder holds it.
        Assert.Equal("Materials/paint.material.json", host.Content.Relative(host.Content.Resolve("Materials/paint", ".material.json")));
    }

    [Fact]
    public void A_scene_name_in_both_lists_is_refused()
    {
        using var game = new TempContent("Main", "Level");
        using var tests = new TempContent("Level");
        // Scenes are loaded by bare name, so a name in both lists would be ambiguous; it fails
        // during setup, before a scene is loaded.
        var e = Assert.Throws<ContentException>(() => TestHost.Create(new ContentRoot(game.Dir, tests.Dir)));
        Assert.Contains("duplicate scene name 'Level'", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_overlay_folder_is_a_clear_error()
    {
        using var game = new TempContent("Main");
        // Only the root's constructor is inside the lambda, so the missing folder must be reported
        // there, before a host exists.
        var e = Assert.Throws<DirectoryNotFoundException>(() => new ContentRoot(game.Dir, Path.Combine(game.Dir, "nowhere")));
        Assert.Contains("nowhere", e.Message, StringComparison.Ordinal);
    }
}
