/*
 * Writes small scene, template and material files to a temporary folder, loads them through a host
 * and checks the objects that result. One large scene covers the accepted forms: field kinds,
 * references by path, and template overrides. The rest cover refusals, where the error must name
 * the file, the place and the fault, then path rules and loading in the background. A scene must
 * be listed when the TempContent is made and its file written before the host loads it.
 */
using System.Numerics;
using Nightpark.Engine.Content;
using Nightpark.Engine.Core;
using Nightpark.Tests.Fixtures;
using Nightpark.Engine.Physics;
using Nightpark.Engine.Rendering;

namespace Nightpark.Engine.Tests;

public class SceneFileTests
{
    private const string Material = """{ "shader": "lit", "color": "#FF8800FF" }""";
    /// <summary>
    /// The values here, speed 1 and Depth 3, differ from the ones the scene overrides with, so a
    /// test can tell which of them won.
    /// </summary>
    private const string Template = """
        { "name": "Spark", "components": [ { "type": "FieldSampler", "speed": 1 } ],
          "children": [ { "name": "Glow", "components": [ { "type": "Camera", "Depth": 3 } ] } ] }
        """;

    [Fact]
    public void Scene_file_sets_every_kind_of_field_and_template_overrides()
    {
        using var c = new TempContent("Level")
            .Write("Materials/paint.material.json", Material)
            .Write("Prefabs/spark.template.json", Template)
            .Write("Scenes/Level.scene", """
            {
              "objects": [
                { "name": "Box", "position": [1, 2, 3], "rotation": [0, 90, 0],
                  "components": [ { "type": "BoxCollider", "Size": [2, 1, 4], "IsTrigger": true } ] },
                { "name": "Car", "tag": "playercar", "components": [ {
                    "type": "FieldSampler", "speed": 2.5, "count": 3, "flag": true, "label": "hi",
                    "offset": [0, 1, 0], "tint": [255, 0, 0, 128], "target": "Box", "box": "Box",
                    "material": "Materials/paint", "effect": "Prefabs/spark", "steps": [1, 2],
                    "entries": [ { "name": "Car_Acc", "volume": 0.5 } ], "kind": "Spot" } ],
                  "children": [ { "name": "Wheel", "components": [ { "type": "FieldSampler", "target": "../" } ] } ] },
                { "template": "Prefabs/spark", "name": "Spark2", "active": false,
                  "components": [ { "type": "FieldSampler", "speed": 9 } ],
                  "overrides": { "Glow": { "components": [ { "type": "Camera", "Depth": 7 } ] } } }
              ]
            }
            """);
        var host = c.Host();
        host.LoadScene("Level");
        var scene = host.ActiveScene!;
        var car = scene.Find("Car")!;
        var f = car.GetComponent<FieldSampler>()!;
        Assert.Equal((2.5f, 3, true, "hi"), (f.speed, f.count, f.flag, f.label));
        Assert.Equal(new Vector3(0, 1, 0), f.offset);
        // Tint channels are given as bytes from 0 to 255, and the alpha of 128 must come back
        // exactly.
        Assert.Equal(128, f.tint.A8);
        // The file gives the same text, "Box", for both fields. The field's type decides what it
        // becomes: the object itself here, and its BoxCollider on the next line.
        Assert.Same(scene.Find("Box"), f.target);
        Assert.Same(scene.Find("Box")!.GetComponent<BoxCollider>(), f.box);
        // The hex colour #FF8800 is 255, 136, 0 in bytes.
        Assert.Equal(Nightpark.Engine.Core.Color.FromBytes(255, 136, 0), f.material!.Color);
        Assert.Equal("Prefabs/spark", f.effect!.Path);
        Assert.Equal(new[] { 1f, 2f }, f.steps);
        Assert.Equal(0.5f, f.entries[0].volume);
        Assert.Equal(LightKind.Spot, f.kind);
        // The path "../" climbs from Wheel to its parent, so the reference must be Car itself.
        Assert.Same(car, car.Find("Wheel")!.GetComponent<FieldSampler>()!.target);

        // Spark2 is inactive in the file, so the lookup has to include inactive objects.
        var spark2 = scene.FindIncludingInactive("Spark2")!;
        Assert.False(spark2.ActiveSelf);
        // The component listed beside the template name replaces the template's speed of 1 with 9.
        // The next line checks a child reached by its path under "overrides", where 7 replaces 3.
        Assert.Equal(9f, spark2.GetComponent<FieldSampler>()!.speed);
        Assert.Equal(7f, spark2.Find("Glow")!.GetComponent<Camera>()!.Depth);

        var box = scene.Find("Box")!.GetComponent<BoxCollider>()!;
        // Turned 90 degrees: the 2 x 4 box is 4 wide in x and 2 deep in z.
        Assert.Equal(4f, box.Bounds.Size.X, 3);
        Assert.Equal(2f, box.Bounds.Size.Z, 3);

        // Spawning the template after Spark2 was built from it shows that the overrides stayed
        // with that one instance: the copy has speed 1 and Depth 3 again.
        var copy = scene.Instantiate(f.effect!);
        Assert.Equal(1f, copy.GetComponent<FieldSampler>()!.speed);
        Assert.Equal(3f, copy.Find("Glow")!.GetComponent<Camera>()!.Depth);
    }

