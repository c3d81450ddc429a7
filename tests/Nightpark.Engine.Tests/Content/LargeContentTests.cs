using Nightpark.Tests.Fixtures;

namespace Nightpark.Engine.Tests;

/// <summary>Big content costs in proportion to its size: no step of loading or simulating it is quadratic.</summary>
public class LargeContentTests
{
    [Fact]
    public void An_object_with_thousands_of_colliders_makes_no_pairs_of_them_to_test()
    {
        // Every collider of a static object overlaps every other. Kept as pairs in the broad phase
        // they made loading and each step quadratic: 8,000 took 20 s for ten steps, 10,000 minutes.
        const int colliders = 2000;
        var components = string.Join(",", Enumerable.Repeat("""{ "type": "BoxCollider", "Size": [1, 1, 1] }""", colliders));
        using var c = new TempContent();
        var host = c.Host();
        var scene = host.LoadSceneFromText("Big", $$"""{ "objects": [ { "name": "A", "components": [ {{components}} ] } ] }""");
        host.RunFrames(3);
        Assert.Equal(colliders, scene.Find("A")!.Components.Count);
        Assert.Equal(colliders, scene.Physics.BodyCount);
        var (_, pairs) = scene.Physics.Jitter.DynamicTree.HashSetInfo;
        Assert.Equal(0, pairs);
    }
}
