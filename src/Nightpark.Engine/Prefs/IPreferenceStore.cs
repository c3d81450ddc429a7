namespace Nightpark.Engine.Prefs;

/// <summary>Persistent key-value store of integers and strings (progress and options).</summary>
public interface IPreferenceStore
{
    bool HasKey(string key);
    /// <summary>The integer under the key; the default when missing or not an integer.</summary>
    int GetInt(string key, int defaultValue = 0);
    /// <summary>The string under the key; the default when missing or not a string.</summary>
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetString(string key, string value);
    void DeleteKey(string key);
    /// <summary>Writes the store to its medium. Never throws: a failure is reported through <see cref="TakeNotice"/>.</summary>
    void Save();
    /// <summary>The oldest message for the player not yet shown (a save that failed, a file set aside), or null.</summary>
    string? TakeNotice();
}

/// <summary>Shared storage of a preference store: each key holds an int or a string.</summary>
public abstract class PreferenceStoreBase : IPreferenceStore
{
    protected readonly SortedDictionary<string, object> values = new(StringComparer.Ordinal);

    /// <summary>While set, changes and saves are ignored (a replay plays the level without touching progress).</summary>
    public bool ReadOnly { get; set; }

    public bool HasKey(string key) => values.ContainsKey(key);
    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetInt(string key, int value) { if (!ReadOnly) values[key] = value; }
    public void SetString(string key, string value) { if (!ReadOnly) values[key] = value ?? ""; }
    public void DeleteKey(string key) { if (!ReadOnly) values.Remove(key); }
    /// <summary>Writes the store, unless it is read-only: the guard sits here so no caller can step past it.</summary>
    public void Save() { if (!ReadOnly) Write(); }
    /// <summary>Writes the store to its medium; called only by <see cref="Save"/>.</summary>
    protected abstract void Write();
    public virtual string? TakeNotice() => null;
    public IReadOnlyDictionary<string, object> Snapshot() => new Dictionary<string, object>(values);
}

/// <summary>A store that lives in memory only (tests, headless runs).</summary>
public sealed class MemoryPreferenceStore : PreferenceStoreBase
{
    public int SaveCount { get; private set; }
    protected override void Write() => SaveCount++;
}
