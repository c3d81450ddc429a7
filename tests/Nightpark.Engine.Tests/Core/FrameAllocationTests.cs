/*
 * Checks that running frames allocates no managed memory once warm, both when a destroyed object
 * makes the engine rebuild its hook lists and when a played-out effect is spawned again. Ticker
 * puts entries in those lists and counts its calls, and BytesOf measures one action. Both tests
 * run their path before they start to assert, since first-use costs would otherwise show up in the
 * reading, and then they demand exactly zero bytes.
 */
using Nightpark.Engine.Core;

namespace Nightpark.Engine.Tests;

/// <summary>A component with every per-frame hook, doing no work.</summary>
public sealed class Ticker : Component
{
    public int Frames, AfterFrames, Steps;
    protected internal override void OnFrame() => Frames++;
    protected internal override void OnAfterFrame() => AfterFrames++;
    protected internal override void OnPhysicsStep() => Steps++;
}

public class FrameAllocationTests
{
    /// <summary>
    /// Reads the thread's running total before and after the action, so memory allocated on other
    /// threads is not counted. The caller builds the delegate and its closure before the first
    /// reading, which keeps them out of the result.
    /// </summary>
    private static long BytesOf(Action a)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        a();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void Frames_that_rebuild_the_hook_lists_after_a_destroy_allocate_nothing()
    {
        var (host, scene) = TestHost.WithEmptyScene();
        var objects = new List<SceneObject>();
        for (int i = 0; i < 40; i++)
        {
            var o = scene.CreateObject("T" + i);
            o.AddComponent<Ticker>();
            objects.Add(o);
        }
        host.RunFrames(5);
        // The first destroy of the run warms the path up (the code's first use), in another scene.
        var (warm, warmScene) = TestHost.WithEmptyScene();
        for (int i = 0; i < 3; i++) warmScene.CreateObject("W" + i).AddComponent<Ticker>();
        warm.RunFrames(2);
        warmScene.Destroy(warmScene.AllObjects[0]);
        warm.RunFrames(2);
        // This scene's hook lists were sized at its load: its first rebuild while running is free too.
        scene.Destroy(objects[0]);
        Assert.Equal(0, BytesOf(() => host.RunFrames(2)));

        for (int i = 1; i < 6; i++)
        {
            scene.Destroy(objects[i]);
            Assert.Equal(0, BytesOf(() => host.RunFrames(2)));
        }
        // Frames must equal both AfterFrames and 17: five frames at the start, two after the first
        // destroy and two after each of the five destroys in the loop. A rebuild may neither skip
        // nor repeat a hook for an object that stays.
        var survivor = objects[^1].GetComponent<Ticker>()!;
        Assert.Equal((survivor.Frames, survivor.Frames), (survivor.AfterFrames, 5 + 2 + 10));
        Assert.True(survivor.Steps > 0);
    }

    /// <summary>
    /// The 0.3 s lifetime is shorter than the 0.5 s run in each round, so a burst has played out
    /// before the next spawn.
    /// </summary>
    private const string Sparkle = """{ "name": "Sparkle", "components": [ { "type": "ParticleSystem", "Burst": 12, "Lifetime": 0.3, "DestroyWhenDone": true } ] }""";

    [Fact]
    public void Spawned_effects_are_reused_once_played_out_and_then_allocate_nothing()
    {
        using var content = new Nightpark.Tests.Fixtures.TempContent("Level").Write("Prefabs/sparkle.template.json", Sparkle)
            .Write("Scenes/Level.scene", """{ "objects": [] }""");
        var host = content.Host();
        host.LoadScene("Level");
        var scene = host.ActiveScene!;
        var template = host.Resources.Load<Nightpark.Engine.Content.SceneTemplate>("Prefabs/sparkle")!;
        scene.Prewarm(template, 2);
        int objects = scene.AllObjects.Count;
        host.RunFrames(2);

        var seen = new HashSet<SceneObject>();
        for (int round = 0; round < 4; round++)
        {
            long bytes = BytesOf(() =>
            {
                var copy = scene.Spawn(template, new System.Numerics.Vector3(round, 0, 0), System.Numerics.Quaternion.Identity);
                copy.GetComponent<Nightpark.Engine.Rendering.ParticleSystem>()!.Play();
                // Adding a copy the set already holds allocates nothing, so this can stay inside
                // the measured action.
                seen.Add(copy);
                host.RunSeconds(0.5f);
            });
            // The first wake-up starts the prewarmed copy's components; every later round is free.
            if (round > 0) Assert.Equal(0, bytes);
        }
        // Two copies were prewarmed, yet all four rounds must get the same one. It ends up
        // inactive but not destroyed, even with DestroyWhenDone set, and that is what lets it be
        // spawned again.
        Assert.Single(seen);
        var spent = seen.Single();
        Assert.False(spent.ActiveSelf);
        Assert.False(spent.IsDestroyed);
        Assert.Equal(objects, scene.AllObjects.Count);

        host.LoadScene("Level");
        Assert.True(spent.IsDestroyed, "a scene's unload takes its spent copies with it");
    }
}
