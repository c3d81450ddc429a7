/*
 * Makes a uniquely named folder under the system temp path, writes scenes.json into it and deletes
 * the whole folder on Dispose; tests add files with Write and open the folder through Root.
 */
using Nightpark.Engine.Content;

namespace Nightpark.Tests.Fixtures;

/// <summary>A throwaway content folder with a scene list (paths under Scenes/ or given whole), for file-format tests.</summary>
internal sealed class TempContent : IDisposable
{
    public TempContent(params string[] sceneNames)
    {
        Dir = Path.Combine(Path.GetTempPath(), "nightpark-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        // "Main" becomes "Scenes/Main.scene", while "Extra/a.scene", having a slash, is listed
        // unchanged.
        var list = string.Join(",", sceneNames.Select(n => n.Contains('/', StringComparison.Ordinal) ? $"\"{n}\"" : $"\"Scenes/{n}.scene\""));
        Write("scenes.json", $"{{\"scenes\": [{list}]}}");
    }

    public string Dir { get; }

    public TempContent Write(string relative, string text)
    {
        var full = Path.Combine(Dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    public ContentRoot Root => new(Dir);

    public void Dispose()
    {
        // A failed delete must not fail the test.
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}
