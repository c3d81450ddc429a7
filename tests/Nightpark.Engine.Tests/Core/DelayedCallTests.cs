/*
 * Holds DelayedCall to the timing of a sequence that waits with WaitSeconds, and checks
 * restarting, stopping, loss of its owner and memory use. The two components create their
 * DelayedCall in OnStart, so a host step has to run before a test touches Call. Tests then start
 * the call, run a set number of frames at 1/60 second, and compare counts or frame numbers
 * recorded by the action.
 */
using System.Collections;
using Nightpark.Engine.Core;

namespace Nightpark.Engine.Tests;

public class DelayedCallTests
{
    public sealed class Both : Component
    {
        /// <summary>
        /// The value -1 marks a frame not yet reached, so a test can tell "never ran" from a real
        /// frame number.
        /// </summary>
        public long SequenceFrame = -1, CallFrame = -1;
        public int Calls;
        public DelayedCall? Call;

        protected internal override void OnStart() => Call = new DelayedCall(this, () => { Calls++; CallFrame = Time.FrameCount; });

        public IEnumerator Wait(float seconds)
        {
            yield return new WaitSeconds(seconds);
            SequenceFrame = Time.FrameCount;
        }
    }

    private static (GameHost Host, Scene Scene, Both B) Started()
    {
        var (host, scene) = TestHost.WithEmptyScene();
        var b = scene.CreateObject("B").AddComponent<Both>();
        host.Step(1 / 60f);
        return (host, scene, b);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f / 60f)]
    [InlineData(2.25f)]
    public void Fires_on_the_same_frame_as_a_sequence_waiting_as_long(float seconds)
    {
        var (host, _, b) = Started();
        // Both waits start between the same two frames; a step between them would shift one and
        // make the comparison meaningless.
        b.StartSequence(b.Wait(seconds));
        b.Call!.Start(seconds);
        Assert.True(b.Call.IsRunning);
        // Five spare frames follow the wait: 2.25 s gives 135 + 5 = 140, and a wait of zero still
        // gets 5.
        host.RunFrames((int)(seconds * 60) + 5, 1 / 60f);
        Assert.True(b.SequenceFrame > 0);
        Assert.Equal(b.SequenceFrame, b.CallFrame);
        Assert.Equal(1, b.Calls);
        Assert.False(b.Call.IsRunning);
    }

    [Fact]
    public void Starting_again_while_running_starts_over_and_calls_once()
    {
        var (host, _, b) = Started();
        b.Call!.Start(0.5f);
        host.RunFrames(20, 1 / 60f);
        // Twenty of the thirty frames have passed. Starting over moves the call to frame 50, which
        // the sequence started beside it confirms; a leftover first wait would fire at frame 30
        // and break the match.
        b.Call.Start(0.5f);
        b.StartSequence(b.Wait(0.5f));
        host.RunFrames(40, 1 / 60f);
        Assert.Equal(1, b.Calls);
        Assert.Equal(b.SequenceFrame, b.CallFrame);

        // And it can be used again once done; stopped, it never calls.
        b.Call.Start(0.1f);
        host.RunFrames(10, 1 / 60f);
        Assert.Equal(2, b.Calls);
        b.Call.Start(0.1f);
        b.Call.Stop();
        host.RunFrames(10, 1 / 60f);
        Assert.Equal(2, b.Calls);
    }

    /// <summary>A call that starts itself again from its action, as a repeating blink or a retry does.</summary>
    public sealed class Again : Component
    {
        public readonly List<long> Frames = new();
        public DelayedCall? Call;
        public int StopAfter = int.MaxValue;
        public bool StopInAction;

        protected internal override void OnStart() => Call = new DelayedCall(this, () =>
        {
            Frames.Add(Time.FrameCount);
            // The frame is recorded before this check, so StopAfter = 2 leaves exactly two
            // entries.
            if (Frames.Count >= StopAfter) return;
            Call!.Start(0.5f);
            // The stop comes after the restart, so it must cancel the new wait and not only the
            // one that has just ended.
            if (StopInAction) Call.Stop();
        });
    }

    [Theory]
    [InlineData(int.MaxValue, false, 4)]  // keeps going: 0.5, 1.0, 1.5, 2.0 s within 2.2 s
    [InlineData(2, false, 2)]             // the action stops restarting after two calls
    [InlineData(int.MaxValue, true, 1)]   // restarted and stopped in the same action: stays stopped
    public void Starting_it_again_from_its_own_action_waits_again(int stopAfter, bool stopInAction, int calls)
    {
        var (host, scene) = TestHost.WithEmptyScene();
        var a = scene.CreateObject("A").AddComponent<Again>();
        a.StopAfter = stopAfter;
        a.StopInAction = stopInAction;
        host.Step(1 / 60f);
        long start = host.Time.FrameCount;
        a.Call!.Start(0.5f);
        // At 60 frames a second 132 frames are 2.2 seconds: calls land on frames 30, 60, 90 and
        // 120, and a fifth would need frame 150.
        host.RunFrames(132, 1 / 60f);
        Assert.Equal(calls, a.Frames.Count);
        // Each wait is the full half second (30 frames) from the call that restarted it.
        for (int i = 0; i < a.Frames.Count; i++) Assert.Equal(start + 30 * (i + 1), a.Frames[i]);
        // Only the case with four calls still has a wait pending at the end.
        Assert.Equal(calls == 4, a.Call.IsRunning);
    }

    [Fact]
    public void Stops_with_its_object()
    {
        var (host, scene, b) = Started();
        b.Call!.Start(0.1f);
        // The owner is destroyed before the 0.1 second wait is over, and 20 frames are well beyond
        // it.
        scene.Destroy(b.Owner);
        host.RunFrames(20, 1 / 60f);
        Assert.Equal(0, b.Calls);
    }

    [Fact]
    public void Starting_and_running_it_allocates_nothing()
    {
        var (host, _, b) = Started();
        // The first round grows the runner's lists, if anything does.
        b.Call!.Start(0.05f);
        host.RunFrames(5, 1 / 60f);
        // The counter covers this thread only, so allocations on other threads do not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            // The delays alternate so that restarts with different lengths are covered; both end
            // well within the five frames that follow.
            b.Call.Start(i % 2 == 0 ? 0.05f : 0.03f);
            host.RunFrames(5, 1 / 60f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One call from the warm-up round and twenty from the loop show that the measured rounds
        // really fired.
        Assert.Equal(21, b.Calls);
    }
}
