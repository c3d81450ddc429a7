using Nightpark.Desktop.Rendering;
using Nightpark.Engine.Content;
using Nightpark.Engine.Core;
using Raylib_cs;

namespace Nightpark.Desktop;

/// <summary>
/// The windowed main loop: input in, one engine frame, picture out. The window opens at the size
/// and place it was left at (window.json beside the progress file; --size wins, never larger than
/// the screen), Alt+Enter and F11 toggle full screen without reaching the game, and a level pauses
/// when the window goes to the background or is minimised.
/// </summary>
internal static class WindowRunner
{
    public static int Run(CommandLine cl)
    {
        BackgroundWarmup.Start(cl.ContentPath, cl.Level);
        var settings = GameSetup.OpenSettings(cl);
        var flags = ConfigFlags.ResizableWindow;
        if (!cl.NoVsync && Game.PlayerSettings.VSync(settings)) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var remembered = new WindowSettings(cl.PrefsPath ?? Engine.Prefs.FilePreferenceStore.DefaultPath());
        bool useRemembered = !cl.SizeGiven && remembered.Remembered;
        int width = useRemembered ? remembered.Width : cl.Width, height = useRemembered ? remembered.Height : cl.Height;
        Rendering.SoftwareGlThreads.Apply();
        Raylib.InitWindow(width, height, "Nightpark");
        // Escape pauses the game; closing is the window's job.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(640, 360);
        PlaceWindow(width, height, useRemembered ? remembered.Position : null);

        var window = new WindowSurface();
        var renderer = new DesktopRenderer(window);
        var host = GameSetup.CreateHost(cl, renderer, audio: new Audio.RaylibAudioBackend(), settings);
        renderer.Attach(host);
        using var overlay = new UI.UiOverlay(host, window);
        renderer.Overlay = overlay;
        if (!cl.Windowed || Game.PlayerSettings.FullScreen(settings)) window.ToggleFullscreen();
        var display = new WindowDisplaySettings(host);
        GameSetup.StartFirstScene(host, cl);

        var watcher = new PlayWatcher(cl.Autopilot ? ContentRoot.Locate(cl.ContentPath) : null);
        var notices = new Nightpark.Game.NoticeBoard(host.Prefs.TakeNotice, host.Settings.TakeNotice, host.App.TakeNotice, Game.Runs.Best.TakeNotice, Game.Runs.Replays.TakeNotice, Game.Runs.Hints.TakeNotice);
        var driver = new FrameDriver();
        if (!GameSetup.StartReplay(host, cl)) return 2;
        if (cl.Attract) Game.Runs.Attract.Start(host);
        var trace = new StartTrace();
        var padTrace = new PadTrace();
        long frames = 0;
        bool withholdEnter = false;
        int windowedW = Raylib.GetScreenWidth(), windowedH = Raylib.GetScreenHeight();
        var windowedAt = Raylib.GetWindowPosition();
        while (!Raylib.WindowShouldClose() && !host.QuitRequested)
        {
            bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
            bool altEnter = alt && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter));
            if (Raylib.IsKeyPressed(KeyboardKey.F11) || altEnter) display.Toggle(host, window);
            // The Enter of Alt+Enter presses nothing, until it is let go.
            if (altEnter) withholdEnter = true;
            else if (!Raylib.IsKeyDown(KeyboardKey.Enter) && !Raylib.IsKeyDown(KeyboardKey.KpEnter)) withholdEnter = false;
            display.Follow(host, window);
            KeyMap.Feed(host.Input, withholdEnter ? Engine.Input.Key.Enter : Engine.Input.Key.None);
            host.Ui.WindowWidth = window.WindowWidth;
            host.Ui.WindowHeight = window.WindowHeight;
            host.Ui.Scale = Game.PlayerSettings.UiScale(host.Settings) / 100f;
            host.App.RequestedFullScreen = Raylib.IsWindowFullscreen();
            host.App.WindowActive = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
            if (!Raylib.IsWindowFullscreen() && !Raylib.IsWindowMinimized())
            {
                windowedW = Raylib.GetScreenWidth(); windowedH = Raylib.GetScreenHeight();
                windowedAt = Raylib.GetWindowPosition();
            }
            host.App.ScreenWidth = Raylib.GetMonitorWidth(Raylib.GetCurrentMonitor());
            host.App.ScreenHeight = Raylib.GetMonitorHeight(Raylib.GetCurrentMonitor());
            float dt = Raylib.GetFrameTime();
            if (!FrameDriver.ReplayOn) watcher.BeforeFrame(host, Math.Min(dt, GameTime.MaxFrameDelta));
            notices.BeforeFrame(host, dt);
            trace.BeforeFrame(host);
            driver.Step(host, dt);
            trace.AfterFrame(host);
            padTrace.AfterFrame(host);
            frames++;
            if (cl.Frames >= 0 && frames >= cl.Frames) break;
        }
        host.Prefs.Save();
        remembered.Save(windowedW, windowedH, (int)windowedAt.X, (int)windowedAt.Y);
        renderer.Dispose();
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>Fits the window on its screen (a size larger than the screen shrinks to it) and puts it where it was, if that is on a screen.</summary>
    private static void PlaceWindow(int width, int height, (int X, int Y)? at)
    {
        int m = Raylib.GetCurrentMonitor();
        int sw = Raylib.GetMonitorWidth(m), sh = Raylib.GetMonitorHeight(m);
        var (w, h) = WindowSettings.Clamp(width, height, sw, sh);
        if (w != Raylib.GetScreenWidth() || h != Raylib.GetScreenHeight()) Raylib.SetWindowSize(w, h);
        if (at is { } p && sw > 0 && sh > 0)
        {
            int x = Math.Clamp(p.X, 0, Math.Max(0, sw - w)), y = Math.Clamp(p.Y, 0, Math.Max(0, sh - h));
            Raylib.SetWindowPosition(x, y);
        }
        else if (w < width || h < height) Raylib.SetWindowPosition(0, 0);
    }
}
