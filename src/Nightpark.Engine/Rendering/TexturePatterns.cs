/*
 * Builds square pixel arrays for named two-colour patterns, computing each texel from its position
 * alone, so equal arguments give equal pictures. Make picks a formula per texel; asphalt, concrete
 * and the default noise blend the colours through Fbm, which sums several octaves of Noise, which
 * in turn interpolates Hash values on a lattice. No state is kept between calls.
 */
using Nightpark.Engine.Core;

namespace Nightpark.Engine.Rendering;

/// <summary>Tileable procedural patterns (pure functions, so they can be checked without a GPU).</summary>
public static class TexturePatterns
{
    public static Color[] Make(string kind, int size, Color c1, Color c2, float scale)
    {
        var px = new Color[size * size];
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
                    _ => Color.Lerp(c1, c2, Fbm(u, v, 8 * scale)),
                };
            }
        return px;
    }

    private static Color Asphalt(float u, float v, Color c1, Color c2, float scale)
    {
        float n = Fbm(u, v, 6 * scale) * 0.6f + Fbm(u + 0.37f, v + 0.11f, 24 * scale) * 0.4f;
        float grain = Hash((int)(u * 1024 * scale), (int)(v * 1024 * scale));
        var c = Color.Lerp(c1, c2, Math.Clamp(n * 0.8f + (grain - 0.5f) * 0.35f, 0f, 1f));
        // Grain spans 0 to 1, so roughly 1.5% of the grain cells become light specks.
        if (grain > 0.985f) c = Color.Lerp(c, Color.White, 0.35f);
        return c with { A = 1f };
    }

    private static Color Concrete(float u, float v, Color c1, Color c2, float scale)
    {
        float n = Fbm(u, v, 10 * scale);
        float grain = Hash((int)(u * 512), (int)(v * 512)) - 0.5f;
        return Color.Lerp(c1, c2, Math.Clamp(n + grain * 0.15f, 0f, 1f)) with { A = 1f };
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
        // The % operator keeps the sign, so the second step lifts negatives: with freq 6, -1
        // becomes 5, and 6 becomes 0, which joins the right edge to the left.
        int Wrap(int a) => ((a % freq) + freq) % freq;
        float h00 = Hash(Wrap(x0), Wrap(y0)), h10 = Hash(Wrap(x0 + 1), Wrap(y0)), h01 = Hash(Wrap(x0), Wrap(y0 + 1)), h11 = Hash(Wrap(x0 + 1), Wrap(y0 + 1));
        return (h00 + (h10 - h00) * fx) * (1 - fy) + (h01 + (h11 - h01) * fx) * fy;
    }

    private static float Fbm(float u, float v, float baseFreq)
    {
        float s = 0, a = 0.5f, total = 0;
        // A whole frequency of at least 1 keeps Wrap's modulus above zero and closes the lattice
        // at the tile edge; 0.72 becomes 1.
        int f = Math.Max(1, (int)baseFreq);
        for (int i = 0; i < 4; i++) { s += a * Noise(u, v, f); total += a; a *= 0.5f; f *= 2; }
        // The weights 0.5, 0.25, 0.125 and 0.0625 total 0.9375; dividing by that restores the 0 to
        // 1 range.
        return s / total;
    }
}
