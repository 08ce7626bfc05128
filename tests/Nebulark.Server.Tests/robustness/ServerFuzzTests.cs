using Nebulark.Server.Tests.Hosting;
using Nebulark.Server.Tests.Storage;

namespace Nebulark.Server.Tests.Robustness;

/// <summary>
/// Thousands of malformed, oversized, wrongly typed, replayed and wrongly authenticated requests
/// against a real server while a match runs beside them: none gets a server error, the server keeps
/// answering, and the match's two players see exactly the commands they sent. Against a server in
/// this process, the standalone server and a cluster node, each a process of its own.
/// </summary>
public sealed class ServerFuzzTests
{
    private const int requests = 3000;

    [Fact]
    public async Task An_embedded_server_answers_every_bad_request_with_a_client_error_and_the_match_beside_them_goes_on_untouched()
    {
        FuzzOutcome outcome = await FuzzOutcome.RunAsync(url: null, requests, seed: 11);

        outcome.AssertClean(requests);
    }

    [Fact]
    public async Task The_standalone_server_process_does_the_same()
    {
        using var dir = new TempDir();
        (ServerProcess started, string? url) = await ServerProcess.StartOnAnyPortAsync(dir.path, "--data-dir", dir.path,
            "--GameServer:rateLimits:registerPerMinute=100000", "--GameServer:rateLimits:battlePerSecond=100000", "--GameServer:rateLimits:battleBurst=100000");
        await using ServerProcess server = started;
        Assert.True(url != null, "the server never said where it listens:\n" + server.output);
        using var http = new HttpClient { BaseAddress = new Uri(url + "/"), Timeout = TimeSpan.FromSeconds(30) };
        Assert.True(await server.WaitHealthyAsync(http), "the server never answered /healthz");

        FuzzOutcome outcome = await FuzzOutcome.RunAsync(url, requests, seed: 12);

        outcome.AssertClean(requests);
        Assert.True(await server.WaitHealthyAsync(http), "the server stopped after the run");
    }

    [Fact]
    public async Task A_cluster_node_process_over_PostgreSQL_and_Redis_does_the_same()
    {
        string redis = Environment.GetEnvironmentVariable("NEBULARK_TEST_REDIS") is { Length: > 0 } value
            ? value
            : throw new InvalidOperationException("NEBULARK_TEST_REDIS is not set: run the tests with `bash scripts/test.sh`, which starts a private Redis for them (scripts/services.sh)");
        using var database = new FreshPostgresDatabase();
        using var dir = new TempDir();
        (ServerProcess started, string? url) = await ServerProcess.StartOnAnyPortAsync(dir.path, "--data-dir", dir.path,
            "--postgres", database.connectionString, "--redis", redis, "--cluster-id", "fuzz-" + Guid.NewGuid().ToString("N")[..12],
            "--silo-port", ServerProcess.FreeLoopbackPort().ToString(), "--gateway-port", ServerProcess.FreeLoopbackPort().ToString(),
            "--GameServer:rateLimits:registerPerMinute=100000", "--GameServer:rateLimits:battlePerSecond=100000", "--GameServer:rateLimits:battleBurst=100000");
        await using ServerProcess node = started;
        Assert.True(url != null, "the node never said where it listens:\n" + node.output);
        using var http = new HttpClient { BaseAddress = new Uri(url + "/"), Timeout = TimeSpan.FromSeconds(30) };
        Assert.True(await WaitReadyAsync(http), "the node never answered /readyz with 200");

        FuzzOutcome outcome = await FuzzOutcome.RunAsync(url, requests, seed: 13);

        outcome.AssertClean(requests);
        Assert.True(await WaitReadyAsync(http), "the node stopped taking requests after the run");
    }

    // A node answers /healthz before it has joined its cluster; /readyz says when it takes requests. Up to 60 s on a loaded machine.
    private static async Task<bool> WaitReadyAsync(HttpClient http)
    {
        for (int attempt = 0; attempt < 300; attempt++)
        {
            try
            {
                using HttpResponseMessage response = await http.GetAsync("readyz");
                if (response.IsSuccessStatusCode)
                    return true;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                // Not listening yet.
            }
            await Task.Delay(200);
        }
        return false;
    }
}
