using System.Numerics;
using System.Text.Json;
using Nightpark.Engine.Content;
using Nightpark.Engine.Core;

namespace Nightpark.Game;

/// <summary>One point of a route: where to go, in which gear, how fast, and whether to stop there.</summary>
public sealed class RoutePoint
{
    /// <summary>World position (height ignored).</summary>
    public Vector3 Position;
    /// <summary>"D" or "R".</summary>
    public string Gear = "D";
    /// <summary>Cruise speed towards this point, km/h.</summary>
    public float Speed = 12f;
    /// <summary>Stop on the point and hold still (a parking approach) instead of driving through it.</summary>
    public bool Stop;
    /// <summary>How close counts as reached when driving through, metres.</summary>
    public float Radius = 1.5f;
    /// <summary>After stopping, hold until this goal object's goalController completes (or for <see cref="Hold"/> seconds).</summary>
    public string? Goal;
    public float Hold = 3.4f;
    /// <summary>
    /// A steered leg: hold the wheel at this value (-1..1, a player's steering) in <see cref="Gear"/>
    /// until the car faces <see cref="Heading"/>, then go on; the position is only where the leg is
    /// drawn to end. Null: pursue the position.
    /// </summary>
    public float? Steer;
    /// <summary>The world yaw, degrees, that ends a steered leg.</summary>
    public float Heading;
}

/// <summary>A reference route through a level: points in order.</summary>
public sealed class AutopilotRoute
{
    public string Scene = "";
    /// <summary>Game seconds the whole route may take.</summary>
    public float TimeLimit = 60f;
    public List<RoutePoint> Points = new();

    /// <summary>The reference route of a scene from the content's Routes folder, or null when it has none. A malformed route is a content error.</summary>
    public static AutopilotRoute? ForScene(ContentRoot content, string scene)
    {
        var file = content.Resolve("Routes/" + scene, ".route.json");
        return File.Exists(file) ? Parse(content.Relative(file), ReadText(content.Relative(file), file)) : null;
    }

    /// <summary>Reads a route file from disk.</summary>
    public static AutopilotRoute Load(string file) => Parse(file, ReadText(file, file));

    private static string ReadText(string name, string full)
    {
        if (new FileInfo(full).Length > ContentFile.MaxTextBytes) throw new ContentException(name, "", "file is too big");
        return File.ReadAllText(full);
    }

    /// <summary>Reads a route file: {"scene", "timeLimit", "points": [{"at": [x,y,z], "gear", "speed", "stop", "radius", "goal", "hold", "steer", "heading"}]}.</summary>
    public static AutopilotRoute Parse(string file, string json)
    {
        using var doc = ContentJson.Parse(file, json);
        var r = ContentJson.RootObject(file, doc, "a route file");
        ContentJson.OnlyKeys(file, "", r, "route", "scene", "timeLimit", "points");
        var route = new AutopilotRoute();
        if (r.TryGetProperty("scene", out var s)) route.Scene = ContentJson.ReadString(file, "scene", s);
        if (r.TryGetProperty("timeLimit", out var t)) route.TimeLimit = Positive(file, "timeLimit", t);
        if (!r.TryGetProperty("points", out var pts) || pts.ValueKind != JsonValueKind.Array)
            throw new ContentException(file, "points", "a route needs an array of points");
        int i = 0;
        foreach (var p in pts.EnumerateArray())
        {
            string at = $"points[{i++}]";
            if (p.ValueKind != JsonValueKind.Object) throw new ContentException(file, at, $"expected an object, got {ContentJson.Describe(p)}");
            ContentJson.OnlyKeys(file, at, p, "route point", "at", "gear", "speed", "stop", "radius", "goal", "hold", "steer", "heading");
            if (!p.TryGetProperty("at", out var pos)) throw new ContentException(file, at, "a point needs \"at\": [x, y, z]");
            var rp = new RoutePoint { Position = ContentJson.ReadVector3(file, at + ".at", pos) };
            if (p.TryGetProperty("gear", out var g))
            {
                rp.Gear = ContentJson.ReadString(file, at + ".gear", g);
                if (rp.Gear is not ("D" or "R")) throw new ContentException(file, at + ".gear", $"expected \"D\" or \"R\", got '{rp.Gear}'");
            }
            if (p.TryGetProperty("speed", out var sp)) rp.Speed = Positive(file, at + ".speed", sp);
            if (p.TryGetProperty("stop", out var st)) rp.Stop = ContentJson.ReadBool(file, at + ".stop", st);
            if (p.TryGetProperty("radius", out var rad)) rp.Radius = Positive(file, at + ".radius", rad);
            if (p.TryGetProperty("goal", out var goal)) rp.Goal = ContentJson.ReadString(file, at + ".goal", goal);
            if (p.TryGetProperty("hold", out var hold))
            {
                rp.Hold = ContentJson.ReadFloat(file, at + ".hold", hold);
                if (rp.Hold < 0) throw new ContentException(file, at + ".hold", "expected a number of 0 or more");
            }
            if (p.TryGetProperty("steer", out var steer))
            {
                float v = ContentJson.ReadFloat(file, at + ".steer", steer);
                if (v < -1 || v > 1) throw new ContentException(file, at + ".steer", "expected a number from -1 to 1");
                if (!p.TryGetProperty("heading", out var h)) throw new ContentException(file, at, "a steered point needs \"heading\"");
                rp.Steer = v;
                rp.Heading = ContentJson.ReadFloat(file, at + ".heading", h);
            }
            route.Points.Add(rp);
        }
        return route;
    }

    private static float Positive(string file, string at, JsonElement e)
    {
        float v = ContentJson.ReadFloat(file, at, e);
        if (v <= 0) throw new ContentException(file, at, "expected a number above 0");
        return v;
    }
}
