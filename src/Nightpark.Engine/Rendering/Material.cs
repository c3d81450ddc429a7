/*
 * Holds the shading settings of a surface and builds them from a JSON content file. Read has Parse
 * turn the text into a material, then requires the texture it names, so a missing one shows at
 * load and not while drawing. Parse starts from the property defaults and lets each key in the
 * file replace one of them, so a key left out keeps its default. Numbers and colours with free
 * names go into two tables beside the fixed properties. Instances can be changed, and a change to
 * a shared one reaches all its users, which is why Clone copies the tables too.
 */
using System.Numerics;
using System.Text.Json;
using Nightpark.Engine.Content;
using Nightpark.Engine.Core;

namespace Nightpark.Engine.Rendering;

/// <summary>How a material is shaded.</summary>
public enum ShaderKind { Lit, Unlit, Sky, Emissive }

/// <summary>
/// A material loaded from content ("Materials/goal_idle"). Loaded materials are shared; use
/// <see cref="Clone"/> for a per-object copy.
/// </summary>
public sealed class Material
{
    /// <summary>
    /// Names compare by exact characters, so "Glow" and "glow" are two entries.
    /// </summary>
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);

    public Material(string name) { Name = name; }

    /// <summary>Name of the material (its file name); the impact blink recognises its material by name.</summary>
    public string Name { get; set; }
    /// <summary>Resource path it was loaded from, or empty for run-time materials.</summary>
    public string Path { get; private set; } = "";
    public ShaderKind Shader { get; set; } = ShaderKind.Lit;
    public Color Color { get; set; } = Color.White;
    public Color Emission { get; set; } = Color.Black;
    /// <summary>Resource path of the main texture (no extension), or null.</summary>
    public string? Texture { get; set; }
    public bool Transparent { get; set; }
    public Vector2 Tiling { get; set; } = Vector2.One;
    public Vector2 MainTextureOffset { get; set; }
    /// <summary>0 = matte, 1 = mirror-like (wet tarmac, paint).</summary>
    public float Smoothness { get; set; } = 0.2f;
    /// <summary>Bumped on every change so renderers can refresh cached state.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// A missing name reads as 0, the same as a stored 0; HasFloat tells the two apart.
    /// </summary>
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    /// <summary>
    /// Version rises even when the value equals the one already stored.
    /// </summary>
    public void SetFloat(string name, float value) { _floats[name] = value; Version++; }
    public bool HasFloat(string name) => _floats.ContainsKey(name);
    /// <summary>
    /// A missing name reads as black, the same as a stored black; look in Colors to tell them
    /// apart.
    /// </summary>
    public Color GetColor(string name) => _colors.TryGetValue(name, out var v) ? v : Color.Black;
    public void SetColor(string name, Color value) { _colors[name] = value; Version++; }
    /// <summary>
    /// A view of the live table, not a copy: a later SetFloat shows through it.
    /// </summary>
    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, Color> Colors => _colors;

    /// <summary>
    /// The copy's Version starts at 0 whatever the source had reached, because the tables are
    /// filled directly and not through SetFloat and SetColor. A cache must therefore not compare
    /// versions across two instances.
    /// </summary>
    public Material Clone()
    {
        var m = new Material(Name)
        {
            Path = Path, Shader = Shader, Color = Color, Emission = Emission, Texture = Texture,
            Transparent = Transparent, Tiling = Tiling, MainTextureOffset = MainTextureOffset, Smoothness = Smoothness,
        };
        foreach (var (k, v) in _floats) m._floats[k] = v;
        foreach (var (k, v) in _colors) m._colors[k] = v;
        return m;
    }

    /// <summary>
    /// The top-level keys handed to the key check in Parse. A new setting needs an entry here and a
    /// case in the switch there, which has no default branch and would pass over the key in
    /// silence.
    /// </summary>
    private static readonly string[] Keys =
        { "shader", "color", "emission", "texture", "transparent", "tiling", "offset", "smoothness", "floats", "colors" };

    /// <summary>Reads a material file; its texture must exist and read.</summary>
    internal static Material Read(ContentFile f)
    {
        var m = Parse(f.Path, f.Name, f.ReadText());
        // A material without a "texture" key keeps null here and needs no lookup.
        if (m.Texture != null) f.Resources.Require<TextureSource>(m.Texture, f.Name, "texture");
        return m;
    }

    /// <summary>Reads a material file: shader, color, emission, texture, transparent, tiling, offset, smoothness, floats, colors.</summary>
    internal static Material Parse(string path, string file, string text)
    {
        // Elements of the document are valid only until it is disposed on return, so each case
        // copies its value out.
        using var doc = SceneFileReader.Parse(file, text);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new ContentException(file, "", "a material file must hold a JSON object");
        // The last segment becomes the name: "Materials/goal_idle" gives "goal_idle".
        var m = new Material(System.IO.Path.GetFileName(path)) { Path = path };
        ContentJson.OnlyKeys(file, "", root, "material", Keys);
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "shader":
                    // Case is ignored, so "Sky" and "sky" both work. The kind is tested first
                    // because GetString throws on a number or an object.
                    if (p.Value.ValueKind != JsonValueKind.String || !Enum.TryParse<ShaderKind>(p.Value.GetString(), true, out var sk))
                        throw new ContentException(file, p.Name, "expected one of lit, unlit, sky, emissive");
                    m.Shader = sk; break;
                case "color": m.Color = FieldBinder.ReadColor(p.Value, file, p.Name); break;
                case "emission": m.Emission = FieldBinder.ReadColor(p.Value, file, p.Name); break;
                case "texture": m.Texture = SceneFileReader.ReadString(file, p.Name, p.Value); break;
                case "transparent":
                    m.Transparent = ContentJson.ReadBool(file, p.Name, p.Value); break;
                case "tiling": m.Tiling = ContentJson.ReadVector2(file, p.Name, p.Value); break;
                case "offset": m.MainTextureOffset = ContentJson.ReadVector2(file, p.Name, p.Value); break;
                case "smoothness":
                    m.Smoothness = ContentJson.ReadFloat(file, p.Name, p.Value); break;
                case "floats":
                    if (p.Value.ValueKind != JsonValueKind.Object) throw new ContentException(file, p.Name, "expected an object of name: number");
                    foreach (var f in p.Value.EnumerateObject())
                    {
                        // Written straight to the table, so a freshly loaded material still has
                        // Version 0. The dotted place, such as floats.glow, points an error at the
                        // entry itself.
                        m._floats[f.Name] = ContentJson.ReadFloat(file, $"floats.{f.Name}", f.Value);
                    }
                    break;
                case "colors":
                    if (p.Value.ValueKind != JsonValueKind.Object) throw new ContentException(file, p.Name, "expected an object of name: colour");
                    foreach (var f in p.Value.EnumerateObject()) m._colors[f.Name] = FieldBinder.ReadColor(f.Value, file, $"colors.{f.Name}");
                    break;
            }
        }
        return m;
    }

    public override string ToString() => Name;
}
