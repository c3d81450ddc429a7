/*
 * Checks when a scene switch takes effect, what state the new scene starts with, and how scene
 * names are derived from paths. Switcher plays two parts: with a Target it asks for a switch from
 * inside a frame, and without one, as in scene B, it only counts physics steps. A load asked for
 * between steps takes effect at once, while one asked for in a frame hook waits for the frame's
 * end.
 */
using Nightpark.Engine.Core;
using Nightpark.Tests.Fixtures;

namespace Nightpark.Engine.Tests;

/// <summary>Asks for a scene switch from its frame hook once, and counts its physics steps.</summary>
public sealed class Switcher : Component
{
    public string Target = "";
    public int Steps;
    protected internal override void OnPhysicsStep() => Steps++;
    protected internal override void OnFrame()
    {
        if (Target.Length == 0) return;
        Host.LoadScene(Target);
        // Set after the request, so the test can tell that the switch puts the scale back to 1 for
        // the new scene.
        Host.Time.TimeScale = 0f;
        Target = "";
    }
}

/// <summary>Switching scenes: when it happens, and what a new scene starts with.</summary>
public class SceneSwitchTests
{
    private static TempContent TwoScenes() => new TempContent("A", "B")
        .Write("Scenes/A.scene", """{ "objects": [ { "name": "InA" } ] }""")
        .Write("Scenes/B.scene", """{ "objects": [ { "name": "InB", "components": [ { "type": "Switcher" } ] } ] }""");

    [Fact]
    public void A_switch_asked_for_in_a_frame_happens_at_its_end_and_the_new_scene_runs_at_time_scale_1()
    {
        using var c = TwoScenes();
        var host = c.Host();
        host.LoadScene("A");
        var a = host.ActiveScene!;
        a.CreateObject("Asker").AddComponent<Switcher>().Target = "B";
        host.Step(1f / 60f);
        Assert.Equal("B", host.Scenes.ActiveSceneName);
        Assert.NotSame(a, host.ActiveScene);
        Assert.Equal(1f, host.Time.TimeScale);
        // Zero shows that the new scene has not yet had any part of the frame that asked for it.
        Assert.Equal(0, host.Time.TimeSinceSceneLoad);
    }

    [Fact]
    public void A_new_scene_takes_no_physics_time_left_over_from_the_last()
    {
        using var c = TwoScenes();
        var host = c.Host();
        host.LoadScene("A");
        host.Step(0.039f); // one step taken, 0.019 s left over
        host.LoadScene("B");
        // With the leftover this would make 0.019 + 0.015 = 0.034 s, enough for a step. Counting
        // from zero, the step comes only when the next 0.005 s brings the total to 0.02 s.
        host.Step(0.015f);
        Assert.Equal(0, host.FindComponent<Switcher>()!.Steps);
        host.Step(0.005f);
        Assert.Equal(1, host.FindComponent<Switcher>()!.Steps);
    }

    /// <summary>
    /// A leading dot belongs to the name and does not start an extension, so .hidden stays whole,
    /// and two.parts.scene loses only its last part. Build lookups are case-sensitive unless a
    /// comparison is passed.
    /// </summary>
    [Theory]
    [InlineData("Scenes/.hidden", ".hidden")]
    [InlineData("Scenes/.hidden.scene", ".hidden")]
    [InlineData("Scenes/two.parts.scene", "two.parts")]
    [InlineData("plain", "plain")]
    public void Scene_names_are_file_names_without_the_last_extension(string path, string name)
    {
        using var c = new TempContent(path);
        var host = c.Host();
        Assert.Equal(name, Scenes.SceneManager.NameOf(path));
        Assert.True(host.Scenes.IsInBuild(name));
        Assert.False(host.Scenes.IsInBuild(name.ToUpperInvariant()));
        Assert.True(host.Scenes.IsInBuild(name.ToUpperInvariant(), StringComparison.OrdinalIgnoreCase));
    }
}
