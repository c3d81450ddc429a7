using static Nightpark.LevelGen.Dressing;
using static Nightpark.LevelGen.Geo;

namespace Nightpark.LevelGen;

/// <summary>
/// The five tutorial car parks and their reference routes. Each lot is 40 x 40 m with pavements,
/// buildings and walls round it; painted bays hold parked cars in several paints; lamp posts stand
/// on islands or at row ends, clear of the routes.
/// </summary>
internal static class Tutorials
{
    public static readonly Func<Level>[] All = { Tutorial1, Tutorial2, Tutorial3, Tutorial4, Tutorial5 };

    /// <summary>Perpendicular bays along the west and east edges, cars nose to the wall or nose out.</summary>
    private static void SideRows(Level l, (double Z, int N)? west = null, (double Z, int N)? east = null,
        int[]? westCars = null, int[]? eastCars = null)
    {
        var (wz, wn) = west ?? (-8.4, 6);
        var (ez, en) = east ?? (5.6, 6);
        Bays(l, -16.6, wz, wn, yaw: 270);
        ParkedCars(l, -16.6, wz, (westCars ?? new[] { 0, 2, 3, 5 }).Where(i => i < wn).ToArray(), yaw: 270, flip: new[] { 2, 5 });
        Bays(l, 16.6, ez, en, yaw: 90);
        ParkedCars(l, 16.6, ez, (eastCars ?? new[] { 1, 2, 4, 5 }).Where(i => i < en).ToArray(), yaw: 90, flip: new[] { 1, 4 });
    }

    private static void Lamps(Level l, params (double X, double Z, double Yaw)[] spots)
    {
        foreach (var (x, z, yaw) in spots) l.Lamp(P(x, 0, z), yaw);
    }

    /// <summary>Drive forward into a spot and hold still.</summary>
    private static Level Tutorial1()
    {
        var l = new Level("Tutorial_1", P(0, 0, -12), ground: T.Lot);
        CarParkShell(l, seed: 11);
        l.ToolTip(P(0, 0, -8), "Drive");
        l.ToolTip(P(0, 0, 1.5), "Park");
        var s = l.Spot(P(0, 0, 8), 0, "F");
        Bays(l, -11.2, 8, 9, skip: new[] { 3.5, 4.5 });
        ParkedCars(l, -11.2, 8, new[] { 0, 1, 2, 6, 7, 8 }, flip: new[] { 1, 7 });
        Island(l, 0, 12.2, 22, 2.0, trees: new double[] { -9, 9 });
        Bays(l, -9.8, 16.6, 8, yaw: 180);
        ParkedCars(l, -9.8, 16.6, new[] { 0, 2, 3, 5, 7 }, yaw: 180, flip: new[] { 3 });
        SideRows(l);
        foreach (var z in new[] { -4.5, 0.5 }) Arrow(l, 0, z, 0);
        Booth(l, -5.5, -17);
        Zebra(l, 0, -17.4, 0, width: 2.6);
        ParkingSign(l, 10.4, 12.2, 180);
        foreach (var x in new[] { -3.2, 3.2 }) l.Add(T.Bollard, "Bollard", P(x, 0, -17.5));
        Lamps(l, (-4.2, 12.2, 180), (4.2, 12.2, 180), (-13.4, -6, 90), (13.4, -6, 270), (-13.4, 4, 90), (13.4, 4, 270), (5, -18, 0));
        l.Via(P(0, 0, -3), 14);
        l.Park(P(0, 0, 8.2), s, speed: 10);
        return l;
    }

