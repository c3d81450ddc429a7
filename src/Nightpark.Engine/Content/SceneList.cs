/*
 * Reads the ordered list of scene paths through Read, which checks the shape of the JSON and each
 * path before the private constructor stores them, so one bad entry refuses the whole list.
 */
namespace Nightpark.Engine.Content;

/// <summary>The build's scenes in build order, from <c>scenes.json</c>: {"scenes": ["Scenes/Main.scene", ...]}.</summary>
public sealed class SceneList
{
    /// <summary>
    /// Has no ending, because Resources adds ".json" when it looks the file up.
    /// </summary>
    public const string ResourcePath = "scenes";

    private SceneList(IReadOnlyList<string> paths) { Paths = paths; }

    /// <summary>Scene file paths under the content folder ("Scenes/Main.scene").</summary>
    public IReadOnlyList<string> Paths { get; }

    internal static SceneList Read(ContentFile f)
    {
        using var doc = f.ReadJson();
        var root = ContentJson.RootObject(f.Name, doc, "the scene list");
        ContentJson.OnlyKeys(f.Name, "", root, "scene list", "scenes");
        if (!root.TryGetProperty("scenes", out var list) || list.ValueKind != System.Text.Json.JsonValueKind.Array)
            throw new ContentException(f.Name, "scenes", "expected an array of scene paths");
        var paths = new List<string>();
        int i = 0;
        foreach (var e in list.EnumerateArray())
        {
            string at = $"scenes[{i++}]";
            string p = ContentJson.ReadString(f.Name, at, e);
            // Checks the path's form only; a missing scene file is reported when
            // Resources.ReadScene opens it.
            if (!ContentRoot.IsSafe(p)) throw new ContentException(f.Name, at, $"scene path '{p}' is not allowed (it must stay inside the content folder)");
            paths.Add(p);
        }
        return new SceneList(paths);
    }
}
