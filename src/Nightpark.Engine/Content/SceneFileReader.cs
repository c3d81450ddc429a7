/*
 * Parses the JSON text of scenes and templates into plain data that the scene builder later turns
 * into objects. ReadScene and ReadTemplate both lead to ReadObject, which calls itself for
 * children and overrides and hands components to ReadComponent. Each entry records its file and
 * its place, such as objects[2].children[0], so that faults found during building can still name
 * the spot. The JSON document is disposed when reading ends, so elements kept in the result are
 * cloned first.
 */
using System.Numerics;
using System.Text.Json;

namespace Nightpark.Engine.Content;

/// <summary>Reads scene and template files (JSON) into object entries, rejecting anything it does not know.</summary>
internal static class SceneFileReader
{
    /// <summary>
    /// ReadObject's switch must have a case for each of these: a key listed here without one would
    /// pass the check and then be silently ignored.
    /// </summary>
    private static readonly string[] ObjectKeys =
        { "name", "tag", "active", "position", "rotation", "scale", "template", "components", "children", "overrides" };

    public static JsonDocument Parse(string file, string text) => ContentJson.Parse(file, text);

    public static SceneFile ReadScene(string file, string text)
    {
        using var doc = Parse(file, text);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new ContentException(file, "", "a scene file must hold a JSON object");
        var scene = new SceneFile { Path = file };
        ContentJson.OnlyKeys(file, "", root, "scene", "name", "render", "objects");
        // Without a name the file's own is used: "Scenes/Main.scene" gives "Main".
        scene.Name = root.TryGetProperty("name", out var n) ? ReadString(file, "name", n) : Path.GetFileNameWithoutExtension(file);
        // Kept raw, because its fields are bound during building; the clone outlives the document,
        // which is disposed on return.
        if (root.TryGetProperty("render", out var r)) scene.Render = r.Clone();
        if (root.TryGetProperty("objects", out var objs))
        {
            if (objs.ValueKind != JsonValueKind.Array) throw new ContentException(file, "objects", "expected an array of objects");
            int i = 0;
            foreach (var o in objs.EnumerateArray()) scene.Objects.Add(ReadObject(file, $"objects[{i++}]", o, partial: false));
        }
        return scene;
    }

    /// <summary>
    /// The whole document is a single object, held to the same rule as a scene's objects: it needs
    /// a name or a template of its own.
    /// </summary>
    public static ObjectData ReadTemplate(string file, string text)
    {
        using var doc = Parse(file, text);
        return ReadObject(file, "", doc.RootElement, partial: false);
    }

    /// <summary>
    /// Reads one object entry and everything beneath it. Values the entry leaves out stay null,
    /// which the builder takes as "leave unchanged"; partial is true for override entries, which
    /// may therefore omit the name.
    /// </summary>
    private static ObjectData ReadObject(string file, string where, JsonElement e, bool partial)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new ContentException(file, where, "expected an object");
        var data = new ObjectData { File = file, Where = where };
        ContentJson.OnlyKeys(file, where, e, "object", ObjectKeys);
        foreach (var p in e.EnumerateObject())
        {
            string at = Join(where, p.Name);
            switch (p.Name)
            {
                case "name":
                    data.Name = ReadString(file, at, p.Value);
                    // "/" separates the parts of object paths, so a name holding one could never be found by path.
                    if (data.Name.Contains('/')) throw new ContentException(file, at, $"object name '{data.Name}' holds a '/'");
                    break;
                case "tag": data.Tag = ReadString(file, at, p.Value); break;
                case "active":
                    // Checked first because GetBoolean throws its own exception on other kinds,
                    // and that would not name the file and place.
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
                    // The key is the path of the target beneath the instance, and file order is
                    // kept because the builder applies overrides in turn. Children added inside an
                    // override are new objects, so they are read with partial false and need a
                    // name or template again.
                    foreach (var ov in p.Value.EnumerateObject())
                        data.Overrides.Add((ov.Name, ReadObject(file, Join(at, ov.Name), ov.Value, partial: true)));
                    break;
            }
        }
        // Tested after the loop, since keys may come in any order. A template instance may go
        // without a name and then keeps the one its template gives it.
        if (!partial && data.Name == null && data.Template == null) throw new ContentException(file, where, "an object needs a name");
        return data;
    }

    /// <summary>
    /// Field names and values are not judged here, as the component's type is still just a string;
    /// they are stored raw for the binder, each with its place for error messages.
    /// </summary>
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
            // JSON text can repeat a key, and the assignment below would quietly keep the last
            // value. Names compare by exact case, so "speed" and "Speed" count as two fields.
            if (data.Fields.ContainsKey(p.Name)) throw new ContentException(file, Join(where, p.Name), $"field '{p.Name}' given twice");
            data.Fields[p.Name] = p.Value.Clone();
            data.FieldPlaces[p.Name] = Join(where, p.Name);
        }
        return data;
    }

    /// <summary>
    /// These pass straight through to ContentJson, so rules for values and places are changed
    /// there.
    /// </summary>
    public static string ReadString(string file, string where, JsonElement e) => ContentJson.ReadString(file, where, e);
    public static float ReadFloat(string file, string where, JsonElement e) => ContentJson.ReadFloat(file, where, e);
    public static Vector3 ReadVector3(string file, string where, JsonElement e) => ContentJson.ReadVector3(file, where, e);
    public static string Describe(JsonElement e) => ContentJson.Describe(e);
    public static string Join(string where, string key) => ContentJson.Join(where, key);
}
