using System.Globalization;
using System.Text;

namespace Nightpark.Engine.Prefs;

/// <summary>
/// One small data file of the player's (progress, best runs) kept safe against crashes, damage and
/// a second copy of the game:
/// - saving writes a temporary file beside it, flushes it to disk, keeps the previous good content as
///   "NAME.bak" and renames the new file into place, so a kill at any moment leaves a readable file;
///   a failed save harms nothing on disk, is reported once, and the next save tries again;
/// - loading reads only regular files of a sane size; a damaged file is set aside as
///   "NAME.corrupt-TIME" and the backup is used;
/// - a file at a path the player named that is not one of ours is never renamed or replaced;
/// - one process at a time writes the file (a lock file beside it); another runs with saving off;
/// - a symbolic link keeps pointing at its target, which is what gets written.
/// Messages go to the log (standard error) and are queued for the screen (<see cref="TakeNotice"/>).
/// </summary>
public sealed class GuardedFile : IDisposable
{
    /// <summary>Files larger than this are not read (the game's files are a few kilobytes).</summary>
    public const int MaxBytes = 4 << 20;

    private readonly string _kind;
    private readonly byte[] _marker;
    private readonly bool _strictOwnership;
    private readonly TextWriter _log;
    private readonly Queue<string> _notices = new();
    private FileStream? _lock;
    /// <summary>The content the file holds now when it is good (the next save's backup).</summary>
    private byte[]? _current;
    private string? _refusal;

    /// <param name="path">Where the file lives.</param>
    /// <param name="kind">What it holds, for messages ("preferences").</param>
    /// <param name="marker">Text every file of ours contains (its format name).</param>
    /// <param name="strictOwnership">True when the player named the path: then a file that is not
    /// recognisably ours is left untouched and saving is off.</param>
    public GuardedFile(string path, string kind, string marker, bool strictOwnership, TextWriter? log = null)
    {
        GivenPath = System.IO.Path.GetFullPath(path);
        FilePath = FollowLinks(GivenPath);
        _kind = kind;
        _marker = Encoding.UTF8.GetBytes(marker);
        _strictOwnership = strictOwnership;
        _log = log ?? Console.Error;
    }

    /// <summary>The path as given.</summary>
    public string GivenPath { get; }
    /// <summary>The file actually read and written (a symbolic link's final target).</summary>
    public string FilePath { get; }
    public string BackupPath => FilePath + ".bak";
    private string Folder => System.IO.Path.GetDirectoryName(FilePath)!;
    private string Name => System.IO.Path.GetFileName(FilePath);

    /// <summary>False when saving would harm something (an unreadable file not set aside, a file not ours, another game writing it).</summary>
    public bool CanSave => _refusal == null;
    /// <summary>Where the content came from: "file", "backup", or "new".</summary>
    public string LoadedFrom { get; private set; } = "new";
    /// <summary>Why the last save failed; null after a save that worked.</summary>
    public string? SaveFault { get; private set; }

    /// <summary>Test hook: runs before each step of a save ("write", "backup", "replace"); throw to fail it.</summary>
    internal Action<string>? BeforeStep { get; set; }

    /// <summary>The oldest message for the player not yet shown, or null.</summary>
    public string? TakeNotice() => _notices.Count > 0 ? _notices.Dequeue() : null;

    private void Tell(string message, bool onScreen = true)
    {
        _log.WriteLine("nightpark: " + message);
        if (onScreen) _notices.Enqueue(message);
    }

    private void Refuse(string why) => _refusal ??= why;

