/*
 * Builds a host with no renderer or audio, starts the first scene and steps it by a fixed 1/60 s,
 * so a frame count covers the same game time however fast the machine is.
 */
namespace Nightpark.Desktop;

/// <summary>Runs the game without a window for a number of frames (smoke tests, benchmarks).</summary>
internal static class HeadlessRunner
{
    public static int Run(CommandLine cl)
    {
        var host = GameSetup.CreateHost(cl, renderer: null, audio: null);
        GameSetup.StartFirstScene(host, cl);
        // A negative count becomes 600 frames, ten seconds of game time; zero steps nothing and
        // still returns 0.
        int frames = cl.Frames < 0 ? 600 : cl.Frames;
        var notices = new Nightpark.Game.NoticeBoard(host.Prefs.TakeNotice, host.Settings.TakeNotice, host.App.TakeNotice, Game.Runs.Best.TakeNotice, Game.Runs.Replays.TakeNotice, Game.Runs.Hints.TakeNotice);
        var driver = new FrameDriver();
        if (!GameSetup.StartReplay(host, cl)) return 2;
        if (cl.Attract) Game.Runs.Attract.Start(host);
        var trace = new StartTrace();
        for (int i = 0; i < frames; i++)
        {
            notices.BeforeFrame(host, 1f / 60f);
            trace.BeforeFrame(host);
            driver.Step(host, 1f / 60f);
            trace.AfterFrame(host);
        }
        Console.WriteLine($"nightpark: ran {frames} frames headless; scene {host.Scenes.ActiveSceneName}");
        return 0;
    }
}
