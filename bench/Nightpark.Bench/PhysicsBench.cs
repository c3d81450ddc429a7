/*
 * Compares step times in two ways, one after the other. For real levels, DriveLevel plays a scene
 * on a fresh host and returns the counters the scene's physics world kept; RunLevels prints ratios
 * from three such drives, and RunParts drives once more for the breakdown. For the synthetic
 * world, BuildOurs and BuildRaw take their obstacles from the same Boxes and Cones and each hand
 * back a closure that advances their world one step, which RunSynthetic times in alternation.
 * Hosts share static game state, so drives have to run one after another.
 */
using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Nightpark.Engine.Content;
using Nightpark.Engine.Core;
using Nightpark.Engine.Physics;
using Nightpark.Game;

namespace Nightpark.Bench;

/// <summary>
/// What our physics layer costs on top of Jitter2. First in every level, the autopilot driving its
/// reference route: the whole step (scene sync, forces and wheels, poses, contacts, triggers) against
/// the time inside Jitter's own step, our pre-substep callback left out. Then a synthetic level-sized
/// world (the car circling among 150 static boxes and 20 cones) against the same world stepped in
/// Jitter2 directly with a bare four-ray suspension for the wheels.
/// </summary>
internal static class PhysicsBench
{
    /// <summary>
    /// Frame time given to the whole host in the level drives; the synthetic worlds are stepped
    /// directly with Dt instead.
    /// </summary>
    private const float Frame = 1f / 60f;
    private const double RealLevelTarget = 1.2;

    public static void Run()
    {
        RunLevels();
        Console.WriteLine();
        RunSynthetic();
    }

    public static void RunLevels()
    {
        Console.WriteLine($"real levels, autopilot on the reference route (3 runs each, median): our layer / Jitter's own step, target <= {RealLevelTarget:F1}x");
        Console.WriteLine("  (ours: the whole step less the game's contact and trigger handlers, shown apart; with them: the whole step;");
        Console.WriteLine("   B/step and allocating: bytes per step and steps that allocated, leaving out steps that took in new or removed objects)");
        Console.WriteLine($"  {"level",-12} {"steps",6} {"ours us",8} {"jitter us",9} {"wheels us",9} {"handlers us",11} {"ratio",6} {"with them",9} {"B/step",7} {"allocating",10}");
        var seen = new HashSet<string>();
        double worst = 0;
        var rows = ZVQLevelmanager.LevelList;
        for (int row = 0; row < rows.Length; row++)
        {
            string scene = rows[row].sceneName;
            // A scene may fill several rows of the level list; its first row is the one driven,
            // and that row number becomes the loaded level index.
            if (!seen.Add(scene)) continue;
            var route = AutopilotRoute.ForScene(ContentRoot.Locate(), scene);
            if (route == null) continue;
            var runs = new List<Nightpark.Engine.Physics.PhysicsWorld.StepTimings>();
            for (int r = 0; r < 3; r++) runs.Add(DriveLevel(row, scene, route));
            // Sorted by ratio, so runs[1] is the median of three. All columns then come from that
            // one drive, which keeps them consistent with each other, rather than being medians of
            // their own.
            runs.Sort((a, b) => Ratio(a).CompareTo(Ratio(b)));
            var t = runs[1];
            // Total ticks to microseconds per step: at a clock frequency of 10,000,000, 30,000
            // ticks over 100 steps give 30 us. The Max keeps a drive with no steps from dividing
            // by zero.
            double us(long ticks) => ticks * 1e6 / Stopwatch.Frequency / Math.Max(1, t.Steps);
            double ratio = Ratio(t);
            worst = Math.Max(worst, ratio);
            double withHandlers = t.TotalTicks / (double)Math.Max(1, t.JitterOwnTicks);
            Console.WriteLine($"  {scene,-12} {t.Steps,6} {us(t.TotalTicks - t.HandlerTicks),8:F1} {us(t.JitterOwnTicks),9:F1} {us(t.CallbackTicks),9:F1} {us(t.HandlerTicks),11:F2} {ratio,5:F2}x {withHandlers,8:F2}x {t.AllocatedBytes / (double)Math.Max(1, t.Steps),7:F1} {t.AllocatingSteps,10}");
        }
        Console.WriteLine($"worst level ratio {worst:F2}x {(worst <= RealLevelTarget ? "(within target)" : "(over target)")}");
        Console.WriteLine();
        RunParts();
    }

