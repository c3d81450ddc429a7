/*
 * Checks ObstacleMoving, which slides a barrier to a target once its conditions are met, through
 * its position, its light, the cameras and player control. GateScene builds the hierarchy and sets
 * the gate's fields before the first step. Tests then change F.Level or destroy the lock object,
 * step frames and compare. The root's name matters: "Gate" brings a cut-away to the gate camera
 * when the gate does not loop, while "Door" and "SlidingDoor" serve the tests that need none.
 */
using System.Numerics;
using Nightpark.Engine.Core;
using Nightpark.Engine.Rendering;

namespace Nightpark.Game.Tests;

public class GateTests
{
    private sealed class GateScene
    {
        public readonly SceneFixture F = new();
        public readonly ObstacleMoving Gate;
        public readonly SceneObject Barrier;
        public readonly Camera GateCam;
        public readonly Camera MainCam;
        public readonly SceneObject GateLight;
        /// <summary>
        /// Start and End are world positions: the root at x = 10 plus the local offsets of Barrier
        /// (0) and Target (2). Moving any of those objects means changing these too.
        /// </summary>
        public readonly Vector3 Start = new(10, 0.5f, 0);
        public readonly Vector3 End = new(12, 0.5f, 0);

        public GateScene(string name = "Gate", int goalsNeeded = 0, bool loop = false, float speed = 1f, float waitInterval = 1f)
        {
            MainCam = F.AddCamera("MainCamera", new Vector3(0, 3, -6));
            var root = F.Add(name, new Vector3(10, 0, 0));
            Barrier = F.Add("Barrier", new Vector3(0, 0.5f, 0), root);
            F.Add("Target", new Vector3(2, 0.5f, 0), root);
            GateLight = F.Add("GateLight", new Vector3(-1, 2, 0), root);
            GateLight.AddComponent<MeshRenderer>();
            F.Add("LightClosed", Vector3.Zero, GateLight).AddComponent<Light>();
            F.Add("LightOpened", Vector3.Zero, GateLight).AddComponent<Light>();
            GateCam = F.AddCamera("GateCamera", new Vector3(0, 3, -5), enabled: false, parent: root);
            Gate = root.AddComponent<ObstacleMoving>();
            Gate.goalsNeeded = goalsNeeded;
            Gate.loop = loop;
            Gate.movementSpeed = speed;
            Gate.waitInterval = waitInterval;
        }

        public Vector3 At => Barrier.Transform.Position;
        public bool AtStart => MathUtil.SamePlace(At, Start);
        public bool AtEnd => MathUtil.SamePlace(At, End);

        /// <summary>
        /// Material and both intensities must agree, 3 for the lit lamp and 0 for the other; a
        /// half-switched light throws instead of passing as either state. The fixture assigns no
        /// material, so the gate must have set one before this is read.
        /// </summary>
        public bool LightShowsOpen
        {
            get
            {
                var mat = GateLight.GetComponent<MeshRenderer>()!.SharedMaterial;
                float closed = GateLight.Find("LightClosed")!.GetComponent<Light>()!.Intensity;
                float opened = GateLight.Find("LightOpened")!.GetComponent<Light>()!.Intensity;
                if (mat?.Name == "gate_open" && closed == 0f && opened == 3f) return true;
                if (mat?.Name == "gate_closed" && closed == 3f && opened == 0f) return false;
                throw new InvalidOperationException($"mixed gate light: {mat?.Name}, {closed}, {opened}");
            }
        }
    }

    /// <summary>
    /// Names the condition met last. GoalsOnly has no lock object at all, so the goals are its sole
    /// condition.
    /// </summary>
    public enum LastCondition { GoalsOnly, GoalsAfterLock, LockAfterGoals }

