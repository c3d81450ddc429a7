/*
 * Checks how waits in sequences and repeating timers follow game time, and that both end with
 * their object. Waiter supplies a sequence that records the time once its wait is over. Each test
 * takes one step before starting anything, then counts frames of 0.02 s, so the expected moments
 * can be worked out by hand.
 */
using System.Collections;
using Nightpark.Engine.Core;

namespace Nightpark.Engine.Tests;

public class SequenceTests
{
    public sealed class Waiter : Component
    {
        public readonly List<double> Marks = new();
        public IEnumerator WaitThenMark(float seconds)
        {
            yield return new WaitSeconds(seconds);
            Marks.Add(Time.TimeSinceStart);
        }
    }

    [Fact]
    public void A_wait_ends_on_the_first_frame_its_game_time_has_passed()
    {
        var (host, scene) = TestHost.WithEmptyScene();
        var w = scene.CreateObject("W").AddComponent<Waiter>();
        host.Step(0.02f);
        w.StartSequence(w.WaitThenMark(1f));
        // 49 frames make 0.98 s, just short of the wait; the fiftieth reaches 1 s and must end it.
        host.RunFrames(49, 0.02f);
        Assert.Empty(w.Marks);
        host.Step(0.02f);
        Assert.Single(w.Marks);
    }

    [Fact]
    public void Time_scale_zero_holds_waits_and_repeating_timers()
    {
        var (host, scene) = TestHost.WithEmptyScene();
        var w = scene.CreateObject("W").AddComponent<Waiter>();
        int ticks = 0;
        host.Step(0.02f);
        w.StartSequence(w.WaitThenMark(0.5f));
        w.StartRepeating(() => ticks++, 0.25f, 0.25f);

        host.RunFrames(10, 0.02f); // 0.2 s
        host.Time.TimeScale = 0f;
        host.RunFrames(500, 0.02f); // ten real seconds paused
        Assert.Empty(w.Marks);
        Assert.Equal(0, ticks);

        host.Time.TimeScale = 1f;
        host.RunFrames(15, 0.02f); // to 0.5 s of game time
        Assert.Single(w.Marks);
        // The first tick is due at 0.25 s but can only fire on the frame at 0.26 s. The second
        // still comes by 0.5 s, so due times are counted from the schedule and not from the late
        // tick.
        Assert.Equal(2, ticks); // 0.25 and 0.5
    }

    [Fact]
    public void Sequences_and_timers_stop_with_their_object()
    {
        var (host, scene) = TestHost.WithEmptyScene();
        var w = scene.CreateObject("W").AddComponent<Waiter>();
        int ticks = 0;
        host.Step(0.02f);
        w.StartSequence(w.WaitThenMark(0.1f));
        w.StartRepeating(() => ticks++, 0f, 0.05f);
        scene.Destroy(w.Owner);
        // 0.4 s is well past the wait and several periods. One tick is allowed, because the zero
        // delay may let the timer fire before the destroy takes effect.
        host.RunFrames(20, 0.02f);
        Assert.Empty(w.Marks);
        Assert.True(ticks <= 1);
    }

    [Fact]
    public void Repeating_timer_fires_at_first_delay_then_every_period()
    {
        var (host, scene) = TestHost.WithEmptyScene();
        var w = scene.CreateObject("W").AddComponent<Waiter>();
        var times = new List<double>();
        host.Step(0.02f);
        double start = host.Time.TimeSinceStart;
        w.StartRepeating(() => times.Add(host.Time.TimeSinceStart - start), 0f, 1f);
        host.RunFrames(151, 0.02f);
        Assert.Equal(4, times.Count); // at once, 1, 2, 3
        // A zero delay fires on the next frame, 0.02 s in, not inside the call. The second tick is
        // at 1.0 and not 1.02, as periods run from the moment the timer was set.
        Assert.Equal(0.02, times[0], 3);
        Assert.Equal(1.0, times[1], 3);
    }
}
