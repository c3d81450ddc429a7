using System.Numerics;
using System.Text.Json;

namespace Nightpark.Engine.Content;

/// <summary>Reads scene and template files (JSON) into object entries, rejecting anything it does not know.</summary>
internal static class SceneFileReader
{
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    private static readonly HashSet<string> ObjectKeys = new(StringComparer.Ordinal)
        { "name", "tag", "active", "position", "rotation", "scale", "template", "components", "children", "overrides" };
    private static readonly HashSet<string> SceneKeys = new(StringComparer.Ordinal) { "name", "render", "objects" };

    public static JsonDocument Parse(string file, string text)
    {
        try { return JsonDocument.Parse(text, Options); }
        catch (JsonException e)
        {
            throw new ContentException(file, $"line {(e.LineNumber ?? 0) + 1}, column {(e.BytePositionInLine ?? 0) + 1}", "malformed JSON: " + FirstSentence(e.Message));
        }
    }

    public static SceneFile ReadScene(string file, string text)
    {
        using var doc = Parse(file, text);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new ContentException(file, "", "a scene file must hold a JSON object");
        var scene = new SceneFile { Path = file };
        foreach (var p in root.EnumerateObject())
        {
            if (!SceneKeys.Contains(p.Name)) throw new ContentException(file, p.Name, $"unknown scene key '{p.Name}'");
        }
        scene.Name = root.TryGetProperty("name", out var n) ? ReadString(file, "name", n) : Path.GetFileNameWithoutExtension(file);
        if (root.TryGetProperty("render", out var r)) scene.Render = r.Clone();
        if (root.TryGetProperty("objects", out var objs))
        {
            if (objs.ValueKind != JsonValueKind.Array) throw new ContentException(file, "objects", "expected an array of objects");
            int i = 0;
            foreach (var o in objs.EnumerateArray()) scene.Objects.Add(ReadObject(file, $"objects[{i++}]", o, partial: false));
        }
        return scene;
    }

    public static ObjectData ReadTemplate(string file, string text)
    {
        using var doc = Parse(file, text);
        return ReadObject(file, "", doc.RootElement, partial: false);
    }

    private static ObjectData ReadObject(string file, string where, JsonElement e, bool partial)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new ContentException(file, where, "expected an object");
        var data = new ObjectData { File = file, Where = where };
        foreach (var p in e.EnumerateObject())
        {
            string at = Join(where, p.Name);
            if (!ObjectKeys.Contains(p.Name)) throw new ContentException(file, at, $"unknown object key '{p.Name}'");
            switch (p.Name)
            {
                case "name": data.Name = ReadString(file, at, p.Value); break;
                case "tag": data.Tag = ReadString(file, at, p.Value); break;
                case "active":
                    if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new ContentException(file, at, "expected true or false");
                    data.Active = p.Value.GetBoolean();
                    break;
                case "position": data.Position = ReadVector3(file, at, p.Value); break;
                case "rotation": data.Rotation = ReadVector3(file, at, p.Value); break;
                case "scale": data.Scale = ReadVector3(file, at, p.Value); break;
                case "template": data.Template = ReadString(file, at, p.Value); break;
                case "components":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw new ContentException(file, at, "expected an array of components");
                    int ci = 0;
                    foreach (var c in p.Value.EnumerateArray()) data.Components.Add(ReadComponent(file, $"{at}[{ci++}]", c));
                    break;
                case "children":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw new ContentException(file, at, "expected an array of objects");
                    int ki = 0;
                    foreach (var c in p.Value.EnumerateArray()) data.Children.Add(ReadObject(file, $"{at}[{ki++}]", c, partial: false));
                    break;
                case "overrides":
                    if (p.Value.ValueKind != JsonValueKind.Object) throw new ContentException(file, at, "expected an object of path: changes");
                    foreach (var ov in p.Value.EnumerateObject())
                        data.Overrides.Add((ov.Name, ReadObject(file, Join(at, ov.Name), ov.Value, partial: true)));
                    break;
            }
        }
        if (!partial && data.Name == null && data.Template == null) throw new ContentException(file, where, "an object needs a name");
        return data;
    }

    private static ComponentData ReadComponent(string file, string where, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new ContentException(file, where, "expected a component object");
        var data = new ComponentData { File = file, Where = where };
        if (!e.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(t.GetString()))
            throw new ContentException(file, where, "a component needs a \"type\"");
        data.Type = t.GetString()!;
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name == "type") continue;
            if (data.Fields.ContainsKey(p.Name)) throw new ContentException(file, Join(where, p.Name), $"field '{p.Name}' given twice");
            data.Fields[p.Name] = p.Value.Clone();
            data.FieldPlaces[p.Name] = Join(where, p.Name);
        }
        return data;
    }

    public static string ReadString(string file, string where, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.String) throw new ContentException(file, where, $"expected a string, got {Describe(e)}");
        return e.GetString()!;
    }

    public static Vector3 ReadVector3(string file, string where, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3)
            throw new ContentException(file, where, $"expected [x, y, z], got {Describe(e)}");
        float[] v = new float[3];
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number) throw new ContentException(file, where, $"expected a number at index {i}, got {Describe(x)}");
            v[i++] = x.GetSingle();
        }
        return new Vector3(v[0], v[1], v[2]);
    }

    public static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        JsonValueKind.Null => "null",
        _ => e.ValueKind.ToString(),
    };

    public static string Join(string where, string key) => string.IsNullOrEmpty(where) ? key : where + "." + key;

    private static string FirstSentence(string message)
    {
        int i = message.IndexOf(". ", StringComparison.Ordinal);
        return i > 0 ? message[..i] : message;
    }
}
