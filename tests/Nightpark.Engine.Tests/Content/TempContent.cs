/*
 * Creates a uniquely named folder under the system's temp path, fills it with content files and
 * deletes it on disposal. The constructor writes the scene list, Write adds the files, and Host
 * then builds a game host that reads from the folder. Listing a scene does not create its file, so
 * a test that loads one must write it first.
 */
using Nightpark.Engine.Content;
using Nightpark.Engine.Core;
using Nightpark.Engine.Physics;
using Nightpark.Engine.Rendering;

namespace Nightpark.Engine.Tests;

/// <summary>A throwaway content folder with a scene list, for file-format tests.</summary>
internal sealed class TempContent : IDisposable
{
    public TempContent(params string[] sceneNames)
    {
        Dir = Path.Combine(Path.GetTempPath(), "nightpark-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        // With no names this yields an empty list, which suits tests that load a scene from text.
        var list = string.Join(",", sceneNames.Select(n => $"\"Scenes/{n}.scene\""));
        Write("scenes.json", $"{{\"scenes\": [{list}]}}");
    }

    public string Dir { get; }

    public TempContent Write(string relative, string text)
    {
        var full = Path.Combine(Dir, relative);
        // The relative path may hold subfolders such as "Scenes/", and writing would fail if they
        // did not exist.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        // Returning the same instance lets calls be chained inside a using declaration, which
        // still disposes this folder.
        return this;
    }

    public GameHost Host() => TestHost.Create(new ContentRoot(Dir));

    public void Dispose()
    {
        // A file still in use must not turn a passing test into a failure, so an IOException here
        // is ignored; other exceptions still get out.
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A component with one field of each kind scene files can set.</summary>
public sealed class FieldSampler : Component
{
    public float speed;
    public int count;
    public bool flag;
    public string? label;
    public System.Numerics.Vector3 offset;
    public Color tint;
    public SceneObject? target;
    public BoxCollider? box;
    public Material? material;
    public SceneTemplate? effect;
    public float[] steps = Array.Empty<float>();
    public Entry[] entries = Array.Empty<Entry>();
    public LightKind kind;

    public sealed class Entry
    {
        public string name = "";
        public float volume;
        [HideInContent] public object? hidden;
    }
}
