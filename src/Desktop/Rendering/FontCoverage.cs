/*
 * Parses a font file's bytes directly and collects the code points that lead to a nonzero glyph,
 * so that a later query is a plain set lookup. Read walks the table directory to cmap, picks one
 * subtable there and passes its position to Format4 or Format12, which fill the set. Positions are
 * counted from the start of the font, and numbers are read big-endian, as the format stores them.
 * A font with no Unicode subtable in either format gives an empty set.
 */
using System.Buffers.Binary;

namespace Tinkerphone.Desktop.Rendering;

/// <summary>
/// Which characters a font file has a glyph for, from its character map (the cmap table's Unicode subtable,
/// format 4 or 12). The window library draws a missing character as the font's empty box, so a language's texts
/// are checked against this before they ship. Expects a file that <see cref="FontFileCheck"/> found whole.
/// </summary>
public sealed class FontCoverage
{
    private readonly HashSet<int> _codepoints = [];

    private FontCoverage() { }

    public bool Has(int codepoint) => _codepoints.Contains(codepoint);

    public int Count => _codepoints.Count;

    public static FontCoverage Read(string fontFile) => Read(File.ReadAllBytes(fontFile));

    public static FontCoverage Read(ReadOnlySpan<byte> font)
    {
        var coverage = new FontCoverage();
        int tables = U16(font, 4);
        for (var i = 0; i < tables; i++)
        {
            // The directory follows a 12-byte header in 16-byte records, tag first and table
            // offset at byte 8: record 2 starts at 44.
            var record = 12 + 16 * i;
            if (U32(font, record) != 0x636D6170 /* cmap */) continue;
            var cmap = (int)U32(font, record + 8);
            int subtables = U16(font, cmap + 2);
            // the fullest Unicode map there is: format 12 (every plane) before format 4 (the basic plane)
            var best = -1;
            var bestFormat = 0;
            for (var s = 0; s < subtables; s++)
            {
                var platform = U16(font, cmap + 4 + 8 * s);
                var encoding = U16(font, cmap + 6 + 8 * s);
                var at = cmap + (int)U32(font, cmap + 8 + 8 * s);
                var format = U16(font, at);
                // Platform 0 is Unicode itself; platform 3 is Windows, where encodings 1 and 10
                // are Unicode and others, such as symbol fonts, are passed over.
                var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
                if (unicode && (format == 12 || (format == 4 && bestFormat != 12))) { best = at; bestFormat = format; }
            }
            if (bestFormat == 12) Format12(coverage, font, best);
            else if (bestFormat == 4) Format4(coverage, font, best);
        }
        return coverage;
    }

    private static void Format4(FontCoverage c, ReadOnlySpan<byte> f, int at)
    {
        var segments = U16(f, at + 6) / 2;
        var ends = at + 14;
        // The extra 2 bytes skip a padding word between the two arrays: with 3 segments, ends is
        // at + 14 and starts is at + 22.
        var starts = ends + 2 * segments + 2;
        var deltas = starts + 2 * segments;
        var ranges = deltas + 2 * segments;
        for (var s = 0; s < segments; s++)
        {
            int end = U16(f, ends + 2 * s), start = U16(f, starts + 2 * s);
            var delta = (short)U16(f, deltas + 2 * s);
            int rangeOffset = U16(f, ranges + 2 * s);
            // 0xFFFF closes the segment list and is no character, so it is left out.
            for (var cp = start; cp <= end && cp != 0xFFFF; cp++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (cp + delta) & 0xFFFF;
                else
                {
                    // The offset counts bytes from its own slot in the ranges array, not from the
                    // subtable's start.
                    var g = ranges + 2 * s + rangeOffset + 2 * (cp - start);
                    glyph = g + 1 < f.Length ? U16(f, g) : 0;
                    // Zero means no glyph and must stay zero, so delta is added only to a real
                    // one.
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) c._codepoints.Add(cp);
            }
        }
    }

    private static void Format12(FontCoverage c, ReadOnlySpan<byte> f, int at)
    {
        var groups = (int)U32(f, at + 12);
        for (var g = 0; g < groups; g++)
        {
            var rec = at + 16 + 12 * g;
            var start = (int)U32(f, rec);
            var end = (int)U32(f, rec + 4);
            var glyph = U32(f, rec + 8);
            // Glyphs run on with the characters: a group starting at glyph 500 gives its third
            // character 502.
            for (var cp = start; cp <= end; cp++)
                if (glyph + (uint)(cp - start) != 0) c._codepoints.Add(cp);
        }
    }

    private static ushort U16(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f[at..]);

    private static uint U32(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt32BigEndian(f[at..]);
}
