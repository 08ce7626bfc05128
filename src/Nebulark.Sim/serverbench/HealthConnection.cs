using System.Net.Security;
using System.Net.Sockets;
using System.Text;

namespace Nebulark.Sim.Serverbench;

/// <summary>
/// One kept-alive connection that sends the same prepared "GET /healthz" bytes and reads each answer
/// straight off the socket: the least a client can do per request, so that what it times is the server.
/// </summary>
internal sealed class HealthConnection : IAsyncDisposable
{
    private readonly Socket _socket;
    private readonly Stream _stream;
    private readonly byte[] _request;
    private readonly byte[] _buffer = new byte[4096];

    private HealthConnection(Socket socket, Stream stream, byte[] request)
    {
        _socket = socket;
        _stream = stream;
        _request = request;
    }

    public static async Task<HealthConnection> OpenAsync(Uri baseUri)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(baseUri.Host, baseUri.Port);
            Stream stream = new NetworkStream(socket, ownsSocket: false);
            if (baseUri.Scheme == Uri.UriSchemeHttps)
            {
                var tls = new SslStream(stream, leaveInnerStreamOpen: false);
                await tls.AuthenticateAsClientAsync(new SslClientAuthenticationOptions { TargetHost = baseUri.Host });
                stream = tls;
            }
            byte[] request = Encoding.ASCII.GetBytes($"GET {baseUri.AbsolutePath}healthz HTTP/1.1\r\nHost: {baseUri.Authority}\r\n\r\n");
            return new HealthConnection(socket, stream, request);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>One request and its whole answer; true when it was 200 "ok".</summary>
    /// <exception cref="IOException">The server closed the connection.</exception>
    public async Task<bool> AskAsync()
    {
        await _stream.WriteAsync(_request);
        int filled = 0;
        int headEnd;
        while ((headEnd = IndexOfHeadEnd(filled)) < 0)
            filled += await ReadMoreAsync(filled);

        string head = Encoding.ASCII.GetString(_buffer, 0, headEnd);
        int bodyStart = headEnd + 4;
        if (ContentLength(head) is int length)
        {
            while (filled < bodyStart + length)
                filled += await ReadMoreAsync(filled);
        }
        else
        {
            // Chunked: the answer ends with the empty last chunk.
            while (!Encoding.ASCII.GetString(_buffer, bodyStart, filled - bodyStart).EndsWith("0\r\n\r\n", StringComparison.Ordinal))
                filled += await ReadMoreAsync(filled);
        }
        return head.StartsWith("HTTP/1.1 200 ", StringComparison.Ordinal)
            && Encoding.ASCII.GetString(_buffer, bodyStart, filled - bodyStart).Contains("ok", StringComparison.Ordinal);
    }

    private async Task<int> ReadMoreAsync(int filled)
    {
        if (filled == _buffer.Length)
            throw new IOException("an answer to /healthz longer than " + _buffer.Length + " bytes");
        int read = await _stream.ReadAsync(_buffer.AsMemory(filled));
        return read > 0 ? read : throw new IOException("the server closed the connection");
    }

    private int IndexOfHeadEnd(int filled) => _buffer.AsSpan(0, filled).IndexOf("\r\n\r\n"u8);

    private static int? ContentLength(string head)
    {
        foreach (string line in head.Split("\r\n"))
        {
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                return int.Parse(line["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
        }
        return null;
    }

    public async ValueTask DisposeAsync()
    {
        await _stream.DisposeAsync();
        _socket.Dispose();
    }
}
