/*
 * Reports content mistakes in a scene as readable lines instead of stopping at the first. The
 * constructor loads the tooltip names once; Faults then walks the objects and their children,
 * testing them against the registry, the template files and those names. Results are lazy, so no
 * check runs until a caller enumerates them.
 */
using System.Reflection;
using Nightpark.Engine.Content;
using Nightpark.Game;

namespace Nightpark.LevelGen;

/// <summary>
/// Checks a generated scene against the game before anything is written: every component type is
/// one the game registers, every field is one that scene data may set, every template exists, every tooltip has its text.
/// </summary>
internal sealed class ContentCheck
{
    private readonly ComponentRegistry _registry = ComponentRegistry.FromAssemblies(typeof(levelController).Assembly);
    private readonly string _contentDir;
    private readonly HashSet<string> _tooltips;

    public ContentCheck(string contentDir)
    {
        _contentDir = contentDir;
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(contentDir, ToolTipTexts.ResourcePath + ".json")));
        // Copied into a set because the document is disposed when the constructor returns; names
        // match by exact case.
        _tooltips = doc.RootElement.EnumerateObject().Select(p => p.Name).ToHashSet(StringComparer.Ordinal);
    }

    public IEnumerable<string> Faults(SceneFile scene)
    {
        foreach (var o in scene.Objects)
            foreach (var f in Faults(scene.Name, o)) yield return f;
    }

    private IEnumerable<string> Faults(string scene, ObjectData o)
    {
        string where = $"{scene}: {o.Name ?? o.Template}";
        if (o.Template != null && !File.Exists(Path.Combine(_contentDir, o.Template + ".template.json")))
            yield return $"{where}: no template {o.Template}";
        foreach (var c in o.Components)
        {
            // Fields cannot be looked up without a type, so only this component's remaining checks
            // are skipped.
            if (!_registry.TryGet(c.Type, out var type)) { yield return $"{where}: no component type {c.Type}"; continue; }
            foreach (var field in c.Fields.Keys)
                if (!Settable(type, field)) yield return $"{where}: {c.Type} has no field {field} that scenes may set";
            // Runs only when the scene sets the field; a trigger without it is not reported.
            if (type == typeof(ToolTipTriggerController) && c.Fields.TryGetValue(nameof(ToolTipTriggerController.ToolTipName), out var tip)
                && !_tooltips.Contains(tip.GetString() ?? ""))
                yield return $"{where}: no tooltip text '{tip.GetString()}' in {ToolTipTexts.ResourcePath}.json";
        }
        foreach (var k in o.Children)
            foreach (var f in Faults(scene, k)) yield return f;
    }

    private static bool Settable(Type type, string name)
    {
        var f = type.GetField(name, BindingFlags.Public | BindingFlags.Instance);
        // A public field settles the answer: a readonly or hidden one is refused without trying a
        // property.
        if (f != null) return !f.IsInitOnly && f.GetCustomAttribute<HideInContentAttribute>() == null;
        var p = type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance);
        // A missing property or setter gives null, which fails the pattern before the attribute is
        // read.
        return p?.SetMethod is { IsPublic: true } && p.GetCustomAttribute<HideInContentAttribute>() == null;
    }
}
