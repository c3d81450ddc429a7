/*
 * Loads models, materials, light rigs and particle effects by the paths the game uses and checks
 * properties that merely reading the files would not prove: sizes, directions, fog, particle
 * movement and lifetime. Tests of behaviour instantiate a template in an empty scene and step the
 * host before looking at the result. The last test compares the shipped build with one that has
 * the test content laid over it, and so has to find that folder on disk first.
 */
using System.Numerics;
using Nightpark.Engine.Content;
using Nightpark.Engine.Core;
using Nightpark.Engine.Physics;
using Nightpark.Engine.Rendering;

namespace Nightpark.Game.Tests.Content;

/// <summary>The render content the game names: models, materials, light rigs and effect templates.</summary>
public class RenderContentTests
{
    private static IEnumerable<string> ModelPaths(GameHost host)
        => Directory.GetFiles(Path.Combine(host.Content.Directory, "Models"), "*" + ModelDefinition.Extension)
            .Select(f => "Models/" + Path.GetFileName(f)[..^ModelDefinition.Extension.Length]);

    [Fact]
    public void Every_model_parses_and_names_materials_that_exist()
    {
        var host = TestHost.Create();
        var paths = ModelPaths(host).ToList();
        // The loop below checks only what it finds, so a model that was deleted or renamed would
        // go unnoticed without this list.
        foreach (var name in new[] { "hatchback", "wheel", "cone", "barrel", "lamppost", "barrier", "kerb", "parkedcar", "bollard", "star" })
            Assert.Contains("Models/" + name, paths);
        foreach (var path in paths)
        {
            var model = host.Resources.Load<ModelDefinition>(path)!;
            foreach (var part in model.Parts)
            {
                // "$0" stands for the model's own default material, which must exist just like one
                // named directly.
                var mat = part.Material == "$0" ? model.DefaultMaterial : part.Material;
                Assert.True(host.Resources.Load<Material>(mat) != null, $"{path}: material '{mat}' is missing");
            }
        }
    }

    /// <summary>
    /// Sizes are full extents taken from the bounds, each allowed to be off by the tolerance: the
    /// hatchback may be 1.6 to 1.8 wide. The wheel's top must lie near 0.33, half its height of
    /// 0.66, which puts its origin at the hub.
    /// </summary>
    [Theory]
    [InlineData("Models/hatchback", 1.7f, 1.45f, 3.9f, 0.1f)]
    [InlineData("Models/wheel", 0.24f, 0.66f, 0.66f, 0.03f)]
    public void Vehicle_models_have_their_real_size(string path, float width, float height, float length, float tolerance)
    {
        var host = TestHost.Create();
        var (min, max) = host.Resources.Load<ModelDefinition>(path)!.Bounds();
        var size = max - min;
        Assert.InRange(size.X, width - tolerance, width + tolerance);
        Assert.InRange(size.Y, height - tolerance, height + tolerance);
        Assert.InRange(size.Z, length - tolerance, length + tolerance);
        if (path == "Models/hatchback")
        {
            // Stands on the ground, origin between the axles: as much car ahead of it as behind.
            Assert.InRange(min.Y, -0.01f, 0.3f);
            // The sum is twice the distance of the middle from the origin, so the car may sit at
            // most 0.1 off centre. Bounds of -1.95 and 1.95 give 0.
            Assert.InRange(max.Z + min.Z, -0.2f, 0.2f);
        }
        else Assert.InRange(max.Y, 0.32f, 0.34f);
    }

    [Theory]
    [InlineData("LevelLights_night", false)]
    [InlineData("LevelLights_rain", true)]
    public void Light_rigs_bring_a_shadow_casting_moon_and_their_mood(string rig, bool fog)
    {
        var (host, scene) = TestHost.WithEmptyScene();
        var template = host.Resources.Load<SceneTemplate>("Prefabs/LevelLights/" + rig);
        Assert.NotNull(template);
        var copy = scene.Instantiate(template!);
        // A turn about the vertical axis must not change how steeply the moon shines, so the
        // downward check below has to hold for a rotated rig as well.
        copy.Transform.LocalEulerAngles = new Vector3(0, 120, 0);
        host.Step(1f / 60f);
        var lights = new List<Light>();
        copy.GetComponentsInChildren(lights);
        // Exactly one light may cast shadows; the rig may contain others that do not.
        var moon = Assert.Single(lights, l => l.CastsShadows);
        Assert.Equal(LightKind.Directional, moon.Kind);
        // Forward has length 1, so a Y below -0.3 means the light points more than about 17
        // degrees below the horizon.
        Assert.True(moon.Transform.Forward.Y < -0.3f, "the moon shines downwards");
        if (fog) Assert.True(scene.Render.Fog && scene.Render.FogDensity > 0.02f && scene.Render.Wetness > 0.5f);
        else Assert.True(scene.Render.FogDensity < 0.02f);
    }

