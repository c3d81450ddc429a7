using Nightpark.Desktop.Rendering;
using Nightpark.Engine.Core;
using Nightpark.Game;
using Raylib_cs;

namespace Nightpark.Desktop;

/// <summary>
/// The window follows the full-screen and vertical-sync settings: as stored when it opens (the
/// command line's --fullscreen and --no-vsync win for that run), and whenever the settings screen
/// changes them. F11 and Alt+Enter toggle full screen and remember it.
/// </summary>
internal sealed class WindowDisplaySettings
{
    private bool _fullScreen, _vsync;

    public WindowDisplaySettings(GameHost host)
    {
        _fullScreen = PlayerSettings.FullScreen(host.Settings);
        _vsync = PlayerSettings.VSync(host.Settings);
    }

    /// <summary>Once a frame: applies a setting that changed since the last look.</summary>
    public void Follow(GameHost host, WindowSurface window)
    {
        bool fs = PlayerSettings.FullScreen(host.Settings);
        if (fs != _fullScreen)
        {
            _fullScreen = fs;
            if (fs != Raylib.IsWindowFullscreen()) window.ToggleFullscreen();
        }
        bool vs = PlayerSettings.VSync(host.Settings);
        if (vs != _vsync)
        {
            _vsync = vs;
            if (vs) Raylib.SetWindowState(ConfigFlags.VSyncHint); else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    /// <summary>The full-screen key: toggles and keeps the new state in the settings.</summary>
    public void Toggle(GameHost host, WindowSurface window)
    {
        window.ToggleFullscreen();
        _fullScreen = Raylib.IsWindowFullscreen();
        host.Settings.SetInt(PlayerSettings.FullScreenKey, _fullScreen ? 1 : 0);
        host.Settings.Save();
    }
}