    /// <summary>Reverse into a spot with the gear.</summary>
    private static Level Tutorial2()
    {
        var l = new Level("Tutorial_2", P(0, 0, 4), ground: T.Lot);
        CarParkShell(l, seed: 21);
        l.ToolTip(P(0, 0, 4), "Gear");
        l.ToolTip(P(0, 0, -1.5), "ParkReverse");
        var s = l.Spot(P(0, 0, -8), 180, "R");
        Bays(l, 11.2, -8, 9, yaw: 180, skip: new[] { 3.5, 4.5 });
        ParkedCars(l, 11.2, -8, new[] { 0, 1, 3, 5, 7, 8 }, yaw: 180, flip: new[] { 1, 5, 8 });
        // a hedged island behind the spot: the only way in is backing down from the north
        Island(l, 0, -12.2, 22, 2.0, trees: new double[] { -9, 9 }, hedge: true);
        Bays(l, 9.8, -16.6, 8, yaw: 0);
        ParkedCars(l, 9.8, -16.6, new[] { 0, 1, 4, 6, 7 }, flip: new[] { 4 });
        // the way on is closed by a planted island: the car has to back down to the spot
        Island(l, 0, 10, 14, 2.4, trees: new double[] { -4.5, 0, 4.5 }, hedge: true);
        Bays(l, -9.8, 14.6, 8, yaw: 0, depth: 5.2);
        ParkedCars(l, -9.8, 14.6, new[] { 1, 2, 5, 6 }, flip: new[] { 2 });
        SideRows(l, west: (-5.6, 4), east: (2.8, 4));
        foreach (var z in new[] { -0.5, -4.2 }) Arrow(l, 0, z, 180);
        ParkingSign(l, 6.4, 10, 180);
        Lamps(l, (-4.2, -12.2, 0), (4.2, -12.2, 0), (-8, 10, 180), (8, 10, 180), (-13.4, -2, 90), (13.4, -2, 270));
        l.Park(P(0, 0, -8.2), s, gear: "R", speed: 8);
        return l;
    }

    /// <summary>Obstacles and lives: a coned-off lane past roadworks.</summary>
    private static Level Tutorial3()
    {
        var l = new Level("Tutorial_3", P(0, 0, -15), ground: T.Lot);
        CarParkShell(l, seed: 31);
        l.ToolTip(P(0, 0, -11), "Obstacles");
        foreach (var z in new[] { -7.0, -2, 3 }) { l.Cone(P(-2.4, 0, z)); l.Cone(P(2.4, 0, z)); }
        l.Add(T.Barrel, "Barrel", P(-5, 0, 0)); l.Add(T.Barrel, "Barrel", P(5, 0, -4)); l.Add(T.Barrel, "Barrel", P(5.6, 0, -3.4));
        // roadworks on the left of the lane, a fenced pit on the right
        l.Add(T.Wall, "Wall", P(-7.5, 0, -3), 90);
        l.Add(T.Wall, "Wall", P(7.8, 0, 1.5), 90);
        foreach (var z in new[] { 6.6, 8.4 })
        {
            l.Add(T.Bollard, "Bollard", P(-3.6, 0, z), tag: "obstacle");
            l.Add(T.Bollard, "Bollard", P(3.6, 0, z), tag: "obstacle");
        }
        l.Add(T.Planter, "Planter", P(-5.2, 0, 6.0), tag: "obstacle");
        l.Add(T.Planter, "Planter", P(5.2, 0, 6.0), tag: "obstacle");
        var s = l.Spot(P(0, 0, 12), 0, "F");
        Bays(l, -8.4, 12, 7, skip: new[] { 2.5, 3.5 });
        ParkedCars(l, -8.4, 12, new[] { 0, 2, 4, 5, 6 }, flip: new[] { 2, 5 });
        Island(l, 0, 16.2, 18, 2.0, trees: new double[] { -7, 7 });
        SideRows(l, west: (-11.2, 5), east: (2.8, 5));
        foreach (var z in new[] { -9.5, 7.5 }) Arrow(l, 0, z, 0);
        ParkingSign(l, 8.6, 16.2, 180);
        Lamps(l, (-4.2, 16.2, 180), (4.2, 16.2, 180), (-11, -8, 90), (11, -8, 270), (-11, 3, 90), (11, 3, 270), (7, -17.5, 0));
        l.Via(P(0, 0, -5), 14);
        l.Via(P(0, 0, 4), 12);
        l.Park(P(0, 0, 12.2), s, speed: 9);
        return l;
    }

