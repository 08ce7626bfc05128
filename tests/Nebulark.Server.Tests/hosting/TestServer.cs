using System.Net;
using Nebulark.Server.Hosting;

namespace Nebulark.Server.Tests.Hosting;

/// <summary>
/// A real game server on a free loopback port with a data folder of its own, and a client for it;
/// over PostgreSQL instead when <see cref="TestServerStorage"/> says so.
/// </summary>
internal sealed class TestServer : IAsyncDisposable
{
    private readonly TempDir? _ownDir;

    private TestServer(RunningGameServer server_, TempDir? ownDir)
    {
        server = server_;
        _ownDir = ownDir;
        http = new HttpClient(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.All })
        {
            BaseAddress = new Uri(server_.baseUrl),
            Timeout = TimeSpan.FromSeconds(30),
        };
        client = new GameClient(http);
    }

    public RunningGameServer server { get; }
    public HttpClient http { get; }
    public GameClient client { get; }

    /// <param name="dataDir">A folder to keep the accounts in; a fresh one when null.</param>
    /// <param name="clock">The server's clock; the system's when null.</param>
    public static async Task<TestServer> StartAsync(Action<GameServerOptions>? configure = null, string? dataDir = null, TimeProvider? clock = null)
    {
        TempDir? ownDir = dataDir == null ? new TempDir() : null;
        var options = new GameServerOptions
        {
            urls = "http://127.0.0.1:0",
            dataDir = dataDir ?? ownDir!.path,
            rateLimits = new RateLimitSettings { registerPerMinute = 1000, battlePerSecond = 10_000, battleBurst = 10_000 },
        };
        if (TestServerStorage.overPostgres)
            options.postgres = TestServerStorage.DatabaseFor(options.dataDir);
        configure?.Invoke(options);
        return new TestServer(await GameServerHost.StartAsync(options, clock), ownDir);
    }

    public async ValueTask DisposeAsync()
    {
        http.Dispose();
        await server.DisposeAsync();
        _ownDir?.Dispose();
    }
}
