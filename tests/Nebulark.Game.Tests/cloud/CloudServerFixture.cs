using Microsoft.Extensions.Time.Testing;
using Nebulark.Server.Cloud;
using Nebulark.Server.Hosting;

namespace Nebulark.Game.Tests.Cloud;

/// <summary>One real game server on a free loopback port, with a data folder of its own, for a class of tests.</summary>
public sealed class CloudServerFixture : IAsyncLifetime
{
    readonly string _dataDir = Path.Combine(Path.GetTempPath(), "nebulark-cloud-" + Guid.NewGuid().ToString("N"));
    RunningGameServer? _server;

    public Uri baseUrl { get; private set; } = null!;

    /// <summary>The server's clock, which moves only when a test moves it (the sign-in delays run on it).</summary>
    public FakeTimeProvider clock { get; } = new();

    public async Task InitializeAsync()
    {
        _server = await GameServerHost.StartAsync(new GameServerOptions
        {
            urls = "http://127.0.0.1:0",
            dataDir = _dataDir,
            // Every machine of these tests signs in from 127.0.0.1: the limits per address are a
            // server's defence against strangers, not what these tests are about.
            cloud = new CloudSettings
            {
                signInPerMinutePerAddress = 10_000,
                failuresPerAddress = 10_000,
                requestsPerSecondPerAddress = 10_000,
                burstPerAddress = 10_000,
                requestsPerSecondPerAccount = 10_000,
                burstPerAccount = 10_000,
            },
        }, clock);
        baseUrl = new Uri(_server.baseUrl);
    }

    public async Task DisposeAsync()
    {
        if (_server != null) await _server.DisposeAsync();
        try
        {
            Directory.Delete(_dataDir, recursive: true);
        }
        catch (IOException)
        {
            // A database file still held by a closing connection pool; the temp folder keeps it.
        }
    }
}
