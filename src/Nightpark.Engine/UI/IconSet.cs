using System.Numerics;
using System.Text.Json;
using Nightpark.Engine.Content;

namespace Nightpark.Engine.UI;

/// <summary>The kinds of part an icon is drawn from.</summary>
public enum IconPartKind { Circle, Ellipse, Ring, Rect, Outline, Bar, Polygon, Line, Star }

/// <summary>
/// One drawing step of an icon, in units of the icon's square (0..1 across, 0..1 down).
/// Which fields count depends on the kind; see the icon file's documentation.
/// </summary>
public sealed class IconPart
{
    public IconPartKind Kind { get; init; }
    /// <summary>Centre (circle, ellipse, ring, bar, star).</summary>
    public Vector2 Center { get; init; }
    /// <summary>Radius of a circle, outer radius of a ring or a star; x and y radii of an ellipse.</summary>
    public float Radius { get; init; }
    public Vector2 Radii { get; init; }
    /// <summary>Inner radius of a star.</summary>
    public float Inner { get; init; }
    /// <summary>Line width of a ring, outline or line; 0 takes the image's thickness.</summary>
    public float Width { get; init; }
    /// <summary>Arc of a ring in degrees, clockwise from the right.</summary>
    public float From { get; init; }
    public float To { get; init; } = 360f;
    /// <summary>Rect, outline: left, top, width, height. Bar: width, height about the centre.</summary>
    public Vector4 Box { get; init; }
    /// <summary>Corner radius of a rect or outline.</summary>
    public float Corner { get; init; }
    /// <summary>Turn of a bar in degrees.</summary>
    public float Angle { get; init; }
    /// <summary>Corners of a polygon (convex, drawn as a fan) or the points of a line.</summary>
    public Vector2[] Points { get; init; } = Array.Empty<Vector2>();
    /// <summary>Colour: the image's own scaled towards black (shade below 1) or white (lighten above 0), or a fixed one.</summary>
    public float Shade { get; init; } = 1f;
    public float Lighten { get; init; }
    /// <summary>A fixed colour (0..255 each) that keeps the image's alpha, or null.</summary>
    public Vector3? Fixed { get; init; }
}

/// <summary>
/// Named icons drawn from simple parts, read from a content file (".icons.json"). The engine
/// draws only the plain shapes itself (<see cref="ImageShape"/>); every other shape name an image
/// gives is an icon from this set.
/// </summary>
public sealed class IconSet
{
    private readonly Dictionary<string, IconPart[]> _icons = new(StringComparer.Ordinal);

    public IconSet(string path) { Path = path; }

    public string Path { get; }
    public IReadOnlyCollection<string> Names => _icons.Keys;
    public bool Contains(string name) => _icons.ContainsKey(name);
    public IconPart[]? Get(string name) => _icons.TryGetValue(name, out var p) ? p : null;

    private static readonly HashSet<string> PartKeys = new(StringComparer.Ordinal)
        { "kind", "center", "radius", "radii", "inner", "width", "from", "to", "box", "corner", "angle", "points", "shade", "lighten", "color" };