    /// <summary>
    /// Each row gives the scene text, the place and the fault. Places are paths into the JSON with
    /// indexes from zero, so the second child B is children[1]. The number 1e39 is valid JSON but
    /// beyond the largest float, about 3.4e38. The last row is cut short, so there is no element to
    /// point at and the place is a line number.
    /// </summary>
    public static TheoryData<string, string, string> BadScenes() => new()
    {
        { """{ "objects": [ { "name": "A", "components": [ { "type": "NoSuchThing" } ] } ] }""", "objects[0].components[0].type", "unknown component 'NoSuchThing'" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "FieldSampler", "sped": 1 } ] } ] }""", "objects[0].components[0].sped", "unknown field 'sped'" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "FieldSampler", "speed": "fast" } ] } ] }""", "objects[0].components[0].speed", "expected a number, got a string" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "FieldSampler", "count": 1.5 } ] } ] }""", "objects[0].components[0].count", "expected a whole number" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "FieldSampler", "material": "Materials/none" } ] } ] }""", "objects[0].components[0].material", "missing material 'Materials/none'" },
        { """{ "objects": [ { "template": "Prefabs/none" } ] }""", "objects[0].template", "missing template 'Prefabs/none'" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "FieldSampler", "target": "Nobody" } ] } ] }""", "objects[0].components[0].target", "no object at path 'Nobody'" },
        { """{ "objects": [ { "name": "A", "children": [ { "name": "B" }, { "name": "B" } ] } ] }""", "objects[0].children[1]", "duplicate name 'B'" },
        { """{ "objects": [ { "name": "A", "colour": "red" } ] }""", "objects[0].colour", "unknown object key 'colour'" },
        { """{ "objects": [ { "name": "A/B" } ] }""", "objects[0].name", "object name 'A/B' holds a '/'" },
        { """{ "objects": [ { "name": "A", "name": "B" } ] }""", "objects[0].name", "key 'name' given twice" },
        { """{ "objects": [ { "name": "A", "position": [1e39, 0, 0] } ] }""", "objects[0].position[0]", "out of range" },
        { """{ "objects": [ { "name": "A", "position": [1, 2] } ] }""", "objects[0].position", "expected [x, y, z]" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "FieldSampler", "entries": [ { "hidden": 1 } ] } ] } ] }""", "objects[0].components[0].entries[0].hidden", "unknown field 'hidden'" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "FieldSampler", "material": "../../etc/passwd" } ] } ] }""", "objects[0].components[0].material", "resource path '../../etc/passwd' is not allowed" },
        { """{ "objects": [ { "name": "A" }, """, "line 1", "malformed JSON" },
    };

    [Theory]
    [MemberData(nameof(BadScenes))]
    public void Bad_scene_files_name_the_file_the_place_and_the_fault(string json, string place, string fault)
    {
        using var c = new TempContent("Bad").Write("Scenes/Bad.scene", json);
        var host = c.Host();
        var e = Assert.Throws<ContentException>(() => host.LoadScene("Bad"));
        Assert.Contains(fault, e.Message);
        Assert.Contains(place, e.Message);
        // The message must begin with the path relative to the content folder, not the temporary
        // folder's full path.
        Assert.StartsWith("Scenes/Bad.scene: ", e.Message);
    }

    [Fact]
    public void A_template_that_contains_itself_is_refused()
    {
        // The template lists itself as its own child, so expanding it without a check would never
        // end.
        using var c = new TempContent("Loop")
            .Write("Prefabs/a.template.json", """{ "name": "A", "children": [ { "template": "Prefabs/a" } ] }""")
            .Write("Scenes/Loop.scene", """{ "objects": [ { "template": "Prefabs/a" } ] }""");
        var e = Assert.Throws<ContentException>(() => c.Host().LoadScene("Loop"));
        Assert.Contains("contains itself", e.Message);
    }

    /// <summary>
    /// Refused are parent steps, even in the middle of a path, rooted and drive paths, backslashes,
    /// empty segments and the empty path. Plain subfolders pass.
    /// </summary>
    [Theory]
    [InlineData("Materials/goal_idle", true)]
    [InlineData("Prefabs/Particles/hitpow", true)]
    [InlineData("../secrets", false)]
    [InlineData("Materials/../../x", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("C:/Windows", false)]
    [InlineData("Materials\\x", false)]
    [InlineData("Materials//x", false)]
    [InlineData("", false)]
    public void Resource_paths_must_stay_inside_the_content_folder(string path, bool allowed)
        => Assert.Equal(allowed, ContentRoot.IsSafe(path));

    [Fact]
    public void Background_load_reports_progress_then_takes_over()
    {
        using var c = new TempContent("A", "B")
            .Write("Scenes/A.scene", """{ "objects": [ { "name": "InA" } ] }""")
            .Write("Scenes/B.scene", """{ "objects": [ { "name": "InB" } ] }""");
        var host = c.Host();
        host.LoadScene("A");
        Assert.False(host.Scenes.LoadingInBackground);
        var op = host.Scenes.LoadSceneAsync("B");
        // Nothing has been loaded by the call itself; progress moves only as the host steps.
        Assert.Equal(0f, op.Progress);
        var seen = new List<float>();
        // The limit of ten frames makes a load that never finishes fail at the assertion below
        // instead of hanging the run.
        for (int i = 0; i < 10 && !op.IsDone; i++)
        {
            // Loading until the frame the scene takes over in.
            Assert.True(host.Scenes.LoadingInBackground);
            host.Step(1 / 60f); seen.Add(op.Progress);
        }
        Assert.True(op.IsDone);
        Assert.False(host.Scenes.LoadingInBackground);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("B", host.Scenes.ActiveSceneName);
        Assert.NotNull(host.Find("InB"));
        // A list that equals its sorted self never goes down, so progress may stand still but not
        // fall back.
        Assert.Equal(seen.OrderBy(x => x), seen);
        // An unknown scene name throws at the call, not on a later frame.
        Assert.Throws<ArgumentException>(() => host.Scenes.LoadSceneAsync("Nope"));
        // A scene loaded outright drops the background load.
        host.Scenes.LoadSceneAsync("A");
        host.LoadScene("A");
        Assert.False(host.Scenes.LoadingInBackground);
    }
}
