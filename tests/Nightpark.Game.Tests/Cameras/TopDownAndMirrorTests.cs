/*
 * Covers the top-down inset and the mirrored picture, in small scenes built with SceneFixture.
 * TopDownRig puts a follow component on a parent object and a downward camera beneath it, so
 * position and heading come from the parent and the view from the child. The rendering tests place
 * a RenderProbe behind the component under test and read the global quality settings it saw during
 * each render. Those settings are shared by the host's cameras, so the tests also check that one
 * camera's change does not reach another or outlast the frame.
 */
using System.Numerics;
using Nightpark.Engine.Core;
using Nightpark.Engine.Rendering;

namespace Nightpark.Game.Tests;

public class TopDownAndMirrorTests
{
    private static (SceneFixture F, BareCar Car, SceneObject Rig, Camera Cam) TopDownRig(Vector3 carPosition, Quaternion? carRotation = null)
    {
        var f = new SceneFixture();
        var car = f.AddCar(carPosition, carRotation);
        var rig = f.Add("TopDownCamera", Vector3.Zero);
        rig.AddComponent<topDownCameraFollow>();
        var cam = f.AddCamera("TopDownView", Vector3.Zero, parent: rig);
        cam.Orthographic = true;
        // A pitch of 90 degrees points the camera at the ground and leaves the rig's forward
        // direction at the top of its picture.
        cam.Transform.LocalRotation = MathUtil.Euler(90, 0, 0);
        return (f, car, rig, cam);
    }

    /// <summary>
    /// Above zero the rig keeps 9 over the car, so 2 gives 11. At zero or below the height is 9.5
    /// whatever the car's own height is.
    /// </summary>
    [Theory]
    [InlineData(2f, 11f)]
    [InlineData(0f, 9.5f)]    // not above zero: fixed height
    [InlineData(-3f, 9.5f)]
    public void RigSitsAboveTheCarOrAtAFixedHeightWhenTheCarIsBelowZero(float carHeight, float rigHeight)
    {
        var (f, _, rig, _) = TopDownRig(new Vector3(4, carHeight, -7));
        f.Step();
        var p = rig.Transform.Position;
        Assert.Equal(4f, p.X, 4);
        Assert.Equal(rigHeight, p.Y, 4);
        Assert.Equal(-7f, p.Z, 4);
    }

    [Fact]
    public void RigTurnsWithTheCarsHeadingButStaysLevelOnASlope()
    {
        // The car is pitched and rolled as well as turned, so a rig that copied its whole rotation
        // would fail the level check below.
        var (f, car, rig, cam) = TopDownRig(new Vector3(0, 1, 0), MathUtil.Euler(-20, 40, 5));
        f.Step();
        var heading = car.Transform.Forward;
        // Dropping Y and normalizing leaves the compass heading of the sloping car, which is the
        // only part the rig should follow.
        var flat = Vector3.Normalize(new Vector3(heading.X, 0, heading.Z));
        Assert.True(Vector3.Dot(flat, rig.Transform.Forward) > 0.9999f);
        Assert.True(Vector3.Dot(Vector3.UnitY, rig.Transform.Up) > 0.9999f);
        // The camera beneath looks straight down with the car's heading at the top of its picture.
        Assert.True(Vector3.Dot(-Vector3.UnitY, cam.Transform.Forward) > 0.9999f);
        Assert.True(Vector3.Dot(flat, cam.Transform.Up) > 0.9999f);

        // Pointing straight up the car has no heading; the rig keeps its last one.
        car.Transform.Rotation = MathUtil.Euler(-90, 0, 0);
        f.Step();
        Assert.True(Vector3.Dot(flat, rig.Transform.Forward) > 0.9999f);
    }

    [Fact]
    public void ZoomFollowsTheBigVehicleFlagOnTheNextFrame()
    {
        var (f, car, _, cam) = TopDownRig(new Vector3(0, 1, 0));
        f.Step();
        Assert.Equal(4.5f, cam.OrthographicSize);
        car.isBigVehicle = true;
        // One step is enough and the sizes are compared exactly, so the change between 4.5 and 8.5
        // is a jump, not a glide.
        f.Step();
        Assert.Equal(8.5f, cam.OrthographicSize);
        car.isBigVehicle = false;
        f.Step();
        Assert.Equal(4.5f, cam.OrthographicSize);
    }

