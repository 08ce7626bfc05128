using System.Buffers.Binary;

namespace Nebulark.Desktop;

/// <summary>
/// A Windows icon file (.ico) whose pictures are stored as PNG, which Windows reads since Vista: the
/// header, one directory entry per picture, then the PNG files one after another.
/// </summary>
public static class IcoFile
{
    /// <summary>Windows keeps no icon larger than this in an .ico; a directory entry writes it as 0.</summary>
    public const int maxSize = 256;

    /// <param name="pictures">Square PNG pictures, each at most <see cref="maxSize"/> pixels across.</param>
    public static byte[] Make(IReadOnlyList<(int size, byte[] png)> pictures)
    {
        const int headerBytes = 6, entryBytes = 16;
        int offset = headerBytes + entryBytes * pictures.Count;
        var file = new byte[offset + pictures.Sum(p => p.png.Length)];
        Span<byte> span = file;
        BinaryPrimitives.WriteUInt16LittleEndian(span[2..], 1); // type: icon
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], (ushort)pictures.Count);
        for (int i = 0; i < pictures.Count; i++)
        {
            (int size, byte[] png) = pictures[i];
            if (size is < 1 or > maxSize) throw new ArgumentOutOfRangeException(nameof(pictures), size, "an .ico holds pictures of 1 to 256 pixels");
            Span<byte> entry = span.Slice(headerBytes + entryBytes * i, entryBytes);
            entry[0] = (byte)(size % maxSize); // width and height: 0 stands for 256
            entry[1] = (byte)(size % maxSize);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1); // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32); // bits per pixel
            BinaryPrimitives.WriteUInt32LittleEndian(entry[8..], (uint)png.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[12..], (uint)offset);
            png.CopyTo(span[offset..]);
            offset += png.Length;
        }
        return file;
    }
}
