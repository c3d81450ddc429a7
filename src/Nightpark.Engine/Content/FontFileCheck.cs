using System.Buffers.Binary;

namespace Nightpark.Engine.Content;

/// <summary>
/// Checks a TrueType font file's structure before a font rasterizer reads it: the rasterizer
/// trusts every offset in the file, so a damaged or wrong file makes it read outside the data and
/// crash the game. Checks the table directory, the tables the rasterizer needs, and that every
/// offset it follows (character map subtables, glyph locations) stays inside its table.
/// </summary>
public static class FontFileCheck
{
    /// <summary>Null when the file can be handed to the rasterizer; otherwise what is wrong with it.</summary>
    public static string? Fault(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) return $"too short for a font ({data.Length} bytes)";
        uint version = U32(data, 0);
        if (version == Tag("ttcf")) return "a font collection, not a single font";
        bool cff = version == Tag("OTTO");
        if (version != 0x00010000 && version != Tag("true") && !cff) return "not a TrueType or OpenType font";
        int tables = U16(data, 4);
        if (tables == 0 || 12 + 16L * tables > data.Length) return $"its table directory ({tables} tables) does not fit in the file";

        int head = -1, headLen = 0, hhea = -1, hheaLen = 0, hmtxLen = 0, maxp = -1, maxpLen = 0, cmap = -1, cmapLen = 0;
        int loca = -1, locaLen = 0, glyf = -1, glyfLen = 0;
        bool hasHmtx = false, hasCff = false;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + 16 * i;
            uint tag = U32(data, rec);
            long offset = U32(data, rec + 8), length = U32(data, rec + 12);
            if (offset + length > data.Length) return $"table '{TagName(tag)}' runs past the end of the file";
            int o = (int)offset, l = (int)length;
            if (tag == Tag("head")) { head = o; headLen = l; }
            else if (tag == Tag("hhea")) { hhea = o; hheaLen = l; }
            else if (tag == Tag("hmtx")) { hasHmtx = true; hmtxLen = l; }
            else if (tag == Tag("maxp")) { maxp = o; maxpLen = l; }
            else if (tag == Tag("cmap")) { cmap = o; cmapLen = l; }
            else if (tag == Tag("loca")) { loca = o; locaLen = l; }
            else if (tag == Tag("glyf")) { glyf = o; glyfLen = l; }
            else if (tag == Tag("CFF ")) hasCff = true;
        }
        if (head < 0 || headLen < 54) return "no usable 'head' table";
        if (U32(data, head + 12) != 0x5F0F3CF5) return "the 'head' table is damaged";
        if (hhea < 0 || hheaLen < 36) return "no usable 'hhea' table";
        if (!hasHmtx) return "no 'hmtx' table";
        if (maxp < 0 || maxpLen < 6) return "no usable 'maxp' table";
        if (cmap < 0 || cmapLen < 4) return "no usable 'cmap' table";
        int glyphs = U16(data, maxp + 4);
        if (glyphs == 0) return "no glyphs";
        if (4L * U16(data, hhea + 34) > hmtxLen) return "the 'hmtx' table is shorter than 'hhea' says";

        int subtables = U16(data, cmap + 2);
        if (4 + 8L * subtables > cmapLen) return "the 'cmap' table's directory does not fit in it";
        for (int i = 0; i < subtables; i++)
        {
            long sub = U32(data, cmap + 4 + 8 * i + 4);
            if (sub + 4 > cmapLen) return "a 'cmap' subtable lies outside the table";
            // Each format gives its own length: 16 bits after the format below 8, 32 bits after a
            // reserved word from 8 up, 32 bits straight after the format in format 14.
            int s0 = cmap + (int)sub, format = U16(data, s0);
            long length = format switch
            {
                14 => sub + 6 <= cmapLen ? U32(data, s0 + 2) : long.MaxValue,
                >= 8 => sub + 8 <= cmapLen ? U32(data, s0 + 4) : long.MaxValue,
                _ => U16(data, s0 + 2),
            };
            if (sub + length > cmapLen) return $"a 'cmap' subtable (format {format}) runs past the table";
        }

        if (cff) return hasCff ? null : "an OpenType font without its 'CFF ' table";
        if (loca < 0 || glyf < 0) return "no 'loca' or 'glyf' table";
        int locFormat = (short)U16(data, head + 50);
        if (locFormat is not (0 or 1)) return "the 'head' table names an unknown glyph location format";
        int entry = locFormat == 0 ? 2 : 4;
        if ((glyphs + 1L) * entry > locaLen) return "the 'loca' table is shorter than the glyph count says";
        long previous = 0;
        for (int g = 0; g <= glyphs; g++)
        {
            long at = locFormat == 0 ? U16(data, loca + 2 * g) * 2L : U32(data, loca + 4 * g);
            if (at > glyfLen || at < previous) return $"glyph {g}'s place lies outside the 'glyf' table";
            previous = at;
        }
        return null;
    }

    private static int U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));
    private static uint Tag(string s) => (uint)(s[0] << 24 | s[1] << 16 | s[2] << 8 | s[3]);

    private static string TagName(uint tag)
    {
        Span<char> c = stackalloc char[4];
        for (int i = 0; i < 4; i++)
        {
            char ch = (char)((tag >> (24 - 8 * i)) & 0xFF);
            c[i] = ch is >= ' ' and <= '~' ? ch : '?';
        }
        return new string(c);
    }
}
