using System.Text.Json;
using Nightpark.Engine.Content;
using Nightpark.Engine.Core;
using Nightpark.Engine.UI;
using Raylib_cs;
using EColor = Nightpark.Engine.Core.Color;

namespace Nightpark.Desktop.Rendering;

/// <summary>
/// Textures by resource path. "Textures/NAME" is a PNG (<c>NAME.png</c>) or a texture made in code
/// from <c>NAME.texture.json</c>: {"kind": asphalt|concrete|stripes|checker|noise|glow, "size",
/// "color", "color2", "scale"}. Unknown or missing paths give plain white.
/// </summary>
internal sealed class TextureLibrary : IDisposable
{
    private readonly ContentRoot _root;
    private readonly Dictionary<string, Texture2D> _cache = new(StringComparer.Ordinal);

    public TextureLibrary(ContentRoot root)
    {
        _root = root;
        White = Upload(Pixels(4, (_, _) => EColor.White), 4, false);
        Glow = Upload(Pixels(64, (x, y) =>
        {
            float dx = (x + 0.5f) / 32f - 1f, dy = (y + 0.5f) / 32f - 1f;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            float a = MathF.Pow(Math.Clamp(1f - d, 0f, 1f), 2.2f);
            float core = MathF.Pow(Math.Clamp(1f - d * 2.2f, 0f, 1f), 2f);
            return new EColor(1, 1, 1, Math.Clamp(a * 0.8f + core, 0f, 1f));
        }), 64, false);
    }

    public Texture2D White { get; }
    /// <summary>Soft round spot for sprites and particles (white, alpha falls off).</summary>
    public Texture2D Glow { get; }

    public Texture2D Get(string? path)
    {
        if (string.IsNullOrEmpty(path)) return White;
        if (_cache.TryGetValue(path, out var t)) return t;
        t = White;
        try
        {
            var png = _root.Resolve(path, ".png");
            var recipe = _root.Resolve(path, ".texture.json");
            if (File.Exists(png))
            {
                t = Raylib.LoadTexture(png);
                Raylib.GenTextureMipmaps(ref t);
                Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
                Raylib.SetTextureWrap(t, TextureWrap.Repeat);
            }
            else if (File.Exists(recipe)) t = FromRecipe(File.ReadAllText(recipe), _root.Relative(recipe));
        }
        catch (ContentException e) { Console.Error.WriteLine("nightpark: texture " + e.Message); }
        _cache[path] = t;
        return t;
    }

    private Texture2D FromRecipe(string text, string file)
    {
        using var doc = JsonDocument.Parse(text);
        var r = doc.RootElement;
        string kind = r.TryGetProperty("kind", out var k) ? k.GetString() ?? "noise" : "noise";
        int size = r.TryGetProperty("size", out var s) ? Math.Clamp(s.GetInt32(), 4, 1024) : 256;
        var c1 = r.TryGetProperty("color", out var a) ? FieldBinder_ReadColor(a, file) : new EColor(0.5f, 0.5f, 0.5f);
        var c2 = r.TryGetProperty("color2", out var b) ? FieldBinder_ReadColor(b, file) : EColor.White;
        float scale = r.TryGetProperty("scale", out var sc) ? sc.GetSingle() : 1f;
        var px = TexturePatterns.Make(kind, size, c1, c2, scale);
        return Upload(px, size, true);
    }

    private static EColor FieldBinder_ReadColor(JsonElement e, string file)
    {
        if (e.ValueKind == JsonValueKind.String && EColor.TryParseHex(e.GetString() ?? "", out var c)) return c;
        if (e.ValueKind == JsonValueKind.Array)
        {
            var v = e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
            if (v.Length >= 3) return new EColor(v[0] / 255f, v[1] / 255f, v[2] / 255f, v.Length > 3 ? v[3] / 255f : 1f);
        }
        throw new ContentException(file, "color", "expected \"#RRGGBB\" or [r, g, b]");
    }

    private static EColor[] Pixels(int size, Func<int, int, EColor> f)
    {
        var px = new EColor[size * size];
        for (int y = 0; y < size; y++) for (int x = 0; x < size; x++) px[y * size + x] = f(x, y);
        return px;
    }

