/*
 * Turns the JSON text of an animator into a tree of plain objects, and refuses bad input with a
 * ContentException that names the file and the place in it. Parse is the way in: it reads the
 * parameters first, then hands each layer to ReadLayer, which calls ReadState, then ReadTrack,
 * then ReadValue. That order matters, because transition conditions are checked against the
 * parameters already stored on the controller. State names are turned into indices during the
 * read, so the finished layers refer to states by number. The small helpers at the end check the
 * shape of each JSON element before it is used.
 */
using System.Numerics;
using System.Text.Json;
using Nightpark.Engine.Content;
using Nightpark.Engine.Core;
using Nightpark.Engine.Input;

namespace Nightpark.Engine.Animation;

/// <summary>
/// Parse maps the file's "bool" and "trigger" to these, and ReadLayer copies the distinction into
/// Condition.IsTrigger.
/// </summary>
public enum AnimParamType { Bool, Trigger }

/// <summary>What a track animates on its target object.</summary>
public enum AnimProperty
{
    /// <summary>The canvas group's alpha, else the alpha of the object's graphics or sprite.</summary>
    Alpha,
    /// <summary>Transform scale in x and y (a single number scales both).</summary>
    Scale,
    /// <summary>The rect transform's offset, in canvas units.</summary>
    Offset,
    /// <summary>Colour of the object's graphics.</summary>
    Color,
    /// <summary>The object's active flag.</summary>
    Active,
    /// <summary>Enable flag of the object's graphics (images and labels).</summary>
    Enabled,
    /// <summary>Fill of the object's image.</summary>
    Fill,
    /// <summary>The canvas group's interactable and blocks-input flags together.</summary>
    Interactive,
}

/// <summary>
/// ReadTrack maps the file's ease names to these members, so a new member can't be used from
/// content until it has a case there and a place in the error text.
/// </summary>
public enum AnimEase { Linear, Smooth, EaseIn, EaseOut, EaseInOut, OutBack, Step }

/// <summary>
/// An animator definition loaded from content ("Animators/showPanel"): parameters, and layers of
/// named states whose tracks animate properties over time, joined by transitions. Shared by every
/// animator that uses it; the playback state lives in <see cref="Animator"/>. The file format is
/// described in content/Animators/README.md.
/// </summary>
public sealed class AnimatorController
{
    public sealed class Parameter
    {
        public string Name = "";
        public AnimParamType Type;
        /// <summary>
        /// Stays false when the file gives no "default".
        /// </summary>
        public bool Default;
    }

    /// <summary>
    /// One point on a track. Within a parsed track, keys never go back in time, though two may
    /// share the same time.
    /// </summary>
    public sealed class Key
    {
        public float Time;
        /// <summary>Null: the value the property had when the state was entered.</summary>
        public Vector4? Value;
    }

    public sealed class Track
    {
        /// <summary>
        /// Stays empty when the file names no target. The parser keeps the text as written and does
        /// not look for the object.
        /// </summary>
        public string Target = "";
        public AnimProperty Property;
        public AnimEase Ease = AnimEase.Linear;
        public Key[] Keys = System.Array.Empty<Key>();
    }

    public sealed class State
    {
        public string Name = "";
        /// <summary>
        /// Taken from the file's "duration" if given, else the time of the latest key among the
        /// state's tracks.
        /// </summary>
        public float Duration;
        public bool Loop;
        public Track[] Tracks = System.Array.Empty<Track>();
    }

    public sealed class Condition
    {
        public string Parameter = "";
        /// <summary>For a bool: the value it must have. Triggers are consumed when the transition fires.</summary>
        public bool Is = true;
        /// <summary>
        /// Copied from the parameter's type while parsing, so a condition can be told apart without
        /// looking the parameter up again.
        /// </summary>
        public bool IsTrigger;
    }

    public sealed class Transition
    {
        /// <summary>Index of the source state, or -1 for any state.</summary>
        public int From;
        /// <summary>
        /// Index into the States of the same layer, like From, but never -1 after parsing.
        /// </summary>
        public int To;
        public Condition[] Conditions = System.Array.Empty<Condition>();
        /// <summary>Fraction of the source state's duration that must have passed, or null.</summary>
        public float? ExitTime;
    }

