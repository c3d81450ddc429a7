using System.Numerics;
using System.Reflection;
using Nightpark.Engine.Core;
using Nightpark.Engine.Physics;
using Nightpark.Engine.Rendering;

namespace Nightpark.Game.Tests;

/// <summary>A level controller that only holds state: tests set its public fields directly.</summary>
internal sealed class BareLevelController : levelController
{
    protected override void OnCreate() { }
    protected override void OnStart() { }
    protected override void OnFrame() { }
    protected override void OnAfterFrame() { }
    protected override void OnPhysicsStep() { }
}

/// <summary>A car that only holds state, so a scene needs no wheels or physics.</summary>
internal sealed class BareCar : carController
{
    protected override void OnCreate() { }
    protected override void OnStart() { }
    protected override void OnFrame() { }
    protected override void OnAfterFrame() { }
    protected override void OnPhysicsStep() { }
}

/// <summary>Records global render state as seen while its camera renders (it runs after the components before it).</summary>
internal sealed class RenderProbe : Component
{
    public readonly List<(bool InvertCulling, float ShadowDistance)> Seen = new();
    protected override void OnBeforeRender(Camera camera) => Seen.Add((Host.Quality.InvertCulling, Host.Quality.ShadowDistance));
}

/// <summary>Small scenes built in code on a headless host, stepped at the physics rate.</summary>
internal sealed class SceneFixture
{
    /// <summary>One physics step per frame keeps frame and physics time in lockstep.</summary>
    public const float Dt = GameTime.FixedStep;

    public GameHost Host { get; }
    public Scene Scene { get; }
    public BareLevelController Level { get; }

    public SceneFixture(bool withLevel = true)
    {
        Host = TestHost.Create();
        Scene = Host.LoadSceneFromText("Fixture");
        Level = withLevel ? Scene.CreateObject("LevelController").AddComponent<BareLevelController>() : null!;
    }

    public SceneObject Add(string name, Vector3 localPosition, SceneObject? parent = null)
    {
        var o = Scene.CreateObject(name, parent?.Transform);
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    public Camera AddCamera(string name, Vector3 position, bool enabled = true, SceneObject? parent = null)
    {
        var cam = Add(name, position, parent).AddComponent<Camera>();
        cam.Enabled = enabled;
        return cam;
    }

    public BareCar AddCar(Vector3 position, Quaternion? rotation = null)
    {
        var o = Add("Car", position);
        o.Tag = GlobalVariables.mainVehicleTagName;
        if (rotation is { } r) o.Transform.Rotation = r;
        return o.AddComponent<BareCar>();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Step(Dt);
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds / Dt));

    public float Now => (float)Host.Time.TimeSinceStart;

    /// <summary>Delivers a trigger hook as the physics world would.</summary>
    public static void RaiseTrigger(Component target, string hook, Collider other)
    {
        var m = typeof(Component).GetMethod(hook, BindingFlags.Instance | BindingFlags.NonPublic)
            ?? throw new InvalidOperationException("no hook " + hook);
        m.Invoke(target, new object[] { other });
    }
}
