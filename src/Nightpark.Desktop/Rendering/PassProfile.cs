using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Nightpark.Desktop.Rendering;

/// <summary>The renderer's passes, in frame order, for <see cref="PassProfile"/>.</summary>
internal enum RenderPass { Game, Prepare, Shadow, Opaque, Sky, Transparent, Billboards, Ui, Blit, Swap }

/// <summary>
/// Wall and process CPU time (all threads) per render pass, for the benchmark: each mark waits for
/// the GL to finish the pass's work, so the time lands where it was spent. Slows the frame a little;
/// never set in play. Unwaited, the marks time the drawing thread as it runs (a software GL's
/// workers shade behind it): its wall time a pass is then its own work and its waits for the GL,
/// and what the workers still have to do at the end of the frame lands in the swap.
/// </summary>
internal sealed unsafe class PassProfile
{
    private static readonly int Count = Enum.GetValues<RenderPass>().Length;
    private readonly double[] _wall = new double[Count], _cpu = new double[Count], _frameCpu = new double[Count], _main = new double[Count];
    private readonly List<double>[] _cpuFrames = Enumerable.Range(0, Count).Select(_ => new List<double>(4096)).ToArray();
    private long _lastWall;
    private double _lastCpu, _lastMain;

    public int Frames { get; private set; }

    /// <summary>Whether each mark waits for the GL to finish the pass (see the summary).</summary>
    public bool Waits { get; init; } = true;

    public double WallMs(RenderPass p) => Frames == 0 ? 0 : _wall[(int)p] / Frames;
    public double CpuMs(RenderPass p) => Frames == 0 ? 0 : _cpu[(int)p] / Frames;
    /// <summary>CPU time of the thread that draws (GL's own work on it: vertex shading, binning), which no worker thread shares.</summary>
    public double MainCpuMs(RenderPass p) => Frames == 0 ? 0 : _main[(int)p] / Frames;

    /// <summary>The median over frames of a pass's CPU time: steadier than the mean on a loaded machine.</summary>
    public double CpuMedianMs(RenderPass p)
    {
        var l = _cpuFrames[(int)p];
        if (l.Count == 0) return 0;
        var sorted = l.ToArray();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    public void Reset() { Array.Clear(_wall); Array.Clear(_cpu); Array.Clear(_main); Array.Clear(_frameCpu); foreach (var l in _cpuFrames) l.Clear(); Frames = 0; }

    /// <summary>Starts a frame's timing (before the game's own update).</summary>
    public void Start() { _lastWall = Stopwatch.GetTimestamp(); _lastCpu = CpuMs(ClockProcess); _lastMain = CpuMs(ClockThread); }

    /// <summary>Ends a pass: waits for the GL (when <see cref="Waits"/>), then books the time since the last mark to it.</summary>
    public void Mark(RenderPass pass)
    {
        if (Waits) Gl.Finish();
        long now = Stopwatch.GetTimestamp();
        double cpu = CpuMs(ClockProcess), main = CpuMs(ClockThread);
        _main[(int)pass] += main - _lastMain;
        _lastMain = main;
        _wall[(int)pass] += Stopwatch.GetElapsedTime(_lastWall, now).TotalMilliseconds;
        _cpu[(int)pass] += cpu - _lastCpu;
        _frameCpu[(int)pass] += cpu - _lastCpu;
        _lastWall = now; _lastCpu = cpu;
        if (pass != RenderPass.Swap) return;
        Frames++;
        for (int i = 0; i < Count; i++) _cpuFrames[i].Add(_frameCpu[i]);
        Array.Clear(_frameCpu);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct ClockReading { public long Sec, Nsec; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, ClockReading* ts);

    private const int ClockProcess = 2, ClockThread = 3;

    /// <summary>CPU time of the whole process (every thread) or of the calling thread, at nanosecond resolution.</summary>
    private static double CpuMs(int clock)
    {
        ClockReading ts;
        return ClockGetTime(clock, &ts) == 0 ? ts.Sec * 1e3 + ts.Nsec / 1e6 : 0;
    }
}
