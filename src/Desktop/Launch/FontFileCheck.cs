using System.Buffers.Binary;

namespace Tinkerphone.Desktop;

/// <summary>
/// Whether a font file is whole, before the native font reader sees it: that reader trusts every offset in the
/// file, so a damaged one (cut short, overwritten, empty) takes the whole process down instead of failing.
/// The file must be a single TrueType or OpenType font whose table directory lies inside it, every table inside
/// the file and matching the checksum the directory gives it (which is where damage shows), with the tables the
/// reader needs, a font header with its magic number, and glyph locations that stay inside the glyph table.
/// A few hundred kilobytes are checked in well under a millisecond.
/// </summary>
public static class FontFileCheck
{
    private const uint TrueType = 0x00010000, AppleTrueType = 0x74727565 /* true */, OpenTypeCff = 0x4F54544F /* OTTO */;
    private const uint HeadMagic = 0x5F0F3CF5;

    /// <summary>What is wrong with the font, in a few words; null when it can be read.</summary>
    public static string? Damage(ReadOnlySpan<byte> font)
    {
        if (font.Length == 0) return "the file is empty";
        if (font.Length < 12) return $"the file is {font.Length} bytes long, too short for a font";
        var version = U32(font, 0);
        if (version is not (TrueType or AppleTrueType or OpenTypeCff)) return "not a TrueType or OpenType font";
        int tables = U16(font, 4);
        if (tables == 0) return "the font has no tables";
        if (12 + 16L * tables > font.Length) return "the file is cut short (in its table directory)";

        int head = -1, maxp = -1, loca = -1, glyf = -1, locaLength = 0, glyfLength = 0, headLength = 0, maxpLength = 0;
        var has = 0; // cmap, hhea, hmtx, CFF
        for (var i = 0; i < tables; i++)
        {
            var record = 12 + 16 * i;
            var tag = U32(font, record);
            var sum = U32(font, record + 4);
            var offset = (long)U32(font, record + 8);
            var length = (long)U32(font, record + 12);
            var name = Tag(tag);
            if (offset + length > font.Length) return $"the file is cut short (its {name} table runs past the end)";
            var table = font.Slice((int)offset, (int)length);
            if (Checksum(table, isHead: name == "head") != sum) return $"its {name} table is damaged (the checksum does not match)";
            switch (name)
            {
                case "head": head = (int)offset; headLength = (int)length; break;
                case "maxp": maxp = (int)offset; maxpLength = (int)length; break;
                case "loca": loca = (int)offset; locaLength = (int)length; break;
                case "glyf": glyf = (int)offset; glyfLength = (int)length; break;
                case "cmap": has |= 1; break;
                case "hhea": has |= 2; break;
                case "hmtx": has |= 4; break;
                case "CFF ": has |= 8; break;
            }
        }
        if ((has & 1) == 0) return "the font has no character map (cmap)";
        if ((has & 6) != 6) return "the font has no horizontal metrics (hhea, hmtx)";
        if (head < 0 || headLength < 54 || U32(font, head + 12) != HeadMagic) return "the font has no font header (head)";
        if (maxp < 0 || maxpLength < 6 || U16(font, maxp + 4) == 0) return "the font has no glyphs (maxp)";
        if ((has & 8) != 0 && version == OpenTypeCff) return null;
        if (loca < 0 || glyf < 0) return "the font has no glyph outlines (loca, glyf)";

        // Where each glyph's outline starts and ends in the glyph table: in order, and inside it.
        var glyphs = U16(font, maxp + 4);
        var longOffsets = U16(font, head + 50) != 0;
        if (locaLength < (glyphs + 1) * (longOffsets ? 4 : 2)) return "its loca table is too short for its glyphs";
        long previous = 0;
        for (var g = 0; g <= glyphs; g++)
        {
            long at = longOffsets ? U32(font, loca + 4 * g) : 2L * U16(font, loca + 2 * g);
            if (at < previous || at > glyfLength) return "its glyph locations (loca) point outside the glyph table";
            previous = at;
        }
        return null;
    }

    // The sum of the table as big-endian 32-bit words, the last one padded with zeros; the font header's own
    // checksum adjustment (bytes 8 to 11) is left out of its sum.
    private static uint Checksum(ReadOnlySpan<byte> table, bool isHead)
    {
        uint sum = 0;
        var whole = table.Length & ~3;
        for (var i = 0; i < whole; i += 4)
            if (!isHead || i != 8) sum += BinaryPrimitives.ReadUInt32BigEndian(table[i..]);
        if (whole < table.Length)
        {
            Span<byte> last = stackalloc byte[4];
            last.Clear();
            table[whole..].CopyTo(last);
            sum += BinaryPrimitives.ReadUInt32BigEndian(last);
        }
        return sum;
    }

    private static uint U32(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt32BigEndian(data[at..]);
    private static ushort U16(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data[at..]);

    private static string Tag(uint tag)
    {
        Span<char> chars = stackalloc char[4];
        for (var i = 0; i < 4; i++)
        {
            var c = (char)((tag >> (24 - 8 * i)) & 0xFF);
            chars[i] = c is >= ' ' and <= '~' ? c : '?';
        }
        return new string(chars);
    }
}
