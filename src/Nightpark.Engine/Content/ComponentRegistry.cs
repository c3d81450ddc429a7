using System.Reflection;
using Nightpark.Engine.Content;
using Nightpark.Engine.Core;

namespace Nightpark.Engine.Content;

/// <summary>Component types by the class names that scene files use.</summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);

    public static ComponentRegistry FromAssemblies(params Assembly[] assemblies)
    {
        var r = new ComponentRegistry();
        foreach (var a in assemblies.Append(typeof(Component).Assembly).Distinct())
            foreach (var t in a.GetTypes())
                if (t.IsSubclassOf(typeof(Component)) && !t.IsAbstract && t.IsPublic && t.GetConstructor(Type.EmptyTypes) != null)
                    r.Register(t);
        return r;
    }

    public void Register(Type t)
    {
        if (_types.TryGetValue(t.Name, out var existing) && existing != t)
            throw new InvalidOperationException($"Two component types share the name '{t.Name}': {existing.FullName} and {t.FullName}.");
        _types[t.Name] = t;
    }

    public bool TryGet(string name, out Type type) => _types.TryGetValue(name, out type!);

    public IEnumerable<string> Names => _types.Keys;
}

/// <summary>Marks a public member that scene data may not set.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class HideInContentAttribute : Attribute { }

/// <summary>
/// Marks a string field that holds a resource path of the given kind: scene data must name one that
/// exists, or one of the built-in names.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ResourcePathAttribute : Attribute
{
    public ResourcePathAttribute(Type kind, params string[] builtins) { Kind = kind; Builtins = builtins; }
    public Type Kind { get; }
    public string[] Builtins { get; }
}
