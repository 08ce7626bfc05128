using System.Globalization;
using System.Net.Security;
using System.Security.Authentication;
using System.Net.Sockets;
using System.Text;

namespace Nebulark.Sim.Serverfuzz;

/// <summary>
/// Sends one request's bytes on a connection of its own and reads the status code of its answer.
/// The answer is read while the request is still being written: a server that refuses an oversized
/// body answers before taking all of it, and may close the connection on the rest.
/// </summary>
internal sealed class RawSender
{
    /// <summary>The server closed the connection without an answer (what it may do with broken framing).</summary>
    public const int closed = -1;

    /// <summary>No connection, or no answer within the time limit: the server is not answering.</summary>
    public const int noAnswer = -2;

    private static readonly TimeSpan answerTimeout = TimeSpan.FromSeconds(20);

    private readonly Uri _baseUri;

    public RawSender(Uri baseUri)
    {
        _baseUri = baseUri;
    }

    public async Task<int> SendAsync(FuzzRequest request)
    {
        using var timeout = new CancellationTokenSource(answerTimeout);
        using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(_baseUri.Host, _baseUri.Port, timeout.Token);
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            return noAnswer;
        }

        Stream stream;
        try
        {
            stream = await OpenStreamAsync(socket, timeout.Token);
        }
        catch (Exception e) when (e is IOException or AuthenticationException or OperationCanceledException)
        {
            return noAnswer;
        }
        await using (stream)
        {
            Task<int> answer = ReadStatusAsync(stream, timeout.Token);
            try
            {
                await stream.WriteAsync(request.bytes, timeout.Token);
                if (request.halfClose)
                    socket.Shutdown(SocketShutdown.Send);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException)
            {
                // The server stopped reading: its answer, if any, is already on the way.
            }
            try
            {
                return await answer;
            }
            catch (OperationCanceledException)
            {
                return noAnswer;
            }
        }
    }

    private async Task<Stream> OpenStreamAsync(Socket socket, CancellationToken cancel)
    {
        var network = new NetworkStream(socket, ownsSocket: false);
        if (_baseUri.Scheme != Uri.UriSchemeHttps)
            return network;
        var tls = new SslStream(network, leaveInnerStreamOpen: false);
        await tls.AuthenticateAsClientAsync(new SslClientAuthenticationOptions { TargetHost = _baseUri.Host }, cancel);
        return tls;
    }

    // "HTTP/1.1 NNN ..." from the first line. The rest of the answer is not waited for: a server that
    // refused a body may still be draining it before it closes.
    private static async Task<int> ReadStatusAsync(Stream stream, CancellationToken cancel)
    {
        var head = new List<byte>();
        byte[] buffer = new byte[8192];
        try
        {
            int read;
            while ((read = await stream.ReadAsync(buffer, cancel)) > 0)
            {
                head.AddRange(buffer.AsSpan(0, read));
                int lineEnd = head.IndexOf((byte)'\n');
                if (lineEnd >= 0)
                    return ParseStatus(Encoding.ASCII.GetString(head.ToArray(), 0, lineEnd));
            }
        }
        catch (Exception e) when (e is IOException or SocketException)
        {
            // A reset after the answer began still leaves its status.
        }
        return head.Count > 0 ? ParseStatus(Encoding.ASCII.GetString(head.ToArray())) : closed;
    }

    private static int ParseStatus(string line)
    {
        string[] parts = line.Split(' ', 3);
        return parts.Length >= 2 && parts[0].StartsWith("HTTP/", StringComparison.Ordinal)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int code)
            ? code
            : closed;
    }
}