    [Fact]
    public void InsetRendersWithoutShadowsAndPutsTheShadowDistanceBack()
    {
        var f = new SceneFixture();
        var main = f.AddCamera("MainCamera", new Vector3(0, 3, -6));
        var mainProbe = main.Owner.AddComponent<RenderProbe>();
        var inset = f.AddCamera("TopDownView", new Vector3(0, 9, 0));
        inset.Depth = 1;
        inset.Owner.AddComponent<topDownCameraNoShadow>();
        // The probe is added after topDownCameraNoShadow because components get their render hook
        // in order; placed before it, the probe would record the distance not yet set to zero.
        var insetProbe = inset.Owner.AddComponent<RenderProbe>();

        f.Host.Quality.ShadowDistance = 45f;
        f.Step(3);
        Assert.Equal(45f, f.Host.Quality.ShadowDistance);
        // Changing the setting between frames shows that the inset puts back the value in force
        // when it renders, not one remembered from its first frame.
        f.Host.Quality.ShadowDistance = 30f;
        f.Step();
        Assert.Equal(30f, f.Host.Quality.ShadowDistance);

        Assert.All(insetProbe.Seen, s => Assert.Equal(0f, s.ShadowDistance));
        // Three steps at 45 and one at 30 give four renders. Frames two and three follow an inset
        // render, so a distance left at zero would appear here.
        Assert.Equal(new[] { 45f, 45f, 45f, 30f }, mainProbe.Seen.Select(s => s.ShadowDistance));
    }

    [Fact]
    public void MirroredLevelFlipsEachFlaggedCameraOncePerFrameAndInvertsCullingOnlyForIt()
    {
        var f = new SceneFixture();
        GlobalVariables.flipCamera = true;
        var flipped = f.AddCamera("MainCamera", new Vector3(1, 3, -6));
        flipped.Owner.AddComponent<CameraFlipRender>();
        var flippedProbe = flipped.Owner.AddComponent<RenderProbe>();
        var plain = f.AddCamera("Plain", new Vector3(0, 5, 0));
        // The higher depth draws this camera after the flipped one, so inverted culling left on
        // would show in its probe.
        plain.Depth = 1;
        var plainProbe = plain.Owner.AddComponent<RenderProbe>();

        // Negates X in the camera's own space. System.Numerics multiplies row vectors from the
        // left, so mirror * projection mirrors first and projects second.
        var mirror = Matrix4x4.CreateScale(-1, 1, 1);
        // A stale custom view matrix must not survive the frame's reset.
        flipped.WorldToCameraMatrix = Matrix4x4.Identity;
        f.Step();
        Assert.Equal(flipped.DefaultWorldToCamera, flipped.WorldToCameraMatrix);
        Assert.Equal(mirror * flipped.DefaultProjection, flipped.ProjectionMatrix);

        // A point to the camera's right lands on the left of the picture.
        var right = flipped.Transform.Position + flipped.Transform.Forward * 10 + flipped.Transform.Right * 2;
        var clip = Vector4.Transform(Vector4.Transform(new Vector4(right, 1), flipped.WorldToCameraMatrix), flipped.ProjectionMatrix);
        Assert.True(clip.X / clip.W < -0.05f);

        // Frame after frame, with the camera moving, the mirror is applied exactly once. (It is its
        // own inverse, so stacking shows on every second frame.)
        for (int i = 0; i < 200; i++)
        {
            // Moving the camera changes its default view matrix, so a matrix kept from an earlier
            // frame would no longer match.
            flipped.Transform.Position += new Vector3(0.01f, 0, 0.02f);
            f.Step();
            Assert.Equal(flipped.DefaultWorldToCamera, flipped.WorldToCameraMatrix);
            Assert.Equal(mirror * flipped.DefaultProjection, flipped.ProjectionMatrix);
        }

        Assert.All(flippedProbe.Seen, s => Assert.True(s.InvertCulling));
        Assert.All(plainProbe.Seen, s => Assert.False(s.InvertCulling));
        // Read after the frame, this shows that culling is back to normal once rendering is over,
        // not just while the plain camera draws.
        Assert.False(f.Host.Quality.InvertCulling);
        Assert.False(plain.HasCustomProjection);
    }

    [Fact]
    public void NormalLevelLeavesMatricesAndCullingAlone()
    {
        var f = new SceneFixture();
        GlobalVariables.flipCamera = false;
        var cam = f.AddCamera("MainCamera", new Vector3(0, 3, -6));
        cam.Owner.AddComponent<CameraFlipRender>();
        var probe = cam.Owner.AddComponent<RenderProbe>();
        // A custom view matrix makes any reset visible: in a level that is not mirrored the
        // component must leave even this one as it was set.
        var custom = Matrix4x4.CreateTranslation(1, 2, 3);
        cam.WorldToCameraMatrix = custom;

        f.Step(5);
        Assert.False(cam.HasCustomProjection);
        Assert.Equal(custom, cam.WorldToCameraMatrix);
        Assert.All(probe.Seen, s => Assert.False(s.InvertCulling));
    }
}
