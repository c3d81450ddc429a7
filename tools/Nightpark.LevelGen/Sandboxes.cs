using System.Numerics;
using Nightpark.Engine.Content;
using static Nightpark.LevelGen.Dressing;
using static Nightpark.LevelGen.Geo;

namespace Nightpark.LevelGen;

/// <summary>
/// The twelve sandbox car parks and their reference routes, one idea each, in the order they are
/// played: straight bays, reversing, ramps, ice, grass and dirt, a spinner, a barrier, falling
/// floors, a locked gate, a cone maze, a looping gate, and a finale of them all.
/// </summary>
internal static class Sandboxes
{
    public static readonly Func<Level>[] All =
    {
        Sandbox1, Sandbox2, Sandbox3, Sandbox11, Sandbox4, Sandbox5, Sandbox6, Sandbox10, Sandbox7, Sandbox8, Sandbox9, Sandbox12,
    };

    /// <summary>Lamp posts out at the corners, clear of every route.</summary>
    private static void CornerLamps(Level l)
    {
        foreach (var (x, z) in new[] { (-17.0, -12.0), (17, -12), (-17, 12), (17, 12) }) l.Lamp(P(x, 0, z), x < 0 ? 0 : 180);
    }

    /// <summary>A spot with a parked car beside it on each side given in sides (-1 left, +1 right, seen along yaw).</summary>
    private static string Bay(Level l, Vector3 pos, double yaw = 0, string direction = "F", string? name = null, double pitch = 3.0, int[]? sides = null)
    {
        var s = l.Spot(pos, yaw, direction, name);
        double a = yaw * Math.PI / 180;
        double rx = Math.Cos(a), rz = -Math.Sin(a);
        foreach (var k in sides ?? new[] { -1, 1 })
            l.ParkedCar(P(pos.X + k * pitch * rx, 0, pos.Z + k * pitch * rz), yaw);
        return s;
    }

    /// <summary>A wall across the car park with a gate in the middle; the gate slides behind the right wall.</summary>
    public static void GateWall(Level l, double z, string name, ComponentData comps, string template = T.Gate)
    {
        foreach (var x in new[] { -4.6, -8.6, -12.6, -16.6 }) l.Add(T.Wall, "Wall", P(x, 0, z));
        double back = template == T.Gate ? 0.7 : 0.0;
        foreach (var x in new[] { 4.6, 8.6, 12.6, 16.6 }) l.Add(T.Wall, "Wall", P(x, 0, z + back));
        l.Add(template, "Gate", P(0, 0, z), name: name, components: comps);
    }

    /// <summary>A wall across the car park whose gap is closed by a swing barrier hinged at its left side.</summary>
    private static void BarrierWall(Level l, double z, string name, ComponentData comps)
    {
        const double hinge = -2.8;
        foreach (var x in new[] { -5.05, -9.05, -13.05, -17.05 }) l.Add(T.Wall, "Wall", P(x, 0, z));
        foreach (var x in new[] { 4.85, 8.85, 12.85, 16.85 }) l.Add(T.Wall, "Wall", P(x, 0, z));
        l.Add(T.Barrier, "Barrier", P(hinge, 0, z), name: name, components: comps);
    }

    private static void ItemAt(Level l, double x, double z, double y = 0) => l.Item(P(x, y, z));

    private static Level Sandbox1()
    {
        // Two bays straight ahead and to the side: the first free drive.
        var l = new Level("Sandbox_1", P(0, 0, -15));
        var a = Bay(l, P(-5, 0, 10), 0, "F", pitch: 4.0);
        var b = Bay(l, P(12, 0, 3.5), 90, "F");
        ItemAt(l, -5, -4); ItemAt(l, -5, 4); ItemAt(l, 4, 3.5);
        CornerLamps(l);
        l.Via(P(-5, 0, -5), 12);
        l.Via(P(-5, 0, 2), 10);
        l.Park(P(-5, 0, 10.2), a, speed: 8);
        l.Halt(P(-5, 0, -2), gear: "R", speed: 8);
        l.Via(P(0, 0, 3.5), 9);
        l.Via(P(4, 0, 3.5), 9);
        l.Park(P(12.2, 0, 3.5), b, speed: 8);
        return l;
    }

