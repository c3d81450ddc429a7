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
}

/// <summary>A reference route through a level: points in order.</summary>
public sealed class AutopilotRoute
{
    public string Scene = "";
    /// <summary>Game seconds the whole route may take.</summary>
    public float TimeLimit = 60f;
    public List<RoutePoint> Points = new();

    /// <summary>The reference route of a scene from the content's Routes folder, or null when it has none.</summary>
    public static AutopilotRoute? ForScene(ContentRoot content, string scene)
    {
        var file = Path.Combine(content.Directory, "Routes", scene + ".route.json");
        return File.Exists(file) ? Load(file) : null;
    }

    /// <summary>Reads a route file from disk.</summary>
    public static AutopilotRoute Load(string file) => Parse(file, File.ReadAllText(file));

    /// <summary>Reads a route file: {"scene", "timeLimit", "points": [{"at": [x,y,z], "gear", "speed", "stop", "radius", "goal", "hold"}]}.</summary>
    public static AutopilotRoute Parse(string file, string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var r = doc.RootElement;
        var route = new AutopilotRoute
        {
            Scene = r.TryGetProperty("scene", out var s) ? s.GetString() ?? "" : "",
            TimeLimit = r.TryGetProperty("timeLimit", out var t) ? t.GetSingle() : 60f,
        };
        if (!r.TryGetProperty("points", out var pts) || pts.ValueKind != JsonValueKind.Array)
            throw new ContentException(file, "points", "a route needs an array of points");
        int i = 0;
        foreach (var p in pts.EnumerateArray())
        {
            string at = $"points[{i++}]";
            if (!p.TryGetProperty("at", out var pos) || pos.GetArrayLength() != 3) throw new ContentException(file, at, "a point needs \"at\": [x, y, z]");
            var v = pos.EnumerateArray().Select(x => x.GetSingle()).ToArray();
            var rp = new RoutePoint { Position = new Vector3(v[0], v[1], v[2]) };
            if (p.TryGetProperty("gear", out var g)) rp.Gear = g.GetString() == "R" ? "R" : "D";
            if (p.TryGetProperty("speed", out var sp)) rp.Speed = sp.GetSingle();
            if (p.TryGetProperty("stop", out var st)) rp.Stop = st.GetBoolean();
            if (p.TryGetProperty("radius", out var rad)) rp.Radius = rad.GetSingle();
            if (p.TryGetProperty("goal", out var goal)) rp.Goal = goal.GetString();
            if (p.TryGetProperty("hold", out var hold)) rp.Hold = hold.GetSingle();
            route.Points.Add(rp);
        }
        return route;
    }
}
