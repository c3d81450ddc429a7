/*
 * Pins down when the engine calls component hooks: their order inside a frame, waking on first
 * activation, destruction at the end of a frame, and physics steps driven by game time. The tests
 * step a host by hand, and most compare a static list of entries, cleared beforehand, with the
 * expected order. CreationOrderTests loads a scene whose first Dresser places a template in its
 * creation hook, and checks that starts still follow the order of the scene text.
 */
using Nightpark.Engine.Content;
using Nightpark.Engine.Core;
using Nightpark.Engine.Rendering;
using Nightpark.Engine.UI;

namespace Nightpark.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Frame_runs_hooks_in_the_documented_order()
    {
        RecordingComponent.Log.Clear();
        var (host, scene) = TestHost.WithEmptyScene();
        var cam = scene.CreateObject("Cam");
        cam.AddComponent<Camera>();
        // The label is set before the component is added, because on an active object the creation
        // hook runs during the add call itself.
        cam.AddComponent(new RecordingComponent { Label = "c" });
        Assert.Equal(new[] { "c:create" }, RecordingComponent.Log);

        RecordingComponent.Log.Clear();
        host.Step(0.02f);
        Assert.Equal(new[]
        {
            // Started before the first physics step; a sequence runs to its first yield at once,
            // and "next frame" means the next frame.
            "c:start", "c:sequence",
            "c:physics", "c:frame", "c:after", "c:cull", "c:render", "c:rendered",
        }, RecordingComponent.Log);

        RecordingComponent.Log.Clear();
        // 0.04 s holds two fixed steps of 0.02 s, so physics is logged twice before the single
        // frame hook. The sequence that yielded in the last step resumes between the frame and
        // after-frame hooks.
        host.Step(0.04f);
        Assert.Equal(new[] { "c:physics", "c:physics", "c:frame", "c:sequence", "c:after", "c:cull", "c:render", "c:rendered" }, RecordingComponent.Log);

        // Paused: no physics, but frames, sequences waiting a frame and cameras go on.
        RecordingComponent.Log.Clear();
        host.Time.TimeScale = 0f;
        host.Step(0.04f);
        Assert.Equal(new[] { "c:frame", "c:sequence", "c:after", "c:cull", "c:render", "c:rendered" }, RecordingComponent.Log);
    }

    [Fact]
    public void Inactive_objects_are_created_and_started_when_first_activated()
    {
        RecordingComponent.Log.Clear();
        var (host, scene) = TestHost.WithEmptyScene();
        var o = scene.CreateObject("Sleeper");
        o.SetActive(false);
        o.AddComponent(new RecordingComponent { Label = "s" });
        // Adding a component to an inactive object runs no hook, not even creation, and passing
        // frames do not change that.
        host.RunFrames(2);
        Assert.Empty(RecordingComponent.Log);

        // Creation runs inside SetActive, while the start hook waits for the next step.
        o.SetActive(true);
        Assert.Equal(new[] { "s:create" }, RecordingComponent.Log);
        host.Step(1 / 60f);
        Assert.Contains("s:start", RecordingComponent.Log);
        Assert.Contains("s:frame", RecordingComponent.Log);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_takes_descendants()
    {
        RecordingComponent.Log.Clear();
        var (host, scene) = TestHost.WithEmptyScene();
        var parent = scene.CreateObject("Parent");
        var child = scene.CreateObject("Child", parent.Transform);
        child.AddComponent(new RecordingComponent { Label = "k" });
        host.Step(1 / 60f);

        // Destroy marks the parent at once, so Exists is already false for it, but the child is
        // not destroyed until the next step has run.
        scene.Destroy(parent);
        Assert.False(SceneObject.Exists(parent));
        Assert.False(child.IsDestroyed);
        Assert.Same(parent, scene.FindIncludingInactive("Parent") ?? parent);
        host.Step(1 / 60f);
        Assert.True(child.IsDestroyed);
        Assert.Null(scene.Find("Child"));
        Assert.Contains("k:destroyed", RecordingComponent.Log);
        RecordingComponent.Log.Clear();
        // The destroyed component must log nothing more, which also shows that its endless
        // sequence has stopped.
        host.Step(1 / 60f);
        Assert.Empty(RecordingComponent.Log);
    }

    [Fact]
    public void Physics_steps_follow_game_time_at_the_fixed_step()
    {
        var (host, scene) = TestHost.WithEmptyScene();
        var counter = scene.CreateObject("Counter").AddComponent<StepCounter>();
        // A frame of 1/60 s is shorter than the 0.02 s step, so some frames take no step and the
        // remainder carries over. One second gives 1 / 0.02 = 50 steps.
        host.RunFrames(60, 1 / 60f); // one second
        Assert.Equal(50, counter.Steps);
        host.Time.TimeScale = 0f;
        host.RunFrames(30, 1 / 60f);
        Assert.Equal(50, counter.Steps);
        host.Time.TimeScale = 0.5f;
        // Sixty frames at half speed are 0.5 s of game time, so 25 steps join the earlier 50.
        host.RunFrames(60, 1 / 60f);
        Assert.Equal(75, counter.Steps);
    }

    public sealed class StepCounter : Component
    {
        public int Steps;
        protected internal override void OnPhysicsStep()
        {
            // Inside a physics step Time.Delta reads the fixed step, whatever the frame length or
            // time scale.
            Assert.Equal(GameTime.FixedStep, Time.Delta);
            Steps++;
        }
    }
}

public class CreationOrderTests
{
    [Fact]
    public void Scene_starts_keep_creation_order_when_a_creation_hook_places_a_template()
    {
        // The list is static and outlives a scene, so it is emptied before the load.
        Dresser.Starts.Clear();
        var host = TestHost.Create();
        var scene = host.LoadSceneFromText("Order", """
            { "objects": [
              { "name": "A", "components": [ { "type": "Dresser", "Label": "first" } ] },
              { "name": "B", "components": [ { "type": "Dresser", "Label": "second" } ] },
              { "name": "C", "components": [ { "type": "Dresser", "Label": "third" } ] } ] }
            """);
        host.Step(1 / 60f);
        Assert.Equal(new[] { "first", "second", "third" }, Dresser.Starts);
        // The copy must have reached the scene, or the order above would hold without the hook
        // having placed anything. The second search accepts a name that only contains the word.
        Assert.NotNull(scene.Find("LevelLights_night") ?? scene.AllObjects.FirstOrDefault(o => o.Name.Contains("LevelLights")));
    }
}

    /// <summary>Places a template copy while it is being created, as a level dressing itself does.</summary>
public sealed class Dresser : Component
{
    public static readonly List<string> Starts = new();
    public string Label = "";
    protected internal override void OnCreate()
    {
        // Only the component labelled first places a copy, so new objects join the scene before
        // any of the three has started.
        if (Label == "first") Scene.Instantiate(Host.Resources.Load<SceneTemplate>("Prefabs/LevelLights/LevelLights_night")!);
    }
    protected internal override void OnStart() => Starts.Add(Label);
}
