using System.Text.Json;

namespace Nightpark.Engine.Prefs;

/// <summary>
/// Preferences in a JSON file, kept by a <see cref="GuardedFile"/>: atomic saves with a backup,
/// damaged files set aside and the backup loaded, a file at a named path that is not ours left
/// alone, one game at a time saving. A save that fails is reported and the game goes on.
/// </summary>
public sealed class FilePreferenceStore : PreferenceStoreBase, IDisposable
{
    internal const string Format = "nightpark-preferences";
    private readonly GuardedFile _file;

    /// <param name="path">The file.</param>
    /// <param name="log">Where messages go (standard error by default).</param>
    /// <param name="pathGivenByPlayer">True for a path from the command line: a file there that is
    /// not a preferences file of ours is never renamed or replaced.</param>
    public FilePreferenceStore(string path, TextWriter? log = null, bool pathGivenByPlayer = false)
    {
        _file = new GuardedFile(path, "preferences", Format, pathGivenByPlayer, log);
        Dictionary<string, object>? loaded = null;
        _file.Load(bytes =>
        {
            var fault = TryParse(bytes, out var data);
            if (fault == null) loaded = data;
            return fault;
        });
        if (loaded != null) Replace(loaded);
    }

    /// <summary>The file written (a symbolic link's target).</summary>
    public string FilePath => _file.FilePath;
    public string BackupPath => _file.BackupPath;
    /// <summary>False when saving would harm something, or another game is saving to the same file.</summary>
    public bool CanSave => _file.CanSave;
    /// <summary>Where the values came from: "file", "backup", or "new".</summary>
    public string LoadedFrom => _file.LoadedFrom;
    /// <summary>Why the last save failed; null after one that worked.</summary>
    public string? SaveFault => _file.SaveFault;

    /// <summary>Test hook: runs before each step of a save ("write", "backup", "replace"); throw to fail it.</summary>
    internal Action<string>? BeforeStep { get => _file.BeforeStep; set => _file.BeforeStep = value; }

    /// <summary>The default location: $XDG_CONFIG_HOME/nightpark/prefs.json, else ~/.config/nightpark/prefs.json.</summary>
    public static string DefaultPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        string baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(baseDir, "nightpark", "prefs.json");
    }

    public override string? TakeNotice() => _file.TakeNotice();

    private void Replace(Dictionary<string, object> data)
    {
        values.Clear();
        foreach (var (k, v) in data) values[k] = v;
    }

    /// <summary>Parses a preferences file; null when it is good, else what is wrong with it.</summary>
    internal static string? TryParse(byte[] bytes, out Dictionary<string, object> data)
    {
        data = new Dictionary<string, object>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "not a preferences file (no object at the top)";
            if (!root.TryGetProperty("format", out var f) || f.ValueKind != JsonValueKind.String || f.GetString() != Format)
                return "not a preferences file (no \"format\": \"" + Format + "\")";
            if (root.TryGetProperty("ints", out var ints))
            {
                if (ints.ValueKind != JsonValueKind.Object) return "\"ints\" is not an object";
                foreach (var p in ints.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int i)) return $"'{p.Name}' is not an integer";
                    data[p.Name] = i;
                }
            }
            if (root.TryGetProperty("strings", out var strings))
            {
                if (strings.ValueKind != JsonValueKind.Object) return "\"strings\" is not an object";
                foreach (var p in strings.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.String) return $"'{p.Name}' is not a string";
                    data[p.Name] = p.Value.GetString()!;
                }
            }
            return null;
        }
        catch (JsonException e) { return "malformed JSON: " + e.Message.Split(". ")[0]; }
        catch (ArgumentException e) { return "malformed text: " + e.Message; }
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", Format);
            w.WriteNumber("version", 1);
            w.WriteStartObject("ints");
            foreach (var (k, v) in values) if (v is int i) w.WriteNumber(k, i);
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (var (k, v) in values) if (v is string s) w.WriteString(k, s);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    /// <summary>Writes the file; a failure is reported (once) and the game goes on.</summary>
    protected override void Write() => _file.Save(Serialize());

    public void Dispose() => _file.Dispose();
}
