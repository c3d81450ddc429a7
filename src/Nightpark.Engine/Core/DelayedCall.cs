using System.Collections;

namespace Nightpark.Engine.Core;

/// <summary>
/// A one-shot wait that a component makes once and starts as often as it likes: after the delay
/// (game time, at the earliest the next frame, run with the timed sequences in their order) it
/// calls its action. Starting it allocates nothing, so hooks that fire during play (a hit, a zone
/// left, a gate unlocked) can wait without leaving garbage behind.
/// </summary>
public sealed class DelayedCall
{
    private readonly Component _owner;
    private readonly Routine _routine;
    private readonly Sequence _sequence;

    public DelayedCall(Component owner, Action action)
    {
        _owner = owner;
        _routine = new Routine(action);
        _sequence = new Sequence(owner, _routine) { IsRunning = false };
    }

    public bool IsRunning => _sequence.IsRunning;

    /// <summary>Starts the wait, or starts it over when it is running.</summary>
    public void Start(float seconds)
    {
        _routine.Begin(seconds);
        _owner.Scene.Sequences.Restart(_sequence);
    }

    public void Stop() => _sequence.Stop();

    /// <summary>Waits once, then calls the action; made again by <see cref="Begin"/>.</summary>
    private sealed class Routine : IEnumerator
    {
        private readonly Action _action;
        private readonly WaitSeconds _wait = new(0f);
        private int _state;

        public Routine(Action action) { _action = action; }

        public void Begin(float seconds)
        {
            _wait.Seconds = seconds;
            _state = 0;
        }

        public object? Current => _state == 1 ? _wait : null;

        public bool MoveNext()
        {
            if (_state == 0) { _state = 1; return true; }
            if (_state != 1) return false;
            _state = 2;
            _action();
            // Started again from the action: the restart has already begun the new wait (state 1),
            // so the sequence must stay running rather than end with this call.
            return _state == 1;
        }

        public void Reset() => _state = 0;
    }
}
