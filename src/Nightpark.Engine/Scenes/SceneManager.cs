using System.Text.Json;
using Nightpark.Engine.Content;
using Nightpark.Engine.Core;

namespace Nightpark.Engine.Scenes;

/// <summary>A scene loading in the background; it takes over as soon as it is loaded.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string name) { SceneName = name; }
    public string SceneName { get; }
    /// <summary>0 when asked for, 1 once the scene has taken over.</summary>
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    internal SceneFile? file;
}

/// <summary>The build's scene list, and loading scenes at once or in the background.</summary>
public sealed class SceneManager
{
    private readonly GameHost _host;
    private readonly List<string> _buildPaths = new();
    private string? _pendingName;
    private SceneLoadOperation? _background;

    internal SceneManager(GameHost host)
    {
        _host = host;
        var list = host.Resources.Load<SceneList>(SceneList.ResourcePath) ?? throw new ContentException("scenes.json", "", "the build's scene list is missing");
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < list.Paths.Count; i++)
        {
            string p = list.Paths[i];
            if (!seen.Add(NameOf(p))) throw new ContentException("scenes.json", $"scenes[{i}]", $"duplicate scene name '{NameOf(p)}'");
            _buildPaths.Add(p);
        }
    }

    /// <summary>Paths of the build's scenes in build order ("Scenes/Main.scene").</summary>
    public IReadOnlyList<string> BuildScenePaths => _buildPaths;

    /// <summary>Name of the active scene, or "" before the first.</summary>
    public string ActiveSceneName => _host.ActiveScene?.Name ?? "";

    /// <summary>The file name without extension of a scene path.</summary>
    public static string NameOf(string path)
    {
        int slash = path.LastIndexOf('/');
        string file = slash >= 0 ? path[(slash + 1)..] : path;
        int dot = file.LastIndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }

    public bool IsInBuild(string name) => _buildPaths.Exists(p => NameOf(p) == name);

    /// <summary>Loads a scene by name; the switch happens at the end of the current frame (at once outside a frame).</summary>
    public void LoadScene(string name)
    {
        if (!IsInBuild(name)) throw new ArgumentException($"Scene '{name}' is not in the build's scene list.", nameof(name));
        _pendingName = name;
        _background = null;
        if (!_host.InFrame) _host.SwitchPendingScene();
    }

    /// <summary>Starts loading a scene in the background; it activates once loaded.</summary>
    public SceneLoadOperation LoadSceneAsync(string name)
    {
        if (!IsInBuild(name)) throw new ArgumentException($"Scene '{name}' is not in the build's scene list.", nameof(name));
        _background = new SceneLoadOperation(name);
        return _background;
    }

    /// <summary>Reads a scene file (used by loads and by tests that check content).</summary>
    public SceneFile ReadSceneFile(string name)
    {
        var path = _buildPaths.Find(p => NameOf(p) == name) ?? throw new ArgumentException($"Scene '{name}' is not in the build.", nameof(name));
        var f = _host.Resources.ReadScene(path);
        f.Name = name;
        return f;
    }

    /// <summary>Advances a background load one stage per frame: read, then build and take over.</summary>
    internal void TickBackground()
    {
        var op = _background;
        if (op == null || op.IsDone) return;
        if (op.file == null)
        {
            op.file = ReadSceneFile(op.SceneName);
            op.Progress = 0.5f;
            return;
        }
        op.Progress = 0.9f;
        _pendingName = op.SceneName;
    }

    internal string? TakePending()
    {
        var n = _pendingName;
        _pendingName = null;
        return n;
    }

    internal SceneFile? TakePreloaded(string name)
    {
        if (_background is { } op && op.SceneName == name && op.file != null)
        {
            var f = op.file;
            op.Progress = 1f;
            op.IsDone = true;
            _background = null;
            return f;
        }
        return null;
    }
}
