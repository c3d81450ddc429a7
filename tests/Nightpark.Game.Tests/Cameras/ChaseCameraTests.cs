/*
 * Tests cameraFollow by itself, with a car that does not drive and hand-placed targets, so that
 * its movement can be compared with exact formulas. Rig hangs the look target from the car and the
 * position target from the look target; turning the look target therefore carries the camera's
 * goal round the car. The camera first swings the look target round from the far side with player
 * control off, then turns control on and follows. Tests of following call FinishSwing first, since
 * the follow rules apply only after the swing.
 */
using System.Numerics;
using Nightpark.Engine.Core;
using Nightpark.Engine.Rendering;

namespace Nightpark.Game.Tests;

public class ChaseCameraTests
{
    private sealed class Rig
    {
        public readonly SceneFixture F = new();
        public readonly SceneObject Car;
        public readonly SceneObject Look;
        public readonly SceneObject Place;
        public readonly SceneObject Cam;
        public readonly Quaternion StartRotation;

        public Rig()
        {
            Car = F.AddCar(new Vector3(3, 0.5f, 2), MathUtil.Euler(0, 30, 0)).Owner;
            Look = F.Add("CameraLookTarget", new Vector3(0, 1, 0), Car);
            Place = F.Add("CameraPositionTarget", new Vector3(0, 2, -6), Look);
            Cam = F.Add("MainCamera", Vector3.Zero);
            Cam.AddComponent<Camera>();
            Cam.AddComponent<cameraFollow>();
            // Taken before any step, while the look target still has its resting rotation; the
            // swing starts by turning it away and ends back here.
            StartRotation = Look.Transform.Rotation;
        }

        /// <summary>
        /// Degrees left to swing: close to 180 after the first step and exactly 0 when the swing is
        /// over.
        /// </summary>
        public float SwingAngle => MathUtil.Angle(Look.Transform.Rotation, StartRotation);

        public void FinishSwing()
        {
            Assert.True(F.Host.RunUntil(() => GlobalVariables.isControlEnabled, 15f, SceneFixture.Dt), "the opening swing never ended");
        }
    }

    [Fact]
    public void OpeningSwingStartsBehindTheFarSideAndSlowsItsRateOnlyInTheLastTenDegrees()
    {
        var rig = new Rig();
        rig.F.Step();

        // After the first step the camera is on the far side of the car (in front of it).
        var carForward = rig.Car.Transform.Forward;
        Assert.True(Vector3.Dot(rig.Cam.Transform.Position - rig.Car.Transform.Position, carForward) > 4f);
        Assert.True(rig.SwingAngle > 170f);

        var angles = new List<float> { rig.SwingAngle };
        // The limit of 1,000 readings stops the loop if the swing never reaches exactly zero, and
        // the assertion after it then fails.
        while (rig.SwingAngle > 0f && angles.Count < 1000)
        {
            rig.F.Step();
            angles.Add(rig.SwingAngle);
        }
        Assert.Equal(0f, angles[^1]);

        int fast = 0, slow = 0;
        // The last pair is left out, because the final step lands on zero and its ratio would not
        // follow the rate.
        for (int k = 1; k < angles.Count - 1; k++)
        {
            // Near zero the angle reading gets too coarse to take ratios.
            if (angles[k - 1] < 1f) break;
            // The rate depends on the angle a step starts from, so the previous reading decides,
            // not the new one.
            bool nearEnd = angles[k - 1] < 10f;
            // Each step removes a share of the remaining angle: 1.5 * Dt from ten degrees up and 2
            // * Dt below. With a step of 0.02 s, for example, the ratios would be 0.97 and 0.96.
            float expected = 1f - (nearEnd ? 2f : 1.5f) * SceneFixture.Dt;
            Assert.InRange(angles[k] / angles[k - 1], expected - 0.003f, expected + 0.003f);
            if (nearEnd) slow++; else fast++;
        }
        Assert.True(fast > 10 && slow > 10, $"fast {fast}, slow {slow}");
    }

    [Fact]
    public void ControlStaysOffThroughTheSwingAndTurnsOnOnTheStepItEnds()
    {
        var rig = new Rig();
        int steps = 0;
        while (steps < 1000)
        {
            // Anything else switching control on mid-swing is overridden by the next step.
            GlobalVariables.isControlEnabled = true;
            rig.F.Step();
            steps++;
            // The break comes before the assertion because control must already be on after the
            // step that ends the swing.
            if (rig.SwingAngle == 0f) break;
            Assert.False(GlobalVariables.isControlEnabled, $"control on during the swing at step {steps}");
        }
        Assert.True(GlobalVariables.isControlEnabled);
        Assert.InRange(steps * SceneFixture.Dt, 2f, 10f);

        // Once following, the camera no longer touches control.
        GlobalVariables.isControlEnabled = false;
        rig.F.StepSeconds(1f);
        Assert.False(GlobalVariables.isControlEnabled);
    }

    [Fact]
    public void FollowingGlidesTowardsATurnedViewAtTheFollowRate()
    {
        var rig = new Rig();
        rig.FinishSwing();
        rig.F.StepSeconds(4f);
        Assert.True(Vector3.Distance(rig.Cam.Transform.Position, rig.Place.Transform.Position) < 0.01f);

        // The rotate-view button turns the look target; the camera must glide, not jump.
        rig.Look.Transform.LocalRotation = MathUtil.Euler(0, 90, 0);
        var before = rig.Cam.Transform.Position;
        // The car stands still, so this goal stays valid for the whole test and can be reused
        // after the five seconds below.
        var goal = rig.Place.Transform.Position;
        rig.F.Step();
        var expected = Vector3.Lerp(before, goal, 2.5f * SceneFixture.Dt);
        Assert.True(Vector3.Distance(expected, rig.Cam.Transform.Position) < 1e-4f);
        // The direction is taken from the camera's position before the step: the camera turns
        // towards the target from its old place and then moves.
        var lookDir = Vector3.Normalize(rig.Look.Transform.Position - before);
        Assert.True(Vector3.Dot(lookDir, rig.Cam.Transform.Forward) > 0.9999f);

        rig.F.StepSeconds(5f);
        Assert.True(Vector3.Distance(rig.Cam.Transform.Position, goal) < 0.01f);
    }

    /// <summary>
    /// The targets add 1 + 2 = 3 to the car's height, so the position target is at 0, -7 and 0.5 in
    /// these cases. Only the last is above zero and lets the camera move.
    /// </summary>
    [Theory]
    [InlineData(-3f, false)]   // position target exactly at height 0
    [InlineData(-10f, false)]
    [InlineData(-2.5f, true)]  // still just above 0
    public void CameraHoldsItsPlaceWhileThePositionTargetIsAtOrBelowZeroButKeepsWatching(float carHeight, bool moves)
    {
        var rig = new Rig();
        rig.FinishSwing();
        rig.F.StepSeconds(3f);

        var car = rig.Car.Transform.Position;
        // The sideways shift of 2 gives the camera somewhere to go, so staying put shows that it
        // is held and not merely already at its goal.
        rig.Car.Transform.Position = new Vector3(car.X + 2f, carHeight, car.Z);
        var held = rig.Cam.Transform.Position;
        rig.F.Step(10);

        var now = rig.Cam.Transform.Position;
        if (moves) Assert.True(Vector3.Distance(held, now) > 0.1f);
        else Assert.Equal(held, now);
        var toTarget = Vector3.Normalize(rig.Look.Transform.Position - now);
        Assert.True(Vector3.Dot(toTarget, rig.Cam.Transform.Forward) > 0.999f);
    }
}
