/*
 * Keeps lists of objects keyed by name and by tag, and of components keyed by type, so a query
 * costs one hash lookup instead of a scene walk. SceneObject files each component as it is
 * attached, and its Name and Tag setters report changes, because an entry can only be removed
 * under the key it was filed with.
 */
namespace Nightpark.Engine.Core;

/// <summary>Scene-wide lookups by name, tag and component type, kept up to date as objects change.</summary>
internal sealed class SceneIndex
{
    private readonly Dictionary<string, List<SceneObject>> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<SceneObject>> _byTag = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, List<Component>> _byType = new();

    public void AddObject(SceneObject o)
    {
        Add(_byName, o.Name, o);
        Add(_byTag, o.Tag, o);
    }

    public void RemoveObject(SceneObject o)
    {
        Remove(_byName, o.Name, o);
        Remove(_byTag, o.Tag, o);
        // AddObject files no components, but removal must drop them too, or OfType would still
        // return them.
        foreach (var c in o.components) RemoveComponent(c);
    }

    /// <summary>
    /// The setter has already stored the new name, so the old key must be passed in.
    /// </summary>
    public void Renamed(SceneObject o, string oldName) { Remove(_byName, oldName, o); Add(_byName, o.Name, o); }
    public void Retagged(SceneObject o, string oldTag) { Remove(_byTag, oldTag, o); Add(_byTag, o.Tag, o); }

    public void AddComponent(Component c)
    {
        // Index under the concrete type and every base type, so a lookup of a base finds derived ones.
        for (var t = c.GetType(); t != null && t != typeof(object); t = t.BaseType)
        {
            if (!_byType.TryGetValue(t, out var list)) _byType[t] = list = new List<Component>();
            list.Add(c);
        }
    }

    public void RemoveComponent(Component c)
    {
        for (var t = c.GetType(); t != null && t != typeof(object); t = t.BaseType)
            if (_byType.TryGetValue(t, out var list)) list.Remove(c);
    }

    /// <summary>
    /// Returns the live list, so renaming a listed object inside a foreach over it makes the
    /// enumeration throw.
    /// </summary>
    public IReadOnlyList<SceneObject> Named(string name) => _byName.TryGetValue(name, out var l) ? l : Array.Empty<SceneObject>();
    public IReadOnlyList<SceneObject> Tagged(string tag) => _byTag.TryGetValue(tag, out var l) ? l : Array.Empty<SceneObject>();
    /// <summary>
    /// Interfaces are not on the BaseType chain, so asking for one yields an empty result.
    /// </summary>
    public IReadOnlyList<Component> OfType(Type t) => _byType.TryGetValue(t, out var l) ? l : Array.Empty<Component>();

    private static void Add<TKey>(Dictionary<TKey, List<SceneObject>> map, TKey key, SceneObject o) where TKey : notnull
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = new List<SceneObject>();
        list.Add(o);
    }

    private static void Remove<TKey>(Dictionary<TKey, List<SceneObject>> map, TKey key, SceneObject o) where TKey : notnull
    {
        // An emptied list stays in the map for reuse; an unknown key is ignored.
        if (map.TryGetValue(key, out var list)) list.Remove(o);
    }
}
