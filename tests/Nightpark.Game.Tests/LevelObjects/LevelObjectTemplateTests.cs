/*
 * Places each level object template in a fresh SceneFixture and steps simulated time to check what
 * the levels rely on. Place loads and instantiates the template, and the tests then reach its
 * children by name, so a child renamed in a template breaks its test here. The gate and the swing
 * barrier are first checked shut, then set going by raising completedGoalCount to their own
 * goalsNeeded. The falling floor waits for a raised OnTriggerExit, while the spinner needs only
 * time to pass.
 */
using System.Numerics;
using Nightpark.Engine.Content;
using Nightpark.Engine.Core;
using Nightpark.Engine.Physics;
using Nightpark.Engine.Rendering;

namespace Nightpark.Game.Tests;

/// <summary>The level object templates build and behave as the levels expect them to.</summary>
public class LevelObjectTemplateTests
{
    /// <summary>
    /// The load is asserted before use, so a wrong template path fails here and not inside
    /// Instantiate.
    /// </summary>
    private static SceneObject Place(SceneFixture f, string template, Vector3 position)
    {
        var t = f.Host.Resources.Load<SceneTemplate>(template);
        Assert.NotNull(t);
        return f.Scene.Instantiate(t, position, Quaternion.Identity);
    }

    [Fact]
    public void SlidingGateOpensAfterItsGoalWithACutAwayAndBlinkingWarningLights()
    {
        var f = new SceneFixture();
        var main = f.AddCamera("MainCamera", new Vector3(0, 3, -10));
        var gate = Place(f, "Prefabs/LevelObjects/SlidingGate", new Vector3(0, 0, 5));
        var move = gate.GetComponent<ObstacleMoving>()!;
        Assert.Contains("Gate", gate.Name, StringComparison.Ordinal);
        Assert.False(move.loop);
        var barrier = gate.Find("Barrier")!;
        // Read before anything moves, as the fixed point the barrier has to reach at the end.
        var target = gate.Find("Target")!.Transform.Position;
        var gateCam = gate.GetComponentInChildren<Camera>(includeInactive: true)!;
        Assert.False(gateCam.Enabled);
        Assert.NotNull(gateCam.Owner.GetComponent<CameraFlipRender>());
        var lamp = gate.Find("GateLight")!.GetComponent<MeshRenderer>()!;
        var closedLight = gate.Find("GateLight/LightClosed")!.GetComponent<Light>()!;
        var alert = gate.Find("Barrier/AlertLights")!;
        Assert.NotNull(alert.GetComponentInChildren<Light>());

        var start = barrier.Transform.Position;
        // A set keeps each state once, so a count of 2 after the loop means the lights were seen
        // both on and off while the barrier stood still.
        var blink = new HashSet<bool>();
        for (int i = 0; i < 150; i++) { f.Step(); blink.Add(alert.ActiveSelf); }
        Assert.Equal(start, barrier.Transform.Position);
        Assert.Equal("gate_closed", lamp.SharedMaterial!.Name);
        Assert.Equal(3f, closedLight.Intensity);
        Assert.Equal(2, blink.Count);

        // Meeting the goal count is what starts the cut-away. The gate's camera must take over
        // within 2 seconds, and the main camera and the controls must be back once the barrier
        // reaches its target.
        f.Level.completedGoalCount = move.goalsNeeded;
        Assert.True(f.Host.RunUntil(() => gateCam.Enabled, 2f, SceneFixture.Dt));
        Assert.False(main.Enabled);
        Assert.True(f.Host.RunUntil(() => MathUtil.SamePlace(barrier.Transform.Position, target), 20f, SceneFixture.Dt));
        Assert.True(main.Enabled);
        Assert.False(gateCam.Enabled);
        Assert.True(GlobalVariables.isControlEnabled);
        Assert.Equal("gate_open", lamp.SharedMaterial!.Name);
        Assert.Equal(0f, closedLight.Intensity);
    }

