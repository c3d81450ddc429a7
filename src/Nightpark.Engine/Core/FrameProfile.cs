using System.Diagnostics;

namespace Nightpark.Engine.Core;

/// <summary>The parts of a frame a profile keeps apart.</summary>
public enum FramePhase
{
    EventsAndInput,
    StartsAndPhysicsHooks,
    Ui,
    FrameHooks,
    SequencesAndAfterFrame,
    Cameras,
    AudioAndDestroys,
    WorldStep,
}

/// <summary>
/// Time and allocated bytes of each phase of the frames a host runs while it is set as the host's
/// profile (profiling benches only; a host without one measures nothing).
/// </summary>
public sealed class FrameProfile
{
    public static readonly int PhaseCount = Enum.GetValues<FramePhase>().Length;

    private readonly long[] _ticks = new long[PhaseCount];
    private readonly long[] _bytes = new long[PhaseCount];
    private long _timeMark;
    private long _bytesMark;

    public TimeSpan Time(FramePhase phase) => TimeSpan.FromSeconds(_ticks[(int)phase] / (double)Stopwatch.Frequency);
    public long Bytes(FramePhase phase) => _bytes[(int)phase];

    internal void Begin()
    {
        _timeMark = Stopwatch.GetTimestamp();
        _bytesMark = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Charges the time and bytes since the last mark to a phase.</summary>
    internal void End(FramePhase phase)
    {
        long now = Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        _ticks[(int)phase] += now - _timeMark;
        _bytes[(int)phase] += bytes - _bytesMark;
        _timeMark = now;
        _bytesMark = bytes;
    }
}
