using Nightpark.Engine.Animation;
using Nightpark.Engine.Audio;
using Nightpark.Engine.Rendering;

namespace Nightpark.Engine.Content;

/// <summary>
/// Loads content by resource path ("Materials/goal_idle", "Prefabs/Particles/hitpow") and keeps
/// one shared instance per path. Each resource type has a file extension and a loader.
/// </summary>
public sealed class Resources
{
    private readonly Dictionary<Type, (string Extension, Func<string, string, object> Load)> _loaders = new();
    private readonly Dictionary<(Type, string), object?> _cache = new();

    public Resources(ContentRoot root)
    {
        Root = root;
        Register(".template.json", (path, full) => new SceneTemplate(path, SceneFileReader.ReadTemplate(root.Relative(full), File.ReadAllText(full))));
        Register(".material.json", (path, full) => Material.Parse(path, root.Relative(full), File.ReadAllText(full)));
        Register(".wav", (path, full) => AudioClip.FromWaveFile(path, full));
        Register(".animator.json", (path, full) => AnimatorController.Parse(path, root.Relative(full), File.ReadAllText(full)));
    }

    public ContentRoot Root { get; }

    /// <summary>Adds a loader for a resource type, found by file extension.</summary>
    public void Register<T>(string extension, Func<string, string, T> load) where T : class
        => _loaders[typeof(T)] = (extension, (p, f) => load(p, f));

    public bool IsResourceType(Type t) => _loaders.ContainsKey(t);

    /// <summary>The resource, or null when no file of that type exists at the path. Malformed files throw.</summary>
    public T? Load<T>(string path) where T : class => (T?)Load(typeof(T), path);

    public object? Load(Type t, string path)
    {
        if (!_loaders.TryGetValue(t, out var loader)) throw new InvalidOperationException($"No loader for {t.Name}.");
        if (_cache.TryGetValue((t, path), out var cached)) return cached;
        string full = Root.Resolve(path, loader.Extension);
        object? value = File.Exists(full) ? loader.Load(path, full) : null;
        _cache[(t, path)] = value;
        return value;
    }

    /// <summary>Whether a resource path names a file of the type (no loading).</summary>
    public bool Exists<T>(string path) where T : class
        => _loaders.TryGetValue(typeof(T), out var l) && ContentRoot.IsSafe(path) && File.Exists(Root.Resolve(path, l.Extension));
}
