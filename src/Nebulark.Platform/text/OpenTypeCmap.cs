/*
 * Walks the raw bytes of a font and collects the codepoints that lead to a usable glyph.
 * ReadMappedCodepoints locates the cmap and maxp tables through FindTable, then hands each Unicode
 * subtable to the reader for its format. Both readers add to one shared set, so a codepoint mapped
 * by several subtables appears once. Positions are absolute offsets into the whole font, and
 * numbers are big-endian, read through U16 and U32, whose slices throw when a read runs past the
 * end.
 */
using System.Buffers.Binary;
using System.Text;

namespace Nebulark.Platform.Text;

/// <summary>
/// Reads which characters an OpenType font maps to a glyph, from the Unicode subtables of its
/// cmap (formats 4 and 12). Mappings to glyph 0 or past the font's glyph count do not count.
/// The game's font is a subset cut for the game, so its map is the set of characters to load.
/// </summary>
public static class OpenTypeCmap
{
    public static HashSet<int> ReadMappedCodepoints(byte[] font)
    {
        ReadOnlySpan<byte> data = font;
        int cmap = FindTable(data, "cmap");
        // The glyph count follows maxp's four-byte version. It is an exclusive bound: with 100
        // glyphs, ids 1 to 99 count.
        int numGlyphs = U16(data, FindTable(data, "maxp") + 4);

        HashSet<int> mapped = new HashSet<int>();
        int subtableCount = U16(data, cmap + 2);
        for (int i = 0; i < subtableCount; i++)
        {
            // Eight-byte records follow the four-byte cmap header: platform, encoding, then a
            // 32-bit offset counted from the start of cmap.
            int record = cmap + 4 + i * 8;
            int platform = U16(data, record);
            int encoding = U16(data, record + 2);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode)
                continue;
            int subtable = cmap + (int)U32(data, record + 4);
            // Subtables in other formats are passed over without an error, so a font that has only
            // those gives an empty set.
            switch (U16(data, subtable))
            {
                case 4: ReadFormat4(data, subtable, numGlyphs, mapped); break;
                case 12: ReadFormat12(data, subtable, numGlyphs, mapped); break;
            }
        }
        return mapped;
    }

    static void ReadFormat4(ReadOnlySpan<byte> data, int table, int numGlyphs, HashSet<int> mapped)
    {
        int segCount = U16(data, table + 6) / 2;
        int endCodes = table + 14;
        // The extra 2 skips the padding word between the end codes and the start codes.
        int startCodes = endCodes + segCount * 2 + 2;
        int idDeltas = startCodes + segCount * 2;
        int idRangeOffsets = idDeltas + segCount * 2;
        for (int s = 0; s < segCount; s++)
        {
            int end = U16(data, endCodes + s * 2);
            int start = U16(data, startCodes + s * 2);
            int delta = U16(data, idDeltas + s * 2);
            int rangeOffsetAt = idRangeOffsets + s * 2;
            int rangeOffset = U16(data, rangeOffsetAt);
            // 0xFFFF belongs to the closing segment that format 4 requires and is not a character.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    // The sum wraps at 16 bits, so a negative delta works though read unsigned:
                    // 0x41 + 0xFFE0 gives 0x21.
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The range offset counts from its own position in the array, hence the base
                    // rangeOffsetAt. A stored 0 means no glyph and must not get the delta added.
                    glyph = U16(data, rangeOffsetAt + rangeOffset + (c - start) * 2);
                    if (glyph != 0)
                        glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0 && glyph < numGlyphs)
                    mapped.Add(c);
            }
        }
    }

    static void ReadFormat12(ReadOnlySpan<byte> data, int table, int numGlyphs, HashSet<int> mapped)
    {
        long groupCount = U32(data, table + 12);
        for (long g = 0; g < groupCount; g++)
        {
            int group = table + 16 + (int)g * 12;
            long start = U32(data, group);
            long end = U32(data, group + 4);
            long firstGlyph = U32(data, group + 8);
            for (long c = start; c <= end; c++)
            {
                // Glyph ids rise with the codepoints: if 0x4E00 starts at glyph 10, 0x4E02 has
                // glyph 12.
                long glyph = firstGlyph + (c - start);
                if (glyph != 0 && glyph < numGlyphs)
                    mapped.Add((int)c);
            }
        }
    }

    static int FindTable(ReadOnlySpan<byte> data, string tag)
    {
        int tableCount = U16(data, 4);
        for (int i = 0; i < tableCount; i++)
        {
            // The table directory starts after a 12-byte header; each 16-byte record holds the tag
            // first and the table's file offset at byte 8.
            int record = 12 + i * 16;
            if (Encoding.ASCII.GetString(data.Slice(record, 4)) == tag)
                return (int)U32(data, record + 8);
        }
        throw new InvalidDataException($"the font has no {tag} table");
    }

    static int U16(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data.Slice(at, 2));

    static long U32(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt32BigEndian(data.Slice(at, 4));
}