    private static Level Sandbox2()
    {
        // Reversing: back straight into the first bay, then drive out and swing into the second.
        var l = new Level("Sandbox_2", P(0, 0, -8), yaw: 180);
        var a = Bay(l, P(0, 0, 8), 0, "R");
        var b = Bay(l, P(-8, 0, -13), 180, "F");
        ItemAt(l, 0, -2); ItemAt(l, 0, 3); ItemAt(l, -4, -2.5);
        CornerLamps(l);
        l.Park(P(0, 0, 8.2), a, gear: "R", speed: 8);
        l.Via(P(0, 0, 3), 10);
        l.Via(P(-4, 0, -2.5), 10);
        l.Via(P(-8, 0, -7.5), 9);
        l.Park(P(-8, 0, -13.2), b, speed: 8);
        return l;
    }

    private static Level Sandbox3()
    {
        // Ramps: over the hump to the back row, then reverse and round to the side bay.
        var l = new Level("Sandbox_3", P(0, 0, -16));
        l.Add(T.Ramp, "Ramp", P(0, 0, -8), name: "Ramp1");
        l.Add(T.Ramp, "Ramp", P(0, 0, -2), 180, name: "Ramp2");
        var a = Bay(l, P(0, 0, 13), 0, "F");
        var b = Bay(l, P(14, 0, 7.5), 90, "F");
        ItemAt(l, 0, -5, y: 1.2);
        ItemAt(l, 0, 6); ItemAt(l, 7, 7.5);
        CornerLamps(l);
        l.Via(P(0, 0, -12), 10);
        l.Via(P(0, 0, -5), 9);
        l.Via(P(0, 0, 3), 9);
        l.Park(P(0, 0, 13.2), a, speed: 8);
        l.Halt(P(0, 0, 2), gear: "R", speed: 8);
        l.Via(P(7, 0, 7.5), 8);
        l.Park(P(14.2, 0, 7.5), b, speed: 8);
        return l;
    }

    private static Level Sandbox11()
    {
        // Ice: cross the rink to the far bay and back across it in reverse.
        var l = new Level("Sandbox_11", P(0, 0, -16));
        l.Add(T.Ice, "Ice", P(0, 0, 0), name: "FloorIce1", scale: P(2.0, 1, 2.0));
        var a = Bay(l, P(0, 0, 13), 0, "F");
        var b = Bay(l, P(0, 0, -11), 180, "R");
        ItemAt(l, 0, -3); ItemAt(l, 0, 3); ItemAt(l, 0, 8);
        CornerLamps(l);
        l.Via(P(0, 0, -8), 10);
        l.Via(P(0, 0, 5), 10);
        l.Park(P(0, 0, 13.2), a, speed: 8);
        l.Park(P(0, 0, -11.2), b, gear: "R", speed: 8);
        return l;
    }

    private static Level Sandbox4()
    {
        // Grass and dirt slow the car: one bay beyond each patch.
        var l = new Level("Sandbox_4", P(0, 0, -15));
        l.Add(T.Grass, "Grass", P(-8, 0, 3), name: "FloorGrass1", scale: P(1.5, 1, 2.0));
        l.Add(T.Dirt, "Dirt", P(8, 0, 3), name: "FloorDirt1", scale: P(1.5, 1, 2.0));
        var a = Bay(l, P(-8, 0, 13), 0, "F");
        var b = Bay(l, P(8, 0, 13), 0, "F");
        l.Add(T.Barrel, "Barrel", P(0, 0, 12)); l.Add(T.Barrel, "Barrel", P(0, 0, 14.5));
        ItemAt(l, -8, 3); ItemAt(l, 0, 1.5); ItemAt(l, 8, 9);
        CornerLamps(l);
        l.Via(P(-8, 0, -6), 12);
        l.Via(P(-8, 0, 5), 10);
        l.Park(P(-8, 0, 13.2), a, speed: 8);
        l.Halt(P(-8, 0, -4), gear: "R", speed: 8);
        l.Via(P(-6.4, 0, -0.1), 9);
        l.Via(P(-2.5, 0, 1.5), 9);
        l.Via(P(2.5, 0, 1.5), 9);
        l.Via(P(6.4, 0, 3.1), 9);
        l.Via(P(8, 0, 7), 9);
        l.Park(P(8, 0, 13.2), b, speed: 8);
        return l;
    }