    /// <summary>
    /// Where our layer's time goes, per level, from one more drive with the parts timed (the extra
    /// clock reads make these drives a little slower, so they are kept out of the ratios above).
    /// </summary>
    private static void RunParts()
    {
        Console.WriteLine("our layer's parts, us per step (one more drive each, parts timed): scene in (structure, moves, wheel mounts),");
        Console.WriteLine("  wheels (the pre-substep callback), poses out, collisions, triggers (less their handlers); resynced: steps that took in changed objects");
        Console.WriteLine($"  {"level",-12} {"in",6} {"wheels",6} {"out",6} {"hits",6} {"trig",6} {"jitter",7} {"resynced",8}");
        var seen = new HashSet<string>();
        var rows = ZVQLevelmanager.LevelList;
        for (int row = 0; row < rows.Length; row++)
        {
            string scene = rows[row].sceneName;
            if (!seen.Add(scene)) continue;
            var route = AutopilotRoute.ForScene(ContentRoot.Locate(), scene);
            if (route == null) continue;
            // Timing the parts adds clock reads inside the step, so these figures are comparable
            // with one another but not exactly with the table above.
            var t = DriveLevel(row, scene, route, parts: true);
            double us(long ticks) => ticks * 1e6 / Stopwatch.Frequency / Math.Max(1, t.Steps);
            Console.WriteLine($"  {scene,-12} {us(t.InTicks),6:F2} {us(t.CallbackTicks),6:F2} {us(t.OutTicks),6:F2} {us(t.ContactTicks),6:F2} {us(t.TriggerTicks - t.HandlerTicks),6:F2} {us(t.JitterOwnTicks),7:F2} {t.ReshapedSteps,8}");
        }
    }

    /// <summary>
    /// Handler time is taken out because it is game code, not the physics layer. Jitter's own step
    /// is part of the total, so 1.0 would mean the layer costs nothing: 130 ticks in all, 10 in
    /// handlers and 100 in Jitter give 1.20.
    /// </summary>
    private static double Ratio(Nightpark.Engine.Physics.PhysicsWorld.StepTimings t) => (t.TotalTicks - t.HandlerTicks) / (double)Math.Max(1, t.JitterOwnTicks);

    private static Nightpark.Engine.Physics.PhysicsWorld.StepTimings DriveLevel(int row, string scene, AutopilotRoute route, bool parts = false)
    {
        var host = GameBenches.NewHost();
        // Has to come after NewHost, which resets the level manager's state, and before the scene
        // loads.
        ZVQLevelmanager.loaded_level_index = row;
        host.LoadScene(scene);
        var pilot = new Autopilot(route);
        // The first frame runs before measuring is switched on, so the cost of starting the scene
        // stays out of the timings.
        host.Step(Frame);
        var lc = host.FindComponent<levelController>()!;
        var physics = host.ActiveScene!.Physics;
        physics.MeasureTime = true;
        physics.MeasureParts = parts;
        // The route's time limit caps the drive if the level neither completes nor fails: 90 s is
        // about 5400 frames.
        int frames = (int)(route.TimeLimit / Frame);
        for (int f = 0; f < frames && !lc.isCompleted && !lc.isFailed; f++)
        {
            pilot.Update(host, Frame);
            host.Step(Frame);
        }
        return physics.Timings;
    }

    private const int Warmup = 300;
    /// <summary>
    /// Timed steps per side. Keep it a multiple of Rounds: the slice length is an integer division,
    /// and a remainder would leave zeros at the end of the sample arrays and pull the percentiles
    /// down.
    /// </summary>
    private const int Steps = 3000;
    private const float Dt = 0.02f;

    private const int Rounds = 10;

    public static void RunSynthetic()
    {
        var oursStep = BuildOurs(out var describe);
        var rawStep = BuildRaw();
        // Untimed steps let the code get compiled and the cones and car settle before the first
        // sample.
        for (int i = 0; i < Warmup; i++) { oursStep(); rawStep(); }
        // Interleaved rounds, so a busy machine slows both sides alike.
        var ours = new double[Steps];
        var raw = new double[Steps];
        long oursBytes = 0, rawBytes = 0;
        int per = Steps / Rounds;
        for (int r = 0; r < Rounds; r++)
        {
            // Round r fills its own slice of the samples: with 300 steps a round, round 3 writes
            // 900 to 1199.
            oursBytes += Time(oursStep, ours, r * per, per);
            rawBytes += Time(rawStep, raw, r * per, per);
        }
        Console.WriteLine(describe());
        Print("nightpark", ours, oursBytes);
        Print("raw jitter2", raw, rawBytes);
        double ratio = Median(ours) / Median(raw);
        Console.WriteLine($"ratio (median ours / raw): {ratio:F2}x {(ratio <= 1.5 ? "(within 1.5x)" : "(over 1.5x)")}");
    }

