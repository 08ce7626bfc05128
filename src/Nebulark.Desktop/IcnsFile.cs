using System.Buffers.Binary;
using System.Text;

namespace Nebulark.Desktop;

/// <summary>
/// A macOS icon file (.icns) of PNG pictures: the "icns" header with the file's length, then one
/// element per picture, each a four-letter type naming its size (and whether it is the double-density
/// picture of a smaller size), its length, and the PNG file. All numbers are big-endian.
/// </summary>
public static class IcnsFile
{
    /// <summary>The element types for PNG pictures, by the picture's size in pixels.</summary>
    public static readonly IReadOnlyList<(string type, int size)> types =
    [
        ("ic11", 32), // 16 pt at double density
        ("ic12", 64), // 32 pt at double density
        ("ic07", 128),
        ("ic13", 256), // 128 pt at double density
        ("ic08", 256),
        ("ic14", 512), // 256 pt at double density
        ("ic09", 512),
        ("ic10", 1024), // 512 pt at double density
    ];

    /// <param name="pngOfSize">The PNG picture of the size asked for, one for each size in <see cref="types"/>.</param>
    public static byte[] Make(Func<int, byte[]> pngOfSize)
    {
        var elements = types.Select(t => (t.type, png: pngOfSize(t.size))).ToList();
        int length = 8 + elements.Sum(e => 8 + e.png.Length);
        var file = new byte[length];
        Span<byte> span = file;
        Encoding.ASCII.GetBytes("icns", span);
        BinaryPrimitives.WriteUInt32BigEndian(span[4..], (uint)length);
        int offset = 8;
        foreach ((string type, byte[] png) in elements)
        {
            Encoding.ASCII.GetBytes(type, span[offset..]);
            BinaryPrimitives.WriteUInt32BigEndian(span[(offset + 4)..], (uint)(8 + png.Length));
            png.CopyTo(span[(offset + 8)..]);
            offset += 8 + png.Length;
        }
        return file;
    }
}
