using Raylib_cs;

namespace Nightpark.Desktop.UI;

/// <summary>
/// A font's advances by codepoint, so that lines can be broken without a native copy and a GL-side
/// measure of every trial line. The sums are the ones the text measure makes, in the same order:
/// each glyph's advance (its width and offset where it has none, a missing glyph as '?'), scaled to
/// the size, with the spacing between every two codepoints.
/// </summary>
internal sealed unsafe class GlyphAdvances
{
    /// <summary>Codepoints below this are looked up in an array; the few above in a dictionary.</summary>
    private const int Direct = 0x800;
    private readonly float[] _direct = new float[Direct];
    private readonly Dictionary<int, float> _other = new();
    private readonly float _fallback, _scale, _spacing, _size;

    /// <summary>Advances of a loaded font, measured at <paramref name="size"/> with the given spacing.</summary>
    public GlyphAdvances(Font font, float size, float spacing)
    {
        _size = size;
        _spacing = spacing;
        _scale = size / Math.Max(1, font.BaseSize);
        bool[] has = new bool[Direct];
        // Without a '?' the font's lookup falls back on its first glyph.
        if (font.GlyphCount > 0) _fallback = Advance(font, 0);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            float a = Advance(font, i);
            // The last '?' is the fallback, as in the font's own lookup.
            if (g.Value == '?') _fallback = a;
            // The first glyph of a codepoint wins, as in the font's own lookup.
            if (g.Value >= 0 && g.Value < Direct) { if (!has[g.Value]) { has[g.Value] = true; _direct[g.Value] = a; } }
            else _other.TryAdd(g.Value, a);
        }
        for (int c = 0; c < Direct; c++) if (!has[c]) _direct[c] = _fallback;
    }

    private static float Advance(Font font, int i) => font.Glyphs[i].AdvanceX > 0 ? font.Glyphs[i].AdvanceX : font.Recs[i].Width + font.Glyphs[i].OffsetX;

    /// <summary>The advance of one codepoint.</summary>
    public float Of(int codepoint) => codepoint >= 0 && codepoint < Direct ? _direct[codepoint] : _other.TryGetValue(codepoint, out var a) ? a : _fallback;

    /// <summary>Adds a text's advances to a running sum, in order, and its codepoints to a count.</summary>
    public void Add(string text, ref float sum, ref int count)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            sum += Of(rune.Value);
            count++;
        }
    }

    /// <summary>The width at font size 1 of a text whose advances sum to <paramref name="sum"/> over <paramref name="count"/> codepoints.</summary>
    public float Width(float sum, int count)
    {
        return count == 0 ? 0f : (sum * _scale + (count - 1) * _spacing) / _size;
    }

    /// <summary>The width at font size 1 of a text of one line.</summary>
    public float Measure(string text)
    {
        float sum = 0f; int count = 0;
        Add(text, ref sum, ref count);
        return Width(sum, count);
    }
}
