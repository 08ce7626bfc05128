/*
 * Decodes a PNG into packed RGB bytes held in memory. Read walks the file's chunks, takes the
 * dimensions and format from IHDR and joins the IDAT data, then inflates it and passes the result
 * to Unfilter. Unfilter rebuilds the rows from top to bottom, since a row may depend on the one
 * above, and drops any alpha. The indexer then serves pixels from that array.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Nebulark.Desktop.Tests;

/// <summary>Reads the 8-bit RGB and RGBA PNG files the game writes, so tests can look at their pixels.</summary>
internal sealed class PngImage
{
    public readonly int width;
    public readonly int height;
    readonly byte[] _rgb;

    PngImage(int width_, int height_, byte[] rgb)
    {
        width = width_;
        height = height_;
        _rgb = rgb;
    }

    /// <summary>The colour of a pixel; the alpha channel is left out, the window shows no transparency.</summary>
    public (byte r, byte g, byte b) this[int x, int y]
    {
        get
        {
            int i = (y * width + x) * 3;
            return (_rgb[i], _rgb[i + 1], _rgb[i + 2]);
        }
    }

    public static PngImage Read(string path)
    {
        byte[] file = File.ReadAllBytes(path);
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }))
            throw new InvalidDataException($"{path} is not a PNG file");
        int width = 0, height = 0, channels = 0;
        // A PNG's zlib stream may be cut at any byte between IDAT chunks, so the pieces are joined
        // before inflating.
        using var compressed = new MemoryStream();
        int at = 8;
        while (at + 8 <= file.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            ReadOnlySpan<byte> data = file.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                byte bitDepth = data[8], colorType = data[9];
                if (bitDepth != 8 || data[12] != 0 || colorType is not (2 or 6))
                    throw new InvalidDataException($"{path}: only 8-bit RGB or RGBA without interlacing is read");
                channels = colorType == 6 ? 4 : 3;
            }
            else if (type == "IDAT")
            {
                compressed.Write(data);
            }
            // Besides its data, a chunk has a 4-byte length, a 4-byte type and a 4-byte CRC: a
            // 13-byte IHDR at 8 puts the next chunk at 33.
            at += 12 + length;
        }
        compressed.Position = 0;
        using var inflater = new ZLibStream(compressed, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        inflater.CopyTo(raw);
        return new PngImage(width, height, Unfilter(raw.ToArray(), width, height, channels));
    }

    static byte[] Unfilter(byte[] raw, int width, int height, int channels)
    {
        int stride = width * channels;
        // Starts as zeros, which is what the filters expect above the first row; afterwards the
        // two buffers swap roles after each row.
        var previous = new byte[stride];
        var line = new byte[stride];
        var rgb = new byte[width * height * 3];
        for (int y = 0; y < height; y++)
        {
            // Each row is preceded by its filter byte, hence stride + 1: at 540 RGBA pixels the
            // stride is 2160 and row 2 starts at 4322.
            int start = y * (stride + 1);
            byte filter = raw[start];
            Array.Copy(raw, start + 1, line, 0, stride);
            for (int x = 0; x < stride; x++)
            {
                // The left neighbour is the same channel one pixel back, already restored because
                // the row is decoded in place; the first pixel uses 0.
                int a = x >= channels ? line[x - channels] : 0;
                int b = previous[x];
                int c = x >= channels ? previous[x - channels] : 0;
                int predictor = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"unknown PNG filter {filter}"),
                };
                // The sum is kept modulo 256, as PNG filtering requires: 200 + 100 gives 44.
                line[x] = (byte)(line[x] + predictor);
            }
            for (int x = 0; x < width; x++)
                for (int k = 0; k < 3; k++)
                    rgb[(y * width + x) * 3 + k] = line[x * channels + k];
            (previous, line) = (line, previous);
        }
        return rgb;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, ties going to a, then b. With 10, 20 and 12 the
    /// estimate is 18, the distances are 8, 2 and 6, and b's 20 is returned.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
