using System.Text.Json;
using Nightpark.Engine.Content;
using Nightpark.Engine.Prefs;

namespace Nightpark.Engine.Input;

/// <summary>Which kind of control a binding slot takes.</summary>
public enum InputDevice { Keyboard, Gamepad }

/// <summary>
/// One named action (throttle, pause, menu up, ...): up to <see cref="InputBindings.Slots"/> keys
/// on the keyboard and as many on the pad, and the defaults it was made with. Actions of one
/// group are live together, so a key bound twice within a group is a conflict.
/// </summary>
public sealed class InputAction
{
    internal InputAction(string name, string group, Key[] keys, Key[] pad)
    {
        Name = name; Group = group;
        DefaultKeys = Fit(keys); DefaultPad = Fit(pad);
        Keys = (Key[])DefaultKeys.Clone(); Pad = (Key[])DefaultPad.Clone();
    }

    public string Name { get; }
    public string Group { get; }
    internal readonly Key[] Keys, Pad;
    internal readonly Key[] DefaultKeys, DefaultPad;

    public Key Get(InputDevice device, int slot) => Slots(device)[slot];
    public Key Default(InputDevice device, int slot) => (device == InputDevice.Keyboard ? DefaultKeys : DefaultPad)[slot];
    internal Key[] Slots(InputDevice device) => device == InputDevice.Keyboard ? Keys : Pad;

    public bool IsBoundTo(Key key)
    {
        if (key == Key.None) return false;
        foreach (var k in Keys) if (k == key) return true;
        foreach (var k in Pad) if (k == key) return true;
        return false;
    }

    private static Key[] Fit(Key[] keys)
    {
        var slots = new Key[InputBindings.Slots];
        for (int i = 0; i < slots.Length && i < keys.Length; i++) slots[i] = keys[i];
        return slots;
    }
}

/// <summary>Two actions of one group that share a key.</summary>
public readonly record struct BindingConflict(Key Key, string First, string Second);

/// <summary>
/// The actions the game reads and the keys bound to each, with the axes made of action pairs.
/// The defaults come from the content file <c>controls.json</c>; a player's changes are kept in a
/// preference store as the key names per action, and can be reset to the defaults.
/// </summary>
public sealed class InputBindings
{
    /// <summary>Keys per action and device.</summary>
    public const int Slots = 2;
    public const string ContentFile = "controls.json";
    private const string StorePrefix = "controls.";

    private readonly List<InputAction> _actions = new();
    private readonly Dictionary<string, InputAction> _byName = new(StringComparer.Ordinal);
    internal readonly List<(string Name, InputAction Negative, InputAction Positive)> axes = new();

    /// <summary>Bumped on every change, so that texts naming the keys know to refresh.</summary>
    public int Version { get; private set; }

    public IReadOnlyList<InputAction> Actions => _actions;

    public InputAction? Find(string name) => _byName.GetValueOrDefault(name);

    public InputAction Define(string name, string group, Key[] keys, Key[] pad)
    {
        if (_byName.ContainsKey(name)) throw new ArgumentException($"Action '{name}' is defined twice.", nameof(name));
        var a = new InputAction(name, group, keys, pad);
        _actions.Add(a);
        _byName[name] = a;
        Version++;
        return a;
    }

    /// <summary>An axis from -1 (negative action held) to 1 (positive action held).</summary>
    public void DefineAxis(string name, string negative, string positive)
    {
        var neg = Find(negative) ?? throw new ArgumentException($"Axis '{name}': no action '{negative}'.");
        var pos = Find(positive) ?? throw new ArgumentException($"Axis '{name}': no action '{positive}'.");
        axes.Add((name, neg, pos));
    }

    /// <summary>Binds a key to a slot; a keyboard slot takes keyboard keys, a pad slot pad inputs.</summary>
    public void Bind(string action, InputDevice device, int slot, Key key)
    {
        var a = Find(action) ?? throw new ArgumentException($"No action '{action}'.", nameof(action));
        if (slot < 0 || slot >= Slots) throw new ArgumentOutOfRangeException(nameof(slot));
        if (key != Key.None && (device == InputDevice.Keyboard) != KeyInfo.IsKeyboard(key))
            throw new ArgumentException($"{key} is not a {device} input.", nameof(key));
        var slots = a.Slots(device);
        // The same key twice on one action says nothing new: the other slot is emptied.
        for (int i = 0; i < slots.Length; i++) if (i != slot && slots[i] == key) slots[i] = Key.None;
        slots[slot] = key;
        Version++;
    }

    public void ResetToDefaults()
    {
        foreach (var a in _actions)
        {
            a.DefaultKeys.CopyTo(a.Keys, 0);
            a.DefaultPad.CopyTo(a.Pad, 0);
        }
        Version++;
    }

