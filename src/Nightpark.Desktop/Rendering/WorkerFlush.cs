using Raylib_cs;

namespace Nightpark.Desktop.Rendering;

/// <summary>
/// On a software GL the drawing thread sets up and bins every draw of a target before the worker
/// threads shade any of it, which they do only when the work is flushed; so the workers idle while
/// the opaque pass is binned and the drawing thread idles while they shade it. Flushing once partway
/// through (see <see cref="SoftwareBudget"/>) lets the workers shade the first draws while the later
/// ones are binned. On a GPU nothing is gained, and nothing is flushed.
/// </summary>
internal sealed class WorkerFlush
{
    /// <summary>
    /// The budget on a software GL: a level's opaque pass (15-20 thousand vertices) goes out in two
    /// parts. Every flush wakes all the workers, and with three in four CPUs working that costs more
    /// than it wins back in finer parts: every 8000 or 4000 took more CPU and gave slower worst frames,
    /// none at all slower frames. Every 3000 was slower still (the drawing thread waits for a free
    /// scene), and flushing at pass ends too gained nothing measurable.
    /// </summary>
    public const int SoftwareBudget = 14000;

    /// <summary>Vertices drawn between flushes in the opaque pass; 0 flushes nothing.</summary>
    public int VertexBudget { get; set; }

    private int _since;

    /// <summary>An opaque pass starts: its first part is a whole budget.</summary>
    public void Restart() => _since = 0;

    /// <summary>Counts a draw's vertices; flushes once the budget is used up.</summary>
    public void Drawn(int vertices)
    {
        if (VertexBudget <= 0) return;
        _since += vertices;
        if (_since >= VertexBudget) Flush();
    }

    private void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        Gl.Flush();
        _since = 0;
    }
}
