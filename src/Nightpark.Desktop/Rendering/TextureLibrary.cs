using Nightpark.Engine.Content;
using Nightpark.Engine.Core;
using Nightpark.Engine.Rendering;
using Raylib_cs;
using EColor = Nightpark.Engine.Core.Color;

namespace Nightpark.Desktop.Rendering;

/// <summary>Textures on the GPU by resource path: a content image or recipe (<see cref="TextureSource"/>) uploaded once.</summary>
internal sealed class TextureLibrary : IDisposable
{
    private readonly Resources _resources;
    private readonly Dictionary<string, Texture2D> _cache = new(StringComparer.Ordinal);
    /// <summary>Procedural textures whose pixels are being made on worker threads, not yet uploaded.</summary>
    private readonly Dictionary<string, Task<(TextureSource? Source, byte[]? Texels)>> _preparing = new(StringComparer.Ordinal);

    /// <summary>
    /// Filter of mipmapped textures: bilinear from the nearest mip level. A software GL samples
    /// twice for trilinear, and the blend between levels does not show on these soft textures.
    /// </summary>
    public const TextureFilter MipFilter = TextureFilter.Bilinear;

    public TextureLibrary(Resources resources)
    {
        _resources = resources;
        White = Upload(Pixels(4, (_, _) => EColor.White), 4);
        Glow = Upload(Pixels(64, (x, y) =>
        {
            float dx = (x + 0.5f) / 32f - 1f, dy = (y + 0.5f) / 32f - 1f;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            float a = MathF.Pow(Math.Clamp(1f - d, 0f, 1f), 2.2f);
            float core = MathF.Pow(Math.Clamp(1f - d * 2.2f, 0f, 1f), 2f);
            return new EColor(1, 1, 1, Math.Clamp(a * 0.8f + core, 0f, 1f));
        }), 64);
    }

    /// <summary>
    /// Starts making every procedural texture of the content's shared set, with its mipmaps, on worker
    /// threads, so a level's first frame finds them uploaded or only uploads them.
    /// </summary>
    public void Prepare()
    {
        var dir = Path.Combine(_resources.Root.Directory, "Textures");
        if (!Directory.Exists(dir)) return;
        foreach (var file in Directory.EnumerateFiles(dir, "*" + TextureRecipe.Extension))
        {
            var path = "Textures/" + Path.GetFileName(file)[..^TextureRecipe.Extension.Length];
            if (_cache.ContainsKey(path) || _preparing.ContainsKey(path)) continue;
            _preparing[path] = Task.Run(() =>
            {
                var source = _resources.Load<TextureSource>(path);
                return (source, source?.Recipe is { } r ? MipChain.Build(r.Pixels(), r.Size, out _) : null);
            });
        }
    }

    /// <summary>Whether textures are still being prepared (see <see cref="Prepare"/>).</summary>
    public bool Preparing => _preparing.Count > 0;

    /// <summary>Uploads one prepared texture whose pixels are ready; false when none is waiting.</summary>
    public bool UploadOnePrepared()
    {
        foreach (var (path, task) in _preparing)
        {
            if (!task.IsCompleted) continue;
            Get(path);
            return true;
        }
        return false;
    }

    public Texture2D White { get; }
    /// <summary>Soft round spot for sprites and particles (white, alpha falls off).</summary>
    public Texture2D Glow { get; }

    /// <summary>
    /// The texture of a resource path. Content names only textures that exist (its loading checks
    /// them); a path set in code that leads nowhere is reported once and drawn plain white.
    /// </summary>
    public Texture2D Get(string? path)
    {
        if (string.IsNullOrEmpty(path)) return White;
        if (_cache.TryGetValue(path, out var t)) return t;
        t = White;
        try
        {
            // A texture still being prepared is waited for: its worker has done part of the work already.
            var (source, texels) = _preparing.Remove(path, out var prepared) ? prepared.GetAwaiter().GetResult() : (_resources.Load<TextureSource>(path), null);
            if (source?.ImageFile is { } png)
            {
                t = Raylib.LoadTexture(png);
                Raylib.GenTextureMipmaps(ref t);
                Raylib.SetTextureFilter(t, MipFilter);
                Raylib.SetTextureWrap(t, TextureWrap.Repeat);
            }
            else if (source?.Recipe is { } recipe) t = UploadMipmapped(texels ?? MipChain.Build(recipe.Pixels(), recipe.Size, out _), recipe.Size);
            else Console.Error.WriteLine($"nightpark: no texture '{path}', drawing white");
        }
        catch (ContentException e) { Console.Error.WriteLine("nightpark: bad content: " + e.Message); }
        _cache[path] = t;
        return t;
    }

    private static EColor[] Pixels(int size, Func<int, int, EColor> f)
    {
        var px = new EColor[size * size];
        for (int y = 0; y < size; y++) for (int x = 0; x < size; x++) px[y * size + x] = f(x, y);
        return px;
    }

    /// <summary>A repeating, mipmapped texture from a texel chain of <see cref="MipChain"/>.</summary>
    private static unsafe Texture2D UploadMipmapped(byte[] chain, int size)
    {
        int levels = 1;
        for (int s = size; s > 1; s = Math.Max(1, s / 2)) levels++;
        Texture2D t;
        fixed (byte* p = chain)
        {
            var img = new Raylib_cs.Image { Data = p, Width = size, Height = size, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(t, MipFilter);
        Raylib.SetTextureWrap(t, TextureWrap.Repeat);
        return t;
    }

    /// <summary>A clamped, bilinear texture without mipmaps.</summary>
    private static unsafe Texture2D Upload(EColor[] px, int size)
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
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        return t;
    }

    public void Dispose()
    {
        foreach (var task in _preparing.Values) task.ContinueWith(static _ => { }).Wait();
        _preparing.Clear();
        foreach (var t in _cache.Values.Distinct()) if (t.Id != White.Id) Raylib.UnloadTexture(t);
        Raylib.UnloadTexture(White); Raylib.UnloadTexture(Glow);
        _cache.Clear();
    }
}
