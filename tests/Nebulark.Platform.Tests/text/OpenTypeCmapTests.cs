using System.Buffers.Binary;
using Nebulark.Platform.Text;

namespace Nebulark.Platform.Tests.Text;

/// <summary>
/// The game's font only carries a format 4 map, so the reader's format 12 path and the
/// glyph-array path of format 4 are checked on a hand-built font.
/// </summary>
public class OpenTypeCmapTests
{
    [Theory]
    [InlineData((int)'A', true)]
    [InlineData((int)'C', true)]
    [InlineData((int)'D', false)]
    [InlineData((int)'a', true)]   // through the glyph array
    [InlineData((int)'b', false)]  // glyph array entry 0
    [InlineData(0x1F600, true)]
    [InlineData(0x1F601, true)]
    [InlineData(0x1F602, false)]
    [InlineData(0x20000, false)] // glyph id past the font's glyph count
    public void ReaderFollowsBothMapFormats(int codepoint, bool expected)
    {
        HashSet<int> mapped = OpenTypeCmap.ReadMappedCodepoints(BuildFont());

        Assert.Equal(expected, mapped.Contains(codepoint));
    }

    static byte[] BuildFont()
    {
        byte[] format4 = Concat(
            U16(4), U16(0), U16(0), U16(3 * 2), U16(0), U16(0), U16(0),
            U16(0x43), U16(0x62), U16(0xFFFF), // end codes
            U16(0),
            U16(0x41), U16(0x61), U16(0xFFFF), // start codes
            U16(1 - 0x41), U16(0), U16(1),     // deltas: A..C map to glyphs 1..3
            U16(0), U16(4), U16(0),            // segment 2 reads the glyph array below
            U16(4), U16(0));                   // a -> glyph 4, b -> no glyph
        byte[] format12 = Concat(
            U16(12), U16(0), U32(16 + 2 * 12), U32(0), U32(2),
            U32(0x1F600), U32(0x1F601), U32(5),
            U32(0x20000), U32(0x20000), U32(50));
        int headerSize = 4 + 2 * 8;
        byte[] cmap = Concat(
            U16(0), U16(2),
            U16(3), U16(1), U32(headerSize),
            U16(3), U16(10), U32(headerSize + format4.Length),
            format4, format12);
        byte[] maxp = Concat(U32(0x00005000), U16(10));

        int directorySize = 12 + 2 * 16;
        return Concat(
            U32(0x4F54544F), U16(2), U16(0), U16(0), U16(0),
            "cmap"u8.ToArray(), U32(0), U32(directorySize), U32(cmap.Length),
            "maxp"u8.ToArray(), U32(0), U32(directorySize + cmap.Length), U32(maxp.Length),
            cmap, maxp);
    }

    static byte[] U16(int value)
    {
        byte[] bytes = new byte[2];
        BinaryPrimitives.WriteUInt16BigEndian(bytes, (ushort)value);
        return bytes;
    }

    static byte[] U32(long value)
    {
        byte[] bytes = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(bytes, (uint)value);
        return bytes;
    }

    static byte[] Concat(params byte[][] parts) => parts.SelectMany(part => part).ToArray();
}
