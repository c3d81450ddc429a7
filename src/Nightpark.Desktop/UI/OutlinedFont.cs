using Raylib_cs;

namespace Nightpark.Desktop.UI;

/// <summary>
/// A font with its outline baked beside it: a second atlas whose every texel holds the coverage
/// that eight copies of the glyphs, each shifted out by <see cref="OutlineShare"/> of the base size
/// in one of the eight compass directions and laid over each other at <see cref="Opacity"/>, would give.
/// Drawing the text once from it stands for drawing it eight times: a software GL pays for every
/// glyph pixel of every copy, and labels are outlined by default.
/// </summary>
internal sealed unsafe class OutlinedFont
{
    /// <summary>The outline's width as a share of the glyph height (the labels' outline).</summary>
    public const float OutlineShare = 0.06f;
    /// <summary>The opacity the outline is baked at (a label's outline colour by default).</summary>
    public const float Opacity = 0.85f;

    public Font Font { get; private init; }
    /// <summary>The outline's atlas, laid out as the font's (0 until <see cref="OutlineReady"/>, or when it could not be made).</summary>
    public Texture2D Outline { get; private set; }
    /// <summary>The font with its outline texture in place of its glyphs' (same rectangles and padding).</summary>
    public Font OutlineFont => Font with { Texture = Outline };

    /// <summary>
    /// Loads a TrueType font at a base size with room around each glyph for the outline; null, with
    /// what is wrong in <paramref name="fault"/>, when the file cannot be read as a font (the file's
    /// structure is checked first: the rasterizer follows its offsets unchecked).
    /// </summary>
    public static OutlinedFont? Load(string path, int baseSize, int[] codepoints, out string? fault)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { fault = e.Message; return null; }
        fault = Nightpark.Engine.Content.FontFileCheck.Fault(data);
        if (fault != null) return null;
        float radius = OutlineShare * baseSize;
        // Room for the shifted copies and the filtering around them.
        int padding = (int)MathF.Ceiling(radius) + 3;
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(d, data.Length, baseSize, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) { fault = "the font's glyphs could not be read"; return null; }
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, baseSize, padding, 0);
        if (atlas.Data == null || recs == null)
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            fault = "the glyphs could not be laid out in an atlas";
            return null;
        }
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha) Raylib.ImageFormat(ref atlas, PixelFormat.UncompressedGrayAlpha);
        var glyphTex = Filtered(Raylib.LoadTextureFromImage(atlas));
        int w = atlas.Width, h = atlas.Height;
        var alpha = new byte[w * h];
        var src = (byte*)atlas.Data;
        for (int i = 0; i < alpha.Length; i++) alpha[i] = src[i * 2 + 1];
        Raylib.UnloadImage(atlas);
        var font = new Font
        {
            BaseSize = baseSize, GlyphCount = codepoints.Length, GlyphPadding = padding,
            Texture = glyphTex, Recs = recs, Glyphs = glyphs,
        };
        // Baked on another thread (some 50 ms): until it is in, outlines are drawn as the copies.
        var bake = Task.Run(() => Coverage(alpha, w, h, radius, Opacity));
        return new OutlinedFont { Font = font, _bake = bake, _w = w, _h = h };
    }

    private Task<byte[]>? _bake;
    private int _w, _h;

    /// <summary>Whether the outline atlas is in, uploading it if its bake has just finished (on the drawing thread).</summary>
    public bool OutlineReady()
    {
        if (Outline.Id != 0) return true;
        if (_bake is not { IsCompleted: true } bake) return false;
        _bake = null;
        if (!bake.IsCompletedSuccessfully)
        {
            Console.Error.WriteLine("nightpark: text outline bake failed, outlines are drawn as copies: " + bake.Exception?.GetBaseException().Message);
            return false;
        }
        Outline = Filtered(Upload(bake.Result, _w, _h));
        return Outline.Id != 0;
    }

    /// <summary>Mipmapped and read trilinearly, as text is drawn at many sizes.</summary>
    private static Texture2D Filtered(Texture2D t)
    {
        if (t.Id == 0) return t;
        Raylib.GenTextureMipmaps(ref t);
        Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        return t;
    }

    /// <summary>A coverage map as a white grey-and-alpha texture, as the glyph atlas is.</summary>
    private static Texture2D Upload(byte[] cover, int w, int h)
    {
        var px = new byte[cover.Length * 2];
        for (int i = 0; i < cover.Length; i++) { px[i * 2] = 255; px[i * 2 + 1] = cover[i]; }
        fixed (byte* p = px)
            return Raylib.LoadTextureFromImage(new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha });
    }

    /// <summary>
    /// For each texel, 1 − Π(1 − opacity · a(p − radius · dₖ)) over the eight compass directions dₖ,
    /// a read bilinearly (texel centres at half-integers, nothing outside): the coverage the eight
    /// copies drawn one over another leave, colour blended over and coverage adding up.
    /// </summary>
    internal static byte[] Coverage(byte[] alpha, int w, int h, float radius, float opacity)
    {
        var result = new byte[w * h];
        var ox = new float[8];
        var oy = new float[8];
        for (int k = 0; k < 8; k++)
        {
            float ang = k * MathF.PI / 4;
            ox[k] = MathF.Cos(ang) * radius;
            oy[k] = MathF.Sin(ang) * radius;
        }
        Parallel.For(0, h, y =>
        {
            for (int x = 0; x < w; x++)
            {
                float keep = 1f;
                for (int k = 0; k < 8; k++)
                {
                    float a = Sample(alpha, w, h, x - ox[k], y - oy[k]);
                    keep *= 1f - opacity * a;
                }
                result[y * w + x] = (byte)Math.Clamp(MathF.Round((1f - keep) * 255f), 0f, 255f);
            }
        });
        return result;
    }

    /// <summary>Bilinear read at texel coordinates (x, y) = texel (x, y)'s centre; 0 outside.</summary>
    private static float Sample(byte[] a, int w, int h, float x, float y)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float tx = x - x0, ty = y - y0;
        float v00 = At(a, w, h, x0, y0), v10 = At(a, w, h, x0 + 1, y0), v01 = At(a, w, h, x0, y0 + 1), v11 = At(a, w, h, x0 + 1, y0 + 1);
        return ((v00 * (1 - tx) + v10 * tx) * (1 - ty) + (v01 * (1 - tx) + v11 * tx) * ty) / 255f;
    }

    private static float At(byte[] a, int w, int h, int x, int y) => (uint)x < (uint)w && (uint)y < (uint)h ? a[y * w + x] : 0f;

    public void Unload()
    {
        _bake = null;
        if (Outline.Id != 0) Raylib.UnloadTexture(Outline);
        Raylib.UnloadFont(Font);
    }
}
