using System.Net;
using Nebulark.Server.Hosting;

namespace Nebulark.Server.Tests.Hosting;

/// <summary>A real game server on a free loopback port with a data folder of its own, and a client for it.</summary>
internal sealed class TestServer : IAsyncDisposable
{
    private readonly TempDir? _ownDir;

    private TestServer(RunningGameServer server, TempDir? ownDir)
    {
        Server = server;
        _ownDir = ownDir;
        Http = new HttpClient(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.All })
        {
            BaseAddress = new Uri(server.BaseUrl),
            Timeout = TimeSpan.FromSeconds(30),
        };
        Client = new GameClient(Http);
    }

    public RunningGameServer Server { get; }
    public HttpClient Http { get; }
    public GameClient Client { get; }

    /// <param name="dataDir">A folder to keep the accounts in; a fresh one when null.</param>
    public static async Task<TestServer> StartAsync(Action<GameServerOptions>? configure = null, string? dataDir = null)
    {
        TempDir? ownDir = dataDir == null ? new TempDir() : null;
        var options = new GameServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDir = dataDir ?? ownDir!.Path,
            RateLimits = new RateLimitSettings { RegisterPerMinute = 1000, BattlePerSecond = 10_000, BattleBurst = 10_000 },
        };
        configure?.Invoke(options);
        return new TestServer(await GameServerHost.StartAsync(options), ownDir);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        _ownDir?.Dispose();
    }
}
