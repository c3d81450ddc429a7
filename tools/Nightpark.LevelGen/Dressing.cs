using System.Numerics;
using Nightpark.Engine.Rendering;
using static Nightpark.LevelGen.Geo;

namespace Nightpark.LevelGen;

/// <summary>
/// Dressing a lot as a lit night car park: pavements, buildings, walls, trees, painted bays, parked
/// cars, islands, booths, arrows, crossings and signs. Static, harmless pieces go into the level's
/// backdrop and markings models (one or two draw calls each); their colliders into its solids.
/// The lot spans x and z from -20 to 20.
/// </summary>
internal static class Dressing
{
    private const string M = "Materials/level/";

    public static ModelPart Part(string shape, Vector3 pos, Vector3 size, string material, double yaw = 0, double pitch = 0, int segments = 0)
        => new(shape, R(pos), new Vector3((float)Math.Round(pitch, 2), (float)Math.Round(yaw, 2), 0), R(size), material, segments);

    public static void Deco(Level l, string shape, Vector3 pos, Vector3 size, string mat, double yaw = 0, int segments = 0)
        => l.Deco.Add(Part(shape, pos, size, M + mat, yaw, segments: segments));

    public static void Mark(Level l, double x, double z, double w, double d, double yaw = 0, bool yellow = false)
        => l.Marks.Add(Part("box", P(x, 0.008, z), P(w, 0.012, d), M + (yellow ? "paint_mark_yellow" : "paint_mark"), yaw));

    public static void Solid(Level l, Vector3 pos, Vector3 size, double yaw = 0) => l.Solids.Add((pos, size, yaw));

    /// <summary>A white arrow painted on the ground, pointing along yaw.</summary>
    public static void Arrow(Level l, double x, double z, double yaw = 0, double length = 2.4)
    {
        var (sx, sz) = Rot(0, -0.25, yaw);
        Mark(l, x + sx, z + sz, 0.32, length - 0.7, yaw);
        foreach (int side in new[] { -1, 1 })
        {
            var (hx, hz) = Rot(side * 0.32, length / 2 - 0.62, yaw);
            Mark(l, x + hx, z + hz, 0.3, 1.1, yaw - side * 38);
        }
    }

    /// <summary>
    /// Painted divider lines of a row of bays; bay i is centred at origin + i * pitch along the row's
    /// right, and cars stand in it facing yaw. Dividers at indices in skip (i - 0.5 for the line left
    /// of bay i) are left out where a parking spot paints its own.
    /// </summary>
    public static void Bays(Level l, double ox, double oz, int count, double yaw = 0, double pitch = 2.8, double depth = 5.2,
        double[]? skip = null, bool back = true, bool yellow = false)
    {
        for (int k = 0; k <= count; k++)
        {
            double u = (k - 0.5) * pitch;
            if (skip != null && skip.Any(s => Math.Abs(k - 0.5 - s) < 0.01)) continue;
            var (dx, dz) = Rot(u, 0, yaw);
            Mark(l, ox + dx, oz + dz, 0.12, depth, yaw, yellow);
        }
        if (back)
        {
            double u = (count - 1) * pitch / 2;
            var (dx, dz) = Rot(u, depth / 2, yaw);
            Mark(l, ox + dx, oz + dz, count * pitch + 0.12, 0.12, yaw, yellow);
        }
    }

    /// <summary>Parked cars in bays of a row laid out as in <see cref="Bays"/>; those in flip stand nose out.</summary>
    public static void ParkedCars(Level l, double ox, double oz, int[] indices, double yaw = 0, double pitch = 2.8, int[]? flip = null, string[]? paints = null)
    {
        for (int n = 0; n < indices.Length; n++)
        {
            int i = indices[n];
            var (dx, dz) = Rot(i * pitch, 0, yaw);
            l.ParkedCar(P(ox + dx, 0, oz + dz), yaw + (flip != null && flip.Contains(i) ? 180 : 0), paints?[n]);
        }
    }

    public static void Tree(Level l, double x, double y, double z, double h = 1.0)
    {
        Deco(l, "cylinder", P(x, 1.1 * h, z), P(0.28, 2.2 * h, 0.28), "tree_trunk", segments: 6);
        Deco(l, "sphere", P(x, 3.0 * h, z), P(2.6 * h, 2.4 * h, 2.6 * h), "tree_leaves", segments: 8);
        Deco(l, "sphere", P(x + 0.4, 3.9 * h, z - 0.3), P(1.7 * h, 1.6 * h, 1.7 * h), "tree_leaves_dark", segments: 7);
    }

