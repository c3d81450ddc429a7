using System.Collections;

namespace Nightpark.Engine.Core;

/// <summary>A yield value: resume after this many seconds of game time.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; internal set; }
}

/// <summary>A running timed sequence. Yield null to wait for the next frame, or a <see cref="WaitSeconds"/>.</summary>
public sealed class Sequence
{
    internal Sequence(Component owner, IEnumerator routine) { Owner = owner; Routine = routine; }
    internal Component Owner { get; }
    internal IEnumerator Routine { get; }
    internal double resumeAt = double.NegativeInfinity;
    internal long resumeFrame;
    /// <summary>In the runner's lists (a restarted sequence must not be listed twice).</summary>
    internal bool listed;
    public bool IsRunning { get; internal set; } = true;
    public void Stop() => IsRunning = false;
}

/// <summary>Runs a scene's timed sequences once per frame, after the frame updates.</summary>
internal sealed class SequenceRunner
{
    // Timed waits compare against sums of float steps, so allow for rounding.
    private const double Epsilon = 1e-6;
    // Room for a level's worth, so starting one during play does not grow the lists.
    private readonly List<Sequence> _running = new(64);
    private readonly List<Sequence> _added = new(16);
    private readonly Scene _scene;

    public SequenceRunner(Scene scene) { _scene = scene; }

    public int Count => _running.Count + _added.Count;

    public Sequence Start(Component owner, IEnumerator routine)
    {
        var s = new Sequence(owner, routine);
        Advance(s);
        if (s.IsRunning) { s.listed = true; _added.Add(s); }
        return s;
    }

    /// <summary>Runs a sequence again from the start of its routine (see <see cref="DelayedCall"/>).</summary>
    internal void Restart(Sequence s)
    {
        s.Routine.Reset();
        s.IsRunning = true;
        Advance(s);
        if (s.IsRunning && !s.listed) { s.listed = true; _added.Add(s); }
    }

    public void Tick()
    {
        _running.AddRange(_added);
        _added.Clear();
        for (int i = 0; i < _running.Count; i++)
        {
            var s = _running[i];
            if (!s.IsRunning || s.Owner.IsDestroyed || s.Owner.Owner.IsDestroyed) { s.IsRunning = false; continue; }
            if (_scene.Host.Time.FrameCount < s.resumeFrame) continue;
            if (_scene.Host.Time.TimeSinceStart + Epsilon < s.resumeAt) continue;
            Advance(s);
        }
        int kept = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var s = _running[i];
            if (s.IsRunning) _running[kept++] = s;
            else s.listed = false;
        }
        _running.RemoveRange(kept, _running.Count - kept);
    }

    public void StopAll()
    {
        foreach (var s in _running) { s.IsRunning = false; s.listed = false; }
        foreach (var s in _added) { s.IsRunning = false; s.listed = false; }
        _running.Clear();
        _added.Clear();
    }

    private void Advance(Sequence s)
    {
        if (!s.Routine.MoveNext()) { s.IsRunning = false; return; }
        var time = _scene.Host.Time;
        switch (s.Routine.Current)
        {
            case WaitSeconds w:
                s.resumeAt = time.TimeSinceStart + w.Seconds;
                s.resumeFrame = time.FrameCount + 1;
                break;
            default:
                s.resumeAt = double.NegativeInfinity;
                s.resumeFrame = time.FrameCount + 1;
                break;
        }
    }
}