    [Theory]
    [InlineData(LastCondition.GoalsOnly)]
    [InlineData(LastCondition.GoalsAfterLock)]
    [InlineData(LastCondition.LockAfterGoals)]
    public void LockedGateOpensHalfASecondAfterItsLastConditionIsMet(LastCondition last)
    {
        var g = new GateScene("Door", goalsNeeded: 2);
        var lockObj = last == LastCondition.GoalsOnly ? null : g.F.Add("LockTrigger", new Vector3(5, 0, 5));
        g.Gate.lockTrigger = lockObj;

        // Twice the half-second delay passes with nothing met, which shows that the delay does not
        // start by itself.
        g.F.StepSeconds(1f);
        Assert.True(g.AtStart);
        Assert.False(g.LightShowsOpen);

        // Where there are two conditions, the first alone keeps the gate shut however long.
        switch (last)
        {
            case LastCondition.GoalsOnly:
                g.F.Level.completedGoalCount = 2;
                break;
            case LastCondition.GoalsAfterLock:
                // Destroying the object is what releases the lock; the gate's lockTrigger field is
                // left as it was.
                g.F.Scene.Destroy(lockObj);
                g.F.Level.completedGoalCount = 1;
                AssertStillShutAfter(g, 2f);
                g.F.Level.completedGoalCount = 2;
                break;
            case LastCondition.LockAfterGoals:
                g.F.Level.completedGoalCount = 2;
                AssertStillShutAfter(g, 2f);
                g.F.Scene.Destroy(lockObj);
                break;
        }

        // The frame that sees the last condition starts the half-second wait; the light turns at
        // its end and the barrier moves from the frame after.
        g.F.Step(25);
        Assert.True(g.AtStart);
        Assert.False(g.LightShowsOpen);
        g.F.Step();
        Assert.True(g.AtStart);
        Assert.True(g.LightShowsOpen);
        g.F.Step();
        Assert.Equal(g.Start.X + 1f * SceneFixture.Dt, g.At.X, 5);
    }

    /// <summary>
    /// Two seconds is four times the unlock delay, so a gate that ignored its second condition
    /// would already have moved.
    /// </summary>
    private static void AssertStillShutAfter(GateScene g, float seconds)
    {
        g.F.StepSeconds(seconds);
        Assert.True(g.AtStart);
        Assert.False(g.LightShowsOpen);
    }

