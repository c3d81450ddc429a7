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
        // The first destroy of the run warms the path up.
        scene.Destroy(objects[0]);
        host.RunFrames(2);

        for (int i = 1; i < 6; i++)
        {
            scene.Destroy(objects[i]);
            Assert.Equal(0, BytesOf(() => host.RunFrames(2)));
        }
        var survivor = objects[^1].GetComponent<Ticker>()!;
        Assert.Equal((survivor.Frames, survivor.Frames), (survivor.AfterFrames, 5 + 2 + 10));
        Assert.True(survivor.Steps > 0);
    }
}