    /// <summary>Special items, stars and the medal: a curving run past the stars.</summary>
    private static Level Tutorial4()
    {
        var l = new Level("Tutorial_4", P(-9, 0, -14), ground: T.Lot);
        CarParkShell(l, seed: 41);
        l.ToolTip(P(-9, 0, -10), "Stars");
        foreach (var (x, z) in new[] { (-9.0, -5.0), (-4, 2), (3, 2) }) l.Item(P(x, 0, z));
        l.Cone(P(-6.5, 0, -2)); l.Cone(P(0, 0, -1)); l.Cone(P(6, 0, -6));
        var s = l.Spot(P(9, 0, 12), 0, "F");
        Bays(l, -2.2, 12, 8, skip: new[] { 3.5, 4.5 });
        ParkedCars(l, -2.2, 12, new[] { 0, 1, 3, 6, 7 }, flip: new[] { 1, 6 });
        Island(l, 4, 16.4, 20, 2.0, trees: new double[] { -7, 7 });
        // a planted bed in the middle of the lot that the run curves round
        Island(l, 1.5, -8.5, 7, 3.2, trees: new[] { -1.8, 1.8 }, hedge: true);
        SideRows(l, west: (-2.8, 4), east: (-2.8, 3));
        Arrow(l, -9, -8, 0);
        Arrow(l, -0.5, 3.6, 90);
        Arrow(l, 8.4, 7.2, 0);
        Booth(l, -15.5, -17.5);
        ParkingSign(l, 13.6, 16.4, 180);
        Lamps(l, (1, 16.4, 180), (9, 16.4, 180), (-1.8, -8.5, 270), (-0.5, 5.8, 180), (-13.4, 6, 90), (13.4, 0, 270));
        l.Via(P(-9, 0, -5), 13, radius: 1.0f);
        l.Via(P(-6.5, 0, 1.0), 12, radius: 1.5f);
        l.Via(P(-4, 0, 2), 12, radius: 1.0f);
        l.Via(P(3, 0, 2), 12, radius: 1.0f);
        l.Via(P(8.2, 0, 4.5), 10, radius: 1.2f);
        l.Park(P(9, 0, 12.2), s, speed: 8);
        return l;
    }

    /// <summary>A gate opened by a goal and a key pad.</summary>
    private static Level Tutorial5()
    {
        var l = new Level("Tutorial_5", P(-8, 0, -16), ground: T.Lot);
        CarParkShell(l, seed: 51);
        // The first level of the mirrored and of the rainy blocks: say so where the car stands.
        l.ToolTip(P(-8, 0, -15.2), "Mirror", onlyIn: "mirrored");
        l.ToolTip(P(-8, 0, -12.5), "Gates");
        l.ToolTip(P(-8, 0, -10.2), "Rain", onlyIn: "rain");
        l.ToolTip(P(-0.5, 0, -8.2), "Lock");
        var s1 = l.Spot(P(-8, 0, -4), 0, "F", name: "Spot1");
        Bays(l, -13.6, -4, 3, skip: new[] { 1.5, 2.5 });
        ParkedCars(l, -13.6, -4, new[] { 0, 1 }, flip: new[] { 0 });
        l.Add(T.Lock, "Lock", P(0, 0, -4), name: "LockPad1");
        Sandboxes.GateWall(l, 4, "Gate1", Level.Comp("ObstacleMoving", ("goalsNeeded", 1), ("lockTrigger", "LockPad1"), ("movementSpeed", 1.8)));
        var s2 = l.Spot(P(0, 0, 13), 0, "F", name: "Spot2");
        Bays(l, -8.4, 13, 7, skip: new[] { 2.5, 3.5 });
        ParkedCars(l, -8.4, 13, new[] { 0, 2, 4, 6 }, flip: new[] { 4 });
        Island(l, 0, 17.2, 16, 2.0, trees: new double[] { -6, 6 });
        Bays(l, 16.6, -3.4, 5, yaw: 90);
        ParkedCars(l, 16.6, -3.4, new[] { 0, 1, 3, 4 }, yaw: 90, flip: new[] { 3 });
        Bays(l, -16.6, 8.6, 3, yaw: 270);
        ParkedCars(l, -16.6, 8.6, new[] { 0, 2 }, yaw: 270);
        Arrow(l, -8, -9.4, 0);
        Arrow(l, 0, 8.2, 0);
        ParkingSign(l, 7.4, 17.2, 180);
        Zebra(l, -8, -18.2, 0, width: 2.4);
        foreach (var x in new[] { -2.2, 2.2 }) l.Add(T.Bollard, "Bollard", P(x, 0, -1.6));
        Lamps(l, (-12, 6, 180), (12, 6, 180), (-12, -12, 90), (12, -12, 270), (-4.2, 17.2, 180), (4.2, 17.2, 180));
        l.TimeLimit = 80;
        l.Park(P(-8, 0, -3.8), s1, speed: 12);
        l.Halt(P(-8, 0, -14), gear: "R", speed: 8);
        l.Via(P(-4.5, 0, -10.5), 10, gear: "D", radius: 1.5f);
        l.Via(P(0, 0, -6.5), 9, radius: 1.2f);
        l.Via(P(0, 0, -4), 8, radius: 1.0f);
        l.Halt(P(0, 0, -1), speed: 6, hold: 1.0f); // the gate opens under its own camera
        l.Via(P(0, 0, 6), 9, radius: 1.0f);
        l.Park(P(0, 0, 13.2), s2, speed: 8);
        return l;
    }
}
