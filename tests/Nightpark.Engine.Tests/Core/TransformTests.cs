/*
 * Fixes the conventions of the engine's rotations and transforms by checking worked positions:
 * which way angles turn, how a child's world pose comes from its parent, and how the movement
 * helpers end. Near compares by distance, since rotated vectors carry small rounding errors.
 */
using System.Numerics;
using Nightpark.Engine.Core;

namespace Nightpark.Engine.Tests;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Positive_yaw_turns_right_and_euler_round_trips()
    {
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0, 90, 0)));
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(90, 0, 0))); // pitch down
        // The rotations are compared, not the angles, because different Euler triples can describe
        // the same rotation.
        foreach (var e in new[] { new Vector3(10, 20, 30), new Vector3(350, 45, 5), new Vector3(0, 270, 89), new Vector3(30, 180, 200) })
        {
            var back = MathUtil.ToEuler(MathUtil.Euler(e));
            Assert.True(MathUtil.Angle(MathUtil.Euler(e), MathUtil.Euler(back)) < 0.01f, $"{e} -> {back}");
        }
    }

    [Fact]
    public void World_pose_follows_parents_and_setters_invert_it()
    {
        var (_, scene) = TestHost.WithEmptyScene();
        var p = scene.CreateObject("P");
        p.Transform.LocalPosition = new Vector3(10, 0, 0);
        p.Transform.LocalRotation = MathUtil.Euler(0, 90, 0);
        var c = scene.CreateObject("C", p.Transform);
        c.Transform.LocalPosition = new Vector3(0, 0, 2);
        // The parent's yaw of 90 degrees turns the local (0, 0, 2) into (2, 0, 0), and its
        // position adds 10 on X.
        Near(new Vector3(12, 0, 0), c.Transform.Position);
        Near(Vector3.UnitX, c.Transform.Forward);

        // Setting the world position stores a local one: less the parent's (10, 0, 0) it is (0, 5,
        // 0), which the yaw leaves as it is.
        c.Transform.Position = new Vector3(10, 5, 0);
        Near(new Vector3(0, 5, 0), c.Transform.LocalPosition);
        p.Transform.LocalPosition = Vector3.Zero;
        Near(new Vector3(0, 5, 0), c.Transform.Position);
    }

    [Fact]
    public void LookAt_RotateAround_and_MoveTowards()
    {
        var (_, scene) = TestHost.WithEmptyScene();
        var o = scene.CreateObject("O");
        o.Transform.LookAt(new Vector3(0, 0, -5));
        Near(-Vector3.UnitZ, o.Transform.Forward);

        o.Transform.Position = new Vector3(1, 0, 0);
        o.Transform.RotateAround(Vector3.Zero, Vector3.UnitY, 180f);
        Near(new Vector3(-1, 0, 0), o.Transform.Position);

        // A step of 5 is longer than the distance of 1, so the result must be exactly the target,
        // without overshoot.
        Assert.Equal(new Vector3(0, 0, 1), MathUtil.MoveTowards(Vector3.Zero, new Vector3(0, 0, 1), 5f));
        Near(new Vector3(0, 0, 0.5f), MathUtil.MoveTowards(Vector3.Zero, new Vector3(0, 0, 1), 0.5f));
    }
}
