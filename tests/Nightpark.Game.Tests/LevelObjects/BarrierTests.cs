/*
 * Checks BarrierRotator by stepping a small scene and reading the arm's z angle after each frame.
 * BarrierScene builds a root with a "rotator" child and sets the barrier's fields before the first
 * step; Angle and Record then sample the swing. Tests steer it through the level state in F.Level,
 * by raising completedGoalCount or setting isFailed between steps. Expected times follow from
 * speed and waits: 90 degrees at 45 degrees a second takes 2 s.
 */
using System.Numerics;
using Nightpark.Engine.Core;

namespace Nightpark.Game.Tests;

public class BarrierTests
{
    private sealed class BarrierScene
    {
        public readonly SceneFixture F = new();
        public readonly BarrierRotator Barrier;
        public readonly SceneObject Rotator;

        public BarrierScene(float speed, float firstWait, float wait = 1f, int goalsNeeded = 0, bool loop = false, float shutAngle = 0f, float yaw = 0f)
        {
            var root = F.Add("Barrier", new Vector3(0, 0, 5));
            root.Transform.Rotation = MathUtil.Euler(0, yaw, 0);
            Rotator = F.Add("rotator", new Vector3(0, 1, 0), root);
            Rotator.Transform.LocalRotation = MathUtil.Euler(0, 0, shutAngle);
            Barrier = root.AddComponent<BarrierRotator>();
            Barrier.movementSpeed = speed;
            Barrier.firstWaitInterval = firstWait;
            Barrier.waitInterval = wait;
            Barrier.goalsNeeded = goalsNeeded;
            Barrier.loop = loop;
        }

        /// <summary>The arm's world z angle, with readings just below 0 shown as small negatives.</summary>
        public float Angle
        {
            get
            {
                float z = MathUtil.ToEuler(Rotator.Transform.Rotation).Z;
                // A reading of 357 becomes -3, so an arm slightly past zero compares as a small
                // negative instead of nearly a full turn.
                return z > 180f ? z - 360f : z;
            }
        }

        /// <summary>Angle after every frame for the given time, with the frame's time.</summary>
        public List<(float T, float A)> Record(float seconds)
        {
            var list = new List<(float, float)>();
            // Rounding keeps a quotient such as 349.99 from losing a frame: 7 s at 0.02 s a frame
            // gives 350.
            for (int i = 0, n = (int)MathF.Round(seconds / SceneFixture.Dt); i < n; i++)
            {
                F.Step();
                list.Add((F.Now, Angle));
            }
            return list;
        }
    }

    [Theory]
    [InlineData(-1f, 2f)]  // goals met from the start: still waits for the first interval
    [InlineData(3f, 3f)]   // goals met after it: swings at once
    public void BarrierWaitsForItsFirstIntervalAndItsGoals(float goalsAt, float swingsFrom)
    {
        var b = new BarrierScene(speed: 45f, firstWait: 2f, goalsNeeded: 1, yaw: 70f);
        if (goalsAt < 0) b.F.Level.completedGoalCount = 1;
        var track = new List<(float T, float A)>();
        while (b.F.Now < 8f)
        {
            // The small tolerance keeps float drift in Now from delaying the goal by a frame.
            if (goalsAt >= 0 && b.F.Now >= goalsAt - 1e-4f) b.F.Level.completedGoalCount = 1;
            track.AddRange(b.Record(SceneFixture.Dt));
        }

        float firstMove = track.First(x => x.A > 0f).T;
        Assert.InRange(firstMove, swingsFrom, swingsFrom + 2.5f * SceneFixture.Dt);
        // Without looping it opens to 90 degrees and stays there.
        float open = track[^1].A;
        // The arm may overshoot by up to one frame's travel, 45 * 0.02 = 0.9 degrees, so it rests
        // between 90 and 90.9.
        Assert.InRange(open, 90f, 90f + 45f * SceneFixture.Dt + 1e-3f);
        Assert.All(track.Where(x => x.T > swingsFrom + 2.1f), x => Assert.Equal(open, x.A, 3));
    }

    [Fact]
    public void LoopingBarrierSwingsOpenAndShutRestingAtEachEnd()
    {
        var b = new BarrierScene(speed: 90f, firstWait: 0.5f, wait: 1f, loop: true);
        var track = b.Record(7f);
        float At(float t) => track.First(x => x.T >= t - 1e-4f).A;

        // The expected cycle is shut until 0.5 s, opening until 1.5, open until 2.5, closing until
        // 3.5, shut until 4.5, then opening again. The samples avoid the turning points, where a
        // frame either way would matter.
        Assert.Equal(0f, At(0.48f), 3);
        Assert.InRange(At(1.0f), 40f, 50f);   // opening
        Assert.InRange(At(1.6f), 90f, 92f);   // resting open
        Assert.InRange(At(2.4f), 90f, 92f);
        Assert.InRange(At(3.0f), 40f, 55f);   // closing
        Assert.InRange(At(3.6f), 0f, 1f);     // resting shut
        Assert.InRange(At(4.4f), 0f, 1f);
        Assert.InRange(At(5.0f), 35f, 50f);   // opening again
    }

    [Fact]
    public void FastArmThatStepsPastZeroWhileClosingStopsAtTheBottom()
    {
        // 8 degrees a frame from a shut angle of 5: the closing swing steps from 5 to -3.
        var b = new BarrierScene(speed: 400f, firstWait: 0.1f, wait: 1f, loop: true, shutAngle: 5f);
        var track = b.Record(2.5f);
        // The arm passes 90 at about 0.3 s, rests 1 s and is down near 1.6 s, so this window lies
        // inside the bottom rest, which ends near 2.6 s.
        var closed = track.Where(x => x.T > 1.7f && x.T < 2.4f).Select(x => x.A).ToList();
        Assert.NotEmpty(closed);
        Assert.All(closed, a => Assert.InRange(a, -8f, 1f));
        Assert.Single(closed.Distinct());
    }

    [Fact]
    public void FailureStopsTheArmMidSwingForGood()
    {
        var b = new BarrierScene(speed: 30f, firstWait: 0.2f, loop: true);
        b.F.StepSeconds(1.2f);
        b.F.Level.isFailed = true;
        b.F.Step();
        float stopped = b.Angle;
        Assert.InRange(stopped, 20f, 40f);
        // A full cycle at this speed takes about 8 s, two 3 s swings and two 1 s rests, so 10 s
        // would reveal an arm that resumed.
        b.F.StepSeconds(10f);
        Assert.Equal(stopped, b.Angle, 4);
    }
}
