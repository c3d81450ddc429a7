using System.Collections.Concurrent;

namespace Nightpark.Engine.Core;

/// <summary>Work posted from any thread, run on the main loop at the start of the next frame.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();
    public void Post(Action action) => _queue.Enqueue(action);
    internal void Drain()
    {
        while (_queue.TryDequeue(out var a)) a();
    }
}
