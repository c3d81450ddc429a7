/*
 * Tests a preferences store that keeps strings and ints in a JSON file, through reloads, damage,
 * failed saves, a second open store and links. Each test works in its own temp folder and opens
 * stores through Open; a store that is to save must open after the earlier one on that file is
 * closed. Many tests start from SaveTwoGenerations, whose main file holds levels 0 and 1 and whose
 * backup holds only level 0, so the keys read back show which of the two was loaded. Results are
 * read from LoadedFrom, CanSave, SaveFault, TakeNotice, the shared log and the bytes on disk.
 */
using System.Text;
using Nightpark.Engine.Prefs;

namespace Nightpark.Engine.Tests;

/// <summary>
/// xUnit makes a new instance for each test and each theory row, so the folder, the log and the
/// list of open stores are never shared between cases.
/// </summary>
public sealed class FilePreferenceStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "nightpark-prefs-" + Guid.NewGuid().ToString("N"));
    private string Folder => Path.Combine(_dir, "nightpark");
    private string PrefsFile => Path.Combine(Folder, "prefs.json");
    /// <summary>
    /// Shared by the stores of one test, so a count of its lines covers all of them together.
    /// </summary>
    private readonly StringWriter _log = new();
    /// <summary>
    /// Some tests end with a store still open, and a failed assertion can leave others; Dispose
    /// closes them from this list.
    /// </summary>
    private readonly List<FilePreferenceStore> _open = new();

    public void Dispose()
    {
        // Stores already closed by Close are disposed a second time here, so disposing a store
        // twice has to be harmless. This comes before the delete so that no file in the folder is
        // still held.
        foreach (var s in _open) s.Dispose();
        // A test that never made the folder ends here with DirectoryNotFoundException, which is an
        // IOException and so is swallowed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// A null path means the usual prefs.json. With given set, the tests expect a file that is not
    /// a preferences file to be left in place and saving to be refused.
    /// </summary>
    private FilePreferenceStore Open(string? path = null, bool given = false)
    {
        var s = new FilePreferenceStore(path ?? PrefsFile, _log, given);
        _open.Add(s);
        return s;
    }

    /// <summary>Closes a store as the game's exit does, so the next one may take the file.</summary>
    private static void Close(FilePreferenceStore s) => s.Dispose();

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>A file with level 0 completed saved, then level 1 too: the first save is the backup.</summary>
    private void SaveTwoGenerations()
    {
        var s = Open();
        s.SetString("level-0-status", "C");
        s.Save();
        s.SetString("level-1-status", "C");
        s.Save();
        Close(s);
    }

    /// <summary>
    /// The default pattern does not match a set-aside backup, since ".bak" stands between
    /// "prefs.json" and ".corrupt-" in that name. The folder must exist, or GetFiles throws.
    /// </summary>
    private string[] SetAside(string pattern = "prefs.json.corrupt-*") => Directory.GetFiles(Folder, pattern);

    [Fact]
    public void Values_survive_a_save_and_reload_with_their_types()
    {
        var s = Open();
        // Nothing has been saved in this folder yet, so there is neither a file nor a backup to
        // load.
        Assert.Equal("new", s.LoadedFrom);
        s.SetString("level-0-status", "C");
        s.SetInt("level-0-score", 4);
        // Accented letters and quotes show that encoding and JSON escaping both survive the round
        // trip.
        s.SetString("name", "ÁÉÍ \"quoted\"");
        s.Save();
        Close(s);
        var t = Open();
        Assert.Equal("C", t.GetString("level-0-status"));
        Assert.Equal(4, t.GetInt("level-0-score"));
        Assert.Equal("ÁÉÍ \"quoted\"", t.GetString("name"));
        Assert.Equal(0, t.GetInt("level-0-status")); // a string read as an int gives the default
        Assert.False(t.HasKey("missing"));
        Assert.Equal("", t.GetString("missing"));
        Assert.Null(t.TakeNotice());
    }

    /// <summary>
    /// Each row is a label and the raw bytes put in place of the main file. Some are not JSON at
    /// all, others are valid JSON of the wrong shape, and the last is well formed but too big
    /// because its padding alone is GuardedFile.MaxBytes long.
    /// </summary>
    public static TheoryData<string, byte[]> Damage() => new()
    {
        { "truncated", Utf8("{\"format\":\"nightpark-preferences\",\"ints\":{\"a\":") },
        { "zero-filled", new byte[512] },
        { "garbage", new byte[] { 0xFF, 0xFE, 0x41, 0x00 } },
        { "an int that is a string", Utf8("{\"format\":\"nightpark-preferences\",\"ints\":{\"a\":\"x\"}}") },
        { "format is a number", Utf8("{\"format\": 5, \"ints\": {}}") },
        { "ints is an array", Utf8("{\"format\":\"nightpark-preferences\",\"ints\":[1,2]}") },
        { "ints is null", Utf8("{\"format\":\"nightpark-preferences\",\"ints\":null}") },
        { "strings is a string", Utf8("{\"format\":\"nightpark-preferences\",\"strings\":\"C\"}") },
        { "top is an array", Utf8("[{\"format\":\"nightpark-preferences\"}]") },
        { "nested too deep", Utf8("{\"format\":\"nightpark-preferences\",\"x\":" + new string('[', 200) + new string(']', 200) + "}") },
        { "valid but over the size limit", Utf8("{\"format\":\"nightpark-preferences\",\"strings\":{\"pad\":\"" + new string('x', GuardedFile.MaxBytes) + "\"}}") },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_set_aside_as_it_was_and_the_backup_loaded(string kind, byte[] damage)
    {
        SaveTwoGenerations();
        File.WriteAllBytes(PrefsFile, damage);

        var t = Open();
        Assert.Equal("backup", t.LoadedFrom);
        Assert.Equal("C", t.GetString("level-0-status"));
        // Only the main file held level 1, so its absence proves that the values came from the
        // backup and not from a partly read main file.
        Assert.False(t.HasKey("level-1-status"));
        Assert.Contains("unreadable", t.TakeNotice());
        var aside = Assert.Single(SetAside());
        Assert.Equal(damage, File.ReadAllBytes(aside)); // nothing lost: the damaged file is kept as it was

        // Saving writes a good file and leaves the kept one alone.
        t.SetString("level-2-status", "A");
        t.Save();
        Assert.Null(t.SaveFault);
        Close(t);
        var u = Open();
        Assert.Equal("file", u.LoadedFrom);
        Assert.Equal("A", u.GetString("level-2-status"));
        // Still one file with the same bytes: neither the save nor the reopening set anything else
        // aside.
        Assert.Equal(damage, File.ReadAllBytes(Assert.Single(SetAside())));
        // The label only names the row in the test results; the discard counts as a use of the
        // parameter.
        _ = kind;
    }

    [Fact]
    public void A_crash_during_save_leaves_the_old_progress_readable()
    {
        var s = Open();
        s.SetString("level-0-status", "C");
        s.Save();
        s.SetString("level-0-status", "A");
        s.SetString("level-1-status", "C");
        // The hook gets the name of each step before it runs. Throwing at "replace" cuts the
        // second save off before the new content takes the file's place; Save catches the
        // exception and keeps its message in SaveFault.
        s.BeforeStep = step => { if (step == "replace") throw new IOException("power cut"); };
        s.Save();
        Assert.Equal("power cut", s.SaveFault);
        Close(s);

        var t = Open();
        // Loaded from "file" and not "backup": the main file itself must still be whole, with the
        // "C" of the first save and not the "A" of the second.
        Assert.Equal("file", t.LoadedFrom);
        Assert.Equal("C", t.GetString("level-0-status"));
        Assert.False(t.HasKey("level-1-status"));
    }

    [Fact]
    public void A_missing_file_with_a_backup_is_restored_from_it()
    {
        var s = Open();
        s.SetInt("opt_music_on", 1);
        s.Save();
        // The first save has no earlier file to keep, so only this second one makes a backup.
        // Without it, deleting the main file would leave nothing to restore.
        s.Save();
        Close(s);
        File.Delete(PrefsFile);
        var t = Open();
        Assert.Equal("backup", t.LoadedFrom);
        Assert.Equal(1, t.GetInt("opt_music_on"));
    }

    [Fact]
    public void Pipes_and_devices_are_never_opened()
    {
        // A pipe would block the start for ever; /dev/zero would fill the memory.
        SaveTwoGenerations();
        File.Delete(PrefsFile);
        // Needs a system with the mkfifo command. The pipe has no writer, so a plain open for
        // reading would wait and the test would hang rather than fail.
        using (var mk = System.Diagnostics.Process.Start("mkfifo", PrefsFile)!) mk.WaitForExit();
        var t = Open();
        Assert.Equal("backup", t.LoadedFrom);
        Assert.Single(SetAside()); // a pipe in the game's own folder is moved out of the way
        Close(t);

        // A device named by path is treated as no file at all: the store starts empty, refuses to
        // save and leaves no lock file in /dev.
        var z = Open("/dev/zero", given: true);
        Assert.Equal("new", z.LoadedFrom);
        Assert.False(z.CanSave);
        Assert.False(File.Exists("/dev/.zero.lock"));
    }

    public static TheoryData<string, bool, bool, string, string[]> MainAndBackup() => new()
    {
        // case, main damaged (else missing), backup damaged (else good), loaded from, set aside
        { "missing file, good backup", false, false, "backup", new string[0] },
        { "damaged file, good backup", true, false, "backup", new[] { "prefs.json.corrupt-*" } },
        { "missing file, damaged backup", false, true, "new", new[] { "prefs.json.bak.corrupt-*" } },
        { "both damaged", true, true, "new", new[] { "prefs.json.corrupt-*", "prefs.json.bak.corrupt-*" } },
    };

    [Theory]
    [MemberData(nameof(MainAndBackup))]
    public void The_backup_stands_in_for_the_file_and_a_damaged_one_is_set_aside_too(string kind, bool mainDamaged, bool bakDamaged, string loadedFrom, string[] asidePatterns)
    {
        SaveTwoGenerations();
        // The text stops right after the "ints" key, so it cannot be parsed.
        if (mainDamaged) File.WriteAllText(PrefsFile, "{\"format\":\"nightpark-preferences\",\"ints\":"); else File.Delete(PrefsFile);
        if (bakDamaged) File.WriteAllBytes(PrefsFile + ".bak", new byte[64]);

        var t = Open();
        Assert.Equal(loadedFrom, t.LoadedFrom);
        // Level 0 is in the backup, so "C" is expected when that was loaded; a store that starts
        // new gives the empty default for a missing key.
        Assert.Equal(loadedFrom == "backup" ? "C" : "", t.GetString("level-0-status"));
        foreach (var p in asidePatterns) Assert.Single(SetAside(p));
        // The wide pattern matches set-aside main files and backups alike, so the total shows that
        // nothing beyond the expected ones was moved, and nothing at all in the first row.
        Assert.Equal(asidePatterns.Length, Directory.GetFiles(Folder, "*corrupt-*").Length);
        // The player is told in every row, even when the file was only missing and the backup was
        // good.
        Assert.NotNull(t.TakeNotice());

        t.SetString("level-5-status", "A");
        t.Save();
        t.Save(); // the second save keeps the first as the backup
        Close(t);
        Assert.Equal("A", Open().GetString("level-5-status"));
        Assert.Equal(asidePatterns.Length, Directory.GetFiles(Folder, "*corrupt-*").Length);
        _ = kind;
    }

    [Fact]
    public void Set_aside_names_are_unique_within_the_same_second()
    {
        SaveTwoGenerations();
        for (int i = 0; i < 3; i++)
        {
            // The text is cut off after a comma and the round's number, so it counts as damaged
            // and its last character tells which round it came from.
            File.WriteAllText(PrefsFile, "{\"format\":\"nightpark-preferences\"," + i);
            // Opening sets the damaged file aside; closing at once lets the next round's store
            // take the file.
            Close(Open());
        }
        // The three texts differ only in their last digit, so after sorting, entry i ends in that
        // digit. A name used twice would overwrite one copy and leave fewer than three.
        var kept = SetAside().Select(File.ReadAllText).OrderBy(x => x).ToArray();
        Assert.Equal(3, kept.Length);
        for (int i = 0; i < 3; i++) Assert.EndsWith("," + i, kept[i]);
    }

    /// <summary>Ways a save fails: two through the save's own steps, two real ones.</summary>
    public static TheoryData<string> SaveFaults() => new() { "disk full", "folder not writable", "file is a folder", "another game holds the file" };

    [Theory]
    [MemberData(nameof(SaveFaults))]
    public void A_save_that_fails_harms_nothing_and_is_reported_once(string fault)
    {
        SaveTwoGenerations();
        var before = File.ReadAllBytes(PrefsFile);
        var beforeBak = File.ReadAllBytes(PrefsFile + ".bak");
        FilePreferenceStore? holder = null;
        Action? undo = null;
        // A folder sits where the file should be, and there are no earlier bytes to compare, so
        // both arrays are emptied and the comparison further down is skipped.
        if (fault == "file is a folder")
        {
            Directory.Delete(_dir, true);
            Directory.CreateDirectory(PrefsFile);
            before = beforeBak = Array.Empty<byte>();
        }
        if (fault == "another game holds the file")
        {
            // The holder opens first and keeps the file, so the store under test is the one
            // refused.
            holder = Open();
            undo = () => Close(holder);
        }

        var s = Open();
        // The hook makes the first two faults. The other two are real conditions on disk and leave
        // it null, which the code below uses to tell the two kinds apart.
        s.BeforeStep = fault switch
        {
            "disk full" => step => { if (step == "write") throw new IOException("No space left on device"); },
            "folder not writable" => step => { if (step == "write") throw new UnauthorizedAccessException("Access to the path is denied."); },
            _ => null,
        };
        s.SetString("level-9-status", "C");
        s.Save(); // the title screen saves on start: this must not end the game
        // Failing a second time must not add a second report; the count of log lines below checks
        // this.
        s.Save();
        Assert.NotNull(s.SaveFault);

        // The save notice may be the first or the second one taken, so both are joined; a null
        // adds no text.
        string notices = s.TakeNotice() + "|" + s.TakeNotice();
        Assert.Matches("progress could not be saved|progress will not be saved", notices);
        int reports = _log.ToString().Split('\n').Count(l => l.Contains("could not be saved") || l.Contains("will not be saved"));
        Assert.Equal(1, reports);
        if (before.Length > 0)
        {
            Assert.Equal(before, File.ReadAllBytes(PrefsFile));
            Assert.Equal(beforeBak, File.ReadAllBytes(PrefsFile + ".bak"));
        }
        // Searches subfolders too, because in one case prefs.json is itself a folder that a
        // temporary file could have been left in.
        Assert.Empty(Directory.GetFiles(Folder, "*.tmp", SearchOption.AllDirectories));

        // Once the fault is gone the next save works (a store that refused saving keeps refusing this run).
        if (s.BeforeStep != null)
        {
            s.BeforeStep = null;
            s.Save();
            Assert.Null(s.SaveFault);
            Close(s);
            Assert.Equal("C", Open().GetString("level-9-status"));
        }
        undo?.Invoke();
        // After the holder and the refused store are both closed, a fresh store may save again, so
        // closing does give the file up.
        if (holder != null)
        {
            Close(s);
            var t = Open();
            Assert.True(t.CanSave);
        }
    }

    [Fact]
    public void A_backup_that_is_a_folder_does_not_stop_progress_being_saved()
    {
        SaveTwoGenerations();
        File.Delete(PrefsFile + ".bak");
        Directory.CreateDirectory(PrefsFile + ".bak");
        var s = Open();
        s.SetString("level-3-status", "C");
        s.Save();
        Assert.Null(s.SaveFault);
        // Failing to keep a backup is only logged. SaveFault stays null because the progress
        // itself was written.
        Assert.Contains("backup", _log.ToString());
        Close(s);
        Assert.Equal("C", Open().GetString("level-3-status"));
        Assert.True(Directory.Exists(PrefsFile + ".bak"));
    }

    [Fact]
    public void A_second_game_reads_the_progress_but_never_writes_it()
    {
        SaveTwoGenerations();
        var first = Open();
        var second = Open();
        Assert.True(first.CanSave);
        Assert.False(second.CanSave);
        Assert.Equal("C", second.GetString("level-1-status"));
        Assert.Contains("another copy of the game", second.TakeNotice());

        first.SetString("level-2-status", "C");
        first.Save();
        // The second store saves and closes after the first, so had it written anything, "S" would
        // be the value read at the end.
        second.SetString("level-2-status", "S");
        second.Save();
        Close(first);
        Close(second);
        Assert.Equal("C", Open().GetString("level-2-status"));
    }

    [Fact]
    public void A_read_only_store_writes_nothing_whichever_way_save_is_called()
    {
        SaveTwoGenerations();
        byte[] before = File.ReadAllBytes(PrefsFile), backup = File.ReadAllBytes(PrefsFile + ".bak");
        var s = Open();
        s.SetString("level-2-status", "C");
        s.ReadOnly = true;
        // The concrete type, the base type and the interface: none may step past the guard.
        s.Save();
        ((PreferenceStoreBase)s).Save();
        ((IPreferenceStore)s).Save();
        Assert.Equal(before, File.ReadAllBytes(PrefsFile));
        Assert.Equal(backup, File.ReadAllBytes(PrefsFile + ".bak"));

        var memory = new MemoryPreferenceStore { ReadOnly = true };
        memory.Save();
        ((IPreferenceStore)memory).Save();
        Assert.Equal(0, memory.SaveCount);
        // The value set earlier stayed in memory while saving was blocked, so clearing the flag
        // and saving once is enough to write it.
        s.ReadOnly = false;
        s.Save();
        Close(s);
        Assert.Equal("C", Open().GetString("level-2-status"));
    }

    [Fact]
    public void Leftovers_of_cut_off_saves_are_cleaned_up_on_the_next_start_unless_another_game_runs()
    {
        SaveTwoGenerations();
        var holder = Open();
        string[] leftovers = { ".prefs.json.4242.tmp", ".prefs.json.bak.4242.tmp", "prefs.json.bak.tmp" };
        foreach (var n in leftovers) File.WriteAllText(Path.Combine(Folder, n), "{");
        File.WriteAllText(Path.Combine(Folder, "notes.tmp"), "mine"); // not ours

        var other = Open(); // another game is running: its temporary files may be in use
        Assert.All(leftovers, n => Assert.True(File.Exists(Path.Combine(Folder, n))));
        Close(other);
        Close(holder);

        // With the holder and the other store closed, merely opening a store removes the
        // leftovers; no save is needed. The file notes.tmp shares only the ending with them and
        // must stay.
        Close(Open());
        Assert.All(leftovers, n => Assert.False(File.Exists(Path.Combine(Folder, n))));
        Assert.True(File.Exists(Path.Combine(Folder, "notes.tmp")));
    }

    [Fact]
    public void A_named_path_holding_something_else_is_never_renamed_or_replaced()
    {
        Directory.CreateDirectory(Folder);
        var essay = Path.Combine(Folder, "essay.txt");
        var text = Utf8("Chapter one.\nIt was a dark and rainy night in the car park.\n");
        File.WriteAllBytes(essay, text);

        var s = Open(essay, given: true);
        Assert.Equal("new", s.LoadedFrom);
        Assert.False(s.CanSave);
        Assert.Contains("not a preferences file", s.TakeNotice());
        s.SetString("level-0-status", "C");
        s.Save();
        Assert.Equal(text, File.ReadAllBytes(essay));
        // Lock files are left out of the comparison. Anything else beside the essay, such as a
        // backup or a set-aside copy, would fail the test.
        Assert.Equal(new[] { "essay.txt" }, Directory.GetFiles(Folder).Select(Path.GetFileName).Where(n => !n!.EndsWith(".lock", StringComparison.Ordinal)));

        // A damaged file of ours at a named path is still set aside and its backup loaded.
        SaveTwoGenerations();
        File.WriteAllBytes(PrefsFile, new byte[100]);
        Assert.Equal("backup", Open(PrefsFile, given: true).LoadedFrom);
    }

    [Fact]
    public void A_linked_file_keeps_its_link_and_the_target_is_written()
    {
        var realDir = Path.Combine(_dir, "real");
        Directory.CreateDirectory(realDir);
        Directory.CreateDirectory(Folder);
        var target = Path.Combine(realDir, "progress.json");
        // The target does not exist yet, so the link dangles and the first save has to create the
        // file through it.
        File.CreateSymbolicLink(PrefsFile, target);

        var s = Open();
        s.SetString("level-0-status", "C");
        s.Save();
        s.Save();
        Close(s);
        Assert.Equal(target, new FileInfo(PrefsFile).LinkTarget);
        Assert.Contains("level-0-status", File.ReadAllText(target));
        // The second save put the backup beside the target, not beside the link.
        Assert.True(File.Exists(target + ".bak"));
        Assert.Equal("C", Open().GetString("level-0-status"));
    }

    [Fact]
    public void Default_path_follows_xdg_config_home()
    {
        // The variable belongs to the whole process, so the old value is put back even when an
        // assertion fails; setting null removes it again.
        var old = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", "/tmp/xdgtest");
            Assert.Equal("/tmp/xdgtest/nightpark/prefs.json", FilePreferenceStore.DefaultPath());
            // A relative value is ignored, and the path falls back to the .config folder.
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", "relative/ignored");
            Assert.EndsWith(".config/nightpark/prefs.json", FilePreferenceStore.DefaultPath());
        }
        finally { Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", old); }
    }
}
