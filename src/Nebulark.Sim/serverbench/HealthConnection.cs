using System.Buffers.Text;
using System.Net.Security;
using System.Net.Sockets;
using System.Text;

namespace Nebulark.Sim.Serverbench;

/// <summary>
/// One kept-alive connection that sends the same prepared "GET /healthz" bytes and reads each answer
/// straight off the socket, blocking its own thread: the least a client can do per request (no
/// thread-pool hop, no allocation), so that what it times is the server and the network.
/// </summary>
internal sealed class HealthConnection : IDisposable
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

    /// <exception cref="SocketException">Nothing answers at the address.</exception>
    public static HealthConnection Open(Uri baseUri)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            socket.Connect(baseUri.Host, baseUri.Port);
            Stream stream = new NetworkStream(socket, ownsSocket: false);
            if (baseUri.Scheme == Uri.UriSchemeHttps)
            {
                var tls = new SslStream(stream, leaveInnerStreamOpen: false);
                tls.AuthenticateAsClient(new SslClientAuthenticationOptions { TargetHost = baseUri.Host });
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
    public bool Ask()
    {
        _stream.Write(_request);
        int filled = 0;
        int headEnd;
        while ((headEnd = _buffer.AsSpan(0, filled).IndexOf("\r\n\r\n"u8)) < 0)
            filled += ReadMore(filled);

        int bodyStart = headEnd + 4;
        if (ContentLength(_buffer.AsSpan(0, headEnd)) is int length)
        {
            while (filled < bodyStart + length)
                filled += ReadMore(filled);
        }
        else
        {
            // Chunked: the answer ends with the empty last chunk.
            while (!_buffer.AsSpan(bodyStart, filled - bodyStart).EndsWith("0\r\n\r\n"u8))
                filled += ReadMore(filled);
        }
        return _buffer.AsSpan().StartsWith("HTTP/1.1 200 "u8) && _buffer.AsSpan(bodyStart, filled - bodyStart).IndexOf("ok"u8) >= 0;
    }

    private int ReadMore(int filled)
    {
        if (filled == _buffer.Length)
            throw new IOException("an answer to /healthz longer than " + _buffer.Length + " bytes");
        int read = _stream.Read(_buffer.AsSpan(filled));
        return read > 0 ? read : throw new IOException("the server closed the connection");
    }

    // Kestrel writes the header in this case; an answer without it is chunked.
    private static int? ContentLength(ReadOnlySpan<byte> head)
    {
        ReadOnlySpan<byte> name = "\r\nContent-Length: "u8;
        int at = head.IndexOf(name);
        return at >= 0 && Utf8Parser.TryParse(head[(at + name.Length)..], out int length, out _) ? length : null;
    }

    public void Dispose()
    {
        _stream.Dispose();
        _socket.Dispose();
    }
}
