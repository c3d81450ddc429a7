using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Nightpark.Engine.Content;
using Nightpark.Engine.Core;

namespace Nightpark.Game;

/// <summary>
/// What a run record must match to be played back: the build of the game (its code) and the
/// content a level is made of (its scene, the templates and models it builds from, the settings).
/// </summary>
public static class RunFingerprint
{
    private static readonly Dictionary<(string, string), string> Hashes = new();
    private static readonly object Gate = new();

    /// <summary>The game's version and a hash of its code's module identities (new on every change to the code).</summary>
    public static string Build { get; } = MakeBuild();

    private static string MakeBuild()
    {
        var game = typeof(RunFingerprint).Assembly;
        var engine = typeof(GameHost).Assembly;
        var ids = game.ManifestModule.ModuleVersionId.ToString() + engine.ManifestModule.ModuleVersionId.ToString();
        string hash = Convert.ToHexString(SHA256.HashData(Encoding.ASCII.GetBytes(ids)), 0, 6).ToLowerInvariant();
        var version = game.GetName().Version?.ToString(3) ?? "0.0.0";
        return version + "+" + hash;
    }

    /// <summary>A hash of what the level in this scene is built from.</summary>
    public static string Content(ContentRoot content, string scene)
    {
        var key = (content.Directory + "|" + content.Overlay, scene);
        lock (Gate)
        {
            if (Hashes.TryGetValue(key, out var h)) return h;
            h = Compute(content, scene);
            Hashes[key] = h;
            return h;
        }
    }

    private static string Compute(ContentRoot content, string scene)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Add(string full)
        {
            if (!File.Exists(full)) return;
            sha.AppendData(Encoding.UTF8.GetBytes(content.Relative(full).Replace('\\', '/') + "\n"));
            sha.AppendData(File.ReadAllBytes(full));
        }
        foreach (var root in new[] { content.Directory, content.Overlay })
        {
            if (root == null) continue;
            Add(Path.Combine(root, "Scenes", scene + ".scene"));
            foreach (var folder in new[] { "Prefabs", "Models" })
            {
                var dir = Path.Combine(root, folder);
                if (!Directory.Exists(dir)) continue;
                var files = Directory.GetFiles(dir, "*", SearchOption.AllDirectories);
                Array.Sort(files, StringComparer.Ordinal);
                foreach (var f in files) Add(f);
            }
            Add(Path.Combine(root, "settings.json"));
            Add(Path.Combine(root, "controls.json"));
        }
        return Convert.ToHexString(sha.GetHashAndReset(), 0, 12).ToLowerInvariant();
    }

    /// <summary>Why the record cannot be played here, or null when it can.</summary>
    public static string? Mismatch(RunRecord record, ContentRoot content, string source)
    {
        if (record.Build != Build)
            return $"{source} was recorded by another build of the game ({record.Build}; this is {Build}): it would not play back the same";
        if (record.LevelRow < 0 || record.LevelRow >= ZVQLevelmanager.LevelList.Length || ZVQLevelmanager.LevelList[record.LevelRow].sceneName != record.Scene)
            return $"{source} is for level {(record.LevelRow + 1).ToString(CultureInfo.InvariantCulture)} ({record.Scene}), which this game does not have";
        if (record.ContentHash != Content(content, record.Scene))
            return $"{source} was recorded on level {(record.LevelRow + 1).ToString(CultureInfo.InvariantCulture)} as it was before its content changed: it would not play back the same";
        return null;
    }
}
