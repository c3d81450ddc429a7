using Nightpark.Desktop.Rendering;
using Nightpark.Engine.Content;
using Nightpark.Engine.Core;
using Raylib_cs;

namespace Nightpark.Desktop;

/// <summary>The windowed main loop: input in, one engine frame, picture out.</summary>
internal static class WindowRunner
{
    public static int Run(CommandLine cl)
    {
        var settings = GameSetup.OpenSettings(cl);
        var flags = ConfigFlags.ResizableWindow;
        if (!cl.NoVsync && Game.PlayerSettings.VSync(settings)) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(cl.Width, cl.Height, "Nightpark");
        // Escape pauses the game; closing is the window's job.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(640, 360);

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
        var notices = new Nightpark.Game.NoticeBoard(host.Prefs.TakeNotice);
        var trace = new StartTrace();
        long frames = 0;
        while (!Raylib.WindowShouldClose() && !host.QuitRequested)
        {
            if (Raylib.IsKeyPressed(KeyboardKey.F11) ||
                ((Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)) && Raylib.IsKeyPressed(KeyboardKey.Enter)))
                display.Toggle(host, window);
            display.Follow(host, window);
            KeyMap.Feed(host.Input);
            host.Ui.WindowWidth = Raylib.GetScreenWidth();
            host.Ui.WindowHeight = Raylib.GetScreenHeight();
            host.App.ScreenWidth = Raylib.GetMonitorWidth(Raylib.GetCurrentMonitor());
            host.App.ScreenHeight = Raylib.GetMonitorHeight(Raylib.GetCurrentMonitor());
            float dt = Raylib.GetFrameTime();
            watcher.BeforeFrame(host, Math.Min(dt, GameTime.MaxFrameDelta));
            notices.BeforeFrame(host, dt);
            trace.BeforeFrame(host);
            host.Step(dt);
            trace.AfterFrame(host);
            frames++;
            if (cl.Frames >= 0 && frames >= cl.Frames) break;
        }
        host.Prefs.Save();
        renderer.Dispose();
        Raylib.CloseWindow();
        return 0;
    }
}
