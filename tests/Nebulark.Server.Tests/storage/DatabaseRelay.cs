using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Nebulark.Server.Tests.Storage;

/// <summary>
/// A TCP relay on a loopback port in front of a PostgreSQL server, standing in for the network
/// between a node and its database: <see cref="Cut"/> drops every connection and refuses new ones, as
/// a database host that went down does; <see cref="Restore"/> listens again on the same port.
/// </summary>
internal sealed class DatabaseRelay : IDisposable
{
    private readonly IPEndPoint _target;
    private readonly Lock _gate = new();
    private readonly List<TcpClient> _open = new();
    private TcpListener? _listener;

    public DatabaseRelay(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        _target = new IPEndPoint(IPAddress.Parse(builder.Host!), builder.Port);
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        port = ((IPEndPoint)listener.LocalEndpoint).Port;
        Listen(listener);
        // A node's connection string over the relay.
        relayedConnectionString = new NpgsqlConnectionStringBuilder(connectionString) { Host = "127.0.0.1", Port = port }.ConnectionString;
    }

    public int port { get; }

    public string relayedConnectionString { get; }

    public void Cut()
    {
        lock (_gate)
        {
            _listener?.Stop();
            _listener = null;
            foreach (TcpClient client in _open)
                client.Dispose();
            _open.Clear();
        }
    }

    public void Restore()
    {
        var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        Listen(listener);
    }

    public void Dispose() => Cut();

    private void Listen(TcpListener listener)
    {
        lock (_gate)
            _listener = listener;
        _ = AcceptAsync(listener);
    }

    private async Task AcceptAsync(TcpListener listener)
    {
        while (true)
        {
            TcpClient inbound;
            try
            {
                inbound = await listener.AcceptTcpClientAsync();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return; // Cut.
            }
            var outbound = new TcpClient();
            try
            {
                await outbound.ConnectAsync(_target);
            }
            catch (SocketException)
            {
                inbound.Dispose();
                outbound.Dispose();
                continue;
            }
            lock (_gate)
            {
                if (_listener != listener)
                {
                    inbound.Dispose();
                    outbound.Dispose();
                    return;
                }
                _open.Add(inbound);
                _open.Add(outbound);
            }
            _ = PipeAsync(inbound, outbound);
            _ = PipeAsync(outbound, inbound);
        }
    }

    private static async Task PipeAsync(TcpClient from, TcpClient to)
    {
        try
        {
            await from.GetStream().CopyToAsync(to.GetStream());
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException or SocketException)
        {
            // The other side went, or the relay was cut.
        }
        from.Dispose();
        to.Dispose();
    }
}