    /// <summary>
    /// Entry and the From and To of its transitions are positions in this layer's own States array.
    /// Reordering or removing states without renumbering them would silently point them at other
    /// states.
    /// </summary>
    public sealed class Layer
    {
        public string Name = "";
        public int Entry;
        public State[] States = System.Array.Empty<State>();
        public Transition[] Transitions = System.Array.Empty<Transition>();
    }

    /// <summary>
    /// Only stores the path. Parameters and Layers stay empty until Parse fills them.
    /// </summary>
    public AnimatorController(string path) { Path = path; }

    public string Path { get; }
    public Parameter[] Parameters { get; internal set; } = System.Array.Empty<Parameter>();
    public Layer[] Layers { get; internal set; } = System.Array.Empty<Layer>();
    /// <summary>Whether animators using it run in unscaled time (menus that work while paused).</summary>
    public bool UnscaledTime { get; internal set; }

    /// <summary>
    /// Searches in order with a case-sensitive match and returns null for an unknown name.
    /// ReadLayer relies on that null to report a condition on an undeclared parameter.
    /// </summary>
    public Parameter? FindParameter(string name)
    {
        foreach (var p in Parameters) if (p.Name == name) return p;
        return null;
    }

    /// <summary>Reads a controller from its JSON text.</summary>
    public static AnimatorController Parse(string path, string file, string text)
    {
        // The document is disposed when Parse returns, and its elements are unusable after that.
        // Everything kept must therefore be copied out as strings, numbers and flags, never as a
        // JsonElement.
        using var doc = SceneFileReader.Parse(file, text);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new ContentException(file, "", "an animator file must hold a JSON object");
        Only(file, "", root, "parameters", "layers", "unscaledTime");
        var c = new AnimatorController(path);
        if (root.TryGetProperty("unscaledTime", out var ut)) c.UnscaledTime = Bool(file, "unscaledTime", ut);

        var pars = new List<Parameter>();
        if (root.TryGetProperty("parameters", out var pe))
        {
            int i = 0;
            foreach (var p in Items(file, "parameters", pe))
            {
                // Builds the place shown in errors, counting from zero: a bad type in the second
                // parameter is reported at "parameters[1].type".
                string at = $"parameters[{i++}]";
                Only(file, at, p, "name", "type", "default");
                var par = new Parameter { Name = Str(file, at + ".name", Req(file, at, p, "name")) };
                string type = Str(file, at + ".type", Req(file, at, p, "type"));
                par.Type = type switch
                {
                    "bool" => AnimParamType.Bool,
                    "trigger" => AnimParamType.Trigger,
                    _ => throw new ContentException(file, at + ".type", $"expected \"bool\" or \"trigger\", got \"{type}\""),
                };
                if (p.TryGetProperty("default", out var d)) par.Default = Bool(file, at + ".default", d);
                // Names must be unique because FindParameter returns the first match, so a second
                // parameter of the same name could never be reached.
                if (pars.Exists(x => x.Name == par.Name)) throw new ContentException(file, at, $"parameter '{par.Name}' given twice");
                pars.Add(par);
            }
        }
        // Must be set before the layers are read, since ReadLayer looks up condition names through
        // c.FindParameter.
        c.Parameters = pars.ToArray();

        var layers = new List<Layer>();
        int li = 0;
        foreach (var l in Items(file, "layers", Req(file, "", root, "layers")))
            layers.Add(ReadLayer(file, $"layers[{li++}]", l, c));
        if (layers.Count == 0) throw new ContentException(file, "layers", "an animator needs at least one layer");
        c.Layers = layers.ToArray();
        return c;
    }