    [Fact]
    public void UnconditionalGateSlidesFromTheFirstFrameWithItsCutAway()
    {
        var g = new GateScene();
        GlobalVariables.isControlEnabled = true;
        g.F.Step();
        // With no goals and no lock there is no half-second delay: the first frame already moves
        // the barrier 0.02 m.
        Assert.Equal(g.Start.X + SceneFixture.Dt, g.At.X, 5);
        Assert.False(GlobalVariables.isControlEnabled);
        Assert.True(g.GateCam.Enabled);
        Assert.False(g.MainCam.Enabled);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CutAwayLastsTheWholeSlideAndAlwaysHandsBackThePlayersCameraAndControl(bool mainCameraOnBefore)
    {
        var g = new GateScene(goalsNeeded: 1, speed: 2f);
        g.F.Step(10);
        // Both starting states must end with the main camera on, so the gate has to switch it on
        // and not just restore what it found.
        g.MainCam.Enabled = mainCameraOnBefore;
        g.F.Level.completedGoalCount = 1;

        int frames = 0;
        while (!g.AtEnd)
        {
            g.F.Step();
            // The delay and the 1 s slide need under 80 frames, so 200 only stops an endless loop
            // when the gate is stuck.
            Assert.True(frames++ < 200, "the gate never arrived");
            // Frames still at the start belong to the unlock delay, before the cut-away can be
            // expected.
            if (g.AtStart) continue;
            // Leaving on the arrival frame lets the assertions after the loop examine that very
            // frame.
            if (g.AtEnd) break;
            Assert.False(GlobalVariables.isControlEnabled);
            Assert.True(g.GateCam.Enabled);
            Assert.False(g.MainCam.Enabled);
        }
        // On the arrival frame the view and control are back.
        Assert.True(GlobalVariables.isControlEnabled);
        Assert.False(g.GateCam.Enabled);
        Assert.True(g.MainCam.Enabled);
        Assert.True(g.AtEnd);

        // The cut-away happens once: later changes to control or cameras are left alone.
        GlobalVariables.isControlEnabled = false;
        g.MainCam.Enabled = false;
        g.F.StepSeconds(3f);
        Assert.False(GlobalVariables.isControlEnabled);
        Assert.False(g.MainCam.Enabled);
        Assert.False(g.GateCam.Enabled);
        Assert.True(g.AtEnd);
    }

    [Fact]
    public void GateNamedWithoutGateSlidesOnceAndNeverCutsAway()
    {
        var g = new GateScene("SlidingDoor", speed: 2f);
        GlobalVariables.isControlEnabled = true;
        // The slide takes 1 s, so the remaining 4 s would expose a gate that went back after its 1
        // s wait.
        g.F.StepSeconds(5f);
        Assert.True(g.AtEnd);
        Assert.True(GlobalVariables.isControlEnabled);
        Assert.True(g.MainCam.Enabled);
        Assert.False(g.GateCam.Enabled);
    }

    [Theory]
    [InlineData("Gate_2")]
    [InlineData("Shuttle")]
    public void LoopingGateShuttlesRestingAtEachEndAndNeverTouchesCamerasOrControl(string name)
    {
        var g = new GateScene(name, loop: true, speed: 2f, waitInterval: 1f);
        GlobalVariables.isControlEnabled = true;

        // (time, at start, at end) per frame
        var track = new List<(float T, bool S, bool E)>();
        // 500 frames cover 10 s, more than two full 4 s cycles, so the five events sought below
        // fit with room to spare.
        for (int i = 0; i < 500; i++)
        {
            g.F.Step();
            track.Add((g.F.Now, g.AtStart, g.AtEnd));
            Assert.True(GlobalVariables.isControlEnabled);
            Assert.True(g.MainCam.Enabled);
            Assert.False(g.GateCam.Enabled);
        }

        // Leaves at once, arrives after 1 s (2 m at 2 m/s), rests 1 s, back 1 s later, rests 1 s, out again.
        float FirstTime(Func<(float T, bool S, bool E), bool> p, float after) => track.First(x => x.T > after && p(x)).T;
        float arriveEnd = FirstTime(x => x.E, 0f);
        float leaveEnd = FirstTime(x => !x.E, arriveEnd);
        float arriveStart = FirstTime(x => x.S, leaveEnd);
        float leaveStart = FirstTime(x => !x.S, arriveStart);
        float arriveEndAgain = FirstTime(x => x.E, leaveStart);
        Assert.InRange(arriveEnd, 0.98f, 1.06f);
        Assert.InRange(leaveEnd - arriveEnd, 0.98f, 1.06f);
        // Timing starts at the first frame seen away from the end, when the barrier has already
        // moved, so this trip reads about one frame short of 1 s. Its window therefore sits lower
        // than the one for the rests.
        Assert.InRange(arriveStart - leaveEnd, 0.94f, 1.02f);
        Assert.InRange(leaveStart - arriveStart, 0.98f, 1.06f);
        Assert.InRange(arriveEndAgain - leaveStart, 0.94f, 1.02f);
    }

    [Fact]
    public void FailureStopsTheGateWhereItStandsAndKeepsARunningCutAway()
    {
        var g = new GateScene(speed: 1f);
        g.F.StepSeconds(0.5f);
        Assert.True(g.GateCam.Enabled);
        g.F.Level.isFailed = true;
        // The gate needs one step to notice the failure before its resting place is recorded.
        g.F.Step();
        var stopped = g.At;
        g.F.StepSeconds(5f);
        // About 1.5 m remained at 1 m/s, so 5 s would have been ample to arrive.
        Assert.Equal(stopped, g.At);
        Assert.False(g.AtEnd);
        // The hand-back comes on arrival, which never happens here, so the gate's view stays and
        // control remains off.
        Assert.False(GlobalVariables.isControlEnabled);
        Assert.True(g.GateCam.Enabled);
        Assert.False(g.MainCam.Enabled);
    }

    [Fact]
    public void PausedGameHoldsTheUnlockDelay()
    {
        var g = new GateScene("Door", goalsNeeded: 1);
        g.F.Step(5);
        g.F.Level.completedGoalCount = 1;
        // Ten frames use about 0.2 s of the half-second delay before time is stopped.
        g.F.Step(10);
        g.F.Host.Time.TimeScale = 0f;
        g.F.StepSeconds(3f);
        Assert.True(g.AtStart);
        Assert.False(g.LightShowsOpen);
        g.F.Host.Time.TimeScale = 1f;
        // About 0.3 s of the delay is left, so half a second is enough to finish it and start the
        // slide. Had the pause counted, the gate would already have moved at the check above.
        g.F.StepSeconds(0.5f);
        Assert.False(g.AtStart);
    }
}