    [Fact]
    public void SwingBarrierLiftsItsArmFromAShutAngleTheSwingCanStartFrom()
    {
        var f = new SceneFixture();
        var root = Place(f, "Prefabs/LevelObjects/SwingBarrier", new Vector3(0, 0, 5));
        var swing = root.GetComponent<BarrierRotator>()!;
        Assert.DoesNotContain("Gate", root.Name, StringComparison.Ordinal);
        var rotator = root.Find("rotator")!;
        float shut = MathUtil.ToEuler(rotator.Transform.Rotation).Z;
        // The arm has to start short of 90 degrees, the angle it swings to, or there would be no
        // swing left to make.
        Assert.InRange(shut, 0f, 89.9f);
        var tipBefore = rotator.Find("Tip")!.Transform.Position;

        f.Level.completedGoalCount = swing.goalsNeeded;
        // Covers the longest possible swing, from 0 to 90 degrees, after the first wait, plus a
        // second to spare. At a speed of 45 that is the wait + 2 + 1 seconds.
        f.StepSeconds(swing.firstWaitInterval + 90f / swing.movementSpeed + 1f);
        // The range runs a little past 90 because the last step may overshoot.
        Assert.InRange(MathUtil.ToEuler(rotator.Transform.Rotation).Z, 90f, 92f);
        // The arm points up once open.
        Assert.True(rotator.Find("Tip")!.Transform.Position.Y > tipBefore.Y + 4f);
    }

    [Fact]
    public void FallingFloorPieceIsHeldUntilSomethingLeavesItsTrigger()
    {
        var f = new SceneFixture();
        var piece = Place(f, "Prefabs/LevelObjects/FallingFloor", new Vector3(0, 0, 5));
        var floor = piece.GetComponent<FloorFallController>()!;
        var body = piece.GetComponentInChildren<Rigidbody>()!;
        var colliders = new List<BoxCollider>();
        piece.GetComponentsInChildren(colliders);
        Assert.Contains(colliders, c => c.IsTrigger);
        Assert.Contains(colliders, c => !c.IsTrigger);
        // The trigger sits on the surface, inside the piece's own footprint so neighbours never touch it.
        var trigger = colliders.First(c => c.IsTrigger).Bounds;
        var solid = colliders.First(c => !c.IsTrigger).Bounds;
        Assert.True(trigger.Min.X > solid.Min.X && trigger.Max.X < solid.Max.X);
        Assert.True(trigger.Min.Z > solid.Min.Z && trigger.Max.Z < solid.Max.Z);
        Assert.True(trigger.Min.Y >= solid.Max.Y);

        f.StepSeconds(3f);
        Assert.True(body.IsKinematic);
        // One of the piece's own colliders is passed as the one leaving: the drop does not depend
        // on what left.
        SceneFixture.RaiseTrigger(floor, "OnTriggerExit", colliders[0]);
        // The piece is let go half a second after the exit, so 0.6 seconds is just past it. The 5
        // seconds that follow take it past its removal, 5.5 seconds after the exit.
        f.StepSeconds(0.6f);
        Assert.False(body.IsKinematic);
        f.StepSeconds(5f);
        Assert.False(SceneObject.Exists(piece));
    }

    [Fact]
    public void SpinningObstacleIsTaggedWhereItsCollidersAreAndSpins()
    {
        var f = new SceneFixture();
        var spinner = Place(f, "Prefabs/LevelObjects/SpinningObstacle", new Vector3(0, 0, 5));
        Assert.Equal("obstacle", spinner.Tag);
        Assert.NotNull(spinner.GetComponent<BoxCollider>());
        Assert.NotNull(spinner.GetComponent<MeshRenderer>());
        var before = spinner.Transform.Forward;
        f.StepSeconds(1f);
        // A dot product under 0.99 means a turn of more than about 8 degrees, and one over 0.9999
        // a lean of less than 1 degree. A speed that made exactly one whole turn in the second
        // would end where it began and fail here.
        Assert.True(Vector3.Dot(before, spinner.Transform.Forward) < 0.99f);
        Assert.True(Vector3.Dot(Vector3.UnitY, spinner.Transform.Up) > 0.9999f);
    }
}
