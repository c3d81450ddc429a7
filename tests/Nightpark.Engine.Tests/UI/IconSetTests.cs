/*
 * Checks how IconSet.Parse turns the JSON text of an icon file into named lists of parts, and how
 * it reports a file it can't accept. The first test parses one icon holding a part of each kind it
 * knows and reads the values back through Get. The second feeds in one broken text per row and
 * checks that the ContentException carries the file name, the path to the fault and a message
 * about it. The text is passed in directly, so the tests read no icon file from disk.
 */
using Nightpark.Engine.Content;
using Nightpark.Engine.UI;

namespace Nightpark.Engine.Tests.UI;

public class IconSetTests
{
    [Fact]
    public void An_icon_file_reads_every_kind_of_part()
    {
        var set = IconSet.Parse("UI/x", "UI/x.icons.json", """
            {"icons": {"Thing": [
              {"kind": "circle", "center": [0.5, 0.5], "radius": 0.4, "shade": 0.35},
              {"kind": "ring", "center": [0.5, 0.5], "radius": 0.4, "width": 0.1, "from": -60, "to": 215},
              {"kind": "polygon", "points": [[0, 0], [1, 0], [1, 1]], "color": [200, 40, 50]},
              {"kind": "line", "points": [[0, 0], [1, 1]]},
              {"kind": "rect", "box": [0.1, 0.2, 0.3, 0.4], "corner": 0.05},
              {"kind": "bar", "center": [0.5, 0.5], "box": [0.2, 0.9], "angle": 45},
              {"kind": "star", "center": [0.5, 0.5], "radius": 0.5, "inner": 0.2, "lighten": 0.4}
            ]}}
            """);
        var parts = set.Get("Thing")!;
        // Parts keep the order they have in the file, so the indexes below match the rows above.
        Assert.Equal(new[] { IconPartKind.Circle, IconPartKind.Ring, IconPartKind.Polygon, IconPartKind.Line, IconPartKind.Rect, IconPartKind.Bar, IconPartKind.Star },
            parts.Select(p => p.Kind));
        Assert.Equal((-60f, 215f, 0.1f), (parts[1].From, parts[1].To, parts[1].Width));
        // Colours stay on the file's 0 to 255 scale; nothing divides them down to 0 to 1.
        Assert.Equal(new System.Numerics.Vector3(200, 40, 50), parts[2].Fixed);
        Assert.Equal(new System.Numerics.Vector4(0.1f, 0.2f, 0.3f, 0.4f), parts[4].Box);
        Assert.Equal(0f, parts[3].Width); // takes the image's thickness
        // Asking for an icon the file doesn't hold gives null, not an exception.
        Assert.Null(set.Get("Other"));
    }

    /// <summary>
    /// The place is a path into the JSON that stops at the smallest thing that can be blamed. A
    /// missing key blames the part (icons.A[0]), a bad value blames its key, and a bad coordinate
    /// blames its own index (points[1][1]). A fault of the whole file leaves the place empty.
    /// </summary>
    [Theory]
    [InlineData("""{"shapes": {}}""", "", "icon file holds")]
    [InlineData("""{"icons": {"A": []}}""", "icons.A", "non-empty array")]
    [InlineData("""{"icons": {"Circle": [{"kind": "circle", "center": [0, 0], "radius": 1}]}}""", "icons.Circle", "plain shape")]
    [InlineData("""{"icons": {"A": [{"kind": "blob"}]}}""", "icons.A[0].kind", "expected one of")]
    [InlineData("""{"icons": {"A": [{"kind": "circle", "center": [0, 0]}]}}""", "icons.A[0]", "needs 'radius'")]
    [InlineData("""{"icons": {"A": [{"kind": "circle", "center": [0], "radius": 1}]}}""", "icons.A[0].center", "expected 2 numbers")]
    [InlineData("""{"icons": {"A": [{"kind": "polygon", "points": [[0, 0], [1, 1]]}]}}""", "icons.A[0].points", "at least 3")]
    [InlineData("""{"icons": {"A": [{"kind": "line", "points": [[0, 0], [1, "x"]]}]}}""", "icons.A[0].points[1][1]", "expected a number")]
    [InlineData("""{"icons": {"A": [{"kind": "rect", "box": [0, 0, 1, 1], "colour": [1, 1, 1]}]}}""", "icons.A[0].colour", "unknown part key")]
    public void A_bad_icon_file_names_the_file_and_the_place(string text, string place, string fault)
    {
        var e = Assert.Throws<ContentException>(() => IconSet.Parse("UI/x", "UI/x.icons.json", text));
        Assert.Equal("UI/x.icons.json", e.File);
        Assert.Equal(place, e.Place);
        // Only a fragment of the message is compared, so its wording can change around that
        // fragment.
        Assert.Contains(fault, e.Fault);
    }
}
