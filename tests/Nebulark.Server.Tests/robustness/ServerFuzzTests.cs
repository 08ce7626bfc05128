using Nebulark.Server.Tests.Hosting;

namespace Nebulark.Server.Tests.Robustness;

/// <summary>
/// Thousands of malformed, oversized, wrongly typed, replayed and wrongly authenticated requests
/// against a real server while a match runs beside them: none gets a server error, the server keeps
/// answering, and the match's two players see exactly the commands they sent.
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
        string url = $"http://127.0.0.1:{ServerProcess.FreeLoopbackPort()}";
        await using ServerProcess server = ServerProcess.Start(dir.path, "--urls", url, "--data-dir", dir.path,
            "--GameServer:rateLimits:registerPerMinute=100000", "--GameServer:rateLimits:battlePerSecond=100000", "--GameServer:rateLimits:battleBurst=100000");
        using var http = new HttpClient { BaseAddress = new Uri(url + "/"), Timeout = TimeSpan.FromSeconds(30) };
        Assert.True(await server.WaitHealthyAsync(http), "the server never answered /healthz");

        FuzzOutcome outcome = await FuzzOutcome.RunAsync(url, requests, seed: 12);

        outcome.AssertClean(requests);
        Assert.True(await server.WaitHealthyAsync(http), "the server stopped after the run");
    }
}