    /// <summary>A raised planted strip with a concrete kerb; trees at offsets along its length.</summary>
    public static void Island(Level l, double x, double z, double w, double d, double yaw = 0, double[]? trees = null, bool hedge = false)
    {
        Deco(l, "box", P(x, 0.08, z), P(w, 0.16, d), "planter", yaw);
        Deco(l, "box", P(x, 0.17, z), P(w - 0.3, 0.04, d - 0.3), "soil", yaw);
        if (hedge) Deco(l, "box", P(x, 0.55, z), P(w - 0.6, 0.8, d - 0.6), "hedge", yaw);
        foreach (var t in trees ?? Array.Empty<double>())
        {
            var (dx, dz) = Rot(t, 0, yaw);
            Tree(l, x + dx, 0, z + dz);
        }
        Solid(l, P(x, 0, z), P(w, hedge ? 1.2 : 0.3, d), yaw);
    }

    /// <summary>A tall clipped hedge in a planter: a wall that costs no life, too high to hop.</summary>
    public static void Hedge(Level l, double x, double z, double w, double d, double yaw = 0, double height = 1.8)
    {
        Deco(l, "box", P(x, 0.08, z), P(w, 0.16, d), "planter", yaw);
        Deco(l, "box", P(x, 0.16 + height / 2, z), P(w - 0.2, height, d - 0.2), "hedge", yaw);
        Solid(l, P(x, 0, z), P(w, height + 0.2, d), yaw);
    }

    /// <summary>A block with rows of windows on the face that looks towards facing (a yaw); some windows lit.</summary>
    public static void Building(Level l, double x, double z, double width, double depth, double height, double facing,
        string body = "building_brick", int floors = 3, int seed = 1, double sign = 0)
    {
        Deco(l, "box", P(x, height / 2, z), P(width, height, depth), body, facing);
        Deco(l, "box", P(x, height + 0.2, z), P(width + 0.2, 0.4, depth + 0.2), "building_roof", facing);
        foreach (var u in new[] { -width / 4, width / 5 })
        {
            var (rx, rz) = Rot(u, -depth / 6, facing);
            Deco(l, "box", P(x + rx, height + 0.8, z + rz), P(1.6, 0.9, 1.2), "building_stone", facing);
        }
        var rnd = new Hash(seed);
        int cols = Math.Max(1, (int)(width / 2.4));
        double fh = (height - 1.2) / floors;
        for (int fl = 0; fl < floors; fl++)
        {
            double y = 1.6 + fl * fh;
            for (int c = 0; c < cols; c++)
            {
                double u = (c - (cols - 1) / 2.0) * (width / cols);
                var (dx, dz) = Rot(u, depth / 2 + 0.03, facing);
                double lit = rnd.Next();
                string mat = lit < 0.45 ? "window_warm" : lit < 0.6 ? "window_cool" : "window_dark";
                Deco(l, "box", P(x + dx, y, z + dz), P(width / cols * 0.62, fh * 0.5, 0.06), mat, facing);
            }
        }
        if (sign > 0)
        {
            var (dx, dz) = Rot(0, depth / 2 + 0.06, facing);
            Deco(l, "box", P(x + dx, height - 0.5, z + dz), P(sign, 0.5, 0.06), "shop_sign", facing);
        }
        Solid(l, P(x, 0, z), P(width, height, depth), facing);
    }

    /// <summary>A plain boundary wall from a to b (x, z) with a dark coping.</summary>
    public static void WallRun(Level l, double ax, double az, double bx, double bz, double height = 2.0, string mat = "building_stone")
    {
        double length = Math.Sqrt((bx - ax) * (bx - ax) + (bz - az) * (bz - az));
        double yaw = Math.Atan2(bx - ax, bz - az) * 180 / Math.PI;
        double cx = (ax + bx) / 2, cz = (az + bz) / 2;
        Deco(l, "box", P(cx, height / 2, cz), P(0.4, height, length), mat, yaw);
        Deco(l, "box", P(cx, height + 0.06, cz), P(0.5, 0.12, length), "building_roof", yaw);
        Solid(l, P(cx, 0, cz), P(0.4, height, length), yaw);
    }

