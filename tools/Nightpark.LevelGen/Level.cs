using System.Numerics;
using System.Text.Json;
using Nightpark.Engine.Content;
using Nightpark.Engine.Rendering;
using Nightpark.Game;

namespace Nightpark.LevelGen;

/// <summary>
/// One level scene being laid out: its objects (as the engine's scene-file entries), the static
/// backdrop and markings merged into two models, their plain colliders, and the reference route.
/// </summary>
internal class Level
{
    /// <summary>Paints of parked cars, handed out in turn so that neighbours differ and none is the player's red.</summary>
    private static readonly string[] ParkedPaints = { "blue", "silver", "white", "teal", "black", "yellow", "green", "orange" };

    public readonly string Name;
    public readonly string GroundTemplate;
    public readonly List<ModelPart> Deco = new();
    public readonly List<ModelPart> Marks = new();
    public readonly List<(Vector3 Pos, Vector3 Size, double Yaw)> Solids = new();
    public readonly List<ObjectData> Objects = new();
    public readonly List<RoutePoint> Route = new();
    public float TimeLimit = 60;
    private readonly Vector3 _start;
    private readonly double _yaw;
    private readonly Dictionary<string, int> _counts = new();
    private readonly HashSet<string> _used = new();
    private int _paintTurn;
    private bool _hasTooltips;

    public Level(string name, Vector3 start, double yaw = 0, string ground = T.Ground)
    {
        Name = name; _start = start; _yaw = yaw; GroundTemplate = ground;
    }

    /// <summary>A fresh root name from a base ("Wall3"), skipping names given by hand.</summary>
    public string Uid(string baseName)
    {
        while (true)
        {
            int n = _counts.GetValueOrDefault(baseName) + 1;
            _counts[baseName] = n;
            if (_used.Add(baseName + n)) return baseName + n;
        }
    }

    public string Add(string template, string baseName, Vector3 pos, double yaw = 0, string? name = null,
        Vector3? scale = null, string? tag = null, params ComponentData[] components)
    {
        if (name != null) _used.Add(name);
        var o = new ObjectData { Template = template, Name = name ?? Uid(baseName), Position = Geo.R(pos), Tag = tag };
        if (yaw != 0) o.Rotation = new Vector3(0, (float)Math.Round(yaw, 2), 0);
        if (scale is Vector3 s) o.Scale = Geo.R(s);
        o.Components.AddRange(components);
        Objects.Add(o);
        return o.Name;
    }

    /// <summary>A parked car in the next paint (or the one given), an obstacle.</summary>
    public string ParkedCar(Vector3 pos, double yaw = 0, string? colour = null)
        => Add(T.ParkedCar, "Parkedcar", pos, yaw, tag: "obstacle", components: Paint(colour));

    public ComponentData Paint(string? colour = null)
    {
        if (colour == null) colour = ParkedPaints[_paintTurn++ % ParkedPaints.Length];
        return Comp("MeshRenderer", ("Materials", new[] { "Materials/level/parkedcar_" + colour }));
    }

    // ---- building blocks ----

    /// <summary>A parking spot; direction "F" (nose first), "R" (in reverse) or "" (either).</summary>
    public string Spot(Vector3 pos, double yaw = 0, string direction = "", string? name = null)
    {
        name ??= Uid("Spot");
        Add(T.Spot, "Spot", pos, yaw, name, components: Comp("goalController", ("parkingDirection", direction)));
        return name;
    }

    public void Lamp(Vector3 pos, double yaw = 0) => Add(T.Lamp, "Lamp", pos, yaw);
    public void Item(Vector3 pos) => Add(T.Item, "Item", pos);
    public void Cone(Vector3 pos) => Add(T.Cone, "Cone", pos);

    /// <summary>A tooltip zone; onlyIn "mirrored" or "rain" keeps it to levels played that way.</summary>
    public void ToolTip(Vector3 pos, string text, double yaw = 0, string onlyIn = "")
    {
        _hasTooltips = true;
        var c = onlyIn.Length == 0 ? Comp("ToolTipTriggerController", ("ToolTipName", text))
            : Comp("ToolTipTriggerController", ("ToolTipName", text), ("OnlyIn", onlyIn));
        Add(T.ToolTip, "ToolTip", pos, yaw, Uid("ToolTip"), components: c);
    }

