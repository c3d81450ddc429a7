using System.Numerics;
using System.Text.Json;

namespace Nightpark.Engine.Content;

/// <summary>One object of a scene or template file, as read (before building).</summary>
public sealed class ObjectData
{
    public string? Name;
    public string? Tag;
    public bool? Active;
    public Vector3? Position;
    /// <summary>Euler degrees.</summary>
    public Vector3? Rotation;
    public Vector3? Scale;
    /// <summary>Resource path of a template this object is an instance of.</summary>
    public string? Template;
    public List<ComponentData> Components = new();
    public List<ObjectData> Children = new();
    /// <summary>Changes to objects inside a template instance, by path beneath it.</summary>
    public List<(string Path, ObjectData Data)> Overrides = new();
    /// <summary>File and place, for error messages.</summary>
    public string File = "";
    public string Where = "";
}

/// <summary>A component of an object data: its type name and field values.</summary>
public sealed class ComponentData
{
    public string Type = "";
    public Dictionary<string, JsonElement> Fields = new(StringComparer.Ordinal);
    public Dictionary<string, string> FieldPlaces = new(StringComparer.Ordinal);
    public string File = "";
    public string Where = "";
}

/// <summary>An object template loaded from content ("Prefabs/Particles/hitpow").</summary>
public sealed class SceneTemplate
{
    internal SceneTemplate(string path, ObjectData root) { Path = path; Root = root; }
    public string Path { get; }
    public ObjectData Root { get; }
    public string Name => Root.Name ?? System.IO.Path.GetFileName(Path);
    public override string ToString() => Path;
}

/// <summary>A scene file as read.</summary>
public sealed class SceneFile
{
    public string Name = "";
    public string Path = "";
    public List<ObjectData> Objects = new();
    public JsonElement? Render;
}
