/*
 * Checks that the icons named in the content exist and that three level buttons can be told apart.
 * ShapesInContent reads the scene and template files as raw JSON and hands each root to Walk,
 * which gathers the shape names in document order. The first test compares those names with the
 * host's icon set, and the second reads the shapes from a loaded level.
 */
using System.Text.Json;
using Nightpark.Engine.UI;

namespace Nightpark.Game.Tests.Screens;

public class IconContentTests
{
    /// <summary>Every "Shape" an image gives in a scene or template, with the file it is in.</summary>
    private static IEnumerable<(string File, string Shape)> ShapesInContent(string root)
    {
        foreach (var file in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories))
        {
            // Both suffixes end in .json, so the search pattern finds them together with other
            // JSON files, which are dropped here.
            if (!file.EndsWith(".scene.json", StringComparison.Ordinal) && !file.EndsWith(".template.json", StringComparison.Ordinal)) continue;
            // Strict parsing would throw on comments and trailing commas, so both are allowed.
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var found = new List<string>();
            Walk(doc.RootElement, found);
            foreach (var s in found) yield return (Path.GetRelativePath(root, file), s);
        }
    }

    private static void Walk(JsonElement e, List<string> found)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            // The flag belongs to this object alone and is not passed down: {"type": "Image",
            // "Shape": "Star", "x": {"Shape": "Dot"}} yields Star but not Dot, since the inner
            // object has no Image type of its own.
            bool image = e.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String && t.GetString() == "Image";
            foreach (var p in e.EnumerateObject())
            {
                if (image && p.Name == "Shape" && p.Value.ValueKind == JsonValueKind.String) found.Add(p.Value.GetString()!);
                else Walk(p.Value, found);
            }
        }
        else if (e.ValueKind == JsonValueKind.Array)
            foreach (var x in e.EnumerateArray()) Walk(x, found);
    }

    [Fact]
    public void Every_shape_an_image_names_is_a_plain_shape_or_an_icon_of_the_set()
    {
        var host = TestHost.Create();
        var icons = host.Ui.Icons;
        Assert.NotEmpty(icons.Names);
        var shapes = ShapesInContent(host.Content.Directory).ToList();
        // Guards against an empty pass: if the walk found nothing, the list of unknown shapes
        // would be empty as well and the test would succeed without checking anything.
        Assert.Contains(shapes, s => s.Shape == "Star");
        // Each entry pairs the file with the shape, so Distinct reports a name once per file
        // however often that file uses it.
        var unknown = shapes.Where(s => !ImageShape.IsPlain(s.Shape) && !icons.Contains(s.Shape)).Select(s => $"{s.File}: {s.Shape}").Distinct().ToList();
        Assert.True(unknown.Count == 0, "unknown shapes: " + string.Join("; ", unknown));
    }

    [Fact]
    public void Turning_the_view_righting_the_car_and_restarting_show_three_different_icons()
    {
        var host = TestHost.Create();
        host.LoadScene("Tutorial_1");
        host.RunFrames(2);
        // A missing button, child or image ends in a null reference here. The child names differ
        // in case and spelling between the three buttons, and a rename in the scene must be
        // followed below.
        string Glyph(string button, string child) => host.Find(button)!.Find(child)!.GetComponent<Image>()!.Shape;
        var shapes = new[] { Glyph("btnRotateCar", "Icon"), Glyph("btnRotateView", "glyph"), Glyph("btnRestartLevel", "icon") };
        Assert.Equal(3, shapes.Distinct().Count());
        Assert.All(shapes, s => Assert.True(host.Ui.Icons.Contains(s), s));
    }
}
