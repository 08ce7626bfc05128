using System.Net;
using Nebulark.Server.Tests.Hosting;

namespace Nebulark.Server.Tests.Metrics;

/// <summary>The Prometheus scrape: off unless the operator names its path, and then limited to the port they name.</summary>
public sealed class MetricsEndpointTests
{
    [Fact]
    public async Task With_a_path_set_the_scrape_serves_the_games_request_and_runtime_metrics_after_a_poll()
    {
        await using TestServer test = await TestServer.StartAsync(options => options.metrics.prometheusPath = "/ops/metrics");
        (Account host, _, string matchUid) = await test.client.PairAsync();
        Reply poll = await test.client.PollAsync(host, matchUid, 0, GameClient.MoveText(1, from: 1, to: 2));
        Assert.Equal(HttpStatusCode.OK, poll.status);

        using HttpResponseMessage scrape = await test.http.GetAsync("ops/metrics");
        string text = await scrape.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, scrape.StatusCode);
        Assert.Matches(@"(?m)^nebulark_polls_total(\{[^}]*\})? [1-9]", text);
        Assert.Matches(@"(?m)^nebulark_commands_total(\{[^}]*\})? [1-9]", text);
        Assert.Matches(@"(?m)^nebulark_matches_live(\{[^}]*\})? [1-9]", text);
        Assert.Matches(@"(?m)^nebulark_command_store_duration_seconds_bucket\{.*le=""0.0001""", text);
        Assert.Contains("nebulark_queue_length", text);
        // ASP.NET Core's request durations, in the finer bounds, named by route.
        Assert.Matches(@"(?m)^http_server_request_duration_seconds_bucket\{.*http_route=""api/battle/command"".*le=""0.00025""", text);
        Assert.Contains("dotnet_gc_collections_total", text);
    }

    [Fact]
    public async Task By_default_nothing_answers_at_the_metrics_path()
    {
        await using TestServer test = await TestServer.StartAsync();

        using HttpResponseMessage scrape = await test.http.GetAsync("metrics");

        Assert.Equal(HttpStatusCode.NotFound, scrape.StatusCode);
    }

    [Fact]
    public async Task With_a_port_set_the_scrape_answers_there_and_not_on_the_public_address()
    {
        await using TestServer test = await StartWithSecondListenerAsync(out int metricsPort);
        string publicUrl = test.server.addresses.Single(address => !address.EndsWith(":" + metricsPort));
        using var metricsHttp = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{metricsPort}/"), Timeout = TimeSpan.FromSeconds(30) };

        using HttpResponseMessage onPublic = await test.http.GetAsync(publicUrl + "/metrics");
        using HttpResponseMessage onMetricsPort = await metricsHttp.GetAsync("metrics");

        Assert.Equal(HttpStatusCode.NotFound, onPublic.StatusCode);
        Assert.Equal(HttpStatusCode.OK, onMetricsPort.StatusCode);
        Assert.Contains("dotnet_gc_collections_total", await onMetricsPort.Content.ReadAsStringAsync());
    }

    // A port picked free just before can be taken by another test's server in between: a few tries.
    private static Task<TestServer> StartWithSecondListenerAsync(out int metricsPort)
    {
        for (int attempt = 1; ; attempt++)
        {
            int port = ServerProcess.FreeLoopbackPort();
            try
            {
                TestServer started = TestServer.StartAsync(options =>
                {
                    options.urls = $"http://127.0.0.1:0;http://127.0.0.1:{port}";
                    options.metrics.prometheusPath = "/metrics";
                    options.metrics.port = port;
                }).GetAwaiter().GetResult();
                metricsPort = port;
                return Task.FromResult(started);
            }
            catch (IOException) when (attempt < 3)
            {
            }
        }
    }
}
