using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Text;
using Nightpark.Engine.Core;

namespace Nightpark.Desktop;

/// <summary>
/// With NIGHTPARK_START_TRACE set, prints to the error stream when each scene shows its first frame,
/// in milliseconds since the process started, and how long the switch to it took (the frame that
/// loaded it and its first frame), each broken down by phase of the frame with the time the
/// collector paused it and the time spent compiling code. Also the length of every frame of the
/// first seconds, so a hitch in the splash or the title shows. How start-up and level loads are
/// measured.
/// </summary>
internal sealed class StartTrace
{
    /// <summary>Frames of the process start whose lengths are printed.</summary>
    private const double EarlySeconds = 5.0;

    private readonly bool _on = Environment.GetEnvironmentVariable("NIGHTPARK_START_TRACE") is { Length: > 0 };
    private readonly DateTime _processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();
    private readonly FrameProfile _profile = new();
    private readonly StringBuilder _early = new();
    private Sample _mark = Sample.Empty(), _last = Sample.Empty(), _now = Sample.Empty();
    private Scene? _scene;
    private long _frameStart;
    private bool _firstFrame;
    private bool _earlyDone;

    public void BeforeFrame(GameHost host)
    {
        if (!_on) return;
        host.Profile ??= _profile;
        // A scene that took over at the end of the last frame (or before the first) has its first frame now.
        _firstFrame = host.ActiveScene != _scene;
        if (_firstFrame) _scene = host.ActiveScene;
        _mark.Take(_profile);
        _frameStart = Stopwatch.GetTimestamp();
    }

    public void AfterFrame(GameHost host)
    {
        if (!_on) return;
        double frameMs = Stopwatch.GetElapsedTime(_frameStart).TotalMilliseconds;
        double sinceStart = (DateTime.UtcNow - _processStart).TotalMilliseconds;
        _now.Take(_profile);
        _now.Subtract(_mark);
        _now.FrameMs = frameMs;
        if (_firstFrame)
        {
            Console.Error.WriteLine($"nightpark: {host.Scenes.ActiveSceneName} first frame at {sinceStart:F0} ms since start; switch {_last.FrameMs + frameMs:F0} ms (the frame that loaded it {_last.FrameMs:F0} ms, its first frame {frameMs:F0} ms)");
            Console.Error.WriteLine($"nightpark:   the frame that loaded it: {_last}");
            Console.Error.WriteLine($"nightpark:   its first frame: {_now}");
        }
        (_last, _now) = (_now, _last);
        if (!_earlyDone)
        {
            _early.Append(_early.Length == 0 ? "" : " ").Append(frameMs.ToString("F0", CultureInfo.InvariantCulture));
            if (sinceStart > EarlySeconds * 1000)
            {
                Console.Error.WriteLine($"nightpark: frame lengths (ms) of the first {EarlySeconds:F0} s: {_early}");
                _earlyDone = true;
            }
        }
    }

    /// <summary>Totals at a moment (or, after <see cref="Subtract"/>, over one frame).</summary>
    private sealed class Sample
    {
        public readonly double[] PhaseMs = new double[FrameProfile.PhaseCount];
        public double FrameMs, CollectorMs, CompileMs;
        public long Compiled;

        public static Sample Empty() => new();

        public void Take(FrameProfile profile)
        {
            for (int i = 0; i < PhaseMs.Length; i++) PhaseMs[i] = profile.Time((FramePhase)i).TotalMilliseconds;
            CollectorMs = GC.GetTotalPauseDuration().TotalMilliseconds;
            CompileMs = JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds;
            Compiled = JitInfo.GetCompiledMethodCount(currentThread: true);
        }

        public void Subtract(Sample before)
        {
            for (int i = 0; i < PhaseMs.Length; i++) PhaseMs[i] -= before.PhaseMs[i];
            CollectorMs -= before.CollectorMs;
            CompileMs -= before.CompileMs;
            Compiled -= before.Compiled;
        }

        /// <summary>The phases that took time, largest first; what no phase holds (the scene switch, input) as "the rest".</summary>
        public override string ToString()
        {
            var sb = new StringBuilder();
            double rest = FrameMs;
            foreach (var p in Enum.GetValues<FramePhase>().OrderByDescending(p => PhaseMs[(int)p]))
            {
                double v = PhaseMs[(int)p];
                rest -= v;
                if (v >= 0.5) sb.Append(CultureInfo.InvariantCulture, $"{p} {v:F0}, ");
            }
            sb.Append(CultureInfo.InvariantCulture, $"scene switch and the rest {rest:F0} ms; within all that the collector paused {CollectorMs:F0} ms and {Compiled} methods were compiled in {CompileMs:F0} ms");
            return sb.ToString();
        }
    }
}
