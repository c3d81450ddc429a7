using Nightpark.Engine.Prefs;

namespace Nightpark.Engine.Tests;

public sealed class FilePreferenceStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "nightpark-prefs-" + Guid.NewGuid().ToString("N"));
    private string PrefsFile => Path.Combine(_dir, "nightpark", "prefs.json");
    private readonly StringWriter _log = new();

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private FilePreferenceStore Open() => new(PrefsFile, _log);

    [Fact]
    public void Values_survive_a_save_and_reload_with_their_types()
    {
        var s = Open();
        Assert.Equal("new", s.LoadedFrom);
        s.SetString("level-0-status", "C");
        s.SetInt("level-0-score", 4);
        s.SetString("name", "ÁÉÍ \"quoted\"");
        s.Save();
        var t = Open();
        Assert.Equal("C", t.GetString("level-0-status"));
        Assert.Equal(4, t.GetInt("level-0-score"));
        Assert.Equal("ÁÉÍ \"quoted\"", t.GetString("name"));
        Assert.Equal(0, t.GetInt("level-0-status")); // a string read as an int gives the default
        Assert.False(t.HasKey("missing"));
        Assert.Equal("", t.GetString("missing"));
    }

    [Fact]
    public void A_crash_during_save_leaves_the_old_progress_readable()
    {
        var s = Open();
        s.SetString("level-0-status", "C");
        s.Save();
        s.SetString("level-0-status", "A");
        s.SetString("level-1-status", "C");
        s.BeforeReplace = () => throw new IOException("power cut");
        Assert.Throws<IOException>(() => s.Save());

        var t = Open();
        Assert.Equal("file", t.LoadedFrom);
        Assert.Equal("C", t.GetString("level-0-status"));
        Assert.False(t.HasKey("level-1-status"));
    }

    public static TheoryData<string, byte[]> Damage() => new()
    {
        { "truncated", System.Text.Encoding.UTF8.GetBytes("{\"format\":\"nightpark-preferences\",\"ints\":{\"a\":") },
        { "zero-filled", new byte[512] },
        { "empty", Array.Empty<byte>() },
        { "garbage", new byte[] { 0xFF, 0xFE, 0x41, 0x00 } },
        { "wrong types", System.Text.Encoding.UTF8.GetBytes("{\"format\":\"nightpark-preferences\",\"ints\":{\"a\":\"x\"}}") },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_set_aside_and_the_backup_loaded(string kind, byte[] damage)
    {
        var s = Open();
        s.SetString("level-0-status", "C");
        s.Save();
        s.SetString("level-1-status", "C");
        s.Save(); // the first save is now the backup
        File.WriteAllBytes(PrefsFile, damage);

        var t = Open();
        Assert.Equal("backup", t.LoadedFrom);
        Assert.Equal("C", t.GetString("level-0-status"));
        Assert.Contains("unreadable", _log.ToString());
        var aside = Directory.GetFiles(Path.GetDirectoryName(PrefsFile)!, "prefs.json.corrupt-*");
        Assert.Single(aside);
        Assert.Equal(damage, File.ReadAllBytes(aside[0])); // nothing lost: the damaged file is kept as it was
        _ = kind;

        // Saving again writes a good file without touching the kept one.
        t.Save();
        Assert.Equal("C", Open().GetString("level-0-status"));
    }

    [Fact]
    public void A_missing_file_with_a_backup_is_restored_from_it()
    {
        var s = Open();
        s.SetInt("opt_music_on", 1);
        s.Save();
        s.Save();
        File.Delete(PrefsFile);
        var t = Open();
        Assert.Equal("backup", t.LoadedFrom);
        Assert.Equal(1, t.GetInt("opt_music_on"));
    }

    [Fact]
    public void Default_path_follows_xdg_config_home()
    {
        var old = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", "/tmp/xdgtest");
            Assert.Equal("/tmp/xdgtest/nightpark/prefs.json", FilePreferenceStore.DefaultPath());
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", "relative/ignored");
            Assert.EndsWith(".config/nightpark/prefs.json", FilePreferenceStore.DefaultPath());
        }
        finally { Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", old); }
    }
}