    /// <summary>Every key bound to two actions of one group, each pair once, in table order.</summary>
    public List<BindingConflict> Conflicts()
    {
        var list = new List<BindingConflict>();
        for (int i = 0; i < _actions.Count; i++)
            for (int j = i + 1; j < _actions.Count; j++)
            {
                var a = _actions[i]; var b = _actions[j];
                if (a.Group != b.Group) continue;
                foreach (var k in a.Keys) if (k != Key.None && b.IsBoundTo(k)) list.Add(new(k, a.Name, b.Name));
                foreach (var k in a.Pad) if (k != Key.None && b.IsBoundTo(k)) list.Add(new(k, a.Name, b.Name));
            }
        return list;
    }

    /// <summary>The names of the other actions of its group that also use this key.</summary>
    public List<string> ConflictsOf(string action, Key key)
    {
        var list = new List<string>();
        var a = Find(action);
        if (a == null || key == Key.None) return list;
        foreach (var b in _actions)
            if (b != a && b.Group == a.Group && b.IsBoundTo(key)) list.Add(b.Name);
        return list;
    }

    /// <summary>The keys of an action for one device, joined for a player to read ("Up / W").</summary>
    public string Describe(string action, InputDevice device, string separator = " / ")
    {
        var a = Find(action);
        if (a == null) return "";
        var parts = new List<string>(Slots);
        foreach (var k in a.Slots(device)) if (k != Key.None) parts.Add(KeyInfo.DisplayName(k));
        return string.Join(separator, parts);
    }

    // ---- kept in a preference store ----

    /// <summary>
    /// Writes the keys of every rebound action under "controls.NAME.keys" and "controls.NAME.pad";
    /// an action at its defaults is left out, so that it follows the defaults of a later version.
    /// </summary>
    public void SaveTo(IPreferenceStore store)
    {
        foreach (var a in _actions)
        {
            Put(store, StorePrefix + a.Name + ".keys", a.Keys, a.DefaultKeys);
            Put(store, StorePrefix + a.Name + ".pad", a.Pad, a.DefaultPad);
        }
    }

    private static void Put(IPreferenceStore store, string key, Key[] keys, Key[] defaults)
    {
        if (keys.AsSpan().SequenceEqual(defaults)) store.DeleteKey(key);
        else store.SetString(key, Join(keys));
    }

    /// <summary>
    /// Takes the stored keys of every action found in the store. An entry that names an unknown
    /// key, or a key of the wrong kind, keeps that action's defaults and is reported on the log.
    /// </summary>
    public void LoadFrom(IPreferenceStore store, TextWriter? log = null)
    {
        foreach (var a in _actions)
        {
            Take(store, StorePrefix + a.Name + ".keys", a, InputDevice.Keyboard, log);
            Take(store, StorePrefix + a.Name + ".pad", a, InputDevice.Gamepad, log);
        }
        Version++;
    }

    private static void Take(IPreferenceStore store, string storeKey, InputAction a, InputDevice device, TextWriter? log)
    {
        if (!store.HasKey(storeKey)) return;
        var text = store.GetString(storeKey);
        var parsed = new Key[Slots];
        var names = text.Length == 0 ? Array.Empty<string>() : text.Split(',');
        string? fault = names.Length > Slots ? $"more than {Slots} keys" : null;
        for (int i = 0; fault == null && i < names.Length; i++)
        {
            var n = names[i].Trim();
            if (n.Length == 0 || n == nameof(Key.None)) continue;
            if (!Enum.TryParse<Key>(n, ignoreCase: false, out var k) || !Enum.IsDefined(k) || int.TryParse(n, out _)) fault = $"unknown key '{n}'";
            else if ((device == InputDevice.Keyboard) != KeyInfo.IsKeyboard(k)) fault = $"'{n}' is not a {device.ToString().ToLowerInvariant()} input";
            else parsed[i] = k;
        }
        if (fault != null)
        {
            log?.WriteLine($"nightpark: settings: {storeKey} = \"{text}\": {fault}; keeping the default keys of {a.Name}");
            return;
        }
        parsed.CopyTo(a.Slots(device), 0);
    }

    private static string Join(Key[] keys)
    {
        var parts = new List<string>(keys.Length);
        foreach (var k in keys) if (k != Key.None) parts.Add(k.ToString());
        return string.Join(",", parts);
    }

    // ---- defaults from content ----