    /// <summary>
    /// Reads one layer in two passes: all states first, then the transitions. A transition can thus
    /// name any state of the layer, wherever it stands in the list. The controller is passed in
    /// only for its parameters.
    /// </summary>
    private static Layer ReadLayer(string file, string at, JsonElement e, AnimatorController c)
    {
        Only(file, at, e, "name", "entry", "states", "transitions");
        var layer = new Layer { Name = e.TryGetProperty("name", out var n) ? Str(file, at + ".name", n) : "Base" };
        var states = new List<State>();
        int si = 0;
        foreach (var s in Items(file, at + ".states", Req(file, at, e, "states")))
        {
            var st = ReadState(file, $"{at}.states[{si++}]", s);
            if (states.Exists(x => x.Name == st.Name)) throw new ContentException(file, at, $"state '{st.Name}' given twice");
            states.Add(st);
        }
        if (states.Count == 0) throw new ContentException(file, at + ".states", "a layer needs at least one state");
        layer.States = states.ToArray();

        // Turns a state name into its index, or fails at the place that used the name. It may only
        // be called once the states list is complete.
        int IndexOf(string name, string place)
        {
            int i = states.FindIndex(x => x.Name == name);
            return i >= 0 ? i : throw new ContentException(file, place, $"no state named '{name}'");
        }

        // Without "entry" the first state is used. Index 0 is valid because an empty layer was
        // refused above.
        layer.Entry = e.TryGetProperty("entry", out var en) ? IndexOf(Str(file, at + ".entry", en), at + ".entry") : 0;

        var transitions = new List<Transition>();
        if (e.TryGetProperty("transitions", out var te))
        {
            int ti = 0;
            foreach (var t in Items(file, at + ".transitions", te))
            {
                string tat = $"{at}.transitions[{ti++}]";
                Only(file, tat, t, "from", "to", "when", "exitTime");
                string from = Str(file, tat + ".from", Req(file, tat, t, "from"));
                var tr = new Transition
                {
                    From = from == "*" ? -1 : IndexOf(from, tat + ".from"),
                    To = IndexOf(Str(file, tat + ".to", Req(file, tat, t, "to")), tat + ".to"),
                };
                if (t.TryGetProperty("exitTime", out var x))
                {
                    // The kind is tested first, so the number is read only from a JSON number.
                    // There is no upper limit: 1.5 is accepted as well as 0.5.
                    if (x.ValueKind != JsonValueKind.Number || ContentJson.ReadFloat(file, tat + ".exitTime", x) < 0) throw new ContentException(file, tat + ".exitTime", "expected a number of 0 or more");
                    tr.ExitTime = ContentJson.ReadFloat(file, tat + ".exitTime", x);
                }
                var conds = new List<Condition>();
                if (t.TryGetProperty("when", out var w))
                {
                    if (w.ValueKind != JsonValueKind.Object) throw new ContentException(file, tat + ".when", "expected an object of parameter: value");
                    foreach (var p in w.EnumerateObject())
                    {
                        string cat = tat + ".when." + p.Name;
                        // Each key of "when" is a parameter name and its value the wanted state,
                        // so {"open": true} becomes one condition on "open".
                        var par = c.FindParameter(p.Name) ?? throw new ContentException(file, cat, $"no parameter named '{p.Name}'");
                        bool isTrigger = par.Type == AnimParamType.Trigger;
                        bool value = Bool(file, cat, p.Value);
                        // A trigger can only be waited for, not required to be absent, so false
                        // has no meaning here.
                        if (isTrigger && !value) throw new ContentException(file, cat, "a trigger condition must be true");
                        conds.Add(new Condition { Parameter = p.Name, Is = value, IsTrigger = isTrigger });
                    }
                }
                // An empty "when" counts as no condition. An "exitTime" of 0 is enough by itself,
                // because the test is for null and not for zero.
                if (conds.Count == 0 && tr.ExitTime == null)
                    throw new ContentException(file, tat, "a transition needs a condition (\"when\") or an \"exitTime\"");
                tr.Conditions = conds.ToArray();
                transitions.Add(tr);
            }
        }
        layer.Transitions = transitions.ToArray();
        return layer;
    }

