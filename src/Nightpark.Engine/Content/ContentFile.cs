using System.Text.Json;

namespace Nightpark.Engine.Content;

/// <summary>One content file handed to its kind's reader: where it is, and its text read safely.</summary>
public sealed class ContentFile
{
    /// <summary>Largest text file read; anything bigger is refused rather than read into memory.</summary>
    public const long MaxTextBytes = 8 * 1024 * 1024;

    internal ContentFile(Resources resources, string path, string name, string fullPath)
    {
        Resources = resources; Path = path; Name = name; FullPath = fullPath;
    }

    /// <summary>The loader, for readers that refer to other resources.</summary>
    public Resources Resources { get; }
    /// <summary>Resource path, such as "Materials/goal_idle".</summary>
    public string Path { get; }
    /// <summary>File name under the content folder, for messages ("Materials/goal_idle.material.json").</summary>
    public string Name { get; }
    public string FullPath { get; }

    public string ReadText()
    {
        var info = new FileInfo(FullPath);
        if (info.Length > MaxTextBytes)
            throw new ContentException(Name, "", $"file is too big ({info.Length / (1024 * 1024)} MB; at most {MaxTextBytes / (1024 * 1024)} MB)");
        string text = File.ReadAllText(FullPath);
        if (text.Trim().Length == 0) throw new ContentException(Name, "", "file is empty");
        return text;
    }

    public JsonDocument ReadJson() => SceneFileReader.Parse(Name, ReadText());
}

/// <summary>
/// A kind of content that <see cref="Resources"/> loads without being told about it (kinds the
/// engine does not know, such as the game's texts).
/// </summary>
public interface IContentKind<TSelf> where TSelf : class, IContentKind<TSelf>
{
    /// <summary>How the file's name ends, such as ".json".</summary>
    static abstract string Extension { get; }
    static abstract TSelf Read(ContentFile file);
}
