using System.Numerics;
using Nightpark.Engine.Content;
using Nightpark.Engine.Core;
using Nightpark.Engine.Input;
using Nightpark.Engine.Rendering;
using Nightpark.Game.Tests.Vehicle;

namespace Nightpark.Game.Tests;

/// <summary>The chase camera with the real car and camera templates: walls, reversing, the look-back view, near markers.</summary>
public class ChaseCameraPlayTests
{
    private sealed class Rig
    {
        public readonly DriveRig D;
        public readonly SceneObject Cam;

        /// <summary>
        /// The reverse-swing setting is stored before the camera is created, so it is in place from
        /// the camera's first frame. Control starts off because the end of the opening swing is
        /// what turns it on, and that is the signal waited for here.
        /// </summary>
        public Rig(int reverseSwing = 1)
        {
            D = new DriveRig(controlEnabled: false);
            D.Host.Settings.SetInt(CameraSettings.ReverseSwingKey, reverseSwing);
            Cam = D.Scene.Instantiate(D.Host.Resources.Load<SceneTemplate>("Prefabs/Cameras/MainCamera")!);
            Assert.True(D.RunUntil(() => GlobalVariables.isControlEnabled, 15f), "the opening swing never ended");
            D.Settle(2f);
            // From here on the keys drive, as a player's would.
            D.Host.Input.SetAxis("Vertical", null);
            D.Host.Input.SetAxis("Horizontal", null);
        }

        public Vector3 CamPos => Cam.Transform.Position;
        public Vector3 Look => D.Scene.Find("CameraLookTarget")!.Transform.Position;
    }

    [Fact]
    public void A_wall_behind_the_car_pulls_the_camera_in_front_of_it_and_it_eases_back_out_when_gone()
    {
        var rig = new Rig();
        Assert.True(rig.CamPos.Z < -4f, $"the camera starts well behind the car ({rig.CamPos})");
        // The wall is 0.3 thick around Z = -2.5, so its face towards the car is at -2.35. The
        // camera started beyond -4 and must be on the car's side of that face from the first frame
        // on.
        var wall = rig.D.AddBox("Wall", new Vector3(0, 2, -2.5f), new Vector3(12, 4, 0.3f));
        for (int i = 0; i < 120; i++)
        {
            // Stepping one frame at a time catches a camera that dips into the wall only briefly,
            // which a check at the end would miss.
            rig.D.Run(DriveRig.Dt);
            Assert.True(rig.CamPos.Z > -2.35f, $"the camera went into the wall ({rig.CamPos})");
        }
        rig.D.Scene.Destroy(wall);
        float before = Vector3.Distance(rig.CamPos, rig.Look);
        float last = before, biggestJump = 0f;
        for (int i = 0; i < 240; i++)
        {
            rig.D.Run(DriveRig.Dt);
            float d = Vector3.Distance(rig.CamPos, rig.Look);
            // Only outward growth counts. At 60 frames a second, 0.3 m in one frame would be 18
            // m/s.
            biggestJump = MathF.Max(biggestJump, d - last);
            last = d;
        }
        Assert.True(last > before + 2.5f, $"it goes back out ({before:F2} m -> {last:F2} m)");
        Assert.True(biggestJump < 0.3f, $"gliding, not jumping ({biggestJump:F2} m in one frame)");
    }

    [Theory]
    // reverse swing setting, drive backwards (else forwards), view-button presses, camera ends up in front
    [InlineData(1, true, 0, true)]   // reversing: the view swings round to look the way the car goes
    [InlineData(0, true, 0, false)]  // the swing switched off: the view stays behind
    [InlineData(1, false, 2, true)]  // the look-back view while driving forwards
    public void Steering_right_moves_the_car_to_the_right_of_the_picture_whichever_way_the_view_looks(int swing, bool backwards, int viewPresses, bool inFront)
    {
        var rig = new Rig(swing);
        var level = rig.D.Level;
        for (int i = 0; i < viewPresses; i++) level.btnRotateViewClick();
        var key = backwards ? Key.Down : Key.Up;
        rig.D.Host.Input.SetKey(key, true);
        // Three seconds let the car get moving and the view finish turning before the camera's
        // side is judged.
        rig.D.Run(3f);
        var toCam = rig.CamPos - rig.D.Position;
        // The dot product is the camera's distance ahead of the car along its heading: above 1 m
        // counts as in front, and a camera behind gives a negative value.
        Assert.Equal(inFront, Vector3.Dot(toCam, rig.D.Forward) > 1f);

        // The end of the car that leads, and where it goes on screen once Right is held.
        Vector3 Lead() => rig.D.Position + rig.D.Forward * (backwards ? -1.9f : 1.9f);
        var from = Lead();
        // The picture's right is taken before the key goes down, so the camera turning with the
        // car cannot change the direction the movement is measured in.
        var screenRight = rig.Cam.Transform.Right;
        rig.D.Host.Input.SetKey(Key.Right, true);
        rig.D.Run(1f);
        float moved = Vector3.Dot(Lead() - from, screenRight);
        Assert.True(moved > 0.3f, $"Right moved the leading end {moved:F2} m to the right of the picture");
    }