    /// <summary>A small attendant's booth with lit windows, a red roof and, beside it, a raised barrier arm.</summary>
    public static void Booth(Level l, double x, double z, double yaw = 0, bool arm = true)
    {
        Deco(l, "box", P(x, 0.1, z), P(2.2, 0.2, 2.2), "planter", yaw);
        Deco(l, "box", P(x, 1.25, z), P(1.8, 2.1, 1.8), "booth_wall", yaw);
        for (int side = 0; side < 4; side++)
        {
            var (wx, wz) = Rot(0, 0.92, yaw + side * 90);
            Deco(l, "box", P(x + wx, 1.6, z + wz), P(1.2, 0.75, 0.05), "window_warm", yaw + side * 90);
        }
        var (dx, dz) = Rot(0.5, 0.93, yaw + 90);
        Deco(l, "box", P(x + dx, 0.95, z + dz), P(0.6, 1.5, 0.04), "building_roof", yaw + 90);
        Deco(l, "box", P(x, 2.42, z), P(2.5, 0.22, 2.5), "booth_roof", yaw);
        if (arm)
        {
            var (ax, az) = Rot(1.5, 0, yaw);
            Deco(l, "box", P(x + ax, 0.55, z + az), P(0.3, 1.1, 0.3), "booth_roof", yaw);
            // the arm stands raised
            l.Deco.Add(Part("box", P(x + ax, 1.1 + 1.6, z + az), P(0.12, 3.2, 0.12), "Materials/models/barrier_stripes", yaw));
        }
        Solid(l, P(x, 0, z), P(2.2, 2.5, 2.2), yaw);
    }

    /// <summary>
    /// Kerbs and pavements round the lot, buildings behind the long sides, walls on the short ones,
    /// trees on the pavement corners. The pavement and walls are solid, so the car stays in the lot.
    /// </summary>
    public static void CarParkShell(Level l, bool north = true, bool south = true, bool east = true, bool west = true, int seed = 3,
        bool vary = false)
    {
        // With vary, the seed also picks the facades and scales the heights, so lots differ at a glance.
        string[] bodies = { "building_brick", "building_sand", "building_stone" };
        string Body(int k) => vary ? bodies[(k + seed) % 3] : bodies[k];
        double H(double h, int k) => vary ? Math.Round(h * (0.75 + 0.5 * new Hash(seed * 7 + k).Next()), 1) : h;
        // kerb stones and pavement ring (raised 14 cm), out to the buildings and walls at 24.4
        foreach (var (sx, sz, w, d) in new[] { (0.0, 22.3, 49.2, 4.6), (0, -22.3, 49.2, 4.6), (22.3, 0, 4.6, 40), (-22.3, 0, 4.6, 40) })
        {
            Deco(l, "box", P(sx, 0.07, sz), P(w, 0.14, d), "pavement");
            Solid(l, P(sx, 0, sz), P(w, 0.14, d));
        }
        foreach (var (sx, sz, w, d) in new[] { (0.0, 20.06, 40.4, 0.16), (0, -20.06, 40.4, 0.16), (20.06, 0, 0.16, 40.0), (-20.06, 0, 0.16, 40.0) })
            Deco(l, "box", P(sx, 0.09, sz), P(w, 0.18, d), "kerb");
        // inner edge line
        foreach (var (sx, sz, w, d) in new[] { (0.0, 19.4, 38.8, 0.12), (0, -19.4, 38.8, 0.12), (19.4, 0, 0.12, 38.8), (-19.4, 0, 0.12, 38.8) })
            Mark(l, sx, sz, w, d);
        if (north)
        {
            Building(l, -14, 28.4, 20, 8, H(11, 0), 180, Body(0), floors: 3, seed: seed, sign: 6);
            Building(l, 4.5, 28.0, 17, 7.2, H(7.5, 1), 180, Body(1), floors: 2, seed: seed + 1);
            Building(l, 18.6, 28.9, 11.2, 9, H(14, 2), 180, Body(2), floors: 4, seed: seed + 2);
        }
        else WallRun(l, -24.4, 24.4, 24.4, 24.4);
        if (south)
        {
            Building(l, -12, -28.4, 24.8, 8, H(9, 3), 0, Body(2), floors: 3, seed: seed + 3);
            Building(l, 12.4, -28.0, 24, 7.2, H(6, 4), 0, Body(0), floors: 2, seed: seed + 4);
        }
        else WallRun(l, -24.4, -24.4, 24.4, -24.4);
        if (east) WallRun(l, 24.4, -24.4, 24.4, 24.4, height: 2.4);
        if (west) WallRun(l, -24.4, -24.4, -24.4, 24.4, height: 2.4);
        foreach (var (cx, cz) in new[] { (-22.2, -22.2), (-22.2, 22.2), (22.2, -22.2), (22.2, 22.2), (-22.4, -7), (-22.4, 7), (22.4, -7), (22.4, 7),
                     (-6, 22.4), (10, 22.4), (-4, -22.4), (8, -22.4) })
            Tree(l, cx, 0.14, cz, 0.9);
    }

