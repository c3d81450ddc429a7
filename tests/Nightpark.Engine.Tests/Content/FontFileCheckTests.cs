/*
 * Runs the font check over real game fonts, which must yield no fault, and over damaged variants
 * of one of them, which must each yield a message naming the problem. Each damage case pairs a
 * name with expected message text; the test's switch turns the name into altered bytes. The
 * helpers walk the font's big-endian table directory so that a case can hit one exact field.
 */
using System.Buffers.Binary;
using Nightpark.Engine.Content;

namespace Nightpark.Engine.Tests;

/// <summary>A font file is checked before the rasterizer, which trusts its offsets, reads it.</summary>
public class FontFileCheckTests
{
    private static byte[] GameFont(string name) => File.ReadAllBytes(Path.Combine(ContentRoot.Locate().Directory, "Fonts", name));

    [Theory]
    [InlineData("DejaVuSans.ttf")]
    [InlineData("DejaVuSans-Bold.ttf")]
    public void The_games_fonts_pass(string name) => Assert.Null(FontFileCheck.Fault(GameFont(name)));

    /// <summary>Where a table's record is in the font's table directory.</summary>
    private static int Record(byte[] font, string tag)
    {
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        // The directory follows a 12-byte header, 16 bytes per record, so record 2 starts at byte
        // 44.
        for (int i = 0; i < tables; i++)
            if (System.Text.Encoding.ASCII.GetString(font, 12 + 16 * i, 4) == tag) return 12 + 16 * i;
        throw new InvalidOperationException($"no {tag} table");
    }

    /// <summary>The byte offset and length of a table.</summary>
    private static (int Offset, int Length) Table(byte[] font, string tag)
    {
        int rec = Record(font, tag);
        // A record holds tag, checksum, offset and length, four bytes each.
        return ((int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 12)));
    }

    /// <summary>
    /// Each name needs a matching case in the switch below; an unmatched one leaves the font
    /// intact, and the test then fails for want of a fault.
    /// </summary>
    public static TheoryData<string, string> Damage() => new()
    {
        { "empty", "too short" },
        { "random", "not a TrueType" },
        { "collection", "collection" },
        { "cut in half", "runs past the end of the file" },
        { "directory only", "runs past the end of the file" },
        { "head magic gone", "'head' table is damaged" },
        { "no cmap", "no usable 'cmap'" },
        { "cmap subtable outside", "'cmap' subtable" },
        { "glyph past glyf", "outside the 'glyf' table" },
        { "loca cut short", "'loca' table is shorter" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_font_is_refused_with_what_is_wrong(string damage, string expected)
    {
        var font = GameFont("DejaVuSans.ttf");
        // Damage goes into a copy, so lookups in the original still find the true offsets.
        byte[] bad = font.ToArray();
        switch (damage)
        {
            case "empty": bad = Array.Empty<byte>(); break;
            // The fixed seed gives the same bytes on every run.
            case "random": new Random(7).NextBytes(bad); break;
            case "collection": "ttcf"u8.CopyTo(bad); break;
            case "cut in half": bad = font[..(font.Length / 2)]; break;
            case "directory only": bad = font[..(12 + 16 * BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4)))]; break;
            case "head magic gone": bad[Table(font, "head").Offset + 12] = 0; break;
            case "no cmap": "xmap"u8.CopyTo(bad.AsSpan(Record(font, "cmap"))); break;
            case "cmap subtable outside":
                // Byte 8 of 'cmap' is the first subtable's offset, counted from the table's start,
                // so the table's own length points just past its end.
                BinaryPrimitives.WriteUInt32BigEndian(bad.AsSpan(Table(font, "cmap").Offset + 8), (uint)Table(font, "cmap").Length);
                break;
            case "glyph past glyf":
            {
                // The last glyph's end pushed past the glyph table.
                var (loca, locaLen) = Table(font, "loca");
                int format = BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(Table(font, "head").Offset + 50));
                int glyfLen = Table(font, "glyf").Length;
                // The short format stores offsets halved: for a 1000-byte 'glyf', 501 is written
                // and means 1002. The cap keeps the cast from wrapping to a small, valid offset.
                if (format == 0) BinaryPrimitives.WriteUInt16BigEndian(bad.AsSpan(loca + locaLen - 2), (ushort)Math.Min(0xFFFF, glyfLen / 2 + 1));
                else BinaryPrimitives.WriteUInt32BigEndian(bad.AsSpan(loca + locaLen - 4), (uint)glyfLen + 4);
                break;
            }
            // Only the recorded length changes: 8 bytes hold four short offsets or two long ones.
            case "loca cut short": BinaryPrimitives.WriteUInt32BigEndian(bad.AsSpan(Record(font, "loca") + 12), 8); break;
        }
        var fault = FontFileCheck.Fault(bad);
        Assert.NotNull(fault);
        Assert.Contains(expected, fault, StringComparison.Ordinal);
    }
}
