using System.Text;

namespace Nebulark.Sim.Serverfuzz;

/// <summary>
/// Writes HTTP/1.1 requests byte for byte, so that a request can be wrong in ways an HTTP client
/// library refuses to send: NUL bytes and raw UTF-8 in headers, a body longer or shorter than its
/// declared length, chunks of any size.
/// </summary>
internal static class HttpWire
{
    public const string formType = "application/x-www-form-urlencoded";

    /// <summary>How the body's end is told.</summary>
    public enum Framing
    {
        /// <summary>"Content-Length" with the body's true length.</summary>
        length,
        /// <summary>"Transfer-Encoding: chunked", the body cut in chunks.</summary>
        chunked,
        /// <summary>No length header at all; the caller's headers may declare one of their own.</summary>
        none,
    }

    public static byte[] Build(string host, string method, string target, IEnumerable<(string name, string value)> headers,
        byte[]? body = null, Framing framing = Framing.length)
    {
        var head = new StringBuilder();
        head.Append(method).Append(' ').Append(target).Append(" HTTP/1.1\r\n");
        head.Append("Host: ").Append(host).Append("\r\n");
        head.Append("Connection: close\r\n");
        foreach ((string name, string value) in headers)
            head.Append(name).Append(": ").Append(value).Append("\r\n");
        body ??= [];
        if (framing == Framing.length && (body.Length > 0 || method is "POST" or "PUT"))
            head.Append("Content-Length: ").Append(body.Length).Append("\r\n");
        if (framing == Framing.chunked)
            head.Append("Transfer-Encoding: chunked\r\n");
        head.Append("\r\n");

        using var bytes = new MemoryStream();
        bytes.Write(Encoding.UTF8.GetBytes(head.ToString()));
        if (framing == Framing.chunked)
            WriteChunks(bytes, body);
        else
            bytes.Write(body);
        return bytes.ToArray();
    }

    /// <summary>A POST of a URL-encoded form, with a bearer token unless it is null.</summary>
    public static byte[] Form(string host, string path, string? token, IEnumerable<(string name, string value)> fields,
        Framing framing = Framing.length) =>
        Build(host, "POST", path, Auth(token).Append(("Content-Type", formType)), Encoding.UTF8.GetBytes(FormText(fields)), framing);

    public static string FormText(IEnumerable<(string name, string value)> fields) =>
        string.Join("&", fields.Select(f => Uri.EscapeDataString(f.name) + "=" + Uri.EscapeDataString(f.value)));

    public static IEnumerable<(string name, string value)> Auth(string? token) =>
        token == null ? [] : [("Authorization", "Bearer " + token)];

    // Chunks of 1000 bytes: a body over the limit arrives in many pieces, as a streaming client sends it.
    private static void WriteChunks(Stream stream, byte[] body)
    {
        const int chunkSize = 1000;
        for (int at = 0; at < body.Length; at += chunkSize)
        {
            int size = Math.Min(chunkSize, body.Length - at);
            stream.Write(Encoding.ASCII.GetBytes(size.ToString("x") + "\r\n"));
            stream.Write(body, at, size);
            stream.Write("\r\n"u8);
        }
        stream.Write("0\r\n\r\n"u8);
    }
}