    private static Level Sandbox5()
    {
        // A spinning arm in the middle: round it to the west bay, then back past it to the east.
        var l = new Level("Sandbox_5", P(0, 0, -16));
        l.Add(T.Spinner, "Spinner", P(0, 0, 2), name: "Spinner1");
        var a = Bay(l, P(-13, 0, -4), 270, "F");
        var b = Bay(l, P(13, 0, -4), 90, "R");
        ItemAt(l, -8, -4); ItemAt(l, 0, -4); ItemAt(l, 7, -4);
        CornerLamps(l);
        l.Via(P(0, 0, -10), 10);
        l.Via(P(-1.6, 0, -6.1), 9);
        l.Via(P(-5.5, 0, -4), 9);
        l.Park(P(-13.2, 0, -4), a, speed: 8);
        l.Park(P(13.2, 0, -4), b, gear: "R", speed: 8);
        l.TimeLimit = 70;
        return l;
    }

    private static Level Sandbox6()
    {
        // A barrier that lifts once the first bay is done.
        var l = new Level("Sandbox_6", P(-8, 0, -16));
        var a = Bay(l, P(-8, 0, -5), 0, "F", sides: new[] { -1 });
        BarrierWall(l, 3, "Barrier1", Level.Comp("BarrierRotator", ("goalsNeeded", 1), ("firstWaitInterval", 1), ("movementSpeed", 45)));
        var b = Bay(l, P(0, 0, 13), 0, "F");
        var c = l.Spot(P(0, 0, 6.5), 180, "R");
        ItemAt(l, -8, -9); ItemAt(l, -4, -6.5); ItemAt(l, 0, 9);
        CornerLamps(l);
        l.Park(P(-8, 0, -4.8), a, speed: 8);
        l.Halt(P(-8, 0, -12), gear: "R", speed: 8);
        l.Via(P(-6.8, 0, -9), 9);
        l.Via(P(-4, 0, -6.5), 9);
        l.Via(P(-1.2, 0, -4), 9);
        l.Via(P(0, 0, -1), 9);
        l.Via(P(0, 0, 6), 9);
        l.Park(P(0, 0, 13.2), b, speed: 8);
        l.Park(P(0, 0, 6.3), c, gear: "R", speed: 7);
        l.TimeLimit = 80;
        return l;
    }

    private static Level Sandbox10()
    {
        // Falling floors over water: a bridge across a pit that drops away behind the car.
        var l = new PitLevel("Sandbox_10", P(-9, 0, -16), pit: (-4, 4, -1, 11));
        var a = Bay(l, P(-9, 0, -5), 0, "F", sides: new[] { -1 });
        l.Add(T.Water, "Water", P(0, 0, 5), name: "WaterPool1", scale: P(1.0, 1, 1.5));
        int i = 0;
        foreach (var z in new[] { 1.0, 5, 9 }) l.Add(T.FallFloor, "FallingFloor", P(0, 0, z), name: $"FallingFloor{++i}");
        var b = Bay(l, P(0, 0, 15), 0, "F");
        ItemAt(l, -9, -9); ItemAt(l, 0, 3); ItemAt(l, 0, 7);
        CornerLamps(l);
        l.Park(P(-9, 0, -4.8), a, speed: 8);
        l.Halt(P(-9, 0, -13), gear: "R", speed: 8);
        l.Via(P(-7.8, 0, -10), 9);
        l.Via(P(-4.5, 0, -7.5), 9);
        l.Via(P(-1.2, 0, -5), 9);
        l.Via(P(0, 0, -2), 9);
        l.Via(P(0, 0, 10), 9);
        l.Park(P(0, 0, 15.2), b, speed: 8);
        l.TimeLimit = 70;
        return l;
    }