    /// <summary>
    /// Reads the file, or its backup when the file is missing or damaged. <paramref name="accept"/>
    /// parses the bytes and returns null when they are good, else the fault. Returns the bytes
    /// accepted, or null to start afresh.
    /// </summary>
    public byte[]? Load(Func<byte[], string?> accept)
    {
        if (Directory.Exists(FilePath))
        {
            Refuse($"{FilePath} is a folder");
            Tell($"{_kind} file {FilePath} is a folder; progress will not be saved this run");
            return ReadBackupOnly(accept);
        }
        // Reading is safe while another game saves (files only ever replace each other whole);
        // anything that changes the folder waits for the lock.
        bool exists = File.Exists(FilePath);
        var (data, fault) = exists ? Read(FilePath, accept) : (null, null);
        byte[]? fromBak = null;
        string? bakFault = null;
        // A backup that is a folder is left alone; saving reports that it cannot keep one.
        if (data == null && File.Exists(BackupPath)) (fromBak, bakFault) = Read(BackupPath, accept);
        if (exists && data == null && fromBak == null && _strictOwnership && !LooksOurs(FilePath))
        {
            // A path the player named holds something else: never rename or replace it.
            Refuse($"{FilePath} is not a {_kind} file of this game");
            Tell($"{FilePath} is not a {_kind} file of this game ({fault}); it is left alone and progress will not be saved this run");
            return null;
        }
        if (!TakeLock())
        {
            Refuse($"another copy of the game is using {FilePath}");
            Tell($"another copy of the game is using {FilePath}; progress will not be saved this run");
            if (data != null) LoadedFrom = "file";
            else if (fromBak != null) LoadedFrom = "backup";
            return data ?? fromBak;
        }
        CleanLeftovers();

        if (data != null)
        {
            LoadedFrom = "file";
            _current = data;
            return data;
        }
        if (exists && !SetAside(FilePath, fault!))
        {
            Refuse($"{FilePath} is unreadable and could not be set aside");
            if (fromBak != null) LoadedFrom = "backup";
            return fromBak;
        }
        if (fromBak != null)
        {
            // The backup stays as it is until a save replaces it with the new good file.
            LoadedFrom = "backup";
            Tell(exists ? $"loaded {_kind} from backup {BackupPath}" : $"{_kind} file {FilePath} was missing; restored from {BackupPath}");
            return fromBak;
        }
        if (bakFault != null) SetAsideBackup(bakFault);
        return null;
    }

    /// <summary>A damaged backup is set aside too, so that no later save overwrites it unseen.</summary>
    private void SetAsideBackup(string fault)
    {
        if (_strictOwnership && !LooksOurs(BackupPath))
        {
            Refuse($"{BackupPath} is not a {_kind} file of this game");
            Tell($"{BackupPath} is not a {_kind} file of this game ({fault}); it is left alone and progress will not be saved this run");
            return;
        }
        if (!SetAside(BackupPath, fault)) Refuse($"{BackupPath} is unreadable and could not be set aside");
        else Tell($"starting with fresh {_kind}");
    }

    /// <summary>When the file cannot be used at all: the backup's content for this run, touching nothing.</summary>
    private byte[]? ReadBackupOnly(Func<byte[], string?> accept)
    {
        if (!File.Exists(BackupPath)) return null;
        var (bak, _) = Read(BackupPath, accept);
        if (bak != null) LoadedFrom = "backup";
        return bak;
    }

