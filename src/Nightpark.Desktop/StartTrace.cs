using System.Diagnostics;
using Nightpark.Engine.Core;

namespace Nightpark.Desktop;

/// <summary>
/// With NIGHTPARK_START_TRACE set, prints to the error stream when each scene shows its first frame,
/// in milliseconds since the process started, and how long the switch to it took (the frame that
/// loaded it and its first frame). How start-up and level loads are measured.
/// </summary>
internal sealed class StartTrace
{
    private readonly bool _on = Environment.GetEnvironmentVariable("NIGHTPARK_START_TRACE") is { Length: > 0 };
    private readonly DateTime _processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();
    private Scene? _scene;
    private long _frameStart;
    private double _lastFrameMs;
    private bool _firstFrame;

    public void BeforeFrame(GameHost host)
    {
        if (!_on) return;
        _frameStart = Stopwatch.GetTimestamp();
        // A scene that took over at the end of the last frame (or before the first) has its first frame now.
        _firstFrame = host.ActiveScene != _scene;
        if (_firstFrame) _scene = host.ActiveScene;
    }

    public void AfterFrame(GameHost host)
    {
        if (!_on) return;
        double frameMs = Stopwatch.GetElapsedTime(_frameStart).TotalMilliseconds;
        if (_firstFrame)
        {
            double sinceStart = (DateTime.UtcNow - _processStart).TotalMilliseconds;
            Console.Error.WriteLine($"nightpark: {host.Scenes.ActiveSceneName} first frame at {sinceStart:F0} ms since start; switch {_lastFrameMs + frameMs:F0} ms (the frame that loaded it {_lastFrameMs:F0} ms, its first frame {frameMs:F0} ms)");
        }
        _lastFrameMs = frameMs;
    }
}
