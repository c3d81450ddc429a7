using System.Text.Json;

namespace Nightpark.Engine.Prefs;

/// <summary>
/// Preferences in a JSON file. Saving writes a temporary file in the same folder, flushes it to
/// disk, keeps the previous file as "NAME.bak" and renames the new file over the old one, so a
/// crash at any moment leaves a readable file. A corrupt file is set aside as
/// "NAME.corrupt-TIMESTAMP" and the backup is loaded instead, with a message on standard error.
/// </summary>
public sealed class FilePreferenceStore : PreferenceStoreBase
{
    private const string Format = "nightpark-preferences";
    private readonly TextWriter _log;

    public FilePreferenceStore(string path, TextWriter? log = null)
    {
        FilePath = Path.GetFullPath(path);
        _log = log ?? Console.Error;
        Load();
    }

    public string FilePath { get; }
    public string BackupPath => FilePath + ".bak";
    /// <summary>False when the file could not be read nor set aside: then saving would destroy it, so it is refused.</summary>
    public bool CanSave { get; private set; } = true;
    /// <summary>Where the values came from: "file", "backup", or "new".</summary>
    public string LoadedFrom { get; private set; } = "new";

    /// <summary>Test hook: runs after the temporary file is written and before it replaces the old one.</summary>
    internal Action? BeforeReplace { get; set; }

    /// <summary>The default location: $XDG_CONFIG_HOME/nightpark/prefs.json, else ~/.config/nightpark/prefs.json.</summary>
    public static string DefaultPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        string baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(baseDir, "nightpark", "prefs.json");
    }

    private void Load()
    {
        if (!File.Exists(FilePath))
        {
            if (File.Exists(BackupPath) && TryRead(BackupPath, out var fromBak, out _))
            {
                // A save was cut off between keeping the backup and the rename.
                Replace(fromBak);
                LoadedFrom = "backup";
                _log.WriteLine($"nightpark: preferences file {FilePath} was missing; restored from {BackupPath}");
            }
            return;
        }
        if (TryRead(FilePath, out var data, out var fault))
        {
            Replace(data);
            LoadedFrom = "file";
            return;
        }
        string aside = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            File.Move(FilePath, aside, overwrite: true);
            _log.WriteLine($"nightpark: preferences file {FilePath} is unreadable ({fault}); kept it as {aside}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CanSave = false;
            _log.WriteLine($"nightpark: preferences file {FilePath} is unreadable ({fault}) and could not be set aside ({e.Message}); progress will not be saved this run");
        }
        string bakFault = "";
        if (File.Exists(BackupPath) && TryRead(BackupPath, out var bak, out bakFault))
        {
            Replace(bak);
            LoadedFrom = "backup";
            _log.WriteLine($"nightpark: loaded preferences from backup {BackupPath}");
        }
        else if (File.Exists(BackupPath))
        {
            _log.WriteLine($"nightpark: backup {BackupPath} is unreadable too ({bakFault}); starting with fresh preferences");
        }
    }

    private void Replace(Dictionary<string, object> data)
    {
        values.Clear();
        foreach (var (k, v) in data) values[k] = v;
    }

    private static bool TryRead(string path, out Dictionary<string, object> data, out string fault)
    {
        data = new Dictionary<string, object>(StringComparer.Ordinal);
        fault = "";
        try
        {
            var bytes = File.ReadAllBytes(path);
            if (bytes.Length == 0) { fault = "empty file"; return false; }
            if (Array.TrueForAll(bytes, b => b == 0)) { fault = "file is all zero bytes"; return false; }
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var f) || f.GetString() != Format)
            { fault = "not a preferences file"; return false; }
            if (root.TryGetProperty("ints", out var ints))
                foreach (var p in ints.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int i)) { fault = $"'{p.Name}' is not an integer"; return false; }
                    data[p.Name] = i;
                }
            if (root.TryGetProperty("strings", out var strings))
                foreach (var p in strings.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.String) { fault = $"'{p.Name}' is not a string"; return false; }
                    data[p.Name] = p.Value.GetString()!;
                }
            return true;
        }
        catch (JsonException e) { fault = "malformed JSON: " + e.Message.Split(". ")[0]; return false; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { fault = e.Message; return false; }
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

    public override void Save()
    {
        if (!CanSave)
        {
            _log.WriteLine($"nightpark: not saving preferences over unreadable {FilePath}");
            return;
        }
        var dir = Path.GetDirectoryName(FilePath)!;
        Directory.CreateDirectory(dir);
        string tmp = Path.Combine(dir, "." + Path.GetFileName(FilePath) + "." + Environment.ProcessId + ".tmp");
        var bytes = Serialize();
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        BeforeReplace?.Invoke();
        if (File.Exists(FilePath))
        {
            // Keep the last good file as the backup before the new one takes its place.
            if (TryRead(FilePath, out _, out _))
            {
                string bakTmp = BackupPath + ".tmp";
                File.Copy(FilePath, bakTmp, overwrite: true);
                using (var bfs = new FileStream(bakTmp, FileMode.Open, FileAccess.ReadWrite)) bfs.Flush(flushToDisk: true);
                File.Move(bakTmp, BackupPath, overwrite: true);
            }
        }
        File.Move(tmp, FilePath, overwrite: true);
        LoadedFrom = "file";
    }
}