    /// <summary>
    /// A railing on the kerb all round the lot, with a solid band behind it, so that no car leaves
    /// the lot however fast it comes; red and white kerb stones mark the edge.
    /// </summary>
    public static void Fence(Level l, string rail = "fence")
    {
        const double at = 20.35;
        foreach (var (x, z, along) in new[] { (0.0, at, true), (0, -at, true), (at, 0, false), (-at, 0, false) })
        {
            double yaw = along ? 0 : 90;
            Deco(l, "box", P(x, 0.55, z), P(40.8, 0.12, 0.08), rail, yaw);
            Deco(l, "box", P(x, 1.0, z), P(40.8, 0.14, 0.1), rail, yaw);
            for (double u = -20; u <= 20.01; u += 2.5)
            {
                var (dx, dz) = along ? (u, 0.0) : (0.0, u);
                Deco(l, "cylinder", P(x + dx, 0.55, z + dz), P(0.12, 1.1, 0.12), rail, segments: 6);
            }
            for (double u = -19.5; u <= 19.51; u += 3)
            {
                var (dx, dz) = along ? (u, 0.0) : (0.0, u);
                Deco(l, "box", P(x + dx, 0.19, z + dz), along ? P(1.5, 0.03, 0.17) : P(0.17, 0.03, 1.5), "kerb_stripe");
            }
            var (ox, oz) = along ? (0.0, Math.Sign(z) * 0.75) : (Math.Sign(x) * 0.75, 0.0);
            Solid(l, P(x + ox, 0, z + oz), along ? P(43, 1.4, 1.6) : P(1.6, 1.4, 43));
        }
    }

    /// <summary>A row of bays along one edge of the lot ('N', 'S', 'E', 'W'), from a coordinate along that edge upwards; cars nose to the fence or nose out.</summary>
    public static void EdgeRow(Level l, char edge, double from, int count, int[] cars, int[]? flip = null, double pitch = 2.8)
    {
        var (ox, oz, yaw) = edge switch
        {
            'N' => (from, 16.6, 0.0),
            'S' => (from + (count - 1) * pitch, -16.6, 180.0),
            'E' => (16.6, from + (count - 1) * pitch, 90.0),
            _ => (-16.6, from, 270.0),
        };
        Bays(l, ox, oz, count, yaw, pitch);
        ParkedCars(l, ox, oz, cars.Where(i => i < count).ToArray(), yaw, pitch, flip);
    }

    /// <summary>A painted pedestrian crossing over a lane that runs along yaw: stripes along the lane, side by side across it.</summary>
    public static void Zebra(Level l, double x, double z, double yaw = 0, double width = 4.0, int stripes = 6)
    {
        for (int i = 0; i < stripes; i++)
        {
            double u = (i - (stripes - 1) / 2.0) * 0.9;
            var (dx, dz) = Rot(u, 0, yaw);
            Mark(l, x + dx, z + dz, 0.5, width, yaw);
        }
    }

    /// <summary>A post with a lit blue square and a white P, facing yaw (the letter reads from in front).</summary>
    public static void ParkingSign(Level l, double x, double z, double yaw = 0)
    {
        Deco(l, "cylinder", P(x, 1.4, z), P(0.1, 2.8, 0.1), "fence", segments: 6);
        var (fx, fz) = Rot(0, 0.06, yaw);
        Deco(l, "box", P(x + fx, 3.0, z + fz), P(0.9, 0.9, 0.06), "sign_blue", yaw);
        var (px, pz) = Rot(0.12, 0.1, yaw);
        Deco(l, "box", P(x + px, 3.0, z + pz), P(0.12, 0.62, 0.02), "sign_white", yaw);
        foreach (var dy in new[] { 0.25, 0.05 })
        {
            var (bx, bz) = Rot(-0.02, 0.1, yaw);
            Deco(l, "box", P(x + bx, 3.0 + dy, z + bz), P(0.28, 0.1, 0.02), "sign_white", yaw);
        }
        var (cx, cz) = Rot(-0.16, 0.1, yaw);
        Deco(l, "box", P(x + cx, 3.15, z + cz), P(0.1, 0.3, 0.02), "sign_white", yaw);
        Solid(l, P(x, 0, z), P(0.2, 2.8, 0.2));
    }
}

/// <summary>A small seeded number stream in [0, 1) for choosing which windows are lit.</summary>
internal struct Hash
{
    private uint _state;
    public Hash(int seed) { _state = (uint)seed * 2654435761u + 1013904223u; }
    public double Next()
    {
        _state ^= _state << 13; _state ^= _state >> 17; _state ^= _state << 5;
        return (_state >> 8) / 16777216.0;
    }
}
