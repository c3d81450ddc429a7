/*
 * Keeps a scene's repeating callbacks on the scaled game clock, so they pause at time scale 0.
 * Start queues a timer, Tick fires those due and drops stopped ones, and StopAll ends them at
 * unload. Stop only clears a flag; removal waits for Tick.
 */
namespace Nightpark.Engine.Core;

/// <summary>Calls an action after a first delay and then at a fixed period, in game time.</summary>
public sealed class RepeatingTimer
{
    internal RepeatingTimer(Component owner, Action action, double next, float period)
    {
        Owner = owner; Action = action; NextAt = next; Period = period;
    }
    internal Component Owner { get; }
    internal Action Action { get; }
    internal double NextAt { get; set; }
    public float Period { get; }
    public bool IsRunning { get; internal set; } = true;
    public void Stop() => IsRunning = false;
}

internal sealed class TimerRunner
{
    private const double Epsilon = 1e-6;
    private readonly List<RepeatingTimer> _timers = new();
    private readonly Scene _scene;

    public TimerRunner(Scene scene) { _scene = scene; }

    public RepeatingTimer Start(Component owner, Action action, float firstDelay, float period)
    {
        if (period <= 0f) throw new ArgumentOutOfRangeException(nameof(period), "A repeating timer needs a positive period.");
        var t = new RepeatingTimer(owner, action, _scene.Host.Time.TimeSinceStart + Math.Max(0f, firstDelay), period);
        _timers.Add(t);
        return t;
    }

    /// <summary>Fires every timer that is due, as often as it is due (game time).</summary>
    public void Tick()
    {
        double now = _scene.Host.Time.TimeSinceStart;
        // Timers started by an action land past this count and wait for the next Tick.
        int count = _timers.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _timers[i];
            if (!t.IsRunning || t.Owner.IsDestroyed || t.Owner.Owner.IsDestroyed) { t.IsRunning = false; continue; }
            int guard = 0;
            // Catches up missed periods: with NextAt 1.0 and period 0.5, now 2.1 fires three times
            // (1.0, 1.5, 2.0), capped at 1000 per Tick.
            while (t.IsRunning && now + Epsilon >= t.NextAt && guard++ < 1000)
            {
                // Counts from the due time, not from now, so late frames add no drift.
                t.NextAt += t.Period;
                t.Action();
            }
        }
        _timers.RemoveAll(static t => !t.IsRunning);
    }

    public void StopAll()
    {
        foreach (var t in _timers) t.IsRunning = false;
        _timers.Clear();
    }
}
