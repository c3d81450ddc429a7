/*
 * Checks that a scene's lookups by name, path, tag and component type keep up with changes, and
 * that they stay quick when the scene is large. The first test builds a three-level hierarchy,
 * then deactivates, renames and retags parts of it and looks again after each change. The second
 * repeats two lookups against a time limit.
 */
using Nightpark.Engine.Core;
using Nightpark.Engine.Physics;
using Nightpark.Engine.Rendering;

namespace Nightpark.Engine.Tests;

public class LookupTests
{
    [Fact]
    public void Lookups_by_name_path_tag_and_type_follow_activity_and_renames()
    {
        var (_, scene) = TestHost.WithEmptyScene();
        var car = scene.CreateObject("Car");
        car.Tag = "playercar";
        var wheels = scene.CreateObject("WheelColliders", car.Transform);
        var fl = scene.CreateObject("FrontLeftWC", wheels.Transform);
        fl.AddComponent<BoxCollider>();

        Assert.Same(fl, scene.FindPath("Car/WheelColliders/FrontLeftWC"));
        Assert.Same(fl, car.Find("WheelColliders/FrontLeftWC"));
        Assert.Null(car.Find("WheelColliders/Nope"));
        Assert.Same(car, scene.FindWithTag("playercar"));
        Assert.NotNull(scene.FindComponent<Collider>()); // found through its base type

        // Only the middle object is switched off, yet its child drops out of Find and
        // FindComponent: activity is inherited from the parents. FindIncludingInactive still
        // reaches it.
        wheels.SetActive(false);
        Assert.Null(scene.Find("FrontLeftWC"));
        Assert.Same(fl, scene.FindIncludingInactive("FrontLeftWC"));
        Assert.Null(scene.FindComponent<BoxCollider>());
        wheels.SetActive(true);

        // A rename must drop the old name as well as add the new one, and the same goes for the
        // tag below.
        fl.Name = "FL";
        Assert.Null(scene.Find("FrontLeftWC"));
        Assert.Same(fl, scene.Find("FL"));
        car.Tag = "other";
        Assert.Null(scene.FindWithTag("playercar"));
        Assert.Equal(1, scene.CountWithTag("other"));
    }

    [Fact]
    public void Lookups_stay_fast_in_a_large_scene()
    {
        var (_, scene) = TestHost.WithEmptyScene();
        for (int i = 0; i < 20000; i++) scene.CreateObject("Cone" + i).Tag = "obstacle";
        // The needle is created last, so a scan from the front would pass 20000 objects per
        // lookup, or 200 million for ten thousand lookups by name.
        scene.CreateObject("Needle").AddComponent<Camera>();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 10000; i++)
        {
            Assert.NotNull(scene.Find("Needle"));
            Assert.NotNull(scene.FindComponent<Camera>());
        }
        // Indexed lookups: ten thousand of each in a 20000-object scene take milliseconds, not seconds.
        Assert.True(sw.ElapsedMilliseconds < 2000, $"lookups took {sw.ElapsedMilliseconds} ms");
    }
}
