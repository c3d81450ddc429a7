/*
 * Builds a floor, ten cones and the player car in a fresh host, steps it 1200 frames and prints
 * where the car ends up. The inputs are functions of the frame index and no clock or random source
 * is read here, so a difference between two processes comes from the simulation or its data.
 * Comparing the printed lines is left to whoever runs it twice.
 */
using System.Numerics;
using Nightpark.Engine.Animation;
using Nightpark.Engine.Content;
using Nightpark.Engine.Core;
using Nightpark.Engine.Input;
using Nightpark.Engine.Physics;
using Nightpark.Game;

namespace Nightpark.Bench;

/// <summary>
/// Drives the player car through a fixed input script among cones and prints its final pose, so
/// two separate runs (two processes) can be compared for determinism.
/// </summary>
internal static class DriveHashBench
{
    public static void Run()
    {
        GlobalVariables.ResetForNewRun();
        var host = new GameHost(new HostOptions { ComponentAssemblies = new[] { typeof(carController).Assembly } });
        var scene = host.LoadSceneFromText("DriveHash");
        var ground = scene.CreateObject("Floor");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(2000, 1, 2000);
        for (int i = 0; i < 10; i++)
        {
            var cone = scene.CreateObject("Cone" + i);
            // Even cones stand at x = 1.2 and odd ones at -1.2, 3 m apart in z: cone 3 lands at
            // (-1.2, 0, 17).
            cone.Transform.Position = new Vector3((i % 2 == 0 ? 1.2f : -1.2f), 0, 8 + i * 3f);
            cone.AddComponent<Nightpark.Engine.Physics.Rigidbody>().Mass = 4f;
            var c = cone.AddComponent<ConvexCollider>();
            c.Mesh = "cylinder"; c.Size = new Vector3(0.35f, 0.7f, 0.35f); c.Center = new Vector3(0, 0.35f, 0);
        }
        var car = scene.Instantiate(host.Resources.Load<SceneTemplate>("Prefabs/Vehicles/PlayerCar")!, Vector3.Zero, Quaternion.Identity);
        GlobalVariables.isControlEnabled = true;
        for (int i = 0; i < 1200; i++)
        {
            host.Input.SetAxis("Vertical", i < 600 ? 1f : 0.4f);
            host.Input.SetAxis("Horizontal", MathF.Sin(i * 0.013f));
            host.Input.SetKey(Key.Space, i is > 900 and < 960);
            host.Step(1f / 60f);
        }
        var p = car.Transform.Position;
        var q = car.Transform.Rotation;
        // The R format parses back to the same float, so even a last-bit difference shows.
        Console.WriteLine($"final pose {p.X:R} {p.Y:R} {p.Z:R} | {q.X:R} {q.Y:R} {q.Z:R} {q.W:R}");
    }
}
