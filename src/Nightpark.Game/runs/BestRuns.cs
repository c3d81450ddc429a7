/*
 * Holds one best entry per level row in memory and mirrors the table to a JSON file when a path
 * was given. The path constructor fills the table through TryParse; after that, Offer is what
 * changes it: it asks Beats, replaces the row's entry, then has Serialize write the whole table
 * for GuardedFile to save. Serialize and TryParse are two halves of one format, so a change to a
 * field, its range or its encoding has to be made in both.
 */
using System.Globalization;
using System.Text.Json;
using Nightpark.Engine.Prefs;

namespace Nightpark.Game;

/// <summary>
/// The best completed run of each level row (highest score, then fastest), with its record for
/// replays, in one file of the player's data folder. Saved like progress: atomic write with a
/// backup, damaged files set aside, one game at a time.
/// </summary>
public sealed class BestRuns : IDisposable
{
    public const string Format = "nightpark-best-runs";

    /// <summary>
    /// Record is the run's own serialized form from RunRecord.ToBytes; Ghost is a flat path with
    /// GhostTrack.Stride floats per sample.
    /// </summary>
    public sealed record Entry(int Score, float Seconds, byte[] Record, float[] Ghost);

    /// <summary>
    /// Null when runs are kept in memory only, so each use goes through a null check.
    /// </summary>
    private readonly GuardedFile? _file;
    /// <summary>
    /// Sorted by row, so the saved file lists levels in ascending order whatever order they were
    /// driven in.
    /// </summary>
    private readonly SortedDictionary<int, Entry> _rows = new();

    /// <summary>Best runs kept in memory only (tests, headless runs).</summary>
    public BestRuns() { }

    public BestRuns(string path, TextWriter? log = null, bool pathGivenByPlayer = false)
    {
        _file = new GuardedFile(path, "best runs", Format, pathGivenByPlayer, log);
        _file.Load(bytes =>
        {
            var fault = TryParse(bytes, out var rows);
            // Rows are taken over only when the whole file parsed; one faulty row leaves the table
            // untouched.
            if (fault == null) foreach (var (k, v) in rows) _rows[k] = v;
            return fault;
        });
    }

    /// <summary>$XDG_DATA_HOME/nightpark/best-runs.json, else ~/.local/share/nightpark/best-runs.json.</summary>
    public static string DefaultPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME counts as unset, so the location does not depend on the working
        // directory.
        string baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "nightpark", "best-runs.json");
    }

    public string? FilePath => _file?.FilePath;
    public string LoadedFrom => _file?.LoadedFrom ?? "new";
    public string? TakeNotice() => _file?.TakeNotice();

    public Entry? Get(int row) => _rows.GetValueOrDefault(row);

    /// <summary>Whether a completed run with this score and time beats the row's best (or there is none).</summary>
    public bool Beats(int row, int score, float seconds)
        => _rows.GetValueOrDefault(row) is not { } best || score > best.Score || (score == best.Score && seconds < best.Seconds);

    /// <summary>Keeps a completed run when it is the row's best; true when it was.</summary>
    public bool Offer(RunRecord run)
    {
        // A tie on both score and time does not beat the entry, so the earlier run stays. With a
        // best of score 3 in 31.4 s, score 3 in 31.0 s replaces it, and score 4 replaces it at any
        // time.
        if (run.Outcome != RunOutcome.Completed || !Beats(run.LevelRow, run.Score, run.DriveSeconds)) return false;
        _rows[run.LevelRow] = new Entry(run.Score, run.DriveSeconds, run.ToBytes(), run.Ghost);
        _file?.Save(Serialize());
        return true;
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        // The writer buffers, so its block must close, flushing the JSON, before the newline is
        // added and the bytes are taken.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", Format);
            w.WriteNumber("version", 1);
            w.WriteStartObject("rows");
            foreach (var (row, e) in _rows)
            {
                w.WriteStartObject(row.ToString(CultureInfo.InvariantCulture));
                w.WriteNumber("score", e.Score);
                w.WriteNumber("seconds", e.Seconds);
                w.WriteBase64String("record", e.Record);
                // The floats are copied as raw 4-byte values; one sample of 8 floats becomes 32
                // bytes before Base64.
                var ghost = new byte[e.Ghost.Length * 4];
                Buffer.BlockCopy(e.Ghost, 0, ghost, 0, ghost.Length);
                w.WriteBase64String("ghost", ghost);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    /// <summary>
    /// Returns null on success, otherwise the reason for refusal; rows may then be partly filled
    /// and must not be used.
    /// </summary>
    internal static string? TryParse(byte[] bytes, out Dictionary<int, Entry> rows)
    {
        rows = new Dictionary<int, Entry>();
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var f) || f.ValueKind != JsonValueKind.String || f.GetString() != Format)
                return "not a best-runs file";
            if (!root.TryGetProperty("rows", out var list) || list.ValueKind != JsonValueKind.Object) return "\"rows\" is not an object";
            foreach (var p in list.EnumerateObject())
            {
                // NumberStyles.None admits digits only, so "-1" already fails here and just the
                // upper bound is left to check.
                if (!int.TryParse(p.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int row) || row >= ZVQLevelmanager.LevelList.Length) return $"'{p.Name}' is not a level row";
                var e = p.Value;
                if (e.ValueKind != JsonValueKind.Object
                    || !e.TryGetProperty("score", out var sc) || sc.ValueKind != JsonValueKind.Number || !sc.TryGetInt32(out int score) || score < 0 || score > 4
                    || !e.TryGetProperty("seconds", out var se) || se.ValueKind != JsonValueKind.Number || !se.TryGetSingle(out float seconds) || !float.IsFinite(seconds) || seconds < 0
                    || !e.TryGetProperty("record", out var re) || re.ValueKind != JsonValueKind.String || !re.TryGetBytesFromBase64(out var record))
                    return $"row {p.Name} is not a best run (score 0-4, seconds, record)";
                // The ghost is optional: a row without one gets an empty track, for which
                // GhostCar.AddTo adds no car.
                float[] track = Array.Empty<float>();
                if (e.TryGetProperty("ghost", out var gh))
                {
                    // Only whole samples pass: 64 bytes make two, while 40 bytes are refused.
                    if (gh.ValueKind != JsonValueKind.String || !gh.TryGetBytesFromBase64(out var g) || g.Length % (4 * GhostTrack.Stride) != 0)
                        return $"row {p.Name}: the ghost is not a path";
                    track = new float[g.Length / 4];
                    Buffer.BlockCopy(g, 0, track, 0, g.Length);
                    if (Array.Exists(track, v => !float.IsFinite(v))) return $"row {p.Name}: the ghost's path has numbers that are not finite";
                }
                // If a row number appears twice, the later entry wins.
                rows[row] = new Entry(score, seconds, record!, track);
            }
            return null;
        }
        catch (JsonException e) { return "malformed JSON: " + e.Message.Split(". ")[0]; }
    }

    /// <summary>"0:31.4": minutes, seconds and tenths.</summary>
    public static string FormatTime(float seconds)
    {
        // Rounding to whole tenths first lets the carry reach the minutes: 59.96 s becomes 600
        // tenths and prints "1:00.0", not "0:60.0".
        int tenths = (int)MathF.Round(seconds * 10f);
        return string.Create(CultureInfo.InvariantCulture, $"{tenths / 600}:{tenths / 10 % 60:00}.{tenths % 10}");
    }

    public void Dispose() => _file?.Dispose();
}
