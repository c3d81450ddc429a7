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

/// <summary>
/// The build's scene list and the one owner of scene switching: loads asked for during a frame,
/// background loads, and activation. The frame loop calls <see cref="EndFrame"/> once at the end
/// of each frame; nothing else switches scenes.
/// </summary>
public sealed class SceneManager
{
    private readonly GameHost _host;
    private readonly List<string> _buildPaths = new();
    private string? _pendingName;
    private SceneLoadOperation? _background;

    internal SceneManager(GameHost host)
    {
        _host = host;
        // The game's list, then an overlay folder's (test scenes) after it.
        var lists = host.Resources.LoadEachLayer<SceneList>(SceneList.ResourcePath);
        if (lists.Count == 0) throw new ContentException("scenes.json", "", "the build's scene list is missing");
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var list in lists)
            for (int i = 0; i < list.Paths.Count; i++)
            {
                string p = list.Paths[i];
                if (!seen.Add(NameOf(p))) throw new ContentException("scenes.json", $"scenes[{i}]", $"duplicate scene name '{NameOf(p)}'");
                _buildPaths.Add(p);
            }
    }

    /// <summary>Paths of the build's scenes in build order ("Scenes/Main.scene").</summary>
    public IReadOnlyList<string> BuildScenePaths => _buildPaths;

    /// <summary>The scene running now, or null before the first.</summary>
    public Scene? Active { get; private set; }

    /// <summary>Whether a background load is under way: the next scene takes over within a frame or two.</summary>
    public bool LoadingInBackground => _background is { IsDone: false };

    /// <summary>Name of the active scene, or "" before the first.</summary>
    public string ActiveSceneName => Active?.Name ?? "";

    /// <summary>The file name without extension of a scene path.</summary>
    public static string NameOf(string path)
    {
        int slash = path.LastIndexOf('/');
        string file = slash >= 0 ? path[(slash + 1)..] : path;
        int dot = file.LastIndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }

    /// <summary>Whether the build holds a scene of this name (file name without extension).</summary>
    public bool IsInBuild(string? name, StringComparison comparison = StringComparison.Ordinal)
    {
        if (string.IsNullOrEmpty(name)) return false;
        foreach (var p in _buildPaths)
            if (string.Equals(NameOf(p), name, comparison)) return true;
        return false;
    }

    /// <summary>Loads a scene by name; the switch happens at the end of the current frame (at once outside a frame).</summary>
    public void LoadScene(string name)
    {
        if (!IsInBuild(name)) throw new ArgumentException($"Scene '{name}' is not in the build's scene list.", nameof(name));
        _pendingName = name;
        _background = null;
        if (!_host.InFrame) SwitchToPending();
    }

    /// <summary>
    /// Activates a scene from scene-file text that is not in the build (tests and tools), at once.
    /// Objects can also be added in code afterwards; they are created before the first frame.
    /// </summary>
    public Scene LoadFromText(string name, string json)
    {
        if (_host.InFrame) throw new InvalidOperationException("Load a scene from text between frames.");
        var file = SceneFileReader.ReadScene(name + ".scene", json);
        file.Name = name;
        _pendingName = null;
        _background = null;
        return Activate(name, file);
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

    /// <summary>End of a frame: a background load advances one stage, then a pending switch happens.</summary>
    internal void EndFrame()
    {
        AdvanceBackground();
        SwitchToPending();
    }

    /// <summary>One stage per frame: read the file, then ask for the switch.</summary>
    private void AdvanceBackground()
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

    private void SwitchToPending()
    {
        var name = _pendingName;
        if (name == null) return;
        _pendingName = null;
        SceneFile file;
        if (_background is { } op && op.SceneName == name && op.file != null)
        {
            file = op.file;
            op.Progress = 1f;
            op.IsDone = true;
            _background = null;
        }
        else file = ReadSceneFile(name);
        Activate(name, file);
    }

    /// <summary>Tears the old scene down and builds the new one; every scene starts at time scale 1.</summary>
    private Scene Activate(string name, SceneFile file)
    {
        Active?.Unload();
        Active = null;
        var scene = new Scene(_host, name, file.Name);
        Active = scene;
        _host.Time.SceneStarted();
        SceneBuilder.BuildScene(scene, file);
        scene.Loaded = true;
        scene.FlushCreate();
        return scene;
    }
}
