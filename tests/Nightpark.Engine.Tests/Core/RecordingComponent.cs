/*
 * Turns the engine's calls into text entries such as c:frame, so a test can compare a whole frame
 * with an expected list. Starting also begins an endless sequence, whose entries show where in a
 * frame sequences resume. The log is static and shared by the instances, so a test clears it
 * before the stretch it checks.
 */
using System.Collections;
using Nightpark.Engine.Core;
using Nightpark.Engine.Rendering;
using Nightpark.Engine.UI;

namespace Nightpark.Engine.Tests;

/// <summary>Writes every hook it receives into a shared log, tagged with its name.</summary>
public sealed class RecordingComponent : Component
{
    public string Label = "";
    public static readonly List<string> Log = new();

    private void Note(string what) => Log.Add(Label + ":" + what);
    protected internal override void OnCreate() => Note("create");
    protected internal override void OnStart()
    {
        Note("start");
        StartSequence(Routine());
    }
    protected internal override void OnPhysicsStep() => Note("physics");
    protected internal override void OnFrame() => Note("frame");
    protected internal override void OnAfterFrame() => Note("after");
    protected internal override void OnBeforeCull(Camera camera) => Note("cull");
    protected internal override void OnBeforeRender(Camera camera) => Note("render");
    protected internal override void OnAfterRender(Camera camera) => Note("rendered");
    protected internal override void OnDestroyed() => Note("destroyed");

    private IEnumerator Routine()
    {
        while (true)
        {
            // Noted before the yield, so one entry comes as the sequence starts and one more at
            // each resume.
            Note("sequence");
            yield return null;
        }
    }
}
