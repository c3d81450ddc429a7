using System.Diagnostics;
using Nightpark.Tests.Fixtures;

namespace Nightpark.Engine.Tests;

/// <summary>Big content costs in proportion to its size: no step of loading or simulating it is quadratic.</summary>
public class LargeContentTests
{
    [Fact]
    public void An_object_with_thousands_of_colliders_loads_and_steps_in_proportion()
    {
        // Every collider of a static object overlaps every other; pairs of them once made this
        // quadratic (8,000 took seconds for the first physics step and most of a second per step after).
        const int colliders = 8000;
        var components = string.Join(",", Enumerable.Repeat("""{ "type": "BoxCollider", "Size": [1, 1, 1] }""", colliders));
        using var c = new TempContent();
        var host = c.Host();
        var clock = Stopwatch.StartNew();
        var scene = host.LoadSceneFromText("Big", $$"""{ "objects": [ { "name": "A", "components": [ {{components}} ] } ] }""");
        for (int i = 0; i < 10; i++) host.Step(0.02f);
        Assert.Equal(colliders, scene.Find("A")!.Components.Count);
        Assert.True(clock.Elapsed.TotalSeconds < 3, $"loading and ten steps took {clock.Elapsed.TotalSeconds:F1} s");
    }
}
