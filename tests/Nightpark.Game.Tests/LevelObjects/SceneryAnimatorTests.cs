/*
 * Checks the components that animate scenery on small objects built by hand: the spinning
 * obstacle, the falling floor, camera rain, warning lights, scrolling textures, the turning sky
 * and the menu background. Each test steps game time and compares the result with one worked out
 * from the speed and the time passed. The floor tests share FloorPiece and raise the trigger
 * messages themselves, so their timing counts from a known step and not from a car's motion.
 */
using System.Numerics;
using Nightpark.Engine.Core;
using Nightpark.Engine.Physics;
using Nightpark.Engine.Rendering;
using Nightpark.Engine.UI;

namespace Nightpark.Game.Tests;

public class SceneryAnimatorTests
{
    [Fact]
    public void SpinningObstacleTurnsAboutItsOwnUpAxisAndFreezesWhenTheLevelFails()
    {
        var f = new SceneFixture();
        var o = f.Add("Spinner", new Vector3(0, 0, 3));
        o.Transform.Rotation = MathUtil.Euler(0, 0, 30); // leaning: its own up is not world up
        var spin = o.AddComponent<ObstacleRotate>();
        spin.speed = 90f;
        // Both are taken before the spin: up is the axis and must stay put, while forward sweeps
        // round it and gives the angle turned.
        var up = o.Transform.Up;
        var forward = o.Transform.Forward;

        f.StepSeconds(1f);
        Assert.True(Vector3.Dot(up, o.Transform.Up) > 0.9999f);
        // 90 degrees a second for one second: a quarter turn.
        float turned = MathF.Acos(Math.Clamp(Vector3.Dot(forward, o.Transform.Forward), -1f, 1f)) * MathUtil.Rad2Deg;
        Assert.InRange(turned, 88f, 92f);

        f.Level.isFailed = true;
        // One step lets the spin see the failure before the rotation is captured, so the test does
        // not depend on whether that step still turns it.
        f.Step();
        var frozen = o.Transform.Rotation;
        f.StepSeconds(3f);
        Assert.Equal(frozen, o.Transform.Rotation);
    }

    /// <summary>
    /// Builds a held floor piece with one solid and one trigger collider, and a car whose collider
    /// the tests pass to RaiseTrigger. The body starts kinematic, so IsKinematic turning false is
    /// the sign that the piece has been let go.
    /// </summary>
    private static (SceneFixture F, SceneObject Piece, Rigidbody Body, FloorFallController Floor, Collider Car) FloorPiece()
    {
        var f = new SceneFixture();
        var piece = f.Add("FloorPiece", new Vector3(0, 0, 10));
        var body = piece.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        piece.AddComponent<BoxCollider>();
        piece.AddComponent<BoxCollider>().IsTrigger = true;
        var floor = piece.AddComponent<FloorFallController>();
        var car = f.AddCar(new Vector3(0, 0.5f, 10)).Owner.AddComponent<BoxCollider>();
        return (f, piece, body, floor, car);
    }

    [Fact]
    public void FloorDropsHalfASecondAfterTheCarLeavesAndIsGoneFiveSecondsLater()
    {
        var (f, piece, body, floor, car) = FloorPiece();
        f.StepSeconds(1f);
        SceneFixture.RaiseTrigger(floor, "OnTriggerEnter", car);
        f.StepSeconds(1f);
        // A car standing on the piece does not start the fall; only the exit below does.
        Assert.True(body.IsKinematic);

        SceneFixture.RaiseTrigger(floor, "OnTriggerExit", car);
        // Driving back on in the half second does not save it.
        f.Step(5);
        SceneFixture.RaiseTrigger(floor, "OnTriggerEnter", car);
        // Five steps have passed since the exit, so this stops at 0.5 seconds less one step, with
        // the piece still held. The two steps after it end one step beyond the half second.
        f.StepSeconds(0.5f - 6 * SceneFixture.Dt);
        Assert.True(body.IsKinematic);
        f.Step(2);
        Assert.False(body.IsKinematic);

        // The piece fell about one step ago, so 4.9 seconds stays just inside its 5 seconds and
        // the next 0.2 goes past them.
        f.StepSeconds(4.9f);
        Assert.True(SceneObject.Exists(piece));
        f.StepSeconds(0.2f);
        Assert.False(SceneObject.Exists(piece));
        Assert.True(piece.IsDestroyed);
    }

    [Fact]
    public void EveryExitDropsTheSamePieceOnceFromTheFirstExit()
    {
        var (f, piece, body, floor, car) = FloorPiece();
        f.Step();
        SceneFixture.RaiseTrigger(floor, "OnTriggerExit", car);
        f.StepSeconds(2f);
        SceneFixture.RaiseTrigger(floor, "OnTriggerExit", car);
        Assert.False(body.IsKinematic);
        // This is 5.6 seconds after the first exit, just past 0.5 + 5. Had the second exit, at 2
        // seconds, restarted the count, the piece would last until 7.5.
        f.StepSeconds(3.6f);
        Assert.False(SceneObject.Exists(piece));
        // The later copy ends quietly with the piece.
        f.StepSeconds(3f);
    }

