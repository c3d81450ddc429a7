using System.Numerics;
using Nightpark.Engine.Animation;
using Nightpark.Engine.Content;
using Nightpark.Engine.Core;
using Nightpark.Engine.Input;
using Nightpark.Engine.Physics;
using Nightpark.Game;

namespace Nightpark.Game.Tests.Vehicle;

/// <summary>
/// A headless level for driving tests: flat ground, a level controller, and the player car from
/// its template, with control enabled. Inputs go through the host's axes and keys.
/// </summary>
internal sealed class DriveRig
{
    public GameHost Host { get; }
    public Scene Scene { get; }
    public SceneObject Car { get; }
    public carController Controller { get; }
    public Rigidbody Body { get; }
    public levelController Level { get; }

    public const float Dt = 1f / 60f;

    public DriveRig(string template = "Prefabs/Vehicles/PlayerCar", string groundName = "Floor", Vector3? carAt = null, bool controlEnabled = true, float yaw = 0f)
    {
        Host = TestHost.Create();
        Scene = Host.LoadSceneFromText("DriveRig");
        var ground = Scene.CreateObject(groundName);
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(2000, 1, 2000);
        var lc = Scene.CreateObject("LevelController");
        Level = lc.AddComponent<levelController>();
        Level.playerLives = 3;
        // A level with no goals completes after a second and freezes the car; give it one never reached.
        Scene.CreateObject("FarGoal").Tag = "goal";
        Car = Scene.Instantiate(Host.Resources.Load<SceneTemplate>(template)!, carAt ?? Vector3.Zero, MathUtil.Euler(0, yaw, 0));
        Controller = Car.GetComponent<carController>()!;
        Body = Car.GetComponent<Rigidbody>()!;
        GlobalVariables.isControlEnabled = controlEnabled;
    }

    public Vector3 Position => Car.Transform.Position;
    public float Speed => Body.Velocity.Length();
    public float Kmh => Speed * 3.6f;
    public Vector3 Forward => Car.Transform.Forward;

    public void Throttle(float v) => Host.Input.SetAxis("Vertical", v);
    public void Steer(float v) => Host.Input.SetAxis("Horizontal", v);
    public void Brake(bool on) => Host.Input.SetKey(Key.Space, on);
    public void Release() { Throttle(0); Steer(0); Brake(false); }

    public void Run(float seconds) => Host.RunSeconds(seconds, Dt);
    public bool RunUntil(Func<bool> condition, float maxSeconds) => Host.RunUntil(condition, maxSeconds, Dt);

    /// <summary>Lets the car drop onto its wheels and come to rest.</summary>
    public void Settle(float seconds = 1.5f) { Release(); Run(seconds); }

    /// <summary>Adds a static box of level geometry.</summary>
    public SceneObject AddBox(string name, Vector3 position, Vector3 size, Vector3? euler = null, bool trigger = false)
    {
        var o = Scene.CreateObject(name);
        o.Transform.Position = position;
        if (euler is { } e) o.Transform.LocalRotation = MathUtil.Euler(e);
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return o;
    }

    /// <summary>Adds a dynamic cone-like body (a small box).</summary>
    public SceneObject AddCone(string name, Vector3 position)
    {
        var o = Scene.CreateObject(name);
        o.Transform.Position = position;
        o.AddComponent<Rigidbody>().Mass = 4f;
        o.AddComponent<ConvexCollider>().Mesh = "cylinder";
        o.GetComponent<ConvexCollider>()!.Size = new Vector3(0.35f, 0.7f, 0.35f);
        o.GetComponent<ConvexCollider>()!.Center = new Vector3(0, 0.35f, 0);
        return o;
    }
}
