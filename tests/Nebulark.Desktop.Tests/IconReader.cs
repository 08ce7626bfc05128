using System.Buffers.Binary;
using System.Reflection.PortableExecutable;
using System.Text;

namespace Nebulark.Desktop.Tests;

/// <summary>Reads the icons back out of the files a release carries: .ico, .icns and a Windows executable's resources.</summary>
internal static class IconReader
{
    static readonly byte[] pngSignature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>The size of a PNG file from its header.</summary>
    public static (int width, int height) PngSize(ReadOnlySpan<byte> png)
    {
        if (png.Length < 24 || !png[..8].SequenceEqual(pngSignature) || Encoding.ASCII.GetString(png[12..16]) != "IHDR")
            throw new InvalidDataException("not a PNG file");
        return (BinaryPrimitives.ReadInt32BigEndian(png[16..]), BinaryPrimitives.ReadInt32BigEndian(png[20..]));
    }

    /// <summary>Each picture of an .ico: the size its directory entry gives, and the size of the PNG it points to.</summary>
    public static List<(int size, (int width, int height) png)> ReadIco(byte[] ico)
    {
        ReadOnlySpan<byte> span = ico;
        if (BinaryPrimitives.ReadUInt16LittleEndian(span) != 0 || BinaryPrimitives.ReadUInt16LittleEndian(span[2..]) != 1)
            throw new InvalidDataException("not an icon file");
        var pictures = new List<(int, (int, int))>();
        for (int i = 0; i < BinaryPrimitives.ReadUInt16LittleEndian(span[4..]); i++)
        {
            ReadOnlySpan<byte> entry = span.Slice(6 + 16 * i, 16);
            int length = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[8..]), offset = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[12..]);
            pictures.Add((entry[0] == 0 ? 256 : entry[0], PngSize(span.Slice(offset, length))));
        }
        return pictures;
    }

    /// <summary>Each element of an .icns: its type and the size of its PNG.</summary>
    public static List<(string type, (int width, int height) png)> ReadIcns(byte[] icns)
    {
        ReadOnlySpan<byte> span = icns;
        if (Encoding.ASCII.GetString(span[..4]) != "icns" || BinaryPrimitives.ReadUInt32BigEndian(span[4..]) != icns.Length)
            throw new InvalidDataException("not an icns file of its stated length");
        var elements = new List<(string, (int, int))>();
        for (int at = 8; at < icns.Length;)
        {
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(span[(at + 4)..]);
            elements.Add((Encoding.ASCII.GetString(span.Slice(at, 4)), PngSize(span.Slice(at + 8, length - 8))));
            at += length;
        }
        return elements;
    }

    /// <summary>A Windows executable's subsystem and the pictures of its icons (resource type 3), as PNG sizes.</summary>
    public static (Subsystem subsystem, List<(int width, int height)> icons) ReadExe(byte[] exe)
    {
        using var reader = new PEReader(new MemoryStream(exe));
        PEHeader header = reader.PEHeaders.PEHeader ?? throw new InvalidDataException("no PE header");
        DirectoryEntry table = header.ResourceTableDirectory;
        byte[] resources = reader.GetSectionData(table.RelativeVirtualAddress).GetContent(0, table.Size).ToArray();
        var icons = new List<(int, int)>();
        const int iconType = 3;
        foreach ((int type, int typeAt) in Entries(resources, 0))
        {
            if (type != iconType) continue;
            foreach ((_, int nameAt) in Entries(resources, typeAt))
                foreach ((_, int languageAt) in Entries(resources, nameAt))
                {
                    // A leaf: the picture's address in the image and its length.
                    int rva = BinaryPrimitives.ReadInt32LittleEndian(resources.AsSpan(languageAt)), size = BinaryPrimitives.ReadInt32LittleEndian(resources.AsSpan(languageAt + 4));
                    icons.Add(PngSize(reader.GetSectionData(rva).GetContent(0, size).AsSpan()));
                }
        }
        return (header.Subsystem, icons);
    }

    /// <summary>The entries of a resource directory: each one's id and where its subdirectory or leaf starts.</summary>
    static IEnumerable<(int id, int at)> Entries(byte[] resources, int directory)
    {
        int count = BinaryPrimitives.ReadUInt16LittleEndian(resources.AsSpan(directory + 12)) + BinaryPrimitives.ReadUInt16LittleEndian(resources.AsSpan(directory + 14));
        for (int i = 0; i < count; i++)
        {
            int at = directory + 16 + 8 * i;
            yield return (BinaryPrimitives.ReadInt32LittleEndian(resources.AsSpan(at)), BinaryPrimitives.ReadInt32LittleEndian(resources.AsSpan(at + 4)) & 0x7fffffff);
        }
    }
}
