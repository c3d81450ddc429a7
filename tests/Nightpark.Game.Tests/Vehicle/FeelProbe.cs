using System.Numerics;
using Nightpark.Engine.App;
using Nightpark.Engine.Content;
using Nightpark.Engine.Core;
using Nightpark.Engine.Input;
using Nightpark.Engine.Physics;
using Nightpark.Engine.Prefs;
using Nightpark.Game;

namespace Nightpark.Game.Tests.Vehicle;

/// <summary>Low-speed driving figures, each measured from rest on flat ground by pressing keys.</summary>
public readonly record struct FeelFigures(
    float TapDistance, float TapStandTime, float PressStopDistance, float SteerTime, float FirstMotion,
    float ReverseDistance);

/// <summary>
/// Measures how the player car answers the keyboard: keys go in through the host's input as the
/// window would feed them (Up, Down, Left, Right), the car is the real template, one frame is 1/60 s.
/// Shared by the driving-feel tests and the "feel" bench.
/// </summary>
public static class FeelProbe
{
    public const float Frame = 1f / 60f;
    private const float Standing = 0.05f;

    public static FeelFigures Measure(string template = "Prefabs/Vehicles/PlayerCar")
    {
        // A tap of 0.2 s from rest: how far the car goes and how long after release it stands.
        var rig = new Rig(template);
        var start = rig.Position;
        rig.Hold(Key.Up, 0.2f);
        float stand = rig.TimeToStand(5f);
        float tap = Vector3.Distance(start, rig.Position);

        // A 1 s press, then nothing: the whole distance until the car stands.
        rig = new Rig(template);
        start = rig.Position;
        rig.Hold(Key.Up, 1f);
        rig.TimeToStand(15f);
        float press = Vector3.Distance(start, rig.Position);

        // Steering from a standstill: time until the front wheels are at 90% of full lock.
        rig = new Rig(template);
        rig.Input.SetKey(Key.Right, true);
        float steer = rig.TimeUntil(() => rig.FrontSteer >= 0.9f * rig.Controller.maxsteerangle, 3f);
        rig.Input.SetKey(Key.Right, false);

        // First motion of the body (5 mm) after Up goes down.
        rig = new Rig(template);
        start = rig.Position;
        rig.Input.SetKey(Key.Up, true);
        float motion = rig.TimeUntil(() => Vector3.Distance(start, rig.Position) > 0.005f, 3f);
        rig.Input.SetKey(Key.Up, false);

        // Holding Down for 1.5 s from rest: signed distance along the car's nose (negative = backwards).
        rig = new Rig(template);
        start = rig.Position;
        var nose = rig.Car.Transform.Forward;
        rig.Hold(Key.Down, 1.5f);
        float reverse = Vector3.Dot(rig.Position - start, nose);

        return new FeelFigures(tap, stand, press, steer, motion, reverse);
    }

    public static string Describe(FeelFigures f) =>
        $"0.2 s tap: {f.TapDistance:F2} m, stands {f.TapStandTime:F2} s after release | " +
        $"1 s press: stops after {f.PressStopDistance:F2} m | steering to 90% lock: {f.SteerTime:F2} s | " +
        $"first motion: {f.FirstMotion * 1000f:F0} ms | 1.5 s of Down: {f.ReverseDistance:F2} m along the nose";

    /// <summary>A flat lot, a level controller with a goal never reached, the car settled on its wheels.</summary>
    public sealed class Rig
    {
        public GameHost Host { get; }
        public SceneObject Car { get; }
        public carController Controller { get; }
        public Rigidbody Body { get; }
        public InputState Input => Host.Input;

        public Rig(string template = "Prefabs/Vehicles/PlayerCar")
        {
            GlobalVariables.ResetForNewRun();
            ZVQLevelmanager.ResetForNewRun();
            Host = new GameHost(new HostOptions
            {
                Prefs = new MemoryPreferenceStore(),
                App = new AppServices { Language = SystemLanguage.English },
                ComponentAssemblies = new[] { typeof(GlobalVariables).Assembly },
            });
            var scene = Host.LoadSceneFromText("FeelProbe");
            var ground = scene.CreateObject("Floor");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
            scene.CreateObject("LevelController").AddComponent<levelController>().playerLives = 3;
            scene.CreateObject("FarGoal").Tag = "goal";
            Car = scene.Instantiate(Host.Resources.Load<SceneTemplate>(template)!, Vector3.Zero, Quaternion.Identity);
            Controller = Car.GetComponent<carController>()!;
            Body = Car.GetComponent<Rigidbody>()!;
            GlobalVariables.isControlEnabled = true;
            Run(1.5f);
        }

        public Vector3 Position => Car.Transform.Position;
        public float Speed => Body.Velocity.Length();
        public float FrontSteer => MathF.Abs(Controller.wheelColliders[0].SteerAngle);

        public void Run(float seconds) => Host.RunSeconds(seconds, Frame);

        public void Hold(Key key, float seconds)
        {
            Input.SetKey(key, true);
            Run(seconds);
            Input.SetKey(key, false);
        }

        /// <summary>Seconds (in frames) until the condition first holds, or the limit.</summary>
        public float TimeUntil(Func<bool> condition, float max)
        {
            float t = 0f;
            while (t < max)
            {
                Host.Step(Frame);
                t += Frame;
                if (condition()) return t;
            }
            return max;
        }

        /// <summary>Seconds until the car stands and stays standing for half a second.</summary>
        public float TimeToStand(float max)
        {
            float t = TimeUntil(() => Speed < Standing, max);
            Run(0.5f);
            return t;
        }
    }
}
