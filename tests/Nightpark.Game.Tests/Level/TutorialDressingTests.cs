/*
 * Loads each tutorial scene through TestHost and inspects it as placed, without stepping a frame.
 * The first test resolves the names that renderers, models and tooltip zones carry against the
 * host's resources and the tooltip texts, then compares car paints. The second lays the scene's
 * reference route over the zones as straight segments and requires one to pass through each zone's
 * widened box. Both take their scene names from Tutorials.
 */
using Nightpark.Engine.Content;
using Nightpark.Engine.Core;
using Nightpark.Engine.Physics;
using Nightpark.Engine.Rendering;
using Nightpark.Game;

namespace Nightpark.Game.Tests.Level;

/// <summary>
/// The dressed tutorial car parks: every model and material they draw exists (the window would
/// otherwise draw a plain box or nothing), every tooltip zone has its own text, and the parked
/// cars are painted apart from the player's red car.
/// </summary>
public class TutorialDressingTests
{
    public static TheoryData<string> Tutorials() => new() { "Tutorial_1", "Tutorial_2", "Tutorial_3", "Tutorial_4", "Tutorial_5" };

    [Theory]
    [MemberData(nameof(Tutorials))]
    public void Tutorial_draws_only_existing_models_and_materials_and_names_real_tooltips(string scene)
    {
        var host = TestHost.Create();
        host.LoadScene(scene);
        var s = host.ActiveScene!;

        foreach (var mr in s.FindComponents<MeshRenderer>(includeInactive: true))
        {
            string where = $"{scene}: {mr.Owner.Name}";
            foreach (var m in mr.Materials) Assert.True(m != null, where + " has an empty material slot");
            // Built-in shapes are drawn without a model resource, so looking one up would report a
            // false miss.
            if (Array.IndexOf(ModelDefinition.Shapes, mr.Mesh) >= 0) continue;
            var model = host.Resources.Load<ModelDefinition>(mr.Mesh);
            Assert.True(model != null, $"{where} draws the missing model {mr.Mesh}");
            foreach (var part in model!.Parts)
                if (part.Material != "$0")
                    Assert.True(host.Resources.Load<Material>(part.Material) != null, $"{where}: model {mr.Mesh} uses the missing material {part.Material}");
        }

        var texts = ToolTipTexts.Load(host);
        var zones = s.FindComponents<ToolTipTriggerController>();
        // Without this check a scene that lost its zones would pass, since the loop below would
        // have nothing to test.
        Assert.NotEmpty(zones);
        foreach (var z in zones)
            Assert.True(texts.Has(z.ToolTipName), $"{scene}: tooltip zone {z.Owner.Name} names '{z.ToolTipName}', which has no text");

        var parked = s.FindComponents<MeshRenderer>().Where(r => r.Mesh == "Models/parkedcar").ToList();
        Assert.NotEmpty(parked);
        var reds = new[] { "Materials/level/parkedcar_red", "Materials/vehicle/car_paint" }.Select(p => host.Resources.Load<Material>(p)!.Color).ToArray();
        Assert.All(parked, r => Assert.DoesNotContain(r.Materials[0].Color, reds));
        // The rows read as many different cars, not copies of one.
        Assert.True(parked.Select(r => r.Materials[0].Color).Distinct().Count() >= Math.Min(4, parked.Count), $"{scene}: parked cars share too few paints");
    }

    [Theory]
    [MemberData(nameof(Tutorials))]
    public void Every_tooltip_zone_lies_on_the_reference_route_so_its_lesson_comes_before_it_is_needed(string scene)
    {
        var host = TestHost.Create();
        host.LoadScene(scene);
        var s = host.ActiveScene!;
        var route = RouteRunner.LoadRoute(scene);
        // The path starts at the car's own position, so a zone lying before the first route point
        // still counts as crossed.
        var path = new List<System.Numerics.Vector3> { s.FindWithTag(GlobalVariables.mainVehicleTagName)!.Transform.Position };
        path.AddRange(route.Points.Select(p => p.Position));
        foreach (var zone in s.FindComponents<ToolTipTriggerController>())
        {
            var box = zone.Owner.GetComponent<BoxCollider>()!.Bounds;
            // The car's body reaches about a metre either side of its centre line.
            var reach = new Bounds(box.Center, box.Extents + new System.Numerics.Vector3(1f, 10f, 1f));
            bool crossed = false;
            // Each segment is sampled at about fifty points, so a 20 m segment is tested every 0.4
            // m. Y is replaced by the box's centre height, which leaves only X and Z to decide.
            for (int i = 0; i + 1 < path.Count && !crossed; i++)
                for (float t = 0; t <= 1f && !crossed; t += 0.02f)
                    crossed = reach.Contains(System.Numerics.Vector3.Lerp(path[i], path[i + 1], t) with { Y = box.Center.Y });
            Assert.True(crossed, $"{scene}: tooltip '{zone.ToolTipName}' at {zone.Transform.Position} is off the route");
        }
    }
}
