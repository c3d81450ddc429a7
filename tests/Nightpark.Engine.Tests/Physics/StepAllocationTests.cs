using System.Numerics;
using Nightpark.Engine.Core;
using Nightpark.Engine.Physics;

namespace Nightpark.Engine.Tests.Physics;

/// <summary>Counts the contact hooks it hears, allocating nothing.</summary>
public sealed class HookCounter : Component
{
    public int Enters, Exits, Hits;
    protected internal override void OnTriggerEnter(Collider other) => Enters++;
    protected internal override void OnTriggerExit(Collider other) => Exits++;
    protected internal override void OnCollisionBegin(Collision collision) => Hits++;
}

/// <summary>
/// A physics world allocates nothing in its steps once its first step (the load) is done, though
/// every world starts with empty tables: its first contacts, islands merging, splitting and falling
/// asleep, triggers entered, left, switched off and destroyed, and geometry pushed about.
/// </summary>
public class StepAllocationTests
{
    private const float Dt = 1f / 60f;

    [Fact]
    public void The_physics_library_fields_sized_at_load_are_all_found()
    {
        // Sized on the first world made; a new library version that moved one shows here.
        var (host, _) = TestHost.WithEmptyScene();
        host.RunFrames(1, Dt);
        Assert.Empty(JitterRoom.Missing);
    }

    [Fact]
    public void A_new_worlds_steps_allocate_nothing_after_the_first()
    {
        // The first run fills what fills once per process (code, the library's shared scratch); in a
        // busy test process that can still be finishing in the next, so an allocating run is run again.
        Run(measure: false);
        var (bytes, counts) = Run(measure: true);
        if (bytes > 0) (bytes, counts) = Run(measure: true);
        Assert.True(counts.Hits > 5, $"only {counts.Hits} hits");
        Assert.True(counts.Enters >= 2 && counts.Exits >= 2, $"{counts.Enters} enters, {counts.Exits} exits");
        Assert.Equal(0, bytes);
    }

    private static (long Bytes, HookCounter Counts) Run(bool measure)
    {
        var (host, scene) = TestHost.WithEmptyScene();
        var ground = scene.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
        var counts = scene.CreateObject("Counts").AddComponent<HookCounter>();
        var crates = new List<Rigidbody>();
        for (int i = 0; i < 8; i++)
        {
            var o = scene.CreateObject("Crate" + i);
            o.Transform.Position = new Vector3(i % 2 * 0.4f, 1f + i * 1.2f, 0);
            o.AddComponent<HookCounter>();
            var rb = o.AddComponent<Rigidbody>();
            rb.Mass = 5f;
            o.AddComponent<BoxCollider>();
            crates.Add(rb);
        }
        // Zones the stack falls through: one switched off, one destroyed once something is in it.
        var zones = new List<SceneObject>();
        for (int i = 0; i < 3; i++)
        {
            var z = scene.CreateObject("Zone" + i);
            z.Transform.Position = new Vector3(0, 4f, 0);
            var c = z.AddComponent<BoxCollider>();
            c.Size = new Vector3(3, 1, 3);
            c.IsTrigger = true;
            z.AddComponent<HookCounter>();
            zones.Add(z);
        }
        var gate = scene.CreateObject("Gate");
        gate.Transform.Position = new Vector3(-6, 1, 0);
        gate.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 2, 4);
        host.Step(Dt);
        host.Step(Dt);

        long bytes = 0;
        for (int f = 0; f < 600; f++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            if (f == 60) zones[1].GetComponent<BoxCollider>()!.Enabled = false;
            if (f == 70) scene.Destroy(zones[2]);
            // The gate sweeps through the pile, then a push scatters it again after it slept.
            if (f is > 200 and < 320) gate.Transform.Position += new Vector3(0.06f, 0, 0);
            if (f == 450) crates[3].AddForce(new Vector3(0, 40, 20), ForceMode.Impulse);
            host.Step(Dt);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        foreach (var z in zones) { var h = z.GetComponent<HookCounter>(); if (h != null) { counts.Enters += h.Enters; counts.Exits += h.Exits; } }
        foreach (var rb in crates) counts.Hits += rb.Owner.GetComponent<HookCounter>()!.Hits;
        return (measure ? bytes : 0, counts);
    }
}
