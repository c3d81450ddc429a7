using System.Numerics;
using Nightpark.Engine.Content;
using static Nightpark.LevelGen.Dressing;
using static Nightpark.LevelGen.Geo;

namespace Nightpark.LevelGen;

/// <summary>
/// The twelve sandbox car parks and their reference routes, one idea each, in the order they are
/// played: straight bays, reversing, ramps, ice, grass and dirt, a spinner, a barrier, falling
/// floors, a locked gate, a hedge maze, a looping gate, and a finale of them all. Each lot is fenced
/// and dressed in its own way; every back-in bay is closed at its far end.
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

    /// <summary>The lot itself: asphalt, a fenced kerb round it, pavements, buildings or walls beyond.</summary>
    private static Level Lot(string name, Vector3 start, int seed, double yaw = 0, bool north = true, bool south = true,
        bool east = true, bool west = true, (double, double, double, double)? pit = null)
    {
        var l = pit is { } p ? new PitLevel(name, start, p, yaw) : new Level(name, start, yaw, T.Lot);
        CarParkShell(l, north, south, east, west, seed, vary: true);
        Fence(l);
        return l;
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

    /// <summary>
    /// A back-in bay: cars on both sides and a hedge across its far end, so the only way in is
    /// through its mouth, and nose first through the mouth faces the wrong way.
    /// </summary>
    private static string BackInBay(Level l, Vector3 pos, double yaw, double pitch = 3.0, int[]? sides = null, bool hedge = true)
    {
        var s = Bay(l, pos, yaw, "R", pitch: pitch, sides: sides);
        if (hedge)
        {
            var (dx, dz) = Rot(0, 3.3, yaw);
            Hedge(l, pos.X + dx, pos.Z + dz, 3.4, 1.0, yaw);
        }
        return s;
    }

    /// <summary>
    /// A parallel bay along a kerb (a hedge on the given side, -1 left, +1 right, seen along yaw), a
    /// parked car ahead and behind, hugging the kerb, with a gap of 1.7 car lengths between their
    /// bumpers: too short to drive into nose first, so the way in is to pull alongside the car ahead
    /// and reverse in, ending at the back of the bay.
    /// </summary>
    private static string ParallelBay(Level l, Vector3 pos, double yaw, int kerb)
    {
        const double carLength = 3.8, parkedLength = 4.2;
        double pitch = 1.7 * carLength / 2 + parkedLength / 2;
        var s = l.Spot(pos, yaw, "F");
        foreach (var k in new[] { -1, 1 })
        {
            var (dx, dz) = Rot(kerb * 0.3, k * pitch, yaw);
            l.ParkedCar(P(pos.X + dx, 0, pos.Z + dz), yaw);
        }
        var (hx, hz) = Rot(kerb * 2.1, 0, yaw);
        Hedge(l, pos.X + hx, pos.Z + hz, 1.0, 2 * pitch + parkedLength, yaw, height: 0.9);
        return s;
    }

    /// <summary>A wall across the car park with a gate at gapX; the gate slides behind the right-hand wall.</summary>
    public static void GateWall(Level l, double z, string name, ComponentData comps, string template = T.Gate, double gapX = 0)
    {
        for (double x = gapX - 4.6; x > -20; x -= 4) l.Add(T.Wall, "Wall", P(x, 0, z));
        double back = template == T.Gate ? 0.7 : 0.0;
        for (double x = gapX + 4.6; x < 20; x += 4) l.Add(T.Wall, "Wall", P(x, 0, z + back));
        l.Add(template, "Gate", P(gapX, 0, z), name: name, components: comps);
    }

    /// <summary>A wall across the car park whose gap is closed by a swing barrier hinged at its left side.</summary>
    private static void BarrierWall(Level l, double z, string name, ComponentData comps, double hinge = -2.8)
    {
        for (double x = hinge - 2.25; x > -20; x -= 4) l.Add(T.Wall, "Wall", P(x, 0, z));
        for (double x = hinge + 7.65; x < 20; x += 4) l.Add(T.Wall, "Wall", P(x, 0, z));
        l.Add(T.Barrier, "Barrier", P(hinge, 0, z), name: name, components: comps);
    }

    private static void ItemAt(Level l, double x, double z, double y = 0) => l.Item(P(x, y, z));

    private static Level Sandbox1()
    {
        // The first free drive: a bay straight ahead, then one to the side. A market square: shops
        // on two sides, a row of parked cars along the west fence, an attendant's booth at the exit.
        var l = Lot("Sandbox_1", P(0, 0, -15), seed: 61);
        var a = Bay(l, P(-5, 0, 10), 0, "F", pitch: 4.0);
        var b = Bay(l, P(12, 0, 3.5), 90, "F");
        ItemAt(l, -5, -4); ItemAt(l, -5, 4); ItemAt(l, 4, 3.5);
        EdgeRow(l, 'W', -10, 6, new[] { 0, 1, 3, 5 }, flip: new[] { 3 });
        EdgeRow(l, 'N', 2, 6, new[] { 0, 2, 3, 5 }, flip: new[] { 2 });
        Booth(l, 15.5, -16.5, 270);
        Zebra(l, 0, -12, 0, width: 2.6);
        ParkingSign(l, 8, -17.8, 0);
        Arrow(l, -5, -8, 0);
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
        // Reversing: back straight into the first bay (its far end is a hedge), then drive out and
        // swing into the second. A walled yard behind the shops, cars along both long sides.
        var l = Lot("Sandbox_2", P(0, 0, -8), seed: 71, yaw: 180, north: false);
        var a = BackInBay(l, P(0, 0, 8), 0);
        var b = Bay(l, P(-8, 0, -13), 180, "F");
        ItemAt(l, 0, -2); ItemAt(l, 0, 3); ItemAt(l, -4, -2.5);
        EdgeRow(l, 'E', -12, 9, new[] { 0, 1, 2, 4, 5, 7, 8 }, flip: new[] { 1, 5 });
        EdgeRow(l, 'W', -2, 6, new[] { 0, 2, 3, 4 }, flip: new[] { 2 });
        Island(l, 9, -3, 2, 10, trees: null, hedge: false);
        Tree(l, 9, 0, -6); Tree(l, 9, 0, 0);
        ParkingSign(l, 9, 3, 180);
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
        // Ramps: over the hump to the back row, then reverse and round to the side bay. A loading
        // yard: walls north and east, stacked barrels by the ramps.
        var l = Lot("Sandbox_3", P(0, 0, -16), seed: 81, north: false);
        l.ToolTip(P(0, 0, -14.6), "Ramp");
        l.Add(T.Ramp, "Ramp", P(0, 0, -8), name: "Ramp1");
        l.Add(T.Ramp, "Ramp", P(0, 0, -2), 180, name: "Ramp2");
        var a = Bay(l, P(0, 0, 13), 0, "F");
        var b = Bay(l, P(14, 0, 7.5), 90, "F");
        ItemAt(l, 0, -5, y: 1.2);
        ItemAt(l, 0, 6); ItemAt(l, 7, 7.5);
        foreach (var (x, z) in new[] { (-4.0, -9.0), (-4.6, -8.2), (4.2, -3.5), (4.8, -2.7) }) l.Add(T.Barrel, "Barrel", P(x, 0, z));
        EdgeRow(l, 'W', -12, 10, new[] { 0, 1, 2, 4, 6, 7, 9 }, flip: new[] { 1, 6 });
        Island(l, 10, 17.3, 12, 2, trees: new double[] { -4, 4 });
        Booth(l, 14, -15.5, 0);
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
        // Ice: cross the rink to a bay with a wall at its end, and back across it in reverse into a
        // hedged bay. A rink beside a sports hall: open on the south, hall to the north.
        var l = Lot("Sandbox_11", P(-12, 0, -16), seed: 91);
        l.ToolTip(P(-12, 0, -12.5), "Ice");
        l.Add(T.Ice, "Ice", P(0, 0, 2), name: "FloorIce1", scale: P(2.0, 1, 2.6));
        var a = Bay(l, P(0, 0, 13), 0, "F");
        l.Add(T.Wall, "Wall", P(0, 0, 16.4));
        var b = BackInBay(l, P(0, 0, -11), 180);
        ItemAt(l, -6, -4); ItemAt(l, 0, 3); ItemAt(l, 0, 8);
        EdgeRow(l, 'E', -14, 11, new[] { 0, 2, 3, 5, 6, 8, 10 }, flip: new[] { 3, 8 });
        Island(l, -16.6, 4, 2, 14, trees: new double[] { -5, 0, 5 });
        CornerLamps(l);
        l.Via(P(-12, 0, -9), 10);
        l.Via(P(-6, 0, -4), 10);
        l.Via(P(0, 0, 4), 10);
        l.Park(P(0, 0, 13.2), a, speed: 8);
        l.Park(P(0, 0, -11.2), b, gear: "R", speed: 8);
        return l;
    }

    private static Level Sandbox4()
    {
        // Grass and dirt: one bay beyond each patch. A park-side car park with planted islands.
        var l = Lot("Sandbox_4", P(0, 0, -15), seed: 101, south: false);
        l.ToolTip(P(-2.6, 0, -12), "Grass", yaw: -40);
        l.ToolTip(P(4.4, 0, 2.3), "Dirt", yaw: 65);
        l.Add(T.Grass, "Grass", P(-8, 0, 3), name: "FloorGrass1", scale: P(1.5, 1, 2.0));
        l.Add(T.Dirt, "Dirt", P(8, 0, 3), name: "FloorDirt1", scale: P(1.5, 1, 2.0));
        var a = Bay(l, P(-8, 0, 13), 0, "F");
        var b = Bay(l, P(8, 0, 13), 0, "F");
        l.Add(T.Barrel, "Barrel", P(0, 0, 12)); l.Add(T.Barrel, "Barrel", P(0, 0, 14.5));
        ItemAt(l, -8, 3); ItemAt(l, 0, 1.5); ItemAt(l, 8, 9);
        EdgeRow(l, 'E', -14, 8, new[] { 0, 1, 3, 4, 6, 7 }, flip: new[] { 4 });
        EdgeRow(l, 'W', -14, 8, new[] { 0, 2, 3, 5, 7 }, flip: new[] { 2, 7 });
        Island(l, 0, -8, 4, 4, trees: new double[] { 0 });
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
        // A spinning arm whose tips pass a hand's breadth from the lane: into the west bay, then
        // reverse the whole width past the arm, dead straight, into the hedged east bay. A walled courtyard, cars along the north fence.
        var l = Lot("Sandbox_5", P(0, 0, -16), seed: 111, east: true, west: true, south: false);
        l.ToolTip(P(0, 0, -13.5), "Spinner");
        l.Add(T.Spinner, "Spinner", P(0, 0, 0.1), name: "Spinner1", components: Level.Comp("ObstacleRotate", ("speed", 45)));
        var a = Bay(l, P(-13, 0, -4), 270, "F");
        var b = BackInBay(l, P(13, 0, -4), 90);
        ItemAt(l, -8, -4); ItemAt(l, 0, -4); ItemAt(l, 7, -4);
        EdgeRow(l, 'N', -14, 11, new[] { 0, 1, 3, 4, 6, 8, 9, 10 }, flip: new[] { 1, 8 });
        Island(l, -10, 8, 8, 2, trees: new double[] { -2, 2 });
        Island(l, 10, 8, 8, 2, trees: new double[] { -2, 2 });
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
        // A barrier that lifts once the first bay is done, then a bay and a back-in bay behind it
        // whose far end is the wall itself. An office car park: towers north, a booth by the barrier.
        var l = Lot("Sandbox_6", P(-12, 0, -16), seed: 121);
        l.ToolTip(P(-12, 0, -13.4), "Barrier");
        var a = Bay(l, P(-12, 0, -6), 0, "F", sides: new[] { -1 }, pitch: 2.9);
        BarrierWall(l, 3, "Barrier1", Level.Comp("BarrierRotator", ("goalsNeeded", 1), ("firstWaitInterval", 1), ("movementSpeed", 45)), hinge: -6.5);
        var b = Bay(l, P(0, 0, 13), 0, "F", pitch: 2.9);
        var c = Bay(l, P(0, 0, 6.5), 180, "R", sides: Array.Empty<int>());
        ItemAt(l, -12, -10); ItemAt(l, -5, -4.5); ItemAt(l, -0.4, 10);
        EdgeRow(l, 'E', -14, 7, new[] { 0, 1, 3, 4, 6 }, flip: new[] { 3 });
        Booth(l, -16, 7, 90, arm: false);
        ParkingSign(l, 12, 6, 180);
        CornerLamps(l);
        l.Park(P(-12, 0, -5.8), a, speed: 8);
        l.Halt(P(-12, 0, -13), gear: "R", speed: 8);
        l.Via(P(-8.5, 0, -10.5), 9);
        l.Via(P(-4.5, 0, -4), 9);
        l.Via(P(-3.8, 0, 3.0), 9);
        l.Via(P(-2.6, 0, 6.0), 8);
        l.Via(P(-0.6, 0, 8.6), 8, radius: 1.0f);
        l.Via(P(0, 0, 10.4), 8, radius: 0.8f);
        l.Park(P(0, 0, 13.2), b, speed: 8);
        l.Park(P(0, 0, 6.3), c, gear: "R", speed: 7);
        l.TimeLimit = 80;
        return l;
    }

    private static Level Sandbox10()
    {
        // Falling floors over water: a bridge across a pit that drops away behind the car. A quay:
        // warehouses north and south, the pit fenced by kerbs of water.
        var l = Lot("Sandbox_10", P(-9, 0, -16), seed: 131, pit: (-4, 4, -1, 11));
        l.ToolTip(P(0, 0, -4.2), "FallingFloor");
        var a = Bay(l, P(-9, 0, -5), 0, "F", sides: new[] { -1 });
        l.Add(T.Water, "Water", P(0, 0, 5), name: "WaterPool1", scale: P(1.0, 1, 1.5));
        int i = 0;
        foreach (var z in new[] { 1.0, 5, 9 }) l.Add(T.FallFloor, "FallingFloor", P(0, 0, z), name: $"FallingFloor{++i}");
        var b = Bay(l, P(-1.2, 0, 15), -20, "F", pitch: 2.8);
        ItemAt(l, -9, -9); ItemAt(l, 0, 3); ItemAt(l, 0, 7);
        EdgeRow(l, 'W', 0, 6, new[] { 0, 1, 3, 4, 5 }, flip: new[] { 4 });
        EdgeRow(l, 'E', -8, 9, new[] { 0, 2, 3, 5, 6, 8 }, flip: new[] { 2, 6 });
        foreach (var (x, z) in new[] { (-5.0, 12.0), (5, 12), (-5, -1.8), (5, -1.8) }) l.Add(T.Bollard, "Bollard", P(x, 0, z));
        CornerLamps(l);
        l.Park(P(-9, 0, -4.8), a, speed: 8);
        l.Halt(P(-9, 0, -13), gear: "R", speed: 8);
        l.Via(P(-7.8, 0, -10), 9);
        l.Via(P(-4.5, 0, -7.5), 9);
        l.Via(P(-1.2, 0, -5.5), 9);
        l.Via(P(0, 0, -2), 9);
        l.Via(P(0, 0, 10), 9);
        l.Via(P(-0.5, 0, 12.2), 8, radius: 1.0f);
        l.Park(P(-1.27, 0, 15.2), b, speed: 8);
        l.TimeLimit = 70;
        return l;
    }

    private static Level Sandbox7()
    {
        // A locked gate: a bay, a back-in bay straight behind it, the key, and the gate onto a
        // tight last bay. A hotel forecourt: a hedge-lined back-in bay, cars along the east fence.
        var l = Lot("Sandbox_7", P(-2, 0, -16), seed: 141);
        var a = Bay(l, P(-9, 0, -1), 0, "F", sides: new[] { -1 });
        var b = BackInBay(l, P(-9, 0, -12), 180);
        l.Add(T.Lock, "Lock", P(0, 0, -3), name: "LockPad1");
        GateWall(l, 4, "Gate1", Level.Comp("ObstacleMoving", ("goalsNeeded", 2), ("lockTrigger", "LockPad1"), ("movementSpeed", 1.8)));
        var c = Bay(l, P(0, 0, 13), 0, "F", pitch: 2.8);
        ItemAt(l, -2, -10); ItemAt(l, -4.5, -7.5); ItemAt(l, 0, 8);
        EdgeRow(l, 'E', -14, 6, new[] { 0, 1, 2, 4, 5 }, flip: new[] { 1 });
        EdgeRow(l, 'N', -14, 4, new[] { 0, 1, 3 });
        Island(l, 12, 10, 6, 2, trees: new double[] { 0 });
        CornerLamps(l);
        l.Via(P(-2, 0, -11), 9);
        l.Via(P(-5.5, 0, -8), 9);
        l.Via(P(-8.8, 0, -5), 8, radius: 1.0f);
        l.Park(P(-9, 0, -0.8), a, speed: 8);
        l.Park(P(-9, 0, -12.2), b, gear: "R", speed: 8);
        l.Via(P(-7.5, 0, -8), 9);
        l.Via(P(-4, 0, -6), 9);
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
        // A hedge maze: up the west side, through the gaps in two hedges, over the top and down the
        // east side to a bay, then straight back into a hedged bay across the lane.
        var l = Lot("Sandbox_8", P(-9, 0, -16), seed: 151);
        l.ToolTip(P(-9, 0, -13.6), "Maze");
        Hedge(l, 3, -6.5, 1.2, 26);                 // the spine, open at its north end
        Hedge(l, -11.2, -6, 16.4, 1.2);             // first hedge, the gap at its east end
        Hedge(l, -5.5, 2.5, 16.9, 1.2);             // second hedge, the gap at its west end
        foreach (var (x, z) in new[] { (-2.5, -6.0), (-18.4, 2.5), (3, 7.2), (18, -2) }) l.Cone(P(x, 0, z));
        var a = Bay(l, P(9, 0, -7.5), 180, "F");
        var b = BackInBay(l, P(9, 0, 4), 0);
        ItemAt(l, -2, -9); ItemAt(l, -13, -1.2); ItemAt(l, 0, 11);
        EdgeRow(l, 'N', -14, 5, new[] { 0, 2, 3 });
        CornerLamps(l);
        l.Via(P(-8, 0, -12), 10);
        l.Via(P(-3, 0, -10), 10);
        l.Via(P(-0.5, 0, -5), 10);
        l.Via(P(-3, 0, -1.2), 10);
        l.Via(P(-11, 0, -1.5), 10);
        l.Via(P(-15.5, 0, 1), 9);
        l.Via(P(-15, 0, 6.5), 9);
        l.Via(P(-10, 0, 9.5), 10);
        l.Via(P(0, 0, 11), 10);
        l.Via(P(8, 0, 11), 9);
        l.Via(P(14.5, 0, 8), 9);
        l.Via(P(15, 0, 2.5), 8);
        l.Via(P(13, 0, -1.6), 8);
        l.Via(P(10.2, 0, -3), 8);
        l.Via(P(9.1, 0, -4.6), 8, radius: 1.0f);
        l.Park(P(9, 0, -7.7), a, speed: 8);
        l.Park(P(9, 0, 4.2), b, gear: "R", speed: 8);
        l.TimeLimit = 90;
        return l;
    }

    private static readonly Vector3 PB = new(-12.8f, 0, -8.75f);

    private static Level Sandbox9()
    {
        // A gate that shuttles open and shut. Reverse from the start into a parallel bay along a
        // hedge, wait for the gate, swing into a bay and reverse straight across the lane into a hedged one.
        var l = Lot("Sandbox_9", P(-10, 0, -3), seed: 161, yaw: 0);
        l.ToolTip(P(-10, 0, 0.2), "ShuttleGate");
        GateWall(l, 2, "SlideGate1", Level.Comp("ObstacleMoving", ("goalsNeeded", 1), ("loop", true), ("waitInterval", 5), ("movementSpeed", 1.5)), gapX: -10);
        var a = ParallelBay(l, PB, 0, kerb: -1);
        var c = Bay(l, P(-2, 0, 9), 90, "F");
        var b = BackInBay(l, P(-14.4, 0, 9), 270, hedge: false);
        ItemAt(l, -10, 5); ItemAt(l, -6.5, 8.6); ItemAt(l, -9, 9);
        EdgeRow(l, 'E', -14, 6, new[] { 0, 1, 3, 4, 5 }, flip: new[] { 4 });
        Island(l, 8, 12, 10, 2, trees: new double[] { -3, 3 });
        Booth(l, 14, -16, 0);
        CornerLamps(l);
        // Into the parallel bay in an S: full lock one way until the car stands at 45 degrees, the
        // other way until it is straight, a nudge forward off the back of the bay.
        l.Steered(P(-11.1, 0, -6.2), -1, 45.6f, speed: 4);
        l.Steered(P(PB.X, 0, PB.Z - 1.5), 1, 0, speed: 4);
        l.Park(P(PB.X, 0, PB.Z - 0.3), a, speed: 4);
        l.Steered(P(-11.5, 0, -6.5), 1, 45, gear: "D", speed: 5);
        l.Halt(P(-10, 0, -1.2), speed: 8, hold: 8.5f); // wait for the gate to come open
        l.Via(P(-10, 0, 4.5), 9);
        l.Via(P(-7.5, 0, 8.2), 8);
        l.Park(P(-1.8, 0, 9), c, speed: 8);
        l.Park(P(-14.6, 0, 9), b, gear: "R", speed: 8);
        l.TimeLimit = 90;
        return l;
    }

    private static Level Sandbox12()
    {
        // The finale: a bay each side, reverse across the ice through the key, the gate, and a last
        // bay between two spinning arms. A city block: towers all round.
        var l = Lot("Sandbox_12", P(0, 0, -17), seed: 171);
        var a = Bay(l, P(-13, 0, -6), 270, "F", pitch: 2.8);
        var b = BackInBay(l, P(13, 0, -6), 90, pitch: 2.8);
        l.Add(T.Ice, "Ice", P(3, 0, -6), name: "FloorIce1", scale: P(1.0, 1, 0.8));
        l.Add(T.Lock, "Lock", P(8, 0, -6), name: "LockPad1");
        GateWall(l, 3, "Gate1", Level.Comp("ObstacleMoving", ("goalsNeeded", 2), ("lockTrigger", "LockPad1"), ("movementSpeed", 1.8)));
        l.Add(T.Spinner, "Spinner", P(-5.2, 0, 9), name: "Spinner1");
        l.Add(T.Spinner, "Spinner", P(5.2, 0, 9), name: "Spinner2", components: Level.Comp("ObstacleRotate", ("speed", -60)));
        var c = Bay(l, P(0.9, 0, 14.2), 15, "F", pitch: 2.8);
        ItemAt(l, -8, -6); ItemAt(l, 3, -6); ItemAt(l, 0, 7);
        EdgeRow(l, 'S', -8, 6, new[] { 0, 1, 3, 5 }, flip: new[] { 3 });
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
        l.Via(P(0.2, 0, 10.5), 8, radius: 1.0f);
        l.Park(P(0.95, 0, 14.4), c, speed: 8);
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

    public PitLevel(string name, Vector3 start, (double, double, double, double) pit, double yaw = 0) : base(name, start, yaw, T.Lot) { _pit = pit; }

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
            o.Components.Add(Comp("MeshRenderer", ("Mesh", "box"), ("Materials", new[] { "Materials/level/asphalt_lot" }), ("Size", size), ("Offset", new[] { 0, -0.5, 0 })));
            o.Components.Add(Comp("BoxCollider", ("Size", size), ("Center", new[] { 0, -0.5, 0 })));
            sc.Objects.Insert(2 + i, o);
        }
        return sc;
    }
}
