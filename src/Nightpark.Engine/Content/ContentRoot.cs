namespace Nightpark.Engine.Content;

/// <summary>The folder that holds the game's data, and safe resolution of resource paths inside it.</summary>
public sealed class ContentRoot
{
    public ContentRoot(string directory)
    {
        Directory = Path.GetFullPath(directory);
        if (!System.IO.Directory.Exists(Directory))
            throw new DirectoryNotFoundException($"Content folder not found: {Directory}");
    }

    public string Directory { get; }

    /// <summary>
    /// Finds the content folder: next to the executable, or in a parent folder of it
    /// (running from the source tree).
    /// </summary>
    public static ContentRoot Locate(string? explicitPath = null)
    {
        if (!string.IsNullOrEmpty(explicitPath)) return new ContentRoot(explicitPath);
        var env = Environment.GetEnvironmentVariable("NIGHTPARK_CONTENT");
        if (!string.IsNullOrEmpty(env)) return new ContentRoot(env);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "scenes.json"))) return new ContentRoot(candidate);
        }
        throw new DirectoryNotFoundException("No content folder (with scenes.json) found beside or above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Full path of a resource path such as "Materials/goal_idle" with the given extension.
    /// Paths that are absolute, hold "..", backslashes or control characters, or would
    /// otherwise leave the content folder are refused.
    /// </summary>
    public string Resolve(string resourcePath, string extension)
    {
        if (!IsSafe(resourcePath)) throw new ContentException(resourcePath, "", "resource path is not allowed (it must stay inside the content folder)");
        var full = Path.GetFullPath(Path.Combine(Directory, resourcePath + extension));
        var rootWithSep = Directory.EndsWith(Path.DirectorySeparatorChar) ? Directory : Directory + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal))
            throw new ContentException(resourcePath, "", "resource path is not allowed (it must stay inside the content folder)");
        return full;
    }

    public static bool IsSafe(string resourcePath)
    {
        if (string.IsNullOrWhiteSpace(resourcePath)) return false;
        if (resourcePath.StartsWith('/') || resourcePath.Contains('\\') || resourcePath.Contains(':')) return false;
        foreach (var ch in resourcePath) if (char.IsControl(ch)) return false;
        foreach (var part in resourcePath.Split('/'))
            if (part is "" or "." or "..") return false;
        return true;
    }

    /// <summary>Path relative to the content root, with forward slashes, for messages.</summary>
    public string Relative(string fullPath) => Path.GetRelativePath(Directory, fullPath).Replace('\\', '/');
}