    [Theory]
    [InlineData(4, false)]   // a night-world level
    [InlineData(30, true)]   // a rain-world level
    public void RainShowsOnlyOnTheEnabledCameraOfARainyLevel(int levelIndex, bool rainy)
    {
        var f = new SceneFixture();
        f.Level.thisLevel = ZVQLevelmanager.LevelList[levelIndex];
        var main = f.AddCamera("MainCamera", new Vector3(0, 3, -6));
        var mainRain = f.Add("Rain", new Vector3(0, 6, 5), main.Owner);
        main.Owner.AddComponent<CameraRainEffect>();
        var gateCam = f.AddCamera("GateCamera", new Vector3(5, 3, 0), enabled: false);
        var gateRain = f.Add("Rain", new Vector3(0, 6, 5), gateCam.Owner);
        gateCam.Owner.AddComponent<CameraRainEffect>();

        f.Step();
        Assert.Equal(rainy, mainRain.ActiveSelf);
        // The disabled camera shows no rain even on the rainy level: it takes both a rainy level
        // and an enabled camera.
        Assert.False(gateRain.ActiveSelf);

        // A cut-away swaps the cameras: the rain follows within the frame after.
        main.Enabled = false;
        gateCam.Enabled = true;
        f.Step();
        Assert.False(mainRain.ActiveSelf);
        Assert.Equal(rainy, gateRain.ActiveSelf);
    }

    [Fact]
    public void WarningLightsFlipAtOnceAndThenEverySecond()
    {
        var f = new SceneFixture();
        var gate = f.Add("Gate", Vector3.Zero);
        var barrier = f.Add("Barrier", Vector3.Zero, gate);
        var lights = f.Add("AlertLights", Vector3.Zero, barrier);
        gate.AddComponent<MovingCarBlinkLights>();

        var states = new List<bool>();
        // Each pass takes one step, samples, then runs out the rest of the second, so the samples
        // fall one step after 0, 1, 2, 3 and 4 seconds. The lights begin shown, so the flip at
        // once makes the first sample false.
        for (int i = 0; i < 5; i++)
        {
            f.Step();
            states.Add(lights.ActiveSelf);
            f.StepSeconds(1f - SceneFixture.Dt);
        }
        Assert.Equal(new[] { false, true, false, true, false }, states);
    }

    [Fact]
    public void ScrollingTextureChangesOnlyItsOwnMaterialCopyAndSkyTurnsWithTime()
    {
        var f = new SceneFixture();
        // Two renderers start on this one material, so a scroller writing to it directly would
        // move the second one's texture too.
        var shared = new Material("water");
        var a = f.Add("A", Vector3.Zero).AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        var scroller = a.Owner.AddComponent<textureOffset>();
        scroller.scrollx = 0.5f;
        scroller.scrolly = -0.25f;
        var b = f.Add("B", Vector3.Zero).AddComponent<MeshRenderer>();
        b.SharedMaterial = shared;

        var sky = new Material("sky");
        f.Scene.Render.Skybox = sky;
        f.Add("Sky", Vector3.Zero).AddComponent<skyBoxRotation>().speedMultiplier = 2f;

        // Time is game time since start: the pause does not count.
        f.StepSeconds(1f);
        f.Host.Time.TimeScale = 0f;
        f.StepSeconds(1f);
        f.Host.Time.TimeScale = 1f;
        f.StepSeconds(1f);

        float t = f.Now;
        // One second before the pause and one after it, with nothing added between. At 2 seconds
        // the offset is (1, -0.5) and the sky stands at 4.
        Assert.Equal(2f, t, 3);
        Assert.NotSame(shared, a.SharedMaterial);
        Assert.Equal(new Vector2(0.5f * t, -0.25f * t), a.SharedMaterial!.MainTextureOffset);
        Assert.Equal(Vector2.Zero, shared.MainTextureOffset);
        Assert.Same(shared, b.SharedMaterial);
        Assert.Equal(2f * t, sky.GetFloat("_Rotation"), 4);
    }

    [Fact]
    public void BackgroundScrollStaysWithinOneTextureHeightOnAScreenLeftOpenForLong()
    {
        var f = new SceneFixture(withLevel: false);
        var bg = f.Add("Background", Vector3.Zero);
        var image = bg.AddComponent<RawImage>();
        // The odd starting values show what the scroll touches: x is set to 0, y is driven, and
        // the width 2 and height 1.5 stay as they are.
        image.UvRect = new Vector4(0.3f, 0f, 2f, 1.5f);
        var scroll = bg.AddComponent<UI_2D_BGScroll>();
        scroll.speed = 0.01f;

        // The scroll adds speed times the time since start every frame.
        double expected = 0;
        for (int i = 0; i < 3; i++)
        {
            f.Host.Step(0.1f);
            // With the clock at 0.1, 0.2 and 0.3 seconds the steps add 0.001, 0.002 and 0.003,
            // which makes 0.006. The growth quickens with time because the whole time since start
            // is added each frame.
            expected += 0.01 * f.Host.Time.TimeSinceStart;
        }
        Assert.Equal((float)(expected - Math.Floor(expected)), image.UvRect.Y, 5);
        Assert.Equal(new Vector4(0f, image.UvRect.Y, 2f, 1.5f), image.UvRect);

        // Half an hour open: still a fraction of one texture height.
        for (int i = 0; i < 18000; i++)
        {
            f.Host.Step(0.1f);
            // Near 1800 seconds a single step adds about 0.01 * 1800 = 18 heights, so the wrap has
            // to drop all the whole heights; taking off just one would leave this range.
            Assert.InRange(image.UvRect.Y, 0f, 1f);
        }
        Assert.Equal(2f, image.UvRect.Z);
    }
}
