using System.Reflection;
using Nightpark.Engine.Animation;
using Nightpark.Engine.Audio;
using Nightpark.Engine.Rendering;

namespace Nightpark.Engine.Content;

/// <summary>
/// The one way content is loaded: by resource path ("Materials/goal_idle", "Prefabs/Particles/hitpow"),
/// one shared instance per path. Each kind has its file endings and a reader. A malformed file is a
/// <see cref="ContentException"/> naming the file, the place and the fault, raised when it is loaded.
/// </summary>
public sealed class Resources
{
    private sealed record Kind(string[] Extensions, Func<ContentFile, object> Read);

    private readonly Dictionary<Type, Kind> _kinds = new();
    private readonly Dictionary<(Type, string), object?> _cache = new();
    private readonly object _lock = new();

    public Resources(ContentRoot root)
    {
        Root = root;
        Register(".template.json", f => new SceneTemplate(f.Path, SceneFileReader.ReadTemplate(f.Name, f.ReadText())));
        Register(".material.json", Material.Read);
        Register(".wav", f => AudioClip.FromWaveFile(f.Path, f.FullPath));
        Register(".animator.json", f => AnimatorController.Parse(f.Path, f.Name, f.ReadText()));
        Register(ModelDefinition.Extension, ModelDefinition.Read);
        Register(new[] { ".png", TextureRecipe.Extension }, TextureSource.Read);
        Register(".json", SceneList.Read);
    }

    public ContentRoot Root { get; }

    /// <summary>Adds a reader for a kind, found by how its file name ends.</summary>
    public void Register<T>(string extension, Func<ContentFile, T> read) where T : class
        => Register(new[] { extension }, read);

    /// <summary>Adds a reader for a kind that may be stored in several forms (tried in order).</summary>
    public void Register<T>(string[] extensions, Func<ContentFile, T> read) where T : class
    {
        lock (_lock) _kinds[typeof(T)] = new Kind(extensions, f => read(f));
    }

    public bool IsResourceType(Type t) => KindOf(t) != null;

    /// <summary>The resource, or null when no file of that kind exists at the path. Malformed files throw.</summary>
    public T? Load<T>(string path) where T : class => (T?)Load(typeof(T), path);

    public object? Load(Type t, string path)
    {
        var kind = KindOf(t) ?? throw new InvalidOperationException($"No reader for {t.Name}.");
        lock (_lock)
        {
            if (_cache.TryGetValue((t, path), out var cached)) return cached;
            object? value = null;
            foreach (var ext in kind.Extensions)
            {
                string full = Root.Resolve(path, ext);
                if (!File.Exists(full)) continue;
                value = kind.Read(new ContentFile(this, path, Root.Relative(full), full));
                break;
            }
            _cache[(t, path)] = value;
            return value;
        }
    }

    /// <summary>Every copy of a resource, the game's folder first, then the overlay's (for lists that add up); not cached.</summary>
    public List<T> LoadEachLayer<T>(string path) where T : class
    {
        var kind = KindOf(typeof(T)) ?? throw new InvalidOperationException($"No reader for {typeof(T).Name}.");
        var found = new List<T>();
        foreach (var ext in kind.Extensions)
            foreach (var full in Root.ResolveEach(path, ext))
                found.Add((T)kind.Read(new ContentFile(this, path, Root.Relative(full), full)));
        return found;
    }

    /// <summary>
    /// The resource a content file names at a place: a path that is refused or leads to no file
    /// is an error naming that file and place.
    /// </summary>
    public T Require<T>(string path, string file, string place) where T : class => (T)Require(typeof(T), path, file, place);

    public object Require(Type t, string path, string file, string place)
    {
        if (!ContentRoot.IsSafe(path))
            throw new ContentException(file, place, $"resource path '{path}' is not allowed (it must stay inside the content folder)");
        return Load(t, path) ?? throw new ContentException(file, place, $"missing {KindName(t)} '{path}'");
    }

    /// <summary>Whether a resource path names a file of the kind (no loading).</summary>
    public bool Exists<T>(string path) where T : class
    {
        var kind = KindOf(typeof(T));
        return kind != null && ContentRoot.IsSafe(path) && kind.Extensions.Any(ext => File.Exists(Root.Resolve(path, ext)));
    }

    /// <summary>Reads a scene file by its path in the build's list ("Scenes/Main.scene"); not kept.</summary>
    public SceneFile ReadScene(string path)
    {
        string full = Root.Resolve(path, "");
        if (!File.Exists(full)) throw new ContentException(path, "", "scene file is missing");
        return SceneFileReader.ReadScene(path, new ContentFile(this, path, path, full).ReadText());
    }

    private static string KindName(Type t) => t.Name switch
    {
        nameof(SceneTemplate) => "template",
        nameof(Material) => "material",
        nameof(AudioClip) => "sound",
        nameof(AnimatorController) => "animator",
        nameof(ModelDefinition) => "model",
        nameof(TextureSource) => "texture",
        _ => t.Name,
    };

    private Kind? KindOf(Type t)
    {
        lock (_lock)
        {
            return _kinds.TryGetValue(t, out var k) ? k : KindDescribedBy(t);
        }
    }

    /// <summary>
    /// Kinds defined outside the engine describe themselves. Kept apart from the lookup above: its
    /// lambda's captured type would otherwise cost an allocation on every load, cached or not.
    /// </summary>
    private Kind? KindDescribedBy(Type t)
    {
        if (!t.IsClass || !t.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IContentKind<>) && i.GetGenericArguments()[0] == t))
            return null;
        typeof(Resources).GetMethod(nameof(RegisterKind), BindingFlags.NonPublic | BindingFlags.Instance)!.MakeGenericMethod(t).Invoke(this, null);
        return _kinds[t];
    }

    private void RegisterKind<T>() where T : class, IContentKind<T> => Register(T.Extension, T.Read);
}
