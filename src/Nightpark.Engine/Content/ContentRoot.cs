namespace Nightpark.Engine.Content;

/// <summary>
/// The folder that holds the game's data, and safe resolution of resource paths inside it. An
/// optional overlay folder (test scenes) is laid over it: a file there wins over the game's, and
/// its scene list joins the build's.
/// </summary>
public sealed class ContentRoot
{
    public ContentRoot(string directory, string? overlay = null)
    {
        Directory = Path.GetFullPath(directory);
        if (!System.IO.Directory.Exists(Directory))
            throw new DirectoryNotFoundException($"Content folder not found: {Directory}");
        if (string.IsNullOrEmpty(overlay)) return;
        Overlay = Path.GetFullPath(overlay);
        if (!System.IO.Directory.Exists(Overlay))
            throw new DirectoryNotFoundException($"Content folder not found: {Overlay}");
    }

    public string Directory { get; }

    /// <summary>The folder laid over <see cref="Directory"/>, or null.</summary>
    public string? Overlay { get; }

    /// <summary>
    /// Finds the content folder: next to the executable, or in a parent folder of it
    /// (running from the source tree).
    /// </summary>
    public static ContentRoot Locate(string? explicitPath = null, string? overlay = null)
    {
        if (!string.IsNullOrEmpty(explicitPath)) return new ContentRoot(explicitPath, overlay);
        var env = Environment.GetEnvironmentVariable("NIGHTPARK_CONTENT");
        if (!string.IsNullOrEmpty(env)) return new ContentRoot(env, overlay);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "scenes.json"))) return new ContentRoot(candidate, overlay);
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
        var full = Inside(Directory, resourcePath, extension);
        if (Overlay != null)
        {
            var over = Inside(Overlay, resourcePath, extension);
            if (File.Exists(over)) return over;
        }
        return full;
    }

    /// <summary>The copies of a file that exist, the game's first, then the overlay's (scene lists that add up).</summary>
    public List<string> ResolveEach(string resourcePath, string extension)
    {
        var found = new List<string>();
        var full = Inside(Directory, resourcePath, extension);
        if (File.Exists(full)) found.Add(full);
        if (Overlay != null && File.Exists(full = Inside(Overlay, resourcePath, extension))) found.Add(full);
        return found;
    }

    private static string Inside(string root, string resourcePath, string extension)
    {
        if (!IsSafe(resourcePath)) throw new ContentException(resourcePath, "", "resource path is not allowed (it must stay inside the content folder)");
        var full = Path.GetFullPath(Path.Combine(root, resourcePath + extension));
        var rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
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
    public string Relative(string fullPath)
        => Path.GetRelativePath(Overlay != null && fullPath.StartsWith(Overlay + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? Overlay : Directory, fullPath).Replace('\\', '/');
}
