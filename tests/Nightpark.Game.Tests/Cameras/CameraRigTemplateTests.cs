using System.Numerics;
using Nightpark.Engine.Content;
using Nightpark.Engine.Core;
using Nightpark.Engine.Rendering;

namespace Nightpark.Game.Tests;

/// <summary>The camera rig templates build and behave as the levels expect them to.</summary>
public class CameraRigTemplateTests
{
    [Fact]
    public void TopDownRigIsAnOrthographicInsetLookingStraightDownAtTheCar()
    {
        var f = new SceneFixture();
        f.AddCar(new Vector3(3, 1, 4), MathUtil.Euler(0, 60, 0));
        var t = f.Host.Resources.Load<SceneTemplate>("Prefabs/Cameras/TopDownCamera")!;
        var rig = f.Scene.Instantiate(t);
        var cam = rig.GetComponentInChildren<Camera>()!;
        Assert.NotNull(rig.GetComponent<topDownCameraFollow>());
        Assert.NotNull(cam.Owner.GetComponent<topDownCameraNoShadow>());
        Assert.NotNull(cam.Owner.GetComponent<CameraFlipRender>());
        Assert.True(cam.Orthographic);
        // A small picture in a top corner, drawn over the main view.
        var v = cam.Viewport;
        // Viewport values are fractions of the screen with Y counted from the bottom, so Y +
        // Height near 1 means the top edge. Either side is accepted.
        Assert.True(v.Width < 0.5f && v.Height < 0.5f);
        Assert.True(v.Y + v.Height > 0.95f && v.Y + v.Height <= 1f);
        Assert.True(v.X < 0.05f || v.X + v.Width > 0.95f);
        Assert.True(cam.Depth > 0f);

        f.Step();
        // The rig takes the car's X and Z and sits 9 above it: 1 + 9 = 10. The far clip checked
        // below must exceed that height for the ground to be in the picture.
        Assert.Equal(new Vector3(3, 10, 4), rig.Transform.Position);
        Assert.True(Vector3.Dot(-Vector3.UnitY, cam.Transform.Forward) > 0.9999f);
        Assert.True(cam.FarClip > 10f);
    }

    [Fact]
    public void ChaseRigFileNamesTheMainCameraAndItsRain()
    {
        var f = new SceneFixture();
        var t = f.Host.Resources.Load<SceneTemplate>("Prefabs/Cameras/MainCamera");
        Assert.NotNull(t);
        Assert.Equal("MainCamera", t.Name);
        // The rain effect is another template; build the whole rig once it is in the content.
        if (!f.Host.Resources.Exists<SceneTemplate>("Prefabs/Particles/rain")) return;

        var car = f.AddCar(new Vector3(0, 0.5f, 0));
        // The targets hang in a chain from the car, so the position target ends up at height 0.5 +
        // 1 + 2 = 3.5, six behind the car.
        var look = f.Add("CameraLookTarget", new Vector3(0, 1, 0), car.Owner);
        f.Add("CameraPositionTarget", new Vector3(0, 2, -6), look);
        // The level entry is set before the rig is created, so the rain effect finds it from its
        // first frame.
        f.Level.thisLevel = ZVQLevelmanager.LevelList[30];
        var rig = f.Scene.Instantiate(t);
        Assert.NotNull(rig.GetComponent<Camera>());
        Assert.NotNull(rig.GetComponent<cameraFollow>());
        Assert.NotNull(rig.GetComponent<CameraFlipRender>());
        Assert.NotNull(rig.GetComponent<CameraRainEffect>());
        var rain = rig.Find("Rain");
        Assert.NotNull(rain);
        // Inactive objects are searched as well, because the rain need only be active after the
        // step below.
        Assert.NotNull(rain.GetComponentInChildren<ParticleSystem>(includeInactive: true));
        f.Step();
        Assert.True(rain.ActiveSelf);
    }
}
