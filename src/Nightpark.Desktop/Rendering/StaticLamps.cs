using System.Numerics;
using Nightpark.Engine.Core;
using Nightpark.Engine.Physics;
using Nightpark.Engine.Rendering;
using EColor = Nightpark.Engine.Core.Color;

namespace Nightpark.Desktop.Rendering;

/// <summary>
/// The lamps whose light is baked into the static scenery: point and spot lights with no rigid
/// body above them that have held still (place, colour, intensity, range, cone) for a few frames.
/// A lamp that changes or goes out once (a blinking gate light) is lit per pixel from then on; a
/// change to the baked set bumps <see cref="Version"/> so the scenery is baked again. The set the
/// scenery's light is taken from (<see cref="Pending"/>) goes live for the light picker
/// (<see cref="IsBaked"/>, <see cref="Live"/>) only when the scenery baked with it is drawn:
/// <see cref="Publish"/>, so no lamp is lit twice or not at all while the scenery is baked again.
/// </summary>
internal sealed class StaticLamps
{
    private const int StableFrames = 3;
    /// <summary>Frames a light's entry is kept after it was last seen.</summary>
    private const int ForgetFrames = 600;

    private readonly Dictionary<Light, Entry> _entries = new();
    private readonly List<Light> _gone = new();
    private Lamp[] _pending = Array.Empty<Lamp>(), _published = Array.Empty<Lamp>();
    private Light[] _pendingLights = Array.Empty<Light>();
    private readonly HashSet<Light> _publishedLights = new();
    private int _frame;
    private Scene? _scene;
    private bool _changed;

    /// <summary>Goes up whenever the set to bake changes.</summary>
    public int Version { get; private set; }

    /// <summary>The version of the set that is live (last published); -1 before any.</summary>
    public int PublishedVersion { get; private set; } = -1;

    /// <summary>The lamps to bake now, in the form the bake reads (a new array whenever the set changes).</summary>
    public Lamp[] Pending => _pending;

    /// <summary>The lights of <see cref="Pending"/>, in the same order.</summary>
    public Light[] PendingLights => _pendingLights;

    /// <summary>The live baked lamps: the light that the drawn scenery holds, in the form the bake reads.</summary>
    public Lamp[] Live => _published;

    /// <summary>True when the light is in the drawn scenery's bake, so it is not lit on it again.</summary>
    public bool IsBaked(Light l) => _publishedLights.Contains(l);

    /// <summary>Makes a set taken from <see cref="Pending"/> the live one (the scenery baked with it is drawn from now on).</summary>
    public void Publish(int version, Lamp[] lamps, Light[] lights)
    {
        PublishedVersion = version;
        _published = lamps;
        _publishedLights.Clear();
        foreach (var l in lights) _publishedLights.Add(l);
    }

    /// <summary>Brings the set up to date with this frame's lights.</summary>
    public void Update(Scene scene, List<Light> lights)
    {
        if (!ReferenceEquals(scene, _scene)) { Clear(); _scene = scene; }
        _frame++;
        foreach (var l in lights)
        {
            if (!_entries.TryGetValue(l, out var e)) { e = new Entry { LastSeen = -1 }; _entries[l] = e; }
            if (e.LastSeen != _frame - 1)
            {
                // New, or back after a time away (a light switched off and on): as if first seen.
                bool candidate = l.Kind != LightKind.Directional && l.Owner.GetComponentInParent<Rigidbody>() == null;
                e.Volatile = !candidate; e.State = new LampState(l); e.StableFor = 0; e.Baked = false;
            }
            e.LastSeen = _frame;
            if (e.Volatile) continue;
            var now = new LampState(l);
            if (now != e.State)
            {
                e.State = now;
                e.StableFor = 0;
                // Baked and then changed: a lamp that changes once is taken to change again.
                if (e.Baked) { e.Baked = false; e.Volatile = true; _changed = true; }
                continue;
            }
            if (e.Baked || ++e.StableFor < StableFrames) continue;
            // A lamp that holds still while off stays out of the bake until it is on.
            if (!now.On) continue;
            e.Baked = true;
            _changed = true;
        }
        // Lights gone this frame leave the bake; their entries are kept a while, so a light that
        // blinks off and on comes back to its own entry instead of a new one.
        _gone.Clear();
        foreach (var (l, e) in _entries) if (e.LastSeen != _frame) _gone.Add(l);
        foreach (var l in _gone)
        {
            var e = _entries[l];
            if (e.Baked) { e.Baked = false; _changed = true; }
            if (_frame - e.LastSeen > ForgetFrames) _entries.Remove(l);
        }
        if (!_changed) return;
        _changed = false;
        Version++;
        var bakedLamps = new List<Lamp>();
        var bakedLights = new List<Light>();
        foreach (var (l, e) in _entries) if (e.Baked) { bakedLamps.Add(e.State.ToLamp()); bakedLights.Add(l); }
        _pending = bakedLamps.ToArray();
        _pendingLights = bakedLights.ToArray();
    }

    /// <summary>Diffuse light of a set of baked lamps at a point with a normal (the lit shader's falloff and cone).</summary>
    public static Vector3 LightAt(Lamp[] lamps, Vector3 p, Vector3 n)
    {
        var sum = Vector3.Zero;
        foreach (var lamp in lamps) sum += lamp.At(p, n);
        return sum;
    }

    public void Clear()
    {
        _entries.Clear();
        if (_pending.Length > 0 || _published.Length > 0) Version++;
        _pending = _published = Array.Empty<Lamp>();
        _pendingLights = Array.Empty<Light>();
        _publishedLights.Clear();
        PublishedVersion = -1;
        _scene = null;
    }

    private sealed class Entry
    {
        public LampState State;
        public bool Volatile, Baked;
        public int StableFor, LastSeen;
    }

    private readonly record struct LampState(Matrix4x4 World, LightKind Kind, EColor Color, float Intensity, float Range, float SpotAngle, bool Enabled)
    {
        public LampState(Light l) : this(l.Transform.LocalToWorld, l.Kind, l.Color, l.Intensity, l.Range, l.SpotAngle, l.Enabled) { }

        public bool On => Enabled && Intensity > 0f;

        public Lamp ToLamp()
        {
            var dir = Vector3.Normalize(new Vector3(World.M31, World.M32, World.M33));
            // Point lights: a cone wider than the sphere, as the shaders take them.
            float cos = Kind == LightKind.Spot ? MathF.Cos(SpotAngle * 0.5f * MathUtil.Deg2Rad) : -3f;
            return new Lamp(World.Translation, dir, cos, new Vector3(Color.R, Color.G, Color.B) * Intensity, Math.Max(0.01f, Range));
        }
    }
}

/// <summary>A baked lamp: place, direction, cone cosine, colour times intensity, range.</summary>
internal readonly record struct Lamp(Vector3 Position, Vector3 Direction, float CosOuter, Vector3 Color, float Range)
{
    /// <summary>Its diffuse light at a point with a normal, as the lit shader computes it per pixel.</summary>
    public Vector3 At(Vector3 p, Vector3 n)
    {
        var d = Position - p;
        float dist = d.Length();
        if (dist >= Range) return Vector3.Zero;
        var l = d / MathF.Max(dist, 1e-4f);
        float ndl = Vector3.Dot(n, l);
        if (ndl <= 0f) return Vector3.Zero;
        float q = dist / Range;
        float r = Math.Clamp(1f - q * q, 0f, 1f);
        float att = r * r * SmoothStep(CosOuter, CosOuter + (1f - CosOuter) * 0.35f, Vector3.Dot(-l, Direction));
        return Color * (att * ndl);
    }

    private static float SmoothStep(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