    private static Level Sandbox7()
    {
        // A locked gate: two bays and the key before it opens onto the last one.
        var l = new Level("Sandbox_7", P(-9, 0, -17));
        var a = Bay(l, P(-9, 0, -5), 0, "F", sides: new[] { -1 });
        var b = l.Spot(P(-9, 0, -12), 180, "R");
        l.Add(T.Lock, "Lock", P(0, 0, -3), name: "LockPad1");
        GateWall(l, 4, "Gate1", Level.Comp("ObstacleMoving", ("goalsNeeded", 2), ("lockTrigger", "LockPad1"), ("movementSpeed", 1.8)));
        var c = Bay(l, P(0, 0, 13), 0, "F");
        ItemAt(l, -9, -8.5); ItemAt(l, -4.5, -8.5); ItemAt(l, 0, 8);
        CornerLamps(l);
        l.Park(P(-9, 0, -4.8), a, speed: 8);
        l.Park(P(-9, 0, -12.2), b, gear: "R", speed: 8);
        l.Via(P(-7.8, 0, -9.5), 9);
        l.Via(P(-4.5, 0, -7), 9);
        l.Via(P(-1.2, 0, -4.5), 9);
        l.Via(P(0, 0, -3), 8, radius: 1.0f);
        l.Halt(P(0, 0, 0), speed: 6, hold: 1.0f); // the gate opens under its own camera
        l.Via(P(0, 0, 7), 9);
        l.Park(P(0, 0, 13.2), c, speed: 8);
        l.TimeLimit = 90;
        return l;
    }

    private static Level Sandbox8()
    {
        // A cone maze: weave up the west lane, round the top and down the east lane into the bays.
        var l = new Level("Sandbox_8", P(-9, 0, -16));
        foreach (var z in new[] { -16, -13.5, -11, -8.5, -6, -3.5, -1, 1.5, 4, 6.5 }) l.Cone(P(0, 0, z));
        l.Cone(P(-9, 0, -9)); l.Cone(P(-9, 0, 3));
        var a = Bay(l, P(9, 0, -6), 180, "F");
        var b = Bay(l, P(9, 0, 2), 0, "R");
        ItemAt(l, -6.5, -9); ItemAt(l, -11.5, 3); ItemAt(l, 0, 14);
        CornerLamps(l);
        l.Via(P(-6.5, 0, -9), 10);
        l.Via(P(-11.5, 0, 3), 10);
        l.Via(P(-9, 0, 10), 10);
        l.Via(P(0, 0, 14), 10);
        l.Via(P(9, 0, 10), 9);
        l.Park(P(9, 0, -6.2), a, speed: 8);
        l.Park(P(9, 0, 2.2), b, gear: "R", speed: 8);
        l.TimeLimit = 70;
        return l;
    }

    private static Level Sandbox9()
    {
        // A gate that shuttles open and shut: wait for it, then drive through.
        var l = new Level("Sandbox_9", P(-8, 0, -16));
        GateWall(l, 2, "SlideGate1", Level.Comp("ObstacleMoving", ("goalsNeeded", 1), ("loop", true), ("waitInterval", 5), ("movementSpeed", 1.5)));
        var a = Bay(l, P(-8, 0, -7), 180, "R", sides: new[] { 1 });
        var b = Bay(l, P(0, 0, 11), 180, "R");
        ItemAt(l, -8, -11); ItemAt(l, -4, -8.7); ItemAt(l, 0, 5);
        CornerLamps(l);
        l.Halt(P(-8, 0, -1), speed: 9);
        l.Park(P(-8, 0, -7.2), a, gear: "R", speed: 8);
        l.Halt(P(-8, 0, -14), gear: "R", speed: 8);
        l.Via(P(-6.8, 0, -11), 9);
        l.Via(P(-4, 0, -8.7), 9);
        l.Via(P(-1.2, 0, -6), 9);
        l.Halt(P(0, 0, -2), speed: 8, hold: 8.5f); // wait for the gate to come open
        l.Via(P(0, 0, 5), 9);
        l.Halt(P(0, 0, 16.5), speed: 8);
        l.Park(P(0, 0, 10.8), b, gear: "R", speed: 8);
        l.TimeLimit = 90;
        return l;
    }

