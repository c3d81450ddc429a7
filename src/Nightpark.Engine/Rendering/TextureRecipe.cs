/*
 * Turns texture content into either a validated pattern recipe or a path to a PNG.
 * TextureSource.Read chooses by file ending: recipe text goes through TextureRecipe.Parse, while
 * an image only has its leading bytes compared with the PNG signature. Bad content raises a
 * ContentException that names the file and, for a bad value, its key. Reading a recipe makes no
 * texels; Pixels runs TexturePatterns.Make afresh on each call.
 */
using System.Text.Json;
using Nightpark.Engine.Content;
using Nightpark.Engine.Core;

namespace Nightpark.Engine.Rendering;

/// <summary>
/// A texture made in code from <c>NAME.texture.json</c>: a tileable pattern of two colours,
/// {"kind": asphalt|concrete|stripes|checker|noise, "size", "color", "color2", "scale"}.
/// </summary>
public sealed class TextureRecipe
{
    public const string Extension = ".texture.json";
    public static readonly string[] Kinds = { "asphalt", "concrete", "stripes", "checker", "noise" };

    public string Kind { get; init; } = "noise";
    /// <summary>Texels along each side, 4 to 1024.</summary>
    public int Size { get; init; } = 256;
    public Color Color { get; init; } = new(0.5f, 0.5f, 0.5f);
    public Color Color2 { get; init; } = Color.White;
    /// <summary>How many times the pattern repeats across the texture, relative to its usual grain.</summary>
    public float Scale { get; init; } = 1f;

    /// <summary>The pattern's texels, row by row.</summary>
    public Color[] Pixels() => TexturePatterns.Make(Kind, Size, Color, Color2, Scale);

    /// <summary>
    /// Starts from the same defaults as the properties, so an absent key keeps its default: an
    /// empty object gives 256-texel noise from grey to white at scale 1. The limits on size and
    /// scale are enforced here, not by the properties.
    /// </summary>
    public static TextureRecipe Parse(string file, string text)
    {
        using var doc = SceneFileReader.Parse(file, text);
        var r = doc.RootElement;
        if (r.ValueKind != JsonValueKind.Object) throw new ContentException(file, "", "a texture recipe must hold a JSON object");
        string kind = "noise"; int size = 256; float scale = 1f;
        Color c1 = new(0.5f, 0.5f, 0.5f), c2 = Color.White;
        ContentJson.OnlyKeys(file, "", r, "texture recipe", "kind", "size", "color", "color2", "scale");
        foreach (var p in r.EnumerateObject())
        {
            switch (p.Name)
            {
                case "kind":
                    kind = SceneFileReader.ReadString(file, p.Name, p.Value);
                    // The match is case-sensitive, so "Noise" is refused. Without this test a
                    // misspelt kind would be drawn as noise, the fallback in TexturePatterns.Make.
                    if (Array.IndexOf(Kinds, kind) < 0) throw new ContentException(file, p.Name, $"expected one of {string.Join(", ", Kinds)}, got '{kind}'");
                    break;
                case "size":
                    // TryGetInt32 throws on a value that is not a number, so the kind is tested
                    // first; for 256.5 it returns false, and both cases end in the same content
                    // error.
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out size) || size < 4 || size > 1024)
                        throw new ContentException(file, p.Name, $"expected a whole number from 4 to 1024, got {SceneFileReader.Describe(p.Value)}");
                    break;
                case "color": c1 = FieldBinder.ReadColor(p.Value, file, p.Name); break;
                case "color2": c2 = FieldBinder.ReadColor(p.Value, file, p.Name); break;
                case "scale":
                    scale = SceneFileReader.ReadFloat(file, p.Name, p.Value);
                    if (scale <= 0 || scale > 64) throw new ContentException(file, p.Name, "expected a number above 0 and at most 64");
                    break;
                default: throw new ContentException(file, p.Name, $"unknown texture recipe key '{p.Name}'");
            }
        }
        return new TextureRecipe { Kind = kind, Size = size, Color = c1, Color2 = c2, Scale = scale };
    }
}

/// <summary>A texture of content: a PNG image (<c>NAME.png</c>) or a recipe (<c>NAME.texture.json</c>).</summary>
public sealed class TextureSource
{
    /// <summary>
    /// Read passes either an image path or a recipe and null for the other, so whichever is set
    /// tells what the texture is.
    /// </summary>
    private TextureSource(string path, string? imageFile, TextureRecipe? recipe) { Path = path; ImageFile = imageFile; Recipe = recipe; }

    public string Path { get; }
    /// <summary>Full path of the PNG, when the texture is an image.</summary>
    public string? ImageFile { get; }
    public TextureRecipe? Recipe { get; }

    internal static TextureSource Read(ContentFile f)
    {
        if (f.FullPath.EndsWith(TextureRecipe.Extension, StringComparison.Ordinal))
            return new TextureSource(f.Path, null, TextureRecipe.Parse(f.Name, f.ReadText()));
        using (var s = File.OpenRead(f.FullPath))
        {
            Span<byte> head = stackalloc byte[8];
            // A file shorter than eight bytes gives a short read and is refused before the
            // comparison; bytes after the eighth are not examined here.
            if (s.Read(head) != 8 || !head.SequenceEqual(PngSignature)) throw new ContentException(f.Name, "", "not a PNG image");
        }
        return new TextureSource(f.Path, f.FullPath, null);
    }

    private static ReadOnlySpan<byte> PngSignature => new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    public override string ToString() => Path;
}