    /// <summary>
    /// Reads one state and works out its duration. "tracks" may be left out, which gives a state
    /// that animates nothing and, without a "duration", lasts 0.
    /// </summary>
    private static State ReadState(string file, string at, JsonElement e)
    {
        Only(file, at, e, "name", "duration", "loop", "tracks");
        var st = new State { Name = Str(file, at + ".name", Req(file, at, e, "name")) };
        if (e.TryGetProperty("loop", out var lp)) st.Loop = Bool(file, at + ".loop", lp);
        var tracks = new List<Track>();
        float longest = 0f;
        if (e.TryGetProperty("tracks", out var te))
        {
            int ti = 0;
            foreach (var t in Items(file, at + ".tracks", te))
            {
                var tr = ReadTrack(file, $"{at}.tracks[{ti++}]", t);
                // The last key is the latest because ReadTrack enforces time order, and it exists
                // because ReadTrack refuses an empty track. Tracks ending at 0.2 and 0.5 give 0.5.
                longest = MathF.Max(longest, tr.Keys[^1].Time);
                tracks.Add(tr);
            }
        }
        st.Tracks = tracks.ToArray();
        if (e.TryGetProperty("duration", out var d))
        {
            // An explicit duration replaces the computed one, even if it is shorter than the last
            // key's time.
            if (d.ValueKind != JsonValueKind.Number || ContentJson.ReadFloat(file, at + ".duration", d) < 0) throw new ContentException(file, at + ".duration", "expected a number of 0 or more");
            st.Duration = ContentJson.ReadFloat(file, at + ".duration", d);
        }
        else st.Duration = longest;
        return st;
    }

