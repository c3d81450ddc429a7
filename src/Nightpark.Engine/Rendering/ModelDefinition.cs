/*
 * Describes a model put together from primitive shapes, reads it from JSON and measures it. Read
 * passes the text to Parse, which builds each list entry with ReadPart and then checks rules that
 * span the whole file; only after that does Read require the named materials. Parse alone looks at
 * nothing but the text, so its result may name materials that do not exist. The checks here throw
 * a ContentException carrying the file and the place in it, such as parts[2].size. "$0" stays in
 * the parts as written and is not replaced here.
 */
using System.Numerics;
using System.Text.Json;
using Nightpark.Engine.Content;
using Nightpark.Engine.Core;
using Nightpark.Engine.Physics;

namespace Nightpark.Engine.Rendering;

/// <summary>One primitive of a composite model, placed in the model's own space.</summary>
public sealed record ModelPart(string Shape, Vector3 Position, Vector3 Rotation, Vector3 Size, string Material, int Segments);

/// <summary>
/// A composite model from content ("Models/hatchback" is <c>content/Models/hatchback.model.json</c>):
/// a list of primitives (box, cylinder, sphere, plane, wedge, cone), each with position, rotation
/// (Euler degrees), size and a material path. The material "$0" stands for the renderer's first
/// material, so one model can be painted differently per object; "default" gives its fallback.
/// </summary>
public sealed class ModelDefinition
{
    public const string Extension = ".model.json";
    /// <summary>
    /// Matched with exact case, so "Box" is refused. The list is also printed in the error for an
    /// unknown shape.
    /// </summary>
    public static readonly string[] Shapes = { "box", "cylinder", "sphere", "plane", "wedge", "cone" };

    /// <summary>
    /// Keeps what it is given without checks; the rules on part count, sizes and the default
    /// material are enforced in Parse and ReadPart.
    /// </summary>
    public ModelDefinition(string path, IReadOnlyList<ModelPart> parts, string defaultMaterial)
    {
        Path = path; Parts = parts; DefaultMaterial = defaultMaterial;
    }

    public string Path { get; }
    public IReadOnlyList<ModelPart> Parts { get; }
    /// <summary>Material used for "$0" parts when the renderer has no material of its own.</summary>
    public string DefaultMaterial { get; }

    /// <summary>Axis-aligned extent of the parts (rotation taken into account), in model space.</summary>
    public (Vector3 Min, Vector3 Max) Bounds()
    {
        // Starts inside out so the first corner replaces both values. With no parts it would be
        // returned that way, but Parse refuses an empty list.
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var p in Parts)
        {
            var rot = MathUtil.Euler(p.Rotation);
            // Half the size, since a part is centred on its position.
            var h = p.Size * 0.5f;
            // The three low bits of i pick the side on X, Y and Z: 0 is the all-negative corner, 5
            // is +X, -Y, +Z, and 7 is all positive. The shape is not consulted, so a sphere is
            // measured by the corners of its box too.
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
                // Turned about the part's own centre first, then moved. A part of size (2, 1, 1)
                // at X = 3 spans X from 2 to 4; turned 90 degrees about Y it spans 2.5 to 3.5.
                var w = p.Position + Vector3.Transform(corner, rot);
                min = Vector3.Min(min, w); max = Vector3.Max(max, w);
            }
        }
        return (min, max);
    }

    internal static ModelDefinition Read(ContentFile f)
    {
        var model = Parse(f.Path, f.Name, f.ReadText());
        // Every material a part names must exist, so a model never draws with a stand-in.
        for (int i = 0; i < model.Parts.Count; i++)
            if (model.Parts[i].Material != "$0") f.Resources.Require<Material>(model.Parts[i].Material, f.Name, $"parts[{i}].material");
        // Empty means no default was given, which Parse allows only when no part uses "$0".
        if (model.DefaultMaterial.Length > 0) f.Resources.Require<Material>(model.DefaultMaterial, f.Name, "default");
        return model;
    }

    public static ModelDefinition Parse(string path, string file, string text)
    {
        using var doc = SceneFileReader.Parse(file, text);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new ContentException(file, "", "a model file must hold a JSON object");
        ContentJson.OnlyKeys(file, "", root, "model", "default", "parts");
        string fallback = "";
        var parts = new List<ModelPart>();
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "default": fallback = SceneFileReader.ReadString(file, p.Name, p.Value); break;
                case "parts":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw new ContentException(file, "parts", "expected a list of parts");
                    int i = 0;
                    // The running index gives each entry its place in errors, counted from 0.
                    foreach (var e in p.Value.EnumerateArray()) parts.Add(ReadPart(file, $"parts[{i++}]", e));
                    break;
                default: throw new ContentException(file, p.Name, $"unknown model key '{p.Name}'");
            }
        }
        if (parts.Count == 0) throw new ContentException(file, "parts", "a model needs at least one part");
        // Checked after the loop because "default" may come after "parts" in the file.
        foreach (var part in parts)
            if (part.Material == "$0" && fallback.Length == 0)
                throw new ContentException(file, "default", "parts use \"$0\", so the model needs a \"default\" material");
        return new ModelDefinition(path, parts, fallback);
    }

    private static ModelPart ReadPart(string file, string at, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new ContentException(file, at, "expected an object");
        // Both start empty so that a part which omits them fails the checks below the loop.
        string shape = "", material = "";
        // A part that leaves these out sits at the origin, unrotated, with size 1 on each axis.
        Vector3 pos = Vector3.Zero, rot = Vector3.Zero, size = Vector3.One;
        // Stays 0 when the key is absent; a written value is never 0, since the range starts at 3.
        int segments = 0;
        ContentJson.OnlyKeys(file, at, e, "part", "shape", "position", "rotation", "size", "material", "segments", "name");
        foreach (var p in e.EnumerateObject())
        {
            string where = at + "." + p.Name;
            switch (p.Name)
            {
                case "shape": shape = SceneFileReader.ReadString(file, where, p.Value); break;
                case "position": pos = SceneFileReader.ReadVector3(file, where, p.Value); break;
                case "rotation": rot = SceneFileReader.ReadVector3(file, where, p.Value); break;
                case "size": size = SceneFileReader.ReadVector3(file, where, p.Value); break;
                case "material": material = SceneFileReader.ReadString(file, where, p.Value); break;
                case "segments":
                    // The kind is tested first because TryGetInt32 throws on anything but a
                    // number; for 12.5 it returns false, so fractions are refused too.
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out segments) || segments < 3 || segments > 64)
                        throw new ContentException(file, where, "expected a whole number from 3 to 64");
                    break;
                // Read only to check that it is a string; the result is dropped and ModelPart does
                // not carry it.
                case "name": SceneFileReader.ReadString(file, where, p.Value); break;
                default: throw new ContentException(file, where, $"unknown part key '{p.Name}'");
            }
        }
        if (Array.IndexOf(Shapes, shape) < 0) throw new ContentException(file, at + ".shape", $"expected one of {string.Join(", ", Shapes)}");
        if (material.Length == 0) throw new ContentException(file, at + ".material", "a part needs a material");
        // Applies to each axis whatever the shape, so even a plane needs a positive size on all
        // three.
        if (size.X <= 0 || size.Y <= 0 || size.Z <= 0) throw new ContentException(file, at + ".size", "sizes must be positive");
        return new ModelPart(shape, pos, rot, size, material, segments);
    }
}
