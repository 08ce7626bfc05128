using System.IO.Compression;
using System.Text;
using Nebulark.Platform.Net;

namespace Nebulark.Game.Online;

public static class ClientUtil
{
    /// <summary>
    /// The response body as text: a body that still starts with the gzip signature is decompressed
    /// here; one the transport already decompressed, or a plain one, is read as it is.
    /// </summary>
    /// <exception cref="InvalidDataException">The body carries the gzip signature but is not gzip data.</exception>
    public static string TryUncompressBuffer(HttpRequest request)
    {
        byte[]? bytes = request.downloadedBytes;
        if (bytes is { Length: >= 2 } && bytes[0] == 0x1F && bytes[1] == 0x8B)
            return UncompressGzip(bytes);
        return request.downloadedText;
    }

    internal static string UncompressGzip(byte[] bytes)
    {
        using var input = new MemoryStream(bytes);
        using var gzip = new GZipStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        gzip.CopyTo(output);
        return Encoding.UTF8.GetString(output.ToArray());
    }
}