    [Fact]
    public void Markers_and_glows_fade_as_the_camera_comes_close_and_solid_things_do_not()
    {
        var rig = new Rig();
        var fade = rig.Cam.GetComponent<CameraNearFade>()!;
        var spot = rig.D.Scene.Instantiate(rig.D.Host.Resources.Load<SceneTemplate>("Prefabs/Level/ParkingSpot")!, new Vector3(0, 0, 30), Quaternion.Identity);
        Assert.True(CameraNearFade.SeeThrough(spot.Find("icon_idle")!.GetComponent<MeshRenderer>()!), "the floating spot marker fades");
        var marker = rig.D.Scene.CreateObject("Marker").AddComponent<MeshRenderer>();
        marker.Size = new Vector3(0.6f, 0.6f, 0.6f);
        marker.Material = new Material("marker") { Transparent = true };
        var glow = rig.D.Scene.CreateObject("Glow").AddComponent<SpriteRenderer>();
        var wall = rig.D.AddBox("Wall", new Vector3(0, 0, 40), Vector3.One);
        // This box has a transparent material like the marker's, but it comes from AddBox, as does
        // the wall that pulls the camera in. Transparency alone must not make it fade.
        var solid = wall.AddComponent<MeshRenderer>();
        solid.Material = new Material("seeThroughWall") { Transparent = true };
        rig.D.Run(0.6f);
        Assert.True(CameraNearFade.SeeThrough(marker) && !CameraNearFade.SeeThrough(solid));

        // Each pair is a distance and the fade expected there: full at 10 m, gone at 0.3 m. The -1
        // at 2 m is no fade value but marks a partial one, checked as a range.
        foreach (var (dist, shown) in new[] { (10f, 1f), (2f, -1f), (0.3f, 0f) })
        {
            // The marker is 0.6 deep, so adding half of that puts its near face, not its centre,
            // at the given distance: 2 m places the centre at 2.3 m.
            foreach (var r in new Renderer[] { marker, glow })
                r.Transform.Position = rig.Cam.Transform.Position + rig.Cam.Transform.Forward * (dist + (r is MeshRenderer ? 0.3f : 0.15f));
            // Beside the camera, off its line to the car (which would pull the camera in).
            solid.Transform.Position = rig.Cam.Transform.Position + rig.Cam.Transform.Right * (dist + 0.5f);
            rig.D.Host.Step(DriveRig.Dt);
            foreach (var r in new Renderer[] { marker, glow })
            {
                if (shown >= 0f) Assert.Equal(shown, r.Fade, 2);
                else Assert.InRange(r.Fade, 0.05f, 0.95f);
            }
            Assert.Equal(1f, solid.Fade);
        }
        Assert.NotNull(fade);
    }

    [Fact]
    public void The_zoomed_out_inset_shows_the_next_open_spot()
    {
        var d = new DriveRig();
        var rig = d.Scene.Instantiate(d.Host.Resources.Load<SceneTemplate>("Prefabs/Cameras/TopDownCamera")!);
        var cam = rig.GetComponentInChildren<Camera>()!;
        var near = d.Scene.Instantiate(d.Host.Resources.Load<SceneTemplate>("Prefabs/Level/ParkingSpot")!, new Vector3(6, 0, 12), Quaternion.Identity);
        d.Run(0.5f);
        Assert.Equal(4.5f, cam.OrthographicSize);
        d.Host.Settings.SetInt(CameraSettings.TopDownZoomOutKey, 1);
        d.Run(3f);
        // The spot is sqrt(36 + 144), about 13.4 m, from the origin, so the inset's half-height
        // must settle between about 14.4 and 19.4 to show it with some margin.
        float reach = new Vector2(6, 12).Length();
        Assert.InRange(cam.OrthographicSize, reach + 1f, reach + 6f);
        // A completed spot no longer counts: with none open the inset goes back to the normal size.
        near.GetComponent<goalController>()!.CompletedGoal = true;
        d.Run(3f);
        // The size is compared to one decimal place only, since the zoom may still be easing over
        // its last fraction.
        Assert.Equal(4.5f, cam.OrthographicSize, 1);
    }
}
