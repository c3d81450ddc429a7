/*
 * Turns JSON text and elements into plain values, checking each element's kind before taking its
 * value and reporting a mismatch as a ContentException. Parse opens the text, RootObject and
 * OnlyKeys check the shape of an object, and the Read methods take single values. They build on
 * one another: vectors go through ReadNumbers, ReadFloat and ReadDouble, so the range checks add
 * up. No state is kept between calls; callers pass the file and place along for the messages.
 */
using System.Numerics;
using System.Text.Json;

namespace Nightpark.Engine.Content;

/// <summary>Reading values of content JSON with errors that name the file, the place and the fault.</summary>
public static class ContentJson
{
    /// <summary>
    /// Content may hold comments and trailing commas. Nesting deeper than 64 levels makes the
    /// parser throw a JsonException, which Parse reports as malformed JSON.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 64 };

    /// <summary>
    /// The caller owns the returned document: elements taken from it can be read only until it is
    /// disposed.
    /// </summary>
    public static JsonDocument Parse(string file, string text)
    {
        if (text.Trim().Length == 0) throw new ContentException(file, "", "file is empty");
        try { return JsonDocument.Parse(text, Options); }
        catch (JsonException e)
        {
            // The parser counts lines and positions from 0, so 1 is added for the reader of the
            // message. The column counts UTF-8 bytes, so it runs ahead of the visible column after
            // non-ASCII text.
            throw new ContentException(file, $"line {(e.LineNumber ?? 0) + 1}, column {(e.BytePositionInLine ?? 0) + 1}", "malformed JSON: " + FirstSentence(e.Message));
        }
    }

    /// <summary>The root object of a document, or an error saying what the file must hold.</summary>
    public static JsonElement RootObject(string file, JsonDocument doc, string what)
    {
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new ContentException(file, "", $"{what} must hold a JSON object, got {Describe(doc.RootElement)}");
        return doc.RootElement;
    }

    public static string ReadString(string file, string where, JsonElement e)
    {
        // GetString returns null for a JSON null, so this check is also what makes the non-null
        // result below hold.
        if (e.ValueKind != JsonValueKind.String) throw new ContentException(file, where, $"expected a string, got {Describe(e)}");
        return e.GetString()!;
    }

    public static bool ReadBool(string file, string where, JsonElement e)
    {
        if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new ContentException(file, where, $"expected true or false, got {Describe(e)}");
        return e.GetBoolean();
    }

    /// <summary>A finite number that fits a float (an out-of-range number would otherwise become infinity).</summary>
    public static float ReadFloat(string file, string where, JsonElement e)
    {
        double d = ReadDouble(file, where, e);
        // A number can fit a double and still not a float: 1e39 passes ReadDouble but becomes
        // infinity in the cast.
        if (!float.IsFinite((float)d)) throw new ContentException(file, where, $"number {e.GetRawText()} is out of range");
        return (float)d;
    }

    public static double ReadDouble(string file, string where, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Number) throw new ContentException(file, where, $"expected a number, got {Describe(e)}");
        // Both tests are needed, because the parser can report success with infinity for a number
        // such as 1e400.
        if (!e.TryGetDouble(out double d) || !double.IsFinite(d)) throw new ContentException(file, where, $"number {e.GetRawText()} is out of range");
        return d;
    }

    public static int ReadInt(string file, string where, JsonElement e)
    {
        // A number written with a fraction, such as 2.5, fails here, and so does one beyond the
        // 32-bit range, such as 3000000000.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int i)) throw new ContentException(file, where, $"expected a whole number, got {Describe(e)}");
        return i;
    }

    /// <summary>
    /// Largest magnitude of a vector's component (100 km): beyond it positions, sizes and scales
    /// lose the precision the physics needs, and shapes built from them break.
    /// </summary>
    public const float MaxVectorComponent = 100_000f;

    /// <summary>Exactly n finite numbers, each within <see cref="MaxVectorComponent"/>.</summary>
    public static float[] ReadNumbers(string file, string where, JsonElement e, int n, string shape)
    {
        // The length is checked before anything is read, so the index below cannot run past the n
        // slots, and no slot is left unset.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != n) throw new ContentException(file, where, $"expected {shape}, got {Describe(e)}");
        var v = new float[n];
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number) throw new ContentException(file, $"{where}[{i}]", $"expected a number, got {Describe(x)}");
            v[i] = ReadFloat(file, $"{where}[{i}]", x);
            // The limit itself is allowed: 100000 and -100000 pass. The index in the place points
            // at the faulty component, as in "size[1]" for the second.
            if (MathF.Abs(v[i]) > MaxVectorComponent)
                throw new ContentException(file, $"{where}[{i}]", $"number {x.GetRawText()} is out of range (vectors stay within ±{MaxVectorComponent:0})");
            i++;
        }
        return v;
    }

    public static Vector3 ReadVector3(string file, string where, JsonElement e)
    {
        var v = ReadNumbers(file, where, e, 3, "[x, y, z]");
        return new Vector3(v[0], v[1], v[2]);
    }

    public static Vector2 ReadVector2(string file, string where, JsonElement e)
    {
        var v = ReadNumbers(file, where, e, 2, "[x, y]");
        return new Vector2(v[0], v[1]);
    }

    /// <summary>Refuses keys other than the given ones, and a key given twice.</summary>
    public static void OnlyKeys(string file, string where, JsonElement obj, string what, params string[] keys)
    {
        // JsonDocument keeps repeated keys, so they must be looked for here. Comparison is by
        // exact case, and the element must already be known to be an object, since EnumerateObject
        // throws InvalidOperationException on other kinds.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
        {
            if (Array.IndexOf(keys, p.Name) < 0) throw new ContentException(file, Join(where, p.Name), $"unknown {what} key '{p.Name}'");
            if (!seen.Add(p.Name)) throw new ContentException(file, Join(where, p.Name), $"key '{p.Name}' given twice");
        }
    }

    /// <summary>
    /// Gives only the kind of the element, not its value, so messages stay short however large the
    /// element is.
    /// </summary>
    public static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        JsonValueKind.Null => "null",
        _ => e.ValueKind.ToString(),
    };

    /// <summary>
    /// Joins nested places with dots: "a" and "b" give "a.b", while an empty place gives just the
    /// key, without a leading dot.
    /// </summary>
    public static string Join(string where, string key) => string.IsNullOrEmpty(where) ? key : where + "." + key;

    private static string FirstSentence(string message)
    {
        // JsonException messages end with their own line and byte position, counted from 0.
        // Cutting at the first ". " drops that part, which would contradict the position Parse
        // gives.
        int i = message.IndexOf(". ", StringComparison.Ordinal);
        return i > 0 ? message[..i] : message;
    }
}