    private static unsafe Texture2D Upload(EColor[] px, int size, bool mipmaps)
    {
        var bytes = new byte[size * size * 4];
        for (int i = 0; i < px.Length; i++)
        {
            bytes[i * 4] = px[i].R8; bytes[i * 4 + 1] = px[i].G8; bytes[i * 4 + 2] = px[i].B8; bytes[i * 4 + 3] = px[i].A8;
        }
        Texture2D t;
        fixed (byte* p = bytes)
        {
            var img = new Raylib_cs.Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = Raylib.LoadTextureFromImage(img);
        }
        if (mipmaps)
        {
            Raylib.GenTextureMipmaps(ref t);
            Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        }
        else Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, mipmaps ? TextureWrap.Repeat : TextureWrap.Clamp);
        return t;
    }

    public void Dispose()
    {
        foreach (var t in _cache.Values.Distinct()) if (t.Id != White.Id) Raylib.UnloadTexture(t);
        Raylib.UnloadTexture(White); Raylib.UnloadTexture(Glow);
        _cache.Clear();
    }
}

/// <summary>Tileable procedural patterns (pure functions, so they can be checked without a GPU).</summary>
public static class TexturePatterns
{
    public static EColor[] Make(string kind, int size, EColor c1, EColor c2, float scale)
    {
        var px = new EColor[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = x / (float)size, v = y / (float)size;
                px[y * size + x] = kind switch
                {
                    "asphalt" => Asphalt(u, v, c1, c2, scale),
                    "concrete" => Concrete(u, v, c1, c2, scale),
                    "stripes" => Frac((u + v) * 2f * scale) < 0.5f ? c1 : c2,
                    "checker" => ((int)(u * 8 * scale) + (int)(v * 8 * scale)) % 2 == 0 ? c1 : c2,
                    _ => EColor.Lerp(c1, c2, Fbm(u, v, 8 * scale)),
                };
            }
        return px;
    }

    private static EColor Asphalt(float u, float v, EColor c1, EColor c2, float scale)
    {
        float n = Fbm(u, v, 6 * scale) * 0.6f + Fbm(u + 0.37f, v + 0.11f, 24 * scale) * 0.4f;
        float grain = Hash((int)(u * 1024 * scale), (int)(v * 1024 * scale));
        var c = EColor.Lerp(c1, c2, Math.Clamp(n * 0.8f + (grain - 0.5f) * 0.35f, 0f, 1f));
        if (grain > 0.985f) c = EColor.Lerp(c, EColor.White, 0.35f);
        return c with { A = 1f };
    }

    private static EColor Concrete(float u, float v, EColor c1, EColor c2, float scale)
    {
        float n = Fbm(u, v, 10 * scale);
        float grain = Hash((int)(u * 512), (int)(v * 512)) - 0.5f;
        return EColor.Lerp(c1, c2, Math.Clamp(n + grain * 0.15f, 0f, 1f)) with { A = 1f };
    }

    private static float Frac(float x) => x - MathF.Floor(x);

    private static float Hash(int x, int y)
    {
        uint h = (uint)(x * 374761393 + y * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFFFF) / (float)0xFFFFFF;
    }

    /// <summary>Value noise tiling over the unit square at the given whole-number frequency.</summary>
    private static float Noise(float u, float v, int freq)
    {
        float x = u * freq, y = v * freq;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        int Wrap(int a) => ((a % freq) + freq) % freq;
        float h00 = Hash(Wrap(x0), Wrap(y0)), h10 = Hash(Wrap(x0 + 1), Wrap(y0)), h01 = Hash(Wrap(x0), Wrap(y0 + 1)), h11 = Hash(Wrap(x0 + 1), Wrap(y0 + 1));
        return (h00 + (h10 - h00) * fx) * (1 - fy) + (h01 + (h11 - h01) * fx) * fy;
    }

    private static float Fbm(float u, float v, float baseFreq)
    {
        float s = 0, a = 0.5f, total = 0;
        int f = Math.Max(1, (int)baseFreq);
        for (int i = 0; i < 4; i++) { s += a * Noise(u, v, f); total += a; a *= 0.5f; f *= 2; }
        return s / total;
    }
}