    /// <summary>
    /// Writes one duration in microseconds per step into the array from index at, and returns the
    /// bytes allocated over the batch. The counter covers the calling thread alone, so work done on
    /// other threads would not show.
    /// </summary>
    private static long Time(Action step, double[] into, int at, int count)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < count; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            step();
            into[at + i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1000.0;
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private static void Print(string name, double[] us, long bytes)
        => Console.WriteLine($"{name,-12} median {Median(us),7:F1} us   p99 {Percentile(us, 0.99),7:F1} us   {bytes / (double)Steps,8:F1} bytes/step");

    private static double Median(double[] v) => Percentile(v, 0.5);

    /// <summary>
    /// Nearest-rank percentile, taken on a sorted copy so the caller's samples keep their order.
    /// For 3000 samples p = 0.99 picks index 2969 (2969.01 rounded). An empty array throws, since
    /// the clamp's upper bound would be -1.
    /// </summary>
    private static double Percentile(double[] v, double p)
    {
        var s = (double[])v.Clone();
        Array.Sort(s);
        return s[Math.Clamp((int)Math.Round(p * (s.Length - 1)), 0, s.Length - 1)];
    }

    private static IEnumerable<(Vector3 Pos, Vector3 Size)> Boxes()
    {
        // A ring of walls and a grid of bollards, the size of a large level.
        for (int i = 0; i < 150; i++)
        {
            // The angle advances 0.37 rad a box while the radius cycles through 12, 18, 24, 30 and
            // 36. Box 7 sits at 2.59 rad, radius 24, and is 1.8 x 1 x 1.8.
            float a = i * 0.37f;
            float r = 12f + (i % 5) * 6f;
            yield return (new Vector3(MathF.Cos(a) * r, 0.5f, MathF.Sin(a) * r), new Vector3(0.8f + i % 3, 1f, 0.8f + i % 2));
        }
    }

    private static IEnumerable<Vector3> Cones()
    {
        // Four rows of five, 3 m apart: cone 7 is at (0, 0, 7). The y is the base of the cone;
        // each builder raises the shape by half its height.
        for (int i = 0; i < 20; i++) yield return new Vector3(-6f + (i % 5) * 3f, 0f, 4f + (i / 5) * 3f);
    }

    private static Action BuildOurs(out Func<string> describe)
    {
        GlobalVariables.ResetForNewRun();
        var host = new GameHost(new HostOptions { ComponentAssemblies = new[] { typeof(carController).Assembly } });
        var scene = host.LoadSceneFromText("Bench");
        var ground = scene.CreateObject("Floor");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
        int n = 0;
        foreach (var (pos, size) in Boxes())
        {
            var o = scene.CreateObject("Box" + n++);
            o.Transform.Position = pos;
            o.AddComponent<BoxCollider>().Size = size;
        }
        n = 0;
        foreach (var p in Cones())
        {
            var o = scene.CreateObject("Cone" + n++);
            o.Transform.Position = p;
            o.AddComponent<Rigidbody>().Mass = 4f;
            var c = o.AddComponent<ConvexCollider>();
            c.Mesh = "cylinder"; c.Size = new Vector3(0.35f, 0.7f, 0.35f); c.Center = new Vector3(0, 0.35f, 0);
        }
        var car = scene.Instantiate(host.Resources.Load<SceneTemplate>("Prefabs/Vehicles/PlayerCar")!, new Vector3(-5, 0, -2), Quaternion.Identity);
        // The car is driven by torques set here, not by its controller, so only physics is timed.
        car.GetComponent<carController>()!.Enabled = false;
        // One host frame brings the created objects to life before the wheels are set up. After
        // that the world is stepped directly, leaving scripts and UI out of the timing.
        host.Step(1f / 60f);
        var wheels = new List<WheelCollider>();
        car.GetComponentsInChildren(wheels);
        foreach (var w in wheels) { w.MotorTorque = 200f; if (w.Owner.Name.Contains("Front")) w.SteerAngle = 30f; }
        var world = scene.Physics;
        var carBody = car.GetComponent<Nightpark.Engine.Physics.Rigidbody>()!;
        // Hold about 18 km/h so the car keeps circling in the clear (set between timed steps).
        void Drive() { float t = carBody.Velocity.Length() < 5f ? 150f : 0f; foreach (var w in wheels) w.MotorTorque = t; }
        // Evaluated when called, so after the timed rounds it reports where the car ended and how
        // fast it was going then.
        describe = () => $"nightpark world: {world.BodyCount} bodies; car at {car.Transform.Position}, {carBody.Velocity.Length() * 3.6f:F1} km/h";
        // Each timed step includes setting the four driving torques, a negligible part.
        return () => { Drive(); world.Step(Dt); };
    }

    private static Action BuildRaw()
    {
        var world = new Jitter2.World { SolveMode = SolveMode.Deterministic };
        var ground = world.CreateRigidBody();
        ground.AddShape(new BoxShape(400, 1, 400));
        ground.Position = new JVector(0, -0.5f, 0);
        ground.MotionType = MotionType.Static;
        foreach (var (pos, size) in Boxes())
        {
            var b = world.CreateRigidBody();
            b.Position = pos;
            b.AddShape(new BoxShape(size));
            b.MotionType = MotionType.Static;
        }
        foreach (var p in Cones())
        {
            var b = world.CreateRigidBody();
            b.Position = p + new Vector3(0, 0.35f, 0);
            // Height 0.7 and radius 0.175 match the 0.35 wide, 0.7 high cylinder built on the
            // other side.
            b.AddShape(new CylinderShape(0.7f, 0.175f));
            b.SetMassInertia(4f);
        }
        var car = world.CreateRigidBody();
        car.Position = new JVector(-5f, 0.36f, -2f);
        car.AddShape(new TransformedShape(new BoxShape(1.68f, 0.55f, 3.8f), new JVector(0, 0.2f, 0)));
        car.AddShape(new TransformedShape(new BoxShape(1.48f, 0.62f, 2.28f), new JVector(0, 0.78f, -0.2f)));
        // Set after both shapes are attached, because the inertia is derived from them.
        car.SetMassInertia(1200f);
        var mounts = new[] { new Vector3(-0.74f, 0.07f, 1.2f), new Vector3(0.74f, 0.07f, 1.2f), new Vector3(-0.74f, 0.07f, -1.25f), new Vector3(0.74f, 0.07f, -1.25f) };
        // The mounts lie inside the car's lower box, so without this filter the wheel rays could
        // hit the car itself instead of the ground.
        Jitter2.Collision.DynamicTree.RayCastFilterPre notCar = p => p is not RigidBodyShape s || s.RigidBody != car;
        world.PreSubStep += ts =>
        {
            // Bare suspension: spring and damper up, a push forward and a turn, at each wheel.
            var q = (Quaternion)car.Orientation;
            var up = Vector3.Transform(Vector3.UnitY, q);
            var fwd = Vector3.Transform(Vector3.UnitZ, q);
            foreach (var m in mounts)
            {
                var at = (Vector3)car.Position + Vector3.Transform(m, q);
                // A wheel with nothing within 0.56 m below its mount is in the air and gets
                // neither lift nor push.
                if (!world.DynamicTree.RayCast(at, -up, 0.56f, notCar, null, out _, out _, out float d)) continue;
                var vel = (Vector3)car.Velocity + Vector3.Cross(car.AngularVelocity, at - (Vector3)car.Position);
                // The spring term is zero at d = 0.435 and grows as the ray shortens: at d = 0.4
                // and no vertical speed the force is 2943 + 42000 * 0.035 = 4413. The last term
                // damps motion along the car's up axis.
                float f = 2943f + 42000f * (0.56f - d - 0.125f) - 4800f * Vector3.Dot(vel, up);
                // Clamping at zero keeps the damper from pulling the car down. Forces are
                // multiplied by the substep's length to become impulses.
                JVector imp = up * MathF.Max(0f, f) * ts.SubstepDt + fwd * 600f * ts.SubstepDt;
                JVector p = at;
                car.ApplyImpulse(imp, p, false);
            }
            // Overwrites the whole angular velocity after the wheel loop, so the car turns at a
            // steady 0.8 rad/s and any spin from the off-centre impulses is dropped.
            car.AngularVelocity = new JVector(0, 0.8f, 0);
        };
        // False keeps the step on the calling thread, the one whose allocations Time counts.
        return () => world.Step(Dt, false);
    }
}