    private static Level Sandbox12()
    {
        // The finale: a bay each side, reverse across the ice through the key, the gate, and a last
        // bay between two spinning arms.
        var l = new Level("Sandbox_12", P(0, 0, -17));
        var a = Bay(l, P(-13, 0, -6), 270, "F");
        var b = Bay(l, P(13, 0, -6), 90, "R");
        l.Add(T.Ice, "Ice", P(3, 0, -6), name: "FloorIce1", scale: P(1.0, 1, 0.8));
        l.Add(T.Lock, "Lock", P(8, 0, -6), name: "LockPad1");
        GateWall(l, 3, "Gate1", Level.Comp("ObstacleMoving", ("goalsNeeded", 2), ("lockTrigger", "LockPad1"), ("movementSpeed", 1.8)));
        l.Add(T.Spinner, "Spinner", P(-6.5, 0, 9), name: "Spinner1");
        l.Add(T.Spinner, "Spinner", P(6.5, 0, 9), name: "Spinner2", components: Level.Comp("ObstacleRotate", ("speed", -60)));
        var c = Bay(l, P(0, 0, 14), 0, "F");
        ItemAt(l, -8, -6); ItemAt(l, 3, -6); ItemAt(l, 0, 7);
        CornerLamps(l);
        l.Via(P(0, 0, -11.5), 10);
        l.Via(P(-1.6, 0, -7.6), 9);
        l.Via(P(-5.5, 0, -6), 9);
        l.Park(P(-13.2, 0, -6), a, speed: 8);
        l.Park(P(13.2, 0, -6), b, gear: "R", speed: 8);
        l.Via(P(5.5, 0, -6), 9);
        l.Via(P(1.6, 0, -4.1), 9);
        l.Via(P(0, 0, -1), 8, radius: 1.0f);
        l.Halt(P(0, 0, 0), speed: 6, hold: 1.0f); // the gate opens under its own camera
        l.Via(P(0, 0, 7), 8);
        l.Park(P(0, 0, 14.2), c, speed: 8);
        l.TimeLimit = 100;
        return l;
    }
}

/// <summary>
/// A level whose ground has a rectangular pit (x0, x1, z0, z1) cut out of it; the ground template
/// keeps its kerbs and edge lines, and four asphalt slabs stand in for its floor.
/// </summary>
internal sealed class PitLevel : Level
{
    private readonly (double X0, double X1, double Z0, double Z1) _pit;

    public PitLevel(string name, Vector3 start, (double, double, double, double) pit, double yaw = 0) : base(name, start, yaw) { _pit = pit; }

    public override SceneFile Scene()
    {
        var sc = base.Scene();
        var (x0, x1, z0, z1) = _pit;
        var ground = sc.Objects.First(o => o.Name == "Ground");
        ground.Components.Add(Comp("MeshRenderer", ("Enabled", false)));
        ground.Components.Add(Comp("BoxCollider", ("Enabled", false)));
        var slabs = new[] { ((-20.0, 20.0), (-20.0, z0)), ((-20, 20), (z1, 20)), ((-20, x0), (z0, z1)), ((x1, 20), (z0, z1)) };
        for (int i = 0; i < slabs.Length; i++)
        {
            var ((ax, bx), (az, bz)) = slabs[i];
            var size = new[] { bx - ax, 1, bz - az };
            var o = new ObjectData { Name = $"GroundSlab{i + 1}", Position = R(P((ax + bx) / 2, 0, (az + bz) / 2)) };
            o.Components.Add(Comp("MeshRenderer", ("Mesh", "box"), ("Materials", new[] { "Materials/level/asphalt" }), ("Size", size), ("Offset", new[] { 0, -0.5, 0 })));
            o.Components.Add(Comp("BoxCollider", ("Size", size), ("Center", new[] { 0, -0.5, 0 })));
            sc.Objects.Insert(2 + i, o);
        }
        return sc;
    }
}
