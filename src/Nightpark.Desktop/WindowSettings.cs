using Nightpark.Engine.Prefs;

namespace Nightpark.Desktop;

/// <summary>
/// The window as the player left it: its size and position, kept in window.json beside the
/// progress file (the same atomic save with a backup as the progress). Full screen and vsync are
/// player settings and live in the settings file.
/// </summary>
internal sealed class WindowSettings
{
    public const string FileName = "window.json";
    private readonly FilePreferenceStore _store;

    public WindowSettings(string prefsPath)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(prefsPath)) ?? ".";
        _store = new FilePreferenceStore(Path.Combine(dir, FileName));
    }

    public string FilePath => _store.FilePath;
    public bool Remembered => _store.HasKey("width") && _store.HasKey("height");
    public int Width => _store.GetInt("width", 1280);
    public int Height => _store.GetInt("height", 720);
    /// <summary>The window's top-left corner, or null when none was kept.</summary>
    public (int X, int Y)? Position => _store.HasKey("x") && _store.HasKey("y") ? (_store.GetInt("x"), _store.GetInt("y")) : null;
    public void Save(int width, int height, int x, int y)
    {
        _store.SetInt("width", width); _store.SetInt("height", height);
        _store.SetInt("x", x); _store.SetInt("y", y);
        _store.Save();
    }

    /// <summary>A window size no larger than the screen (and no smaller than the window's minimum).</summary>
    public static (int W, int H) Clamp(int w, int h, int screenW, int screenH, int minW = 640, int minH = 360)
    {
        if (screenW > 0) w = Math.Min(w, screenW);
        if (screenH > 0) h = Math.Min(h, screenH);
        return (Math.Max(w, Math.Min(minW, screenW > 0 ? screenW : minW)), Math.Max(h, Math.Min(minH, screenH > 0 ? screenH : minH)));
    }
}