    /// <summary>
    /// Reads one track. The property has to be known before the keys, since it decides which form
    /// of value ReadValue accepts.
    /// </summary>
    private static Track ReadTrack(string file, string at, JsonElement e)
    {
        Only(file, at, e, "target", "property", "ease", "keys");
        var tr = new Track();
        if (e.TryGetProperty("target", out var tg)) tr.Target = Str(file, at + ".target", tg);
        string prop = Str(file, at + ".property", Req(file, at, e, "property"));
        tr.Property = prop switch
        {
            "alpha" => AnimProperty.Alpha,
            "scale" => AnimProperty.Scale,
            "offset" => AnimProperty.Offset,
            "color" => AnimProperty.Color,
            "active" => AnimProperty.Active,
            "enabled" => AnimProperty.Enabled,
            "fill" => AnimProperty.Fill,
            "interactive" => AnimProperty.Interactive,
            _ => throw new ContentException(file, at + ".property", $"unknown property '{prop}' (alpha, scale, offset, color, active, enabled, fill, interactive)"),
        };
        if (e.TryGetProperty("ease", out var ee))
        {
            string ease = Str(file, at + ".ease", ee);
            tr.Ease = ease switch
            {
                "linear" => AnimEase.Linear,
                "smooth" => AnimEase.Smooth,
                "in" => AnimEase.EaseIn,
                "out" => AnimEase.EaseOut,
                "inOut" => AnimEase.EaseInOut,
                "outBack" => AnimEase.OutBack,
                "step" => AnimEase.Step,
                _ => throw new ContentException(file, at + ".ease", $"unknown ease '{ease}' (linear, smooth, in, out, inOut, outBack, step)"),
            };
        }
        var keys = new List<Key>();
        int ki = 0;
        foreach (var k in Items(file, at + ".keys", Req(file, at, e, "keys")))
        {
            string kat = $"{at}.keys[{ki++}]";
            // The checks run left to right, so the length and the first item are only asked for
            // once the element is known to be an array.
            if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() != 2 || k[0].ValueKind != JsonValueKind.Number)
                throw new ContentException(file, kat, "expected a key [time, value]");
            float time = ContentJson.ReadFloat(file, kat, k[0]);
            // Only a step back in time is refused. Keys at 0, 0.5, 0.5 pass; 0, 0.5, 0.4 do not.
            if (keys.Count > 0 && time < keys[^1].Time) throw new ContentException(file, kat, "keys must be in time order");
            keys.Add(new Key { Time = time, Value = ReadValue(file, kat, k[1], tr.Property) });
        }
        if (keys.Count == 0) throw new ContentException(file, at + ".keys", "a track needs at least one key");
        tr.Keys = keys.ToArray();
        // On/off properties have nothing between their two values, so they always step, whatever
        // ease the file gave. An unknown ease name has still been refused above.
        if (tr.Property is AnimProperty.Active or AnimProperty.Enabled or AnimProperty.Interactive) tr.Ease = AnimEase.Step;
        return tr;
    }

    /// <summary>
    /// Packs the value of any property into one Vector4, so that all keys have the same type.
    /// Unused components are 0.
    /// </summary>
    private static Vector4? ReadValue(string file, string at, JsonElement v, AnimProperty prop)
    {
        // Comes before the property is looked at, so null is accepted for every property.
        if (v.ValueKind == JsonValueKind.Null) return null;
        switch (prop)
        {
            case AnimProperty.Alpha or AnimProperty.Fill:
                if (v.ValueKind != JsonValueKind.Number) throw new ContentException(file, at, "expected a number");
                return new Vector4(ContentJson.ReadFloat(file, at, v), 0, 0, 0);
            case AnimProperty.Scale or AnimProperty.Offset:
                // A single number is meant for scale only: 1.5 becomes (1.5, 1.5, 0, 0). For an
                // offset it falls through to the error below.
                if (v.ValueKind == JsonValueKind.Number && prop == AnimProperty.Scale) return new Vector4(ContentJson.ReadFloat(file, at, v), ContentJson.ReadFloat(file, at, v), 0, 0);
                if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2 && v[0].ValueKind == JsonValueKind.Number && v[1].ValueKind == JsonValueKind.Number)
                    return new Vector4(ContentJson.ReadFloat(file, at, v[0]), ContentJson.ReadFloat(file, at, v[1]), 0, 0);
                throw new ContentException(file, at, prop == AnimProperty.Scale ? "expected a number or [x, y]" : "expected [x, y]");
            case AnimProperty.Color:
                // ReadColor takes the element first and then file and place, unlike the helpers
                // here.
                var col = FieldBinder.ReadColor(v, file, at);
                return new Vector4(col.R, col.G, col.B, col.A);
            // Reached by Active, Enabled and Interactive, stored as 1 or 0 in X. A property added
            // to the enum without its own case would also be read as a flag.
            default:
                return new Vector4(Bool(file, at, v) ? 1 : 0, 0, 0, 0);
        }
    }

    /// <summary>
    /// Refuses misspelt keys instead of ignoring them; the match is case-sensitive. It also proves
    /// that the element is an object, which the TryGetProperty calls after it depend on, so call it
    /// first. Missing keys are left to Req.
    /// </summary>
    private static void Only(string file, string at, JsonElement e, params string[] keys)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new ContentException(file, at, "expected an object");
        foreach (var p in e.EnumerateObject())
            if (System.Array.IndexOf(keys, p.Name) < 0)
                throw new ContentException(file, SceneFileReader.Join(at, p.Name), $"unknown key '{p.Name}' (expected {string.Join(", ", keys)})");
    }

    /// <summary>
    /// Checks presence only. A key holding JSON null counts as present, and the caller must check
    /// its kind.
    /// </summary>
    private static JsonElement Req(string file, string at, JsonElement e, string key)
        => e.TryGetProperty(key, out var v) ? v : throw new ContentException(file, at, $"missing \"{key}\"");

    /// <summary>
    /// Checks the kind first because EnumerateArray would otherwise throw an
    /// InvalidOperationException, which carries no file or place.
    /// </summary>
    private static JsonElement.ArrayEnumerator Items(string file, string at, JsonElement e)
        => e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : throw new ContentException(file, at, "expected an array");

    private static string Str(string file, string at, JsonElement e) => SceneFileReader.ReadString(file, at, e);

    /// <summary>
    /// Accepts only the JSON literals true and false, so 1 or "true" is an error.
    /// </summary>
    private static bool Bool(string file, string at, JsonElement e)
        => e.ValueKind is JsonValueKind.True or JsonValueKind.False ? e.GetBoolean() : throw new ContentException(file, at, "expected true or false");
}