    /// <summary>Reads an icon file: {"icons": {"Name": [part, ...], ...}}. Faults name the file and the place.</summary>
    public static IconSet Parse(string path, string file, string text)
    {
        using var doc = SceneFileReader.Parse(file, text);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("icons", out var icons) || icons.ValueKind != JsonValueKind.Object)
            throw new ContentException(file, "", "an icon file holds {\"icons\": {name: [parts]}}");
        var set = new IconSet(path);
        foreach (var icon in icons.EnumerateObject())
        {
            string at = "icons." + icon.Name;
            if (ImageShape.IsPlain(icon.Name)) throw new ContentException(file, at, $"'{icon.Name}' is a plain shape the engine draws; pick another name");
            if (icon.Value.ValueKind != JsonValueKind.Array || icon.Value.GetArrayLength() == 0)
                throw new ContentException(file, at, "expected a non-empty array of parts");
            var parts = new List<IconPart>();
            int i = 0;
            foreach (var p in icon.Value.EnumerateArray()) parts.Add(ReadPart(file, $"{at}[{i++}]", p));
            set._icons[icon.Name] = parts.ToArray();
        }
        return set;
    }

    private static IconPart ReadPart(string file, string at, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new ContentException(file, at, "expected a part object");
        foreach (var p in e.EnumerateObject())
            if (!PartKeys.Contains(p.Name)) throw new ContentException(file, SceneFileReader.Join(at, p.Name), $"unknown part key '{p.Name}'");
        if (!e.TryGetProperty("kind", out var k) || k.ValueKind != JsonValueKind.String || !Enum.TryParse<IconPartKind>(k.GetString(), ignoreCase: true, out var kind))
            throw new ContentException(file, SceneFileReader.Join(at, "kind"), $"expected one of {string.Join(", ", Enum.GetNames<IconPartKind>()).ToLowerInvariant()}");

        float Num(string key, float fallback) => e.TryGetProperty(key, out var v) ? ReadNumber(file, SceneFileReader.Join(at, key), v) : fallback;
        float[] Nums(string key, int n, bool required)
        {
            if (!e.TryGetProperty(key, out var v))
            {
                if (required) throw new ContentException(file, at, $"a {kind.ToString().ToLowerInvariant()} needs '{key}'");
                return new float[n];
            }
            return ReadNumbers(file, SceneFileReader.Join(at, key), v, n);
        }
        Vector2 V2(float[] a) => new(a[0], a[1]);

        bool centred = kind is IconPartKind.Circle or IconPartKind.Ellipse or IconPartKind.Ring or IconPartKind.Bar or IconPartKind.Star;
        bool boxed = kind is IconPartKind.Rect or IconPartKind.Outline;
        var points = Array.Empty<Vector2>();
        if (kind is IconPartKind.Polygon or IconPartKind.Line)
        {
            int min = kind == IconPartKind.Polygon ? 3 : 2;
            if (!e.TryGetProperty("points", out var pts) || pts.ValueKind != JsonValueKind.Array || pts.GetArrayLength() < min)
                throw new ContentException(file, SceneFileReader.Join(at, "points"), $"a {kind.ToString().ToLowerInvariant()} needs at least {min} points [x, y]");
            points = new Vector2[pts.GetArrayLength()];
            int i = 0;
            foreach (var pt in pts.EnumerateArray()) { points[i] = V2(ReadNumbers(file, $"{SceneFileReader.Join(at, "points")}[{i}]", pt, 2)); i++; }
        }
        var box = kind == IconPartKind.Bar ? Nums("box", 2, true) is var b2 ? new Vector4(b2[0], b2[1], 0, 0) : default
                : boxed ? Nums("box", 4, true) is var b4 ? new Vector4(b4[0], b4[1], b4[2], b4[3]) : default : default;
        Vector3? fixedColour = null;
        if (e.TryGetProperty("color", out var col))
        {
            var c = ReadNumbers(file, SceneFileReader.Join(at, "color"), col, 3);
            fixedColour = new Vector3(c[0], c[1], c[2]);
        }
        var part = new IconPart
        {
            Kind = kind,
            Center = centred ? V2(Nums("center", 2, true)) : default,
            Radius = kind is IconPartKind.Circle or IconPartKind.Ring or IconPartKind.Star ? RequiredNum(file, at, e, "radius", kind) : 0f,
            Radii = kind == IconPartKind.Ellipse ? V2(Nums("radii", 2, true)) : default,
            Inner = kind == IconPartKind.Star ? RequiredNum(file, at, e, "inner", kind) : 0f,
            Width = Num("width", 0f),
            From = Num("from", 0f),
            To = Num("to", 360f),
            Box = box,
            Corner = Num("corner", 0f),
            Angle = Num("angle", 0f),
            Points = points,
            Shade = Num("shade", 1f),
            Lighten = Num("lighten", 0f),
            Fixed = fixedColour,
        };
        return part;
    }

    private static float RequiredNum(string file, string at, JsonElement e, string key, IconPartKind kind)
    {
        if (!e.TryGetProperty(key, out var v)) throw new ContentException(file, at, $"a {kind.ToString().ToLowerInvariant()} needs '{key}'");
        return ReadNumber(file, SceneFileReader.Join(at, key), v);
    }

    private static float ReadNumber(string file, string at, JsonElement v) => ContentJson.ReadFloat(file, at, v);

    private static float[] ReadNumbers(string file, string at, JsonElement v, int n) => ContentJson.ReadNumbers(file, at, v, n, $"{n} numbers");
}