    /// <summary>Writes the content in place of the file. False (reported once) when it could not be saved.</summary>
    public bool Save(byte[] content)
    {
        if (_refusal != null)
        {
            // Already told when the file was loaded.
            SaveFault = _refusal;
            return false;
        }
        string tmp = System.IO.Path.Combine(Folder, "." + Name + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp");
        try
        {
            BeforeStep?.Invoke("write");
            Directory.CreateDirectory(Folder);
            WriteFlushed(tmp, content);
            if (_current != null)
            {
                try
                {
                    BeforeStep?.Invoke("backup");
                    KeepBackup(_current);
                }
                catch (Exception e) when (IsFileFault(e))
                {
                    // The new file still replaces the old one atomically; only the spare copy is stale.
                    if (SaveFault == null) Tell($"the backup {BackupPath} could not be kept ({e.Message})", onScreen: false);
                }
            }
            BeforeStep?.Invoke("replace");
            File.Move(tmp, FilePath, overwrite: true);
        }
        catch (Exception e) when (IsFileFault(e))
        {
            TryDelete(tmp);
            if (SaveFault == null) Tell($"progress could not be saved: {e.Message}");
            SaveFault = e.Message;
            return false;
        }
        if (SaveFault != null) _log.WriteLine($"nightpark: {_kind} saved again to {FilePath}");
        SaveFault = null;
        _current = content;
        LoadedFrom = "file";
        return true;
    }

    private void KeepBackup(byte[] previous)
    {
        string bakTmp = System.IO.Path.Combine(Folder, "." + Name + ".bak." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp");
        try
        {
            WriteFlushed(bakTmp, previous);
            File.Move(bakTmp, BackupPath, overwrite: true);
        }
        catch
        {
            TryDelete(bakTmp);
            throw;
        }
    }

    private static void WriteFlushed(string path, byte[] content)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        fs.Write(content);
        fs.Flush(flushToDisk: true);
    }

    private static bool IsFileFault(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException;

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (IsFileFault(e)) { }
    }

    /// <summary>Reads a regular file of at most <see cref="MaxBytes"/> and checks it; the bytes, or the fault.</summary>
    private static (byte[]? Data, string? Fault) Read(string path, Func<byte[], string?> accept)
    {
        try
        {
            if (Directory.Exists(path)) return (null, "it is a folder");
            var info = new FileInfo(path);
            // Pipes and devices report no length: never opened (a pipe would block, a device never ends).
            if (info.Length == 0) return (null, "empty file, or not a regular file");
            if (info.Length > MaxBytes) return (null, $"larger than {MaxBytes >> 20} MB");
            byte[] bytes;
            using (var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
            {
                var buffer = new byte[(int)info.Length + 1];
                int n = 0, r;
                while (n < buffer.Length && (r = fs.Read(buffer, n, buffer.Length - n)) > 0) n += r;
                if (n > info.Length) return (null, "the file grew while it was read");
                bytes = buffer.AsSpan(0, n).ToArray();
            }
            if (bytes.Length == 0) return (null, "empty file");
            if (!bytes.AsSpan().ContainsAnyExcept((byte)0)) return (null, "file is all zero bytes");
            var fault = accept(bytes);
            return fault == null ? (bytes, null) : (null, fault);
        }
        catch (Exception e) when (IsFileFault(e)) { return (null, e.Message); }
    }

    /// <summary>Whether the file names our format anywhere in its first bytes (a damaged file of ours still does).</summary>
    private bool LooksOurs(string path)
    {
        try
        {
            if (!File.Exists(path) || new FileInfo(path).Length == 0) return false;
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var head = new byte[4096];
            int n = fs.Read(head, 0, head.Length);
            return head.AsSpan(0, n).IndexOf(_marker) >= 0;
        }
        catch (Exception e) when (IsFileFault(e)) { return false; }
    }

    /// <summary>Renames a damaged file to a name of its own, never over an earlier one. False when it could not be moved.</summary>
    private bool SetAside(string path, string fault)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int n = 1; n < 1000; n++)
        {
            string aside = path + ".corrupt-" + stamp + (n == 1 ? "" : "-" + n.ToString(CultureInfo.InvariantCulture));
            if (File.Exists(aside) || Directory.Exists(aside)) continue;
            try
            {
                File.Move(path, aside, overwrite: false);
                Tell($"{_kind} file {path} is unreadable ({fault}); kept it as {aside}");
                return true;
            }
            catch (IOException) when (File.Exists(aside)) { }
            catch (Exception e) when (IsFileFault(e))
            {
                Tell($"{_kind} file {path} is unreadable ({fault}) and could not be set aside ({e.Message}); progress will not be saved this run");
                return false;
            }
        }
        return false;
    }

    /// <summary>Takes the lock file beside the file. False only when another process holds it.</summary>
    private bool TakeLock()
    {
        string lockPath = System.IO.Path.Combine(Folder, "." + Name + ".lock");
        try
        {
            Directory.CreateDirectory(Folder);
            _lock = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return true;
        }
        catch (IOException) when (File.Exists(lockPath)) { return false; }
        // A folder that cannot be written: no lock, and saving will say why it fails.
        catch (Exception e) when (IsFileFault(e)) { return true; }
    }

    /// <summary>Temporary files of saves that were cut off (only while this process holds the lock, so none is in use).</summary>
    private void CleanLeftovers()
    {
        try
        {
            if (!Directory.Exists(Folder)) return;
            foreach (var f in Directory.EnumerateFiles(Folder, "*.tmp"))
            {
                var n = System.IO.Path.GetFileName(f);
                if (IsLeftover(n, "." + Name + ".") || IsLeftover(n, "." + Name + ".bak.") || n == Name + ".bak.tmp")
                    TryDelete(f);
            }
        }
        catch (Exception e) when (IsFileFault(e)) { }
    }

    /// <summary>".NAME.&lt;pid&gt;.tmp" for the given prefix ".NAME." (or ".NAME.bak.").</summary>
    private static bool IsLeftover(string fileName, string prefix)
    {
        if (!fileName.StartsWith(prefix, StringComparison.Ordinal) || !fileName.EndsWith(".tmp", StringComparison.Ordinal)) return false;
        var middle = fileName.AsSpan(prefix.Length, fileName.Length - prefix.Length - 4);
        return middle.Length > 0 && !middle.ContainsAnyExceptInRange('0', '9');
    }

    private static string FollowLinks(string path)
    {
        try
        {
            var target = new FileInfo(path).ResolveLinkTarget(returnFinalTarget: true);
            return target?.FullName ?? path;
        }
        catch (Exception e) when (IsFileFault(e)) { return path; }
    }

    public void Dispose()
    {
        _lock?.Dispose();
        _lock = null;
    }
}
