/*
 * Fills components and plain records from scene JSON through reflection. Bind and BindRecord look
 * up each JSON name in a cached map of settable members and hand the value to Convert, which picks
 * a conversion by the member's type. Convert calls itself for nullables, arrays and lists, and
 * goes back through BindRecord for nested records, extending the place as it descends. References
 * to objects and components are looked up in the live scene, so their targets must exist before
 * binding starts. Faults in the data surface as a ContentException.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Nightpark.Engine.Content;
using Nightpark.Engine.Core;

namespace Nightpark.Engine.Content;

/// <summary>Sets public fields and properties of components and records from scene data.</summary>
internal sealed class FieldBinder
{
    /// <summary>
    /// One settable member: its type steers Convert, Set writes the value through reflection, and
    /// Check is null unless the member carries a ResourcePath attribute.
    /// </summary>
    private sealed record Member(Type Type, Action<object, object?> Set, ResourcePathAttribute? Check);
    /// <summary>
    /// Shared by all binders, since a type's members do not depend on the scene. Access goes
    /// through CacheLock, because Dictionary does not support reading while another thread writes.
    /// </summary>
    private static readonly Dictionary<Type, Dictionary<string, Member>> MemberCache = new();
    private static readonly object CacheLock = new();

    private readonly Scene _scene;
    private readonly Resources _resources;

    public FieldBinder(Scene scene, Resources resources) { _scene = scene; _resources = resources; }

    /// <summary>
    /// The owner is the object that relative paths start from. Each field needs an entry in
    /// FieldPlaces as well. Members are set one by one, so a fault part way leaves the earlier ones
    /// already set on the target.
    /// </summary>
    public void Bind(object target, ComponentData data, SceneObject owner)
    {
        var members = MembersOf(target.GetType());
        foreach (var (name, value) in data.Fields)
        {
            string place = data.FieldPlaces[name];
            if (!members.TryGetValue(name, out var m))
                throw new ContentException(data.File, place, $"unknown field '{name}' on component '{data.Type}'");
            m.Set(target, Convert(value, m.Type, data.File, place, owner, m.Check));
        }
    }

    /// <summary>
    /// Maps names to members with exact case. A name left out of the map is reported as an unknown
    /// field, so hidden and read-only members look the same to scene data as missing ones.
    /// </summary>
    private static Dictionary<string, Member> MembersOf(Type t)
    {
        lock (CacheLock)
        {
            if (MemberCache.TryGetValue(t, out var cached)) return cached;
            var map = new Dictionary<string, Member>(StringComparer.Ordinal);
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                if (f.IsInitOnly || f.GetCustomAttribute<HideInContentAttribute>() != null) continue;
                map[f.Name] = new Member(f.FieldType, f.SetValue, f.GetCustomAttribute<ResourcePathAttribute>());
            }
            foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            {
                // Skips properties without a public setter, and indexers, which would need an
                // index that scene data cannot give.
                if (p.SetMethod == null || !p.SetMethod.IsPublic || p.GetIndexParameters().Length > 0) continue;
                // Fields were added first and win when a property has the same name, as can happen
                // when a derived class hides an inherited member.
                if (p.GetCustomAttribute<HideInContentAttribute>() != null || map.ContainsKey(p.Name)) continue;
                map[p.Name] = new Member(p.PropertyType, p.SetValue, p.GetCustomAttribute<ResourcePathAttribute>());
            }
            MemberCache[t] = map;
            return map;
        }
    }

    /// <summary>Sets the fields of an existing record from a JSON object of field: value.</summary>
    public void BindRecord(object record, JsonElement e, string file, string place, SceneObject? owner)
    {
        // Only the members named in the JSON are touched; the others keep the values the record
        // already has.
        var t = record.GetType();
        if (e.ValueKind != JsonValueKind.Object) throw Wrong(file, place, $"an object ({t.Name})", e);
        var members = MembersOf(t);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            string at = SceneFileReader.Join(place, p.Name);
            if (!members.TryGetValue(p.Name, out var m)) throw new ContentException(file, at, $"unknown field '{p.Name}' on {t.Name}");
            // JsonDocument keeps both copies of a repeated name, so without this test the last one
            // would silently win.
            if (!seen.Add(p.Name)) throw new ContentException(file, at, $"field '{p.Name}' given twice");
            m.Set(record, Convert(p.Value, m.Type, file, at, owner, m.Check));
        }
    }

    /// <summary>
    /// The order of the tests matters: scene objects, components and resources must be recognised
    /// before the record case near the end, which would otherwise try to build or fill a new
    /// instance instead of looking up an existing one. The owner may be null, in which case only
    /// object paths are refused.
    /// </summary>
    public object? Convert(JsonElement e, Type t, string file, string place, SceneObject? owner, ResourcePathAttribute? check = null)
    {
        var nullable = Nullable.GetUnderlyingType(t);
        if (nullable != null) return e.ValueKind == JsonValueKind.Null ? null : Convert(e, nullable, file, place, owner);
        if (t == typeof(string))
        {
            // A null string returns before the resource check, so a field with a ResourcePath
            // attribute may still be null.
            if (e.ValueKind == JsonValueKind.Null) return null;
            string text = SceneFileReader.ReadString(file, place, e);
            // A string that names a resource must name one that exists (and reads), now rather than when drawn.
            if (check != null && Array.IndexOf(check.Builtins, text) < 0) _resources.Require(check.Kind, text, file, place);
            return text;
        }
        if (t == typeof(bool))
        {
            if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) return e.GetBoolean();
            throw Wrong(file, place, "true or false", e);
        }
        if (t == typeof(int))
        {
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int i)) return i;
            throw Wrong(file, place, "a whole number", e);
        }
        if (t == typeof(float))
        {
            return ContentJson.ReadFloat(file, place, e);
        }
        if (t == typeof(double))
        {
            return ContentJson.ReadDouble(file, place, e);
        }
        if (t.IsEnum)
        {
            // TryParse also accepts numbers in text, so "99" would parse for an enum without such
            // a value; IsDefined turns it away. Names must match in case.
            if (e.ValueKind == JsonValueKind.String && Enum.TryParse(t, e.GetString(), ignoreCase: false, out var ev) && Enum.IsDefined(t, ev!))
                return ev;
            throw new ContentException(file, place, $"expected one of {string.Join(", ", Enum.GetNames(t))}, got {SceneFileReader.Describe(e)}");
        }
        if (t == typeof(Vector3)) return SceneFileReader.ReadVector3(file, place, e);
        if (t == typeof(Vector2))
        {
            var f = Numbers(e, 2, file, place);
            return new Vector2(f[0], f[1]);
        }
        if (t == typeof(Vector4))
        {
            var f = Numbers(e, 4, file, place);
            return new Vector4(f[0], f[1], f[2], f[3]);
        }
        // A rotation is written as three Euler angles, not as the four components of a quaternion.
        if (t == typeof(Quaternion)) return MathUtil.Euler(SceneFileReader.ReadVector3(file, place, e));
        if (t == typeof(Color)) return ReadColor(e, file, place);
        if (t == typeof(SceneObject))
        {
            if (e.ValueKind == JsonValueKind.Null) return null;
            return ResolveObject(SceneFileReader.ReadString(file, place, e), file, place, owner);
        }
        if (t == typeof(Transform))
        {
            if (e.ValueKind == JsonValueKind.Null) return null;
            return ResolveObject(SceneFileReader.ReadString(file, place, e), file, place, owner).Transform;
        }
        if (typeof(Component).IsAssignableFrom(t))
        {
            if (e.ValueKind == JsonValueKind.Null) return null;
            string path = SceneFileReader.ReadString(file, place, e);
            var o = ResolveObject(path, file, place, owner);
            // Takes the first match in the object's component order. Derived types count, so a
            // field of a base type accepts any component that extends it.
            foreach (var c in o.components) if (t.IsInstanceOfType(c)) return c;
            throw new ContentException(file, place, $"object '{path}' has no {t.Name}");
        }
        if (_resources.IsResourceType(t))
        {
            if (e.ValueKind == JsonValueKind.Null) return null;
            // Require gets the file and place of this field, so that a fault can point to where
            // the resource is named, not just to the resource.
            return _resources.Require(t, SceneFileReader.ReadString(file, place, e), file, place);
        }
        if (t.IsArray)
        {
            var et = t.GetElementType()!;
            if (e.ValueKind == JsonValueKind.Null) return null;
            if (e.ValueKind != JsonValueKind.Array) throw Wrong(file, place, "an array", e);
            var arr = Array.CreateInstance(et, e.GetArrayLength());
            int i = 0;
            // Elements are converted with the array's element type and their own index in the
            // place, so a fault in the third one is reported at "[2]".
            foreach (var x in e.EnumerateArray()) { arr.SetValue(Convert(x, et, file, $"{place}[{i}]", owner), i); i++; }
            return arr;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = t.GetGenericArguments()[0];
            // A null is refused here, whereas an array field accepts it.
            if (e.ValueKind != JsonValueKind.Array) throw Wrong(file, place, "an array", e);
            var list = (IList)Activator.CreateInstance(t)!;
            int i = 0;
            foreach (var x in e.EnumerateArray()) list.Add(Convert(x, et, file, $"{place}[{i++}]", owner));
            return list;
        }
        // The fallback for plain records. Structs are let through without the constructor test,
        // because reflection lists no parameterless constructor for a struct that does not declare
        // one, yet CreateInstance can still make it.
        if ((t.IsClass || t.IsValueType) && !t.IsAbstract && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null))
        {
            // A null for a struct is not caught here and fails the object test on the next line.
            if (e.ValueKind == JsonValueKind.Null && !t.IsValueType) return null;
            if (e.ValueKind != JsonValueKind.Object) throw Wrong(file, place, $"an object ({t.Name})", e);
            // Kept as object on purpose: a struct stays in one box, so the members set by
            // BindRecord land in the very value that is returned. Unboxing it first would fill a
            // copy.
            object record = Activator.CreateInstance(t)!;
            BindRecord(record, e, file, place, owner);
            return record;
        }
        // Reached by interfaces, abstract classes and classes without a public parameterless
        // constructor.
        throw new ContentException(file, place, $"fields of type {t.Name} cannot be set from scene data");
    }

    /// <summary>
    /// Object paths: "./A/B" beneath the component's object, "../A" from its parent (repeatable),
    /// "." the object itself, anything else from the scene root.
    /// </summary>
    private SceneObject ResolveObject(string path, string file, string place, SceneObject? owner)
    {
        // BindRecord and Convert can be called without an owner, and then there is neither a
        // starting object nor a place for object references.
        if (owner == null) throw new ContentException(file, place, "object paths cannot be given here");
        SceneObject? found;
        if (path == ".") found = owner;
        else if (path.StartsWith("./", StringComparison.Ordinal)) found = owner.Find(path[2..]);
        else if (path.StartsWith("../", StringComparison.Ordinal))
        {
            var baseObj = owner;
            var rest = path;
            // Each "../" climbs one parent. "../../B" climbs two and then finds B beneath that
            // object; "../" alone leaves an empty rest and means the parent itself. Climbing past
            // the top makes baseObj null, which the remaining rounds tolerate and which ends as
            // "no object at path".
            while (rest.StartsWith("../", StringComparison.Ordinal))
            {
                baseObj = baseObj?.Transform.Parent?.Owner;
                rest = rest[3..];
            }
            found = baseObj == null ? null : rest.Length == 0 ? baseObj : baseObj.Find(rest);
        }
        else found = _scene.FindPath(path);
        return found ?? throw new ContentException(file, place, $"no object at path '{path}'");
    }

    /// <summary>
    /// Goes through ReadNumbers, so Vector2 and Vector4 fields keep the same component limit as
    /// Vector3.
    /// </summary>
    private static float[] Numbers(JsonElement e, int n, string file, string place)
        => ContentJson.ReadNumbers(file, place, e, n, $"an array of {n} numbers");

    /// <summary>"#RRGGBB[AA]" or [r, g, b(, a)] in 0..255.</summary>
    public static Color ReadColor(JsonElement e, string file, string place)
    {
        // Text that does not parse as a hex colour falls through to the error at the end, which
        // lists the accepted forms.
        if (e.ValueKind == JsonValueKind.String && Color.TryParseHex(e.GetString()!, out var c)) return c;
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 3 or 4)
        {
            // Alpha starts at 255, so [255, 0, 0] gives an opaque red when no fourth number
            // overwrites it.
            var v = new float[4] { 0, 0, 0, 255 };
            int i = 0;
            foreach (var x in e.EnumerateArray())
            {
                if (x.ValueKind != JsonValueKind.Number) throw Wrong(file, place, "colour components", x);
                v[i] = ContentJson.ReadFloat(file, $"{place}[{i}]", x);
                i++;
            }
            // Scales 0..255 to 0..1: 255 becomes 1 and 51 becomes 0.2.
            return new Color(v[0] / 255f, v[1] / 255f, v[2] / 255f, v[3] / 255f);
        }
        throw Wrong(file, place, "a colour (\"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a] in 0..255)", e);
    }

    /// <summary>
    /// Builds the exception without throwing it. Callers write "throw Wrong(...)", which lets the
    /// compiler see that the path ends there.
    /// </summary>
    private static ContentException Wrong(string file, string place, string expected, JsonElement got)
        => new(file, place, $"expected {expected}, got {SceneFileReader.Describe(got)}");
}