    [Fact]
    public void Skyboxes_and_named_materials_exist()
    {
        var host = TestHost.Create();
        foreach (var sky in new[] { "FS002_Night", "FS002_Rainy" })
        {
            var m = host.Resources.Load<Material>("Materials/skyboxes/" + sky);
            Assert.NotNull(m);
            Assert.Equal(ShaderKind.Sky, m!.Shader);
            Assert.True(m.HasFloat("_Rotation"));
        }
        // Only part of the name is compared, so the material's name may carry more than its file
        // name.
        Assert.Contains("obstacle_impact", host.Resources.Load<Material>("Materials/obstacle_impact")!.Name, StringComparison.Ordinal);
        foreach (var name in new[] { "goal_idle", "goal_parked", "goal_complete", "gate_open", "gate_closed" })
            Assert.NotNull(host.Resources.Load<Material>("Materials/" + name));
    }

    /// <summary>
    /// The position is away from the origin on purpose: particles that ignored where the copy was
    /// placed would be over 3 units off and fail the distance check. The copy must then destroy
    /// itself within the three seconds, without any call from the test.
    /// </summary>
    [Theory]
    [InlineData("hitpow")]
    [InlineData("gotdiamond")]
    [InlineData("water_splash")]
    public void Effect_copies_play_and_remove_themselves(string effect)
    {
        var (host, scene) = TestHost.WithEmptyScene();
        var copy = scene.Instantiate(host.Resources.Load<SceneTemplate>("Prefabs/Particles/" + effect)!, new Vector3(2, 1, 3), Quaternion.Identity);
        host.Step(1f / 60f);
        var ps = copy.GetComponent<ParticleSystem>()!;
        ps.Play();
        host.Step(1f / 60f);
        Assert.NotEmpty(ps.Particles);
        Assert.All(ps.Particles, p => Assert.True(Vector3.Distance(p.Position, new Vector3(2, 1, 3)) < 2f));
        host.RunSeconds(3f);
        Assert.True(copy.IsDestroyed);
    }

    [Fact]
    public void Rain_keeps_falling_around_the_camera_it_follows()
    {
        var (host, scene) = TestHost.WithEmptyScene();
        var cam = scene.CreateObject("Cam");
        cam.AddComponent<Camera>();
        var rain = scene.Instantiate(host.Resources.Load<SceneTemplate>("Prefabs/Particles/rain")!, cam.Transform);
        host.RunSeconds(1f);
        // The camera jumps far away while rain is already falling. After two more seconds no drop
        // may remain near the old place, since one at X 0 would be 100 units off and the limit is
        // 20.
        cam.Transform.Position = new Vector3(100, 0, 50);
        host.RunSeconds(2f);
        var ps = rain.GetComponent<ParticleSystem>()!;
        Assert.True(ps.IsPlaying && ps.Stretch > 0);
        // Assert.All passes on an empty list, so this count is what gives the two checks after it
        // their meaning.
        Assert.True(ps.Particles.Count > 200);
        Assert.All(ps.Particles, p => Assert.True(MathF.Abs(p.Position.X - 100) < 20 && MathF.Abs(p.Position.Z - 50) < 20));
        Assert.All(ps.Particles, p => Assert.True(p.Velocity.Y < -5f));
    }

    [Fact]
    public void Test_scenes_stay_out_of_the_shipped_build_and_load_from_the_test_content()
    {
        Assert.False(TestHost.Create().Scenes.IsInBuild("RenderTest"));
        Assert.False(TestHost.Create().Scenes.IsInBuild("UITest"));
        var host = TestHost.Create(content: ContentRoot.Locate(overlay: TestContentFolder()));
        Assert.True(host.Scenes.IsInBuild("UITest"));
        // Besides the added scenes, the position of Main in the overlaid build list is fixed at
        // index 1.
        Assert.Equal("Scenes/Main.scene", host.Scenes.BuildScenePaths[1]);
        host.LoadScene("RenderTest");
        host.Step(1f / 60f);
        var scene = host.ActiveScene!;
        Assert.NotNull(scene.Render.Skybox);
        Assert.Equal(2, scene.FindComponents<Camera>().Count);
        Assert.NotNull(scene.FindWithTag("playercar"));
        Assert.True(scene.FindComponents<Light>().Count(l => l.Kind == LightKind.Spot) >= 6);
    }

    private static string TestContentFolder()
    {
        // Climbs from the folder of the test binaries towards the drive root, so the depth of the
        // output folder does not matter. The scenes.json file tells the wanted folder from another
        // of the same name, and passing the root without a match throws.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "test-content");
            if (File.Exists(Path.Combine(candidate, "scenes.json"))) return candidate;
        }
        throw new DirectoryNotFoundException("tests/test-content not found");
    }
}