    /// <summary>
    /// The table in the content's <c>controls.json</c> (an overlay folder's wins over the game's),
    /// or <see cref="Fallback"/> when there is none. A malformed table is a content error naming
    /// the file and the fault.
    /// </summary>
    public static InputBindings FromContent(ContentRoot content)
    {
        var path = content.Resolve(Path.GetFileNameWithoutExtension(ContentFile), Path.GetExtension(ContentFile));
        if (!File.Exists(path)) return Fallback();
        bool fromOverlay = content.Overlay != null && path.StartsWith(content.Overlay + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        return Parse(File.ReadAllText(path), fromOverlay ? path : ContentFile);
    }

    /// <summary>Arrows and WASD for the two axes, arrows, Enter and Escape for menus.</summary>
    public static InputBindings Fallback()
    {
        var b = new InputBindings();
        b.Define("Up", "play", new[] { Key.Up, Key.W }, new[] { Key.PadLStickUp });
        b.Define("Down", "play", new[] { Key.Down, Key.S }, new[] { Key.PadLStickDown });
        b.Define("Left", "play", new[] { Key.Left, Key.A }, new[] { Key.PadLStickLeft });
        b.Define("Right", "play", new[] { Key.Right, Key.D }, new[] { Key.PadLStickRight });
        b.DefineAxis("Vertical", "Down", "Up");
        b.DefineAxis("Horizontal", "Left", "Right");
        b.Define(InputActions.MenuUp, "menu", new[] { Key.Up }, new[] { Key.PadUp, Key.PadLStickUp });
        b.Define(InputActions.MenuDown, "menu", new[] { Key.Down }, new[] { Key.PadDown, Key.PadLStickDown });
        b.Define(InputActions.MenuLeft, "menu", new[] { Key.Left }, new[] { Key.PadLeft, Key.PadLStickLeft });
        b.Define(InputActions.MenuRight, "menu", new[] { Key.Right }, new[] { Key.PadRight, Key.PadLStickRight });
        b.Define(InputActions.Confirm, "menu", new[] { Key.Enter }, new[] { Key.PadA });
        b.Define(InputActions.Back, "menu", new[] { Key.Escape }, new[] { Key.PadB });
        return b;
    }

    internal static InputBindings Parse(string json, string file)
    {
        var b = new InputBindings();
        using var doc = ContentJson.Parse(file, json);
        var root = doc.RootElement;
        if (!root.TryGetProperty("actions", out var actions) || actions.ValueKind != JsonValueKind.Array)
            throw new ContentException(file, "", "expected an \"actions\" array");
        int i = 0;
        foreach (var a in actions.EnumerateArray())
        {
            string where = $"actions[{i++}]";
            string name = Text(a, "name", file, where);
            string group = Text(a, "group", file, where);
            var keys = Keys(a, "keys", InputDevice.Keyboard, file, where);
            var pad = Keys(a, "pad", InputDevice.Gamepad, file, where);
            if (b._byName.ContainsKey(name)) throw new ContentException(file, where, $"action '{name}' is defined twice");
            b.Define(name, group, keys, pad);
        }
        if (root.TryGetProperty("axes", out var axesEl))
            foreach (var ax in axesEl.EnumerateObject())
            {
                if (ax.Value.ValueKind != JsonValueKind.Array || ax.Value.GetArrayLength() != 2)
                    throw new ContentException(file, "axes." + ax.Name, "expected [negative action, positive action]");
                string neg = ax.Value[0].GetString() ?? "", pos = ax.Value[1].GetString() ?? "";
                foreach (var n in new[] { neg, pos })
                    if (b.Find(n) == null) throw new ContentException(file, "axes." + ax.Name, $"no action '{n}'");
                b.DefineAxis(ax.Name, neg, pos);
            }
        return b;
    }

    private static string Text(JsonElement e, string prop, string file, string where)
    {
        if (!e.TryGetProperty(prop, out var v) || v.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(v.GetString()))
            throw new ContentException(file, where + "." + prop, "expected a non-empty string");
        return v.GetString()!;
    }

    private static Key[] Keys(JsonElement e, string prop, InputDevice device, string file, string where)
    {
        if (!e.TryGetProperty(prop, out var v)) return Array.Empty<Key>();
        if (v.ValueKind != JsonValueKind.Array) throw new ContentException(file, where + "." + prop, "expected an array of key names");
        if (v.GetArrayLength() > Slots) throw new ContentException(file, where + "." + prop, $"at most {Slots} keys");
        var list = new List<Key>();
        foreach (var k in v.EnumerateArray())
        {
            var n = k.GetString() ?? "";
            if (!Enum.TryParse<Key>(n, false, out var key) || int.TryParse(n, out _) || key == Key.None)
                throw new ContentException(file, where + "." + prop, $"unknown key '{n}'");
            if ((device == InputDevice.Keyboard) != KeyInfo.IsKeyboard(key))
                throw new ContentException(file, where + "." + prop, $"'{n}' is not a {device.ToString().ToLowerInvariant()} input");
            list.Add(key);
        }
        return list.ToArray();
    }
}

/// <summary>Names of the menu actions the engine's UI reads.</summary>
public static class InputActions
{
    public const string MenuUp = "MenuUp", MenuDown = "MenuDown", MenuLeft = "MenuLeft", MenuRight = "MenuRight";
    public const string Confirm = "Confirm", Back = "Back";
}