    // ---- route ----

    public void Via(Vector3 at, float speed = 14, string gear = "D", float radius = 1.6f)
        => Route.Add(new RoutePoint { Position = Geo.R(at), Gear = gear, Speed = speed, Radius = radius });

    public void Park(Vector3 at, string goal, string gear = "D", float speed = 10)
        => Route.Add(new RoutePoint { Position = Geo.R(at), Gear = gear, Speed = speed, Stop = true, Goal = goal });

    public void Halt(Vector3 at, string gear = "D", float speed = 6, float hold = 0.3f)
        => Route.Add(new RoutePoint { Position = Geo.R(at), Gear = gear, Speed = speed, Stop = true, Hold = hold });

    /// <summary>A leg driven with the wheel held at steer until the car faces heading (world yaw, degrees); at is where it should end.</summary>
    public void Steered(Vector3 at, float steer, float heading, string gear = "R", float speed = 4)
        => Route.Add(new RoutePoint { Position = Geo.R(at), Gear = gear, Speed = speed, Steer = steer, Heading = heading });

    // ---- output ----

    public static ComponentData Comp(string type, params (string Field, object Value)[] fields)
    {
        var c = new ComponentData { Type = type };
        foreach (var (f, v) in fields) c.Fields[f] = JsonSerializer.SerializeToElement(v);
        return c;
    }

    private static ObjectData Instance(string template, string name) => new() { Template = template, Name = name };

    public string ModelPath(string kind) => $"Prefabs/Decor/Models/{Name}_{kind}";

    /// <summary>The scene as the engine reads it: the fixed head every level needs, then the backdrop, then the objects.</summary>
    public virtual SceneFile Scene()
    {
        var car = Instance(T.Car, "PlayerCar");
        car.Position = Geo.R(_start);
        car.Rotation = new Vector3(0, (float)_yaw, 0);
        var objects = new List<ObjectData>
        {
            Instance(T.Controller, "LevelController"),
            Instance(GroundTemplate, "Ground"),
            car,
            Instance(T.Camera, "MainCamera"),
            Instance(T.TopDown, "TopDownCamera"),
            Instance(T.Hud, "LevelHUD"),
            Instance(T.Controls, "carControlCanvas"),
            Instance(T.Complete, "LevelCompleteCanvas"),
            Instance(T.Failed, "LevelFailedCanvas"),
            Instance(T.Pause, "PauseCanvas"),
        };
        if (_hasTooltips) objects.Add(Instance(T.ToolTipCanvas, "ToolTipCanvas"));
        objects.AddRange(StaticObjects());
        objects.AddRange(Objects);
        var scene = new SceneFile { Name = Name };
        scene.Objects.AddRange(objects);
        return scene;
    }

    /// <summary>The merged backdrop and markings models, and one object holding the backdrop's colliders.</summary>
    private IEnumerable<ObjectData> StaticObjects()
    {
        foreach (var (kind, parts) in Models())
        {
            if (parts.Count == 0) continue;
            var o = new ObjectData { Name = char.ToUpperInvariant(kind[0]) + kind[1..] };
            o.Components.Add(Comp("MeshRenderer", ("Mesh", ModelPath(kind)), ("Materials", new[] { parts[0].Material }),
                ("CastShadows", kind == "backdrop")));
            yield return o;
        }
        if (Solids.Count == 0) yield break;
        var holder = new ObjectData { Name = "Surroundings" };
        for (int i = 0; i < Solids.Count; i++)
        {
            var (pos, size, yaw) = Solids[i];
            var k = new ObjectData { Name = $"Solid{i + 1}", Position = Geo.R(pos) };
            k.Components.Add(Comp("BoxCollider", ("Size", Geo.A(size)), ("Center", new[] { 0, Math.Round(size.Y / 2.0, 3), 0 })));
            if (yaw != 0) k.Rotation = new Vector3(0, (float)Math.Round(yaw, 2), 0);
            holder.Children.Add(k);
        }
        yield return holder;
    }

    public IEnumerable<(string Kind, List<ModelPart> Parts)> Models()
    {
        yield return ("backdrop", Deco);
        yield return ("markings", Marks);
    }
}
