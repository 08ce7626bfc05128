/*
 * Runs the HTTP pipeline on a loopback port with a stub registered over one service, and checks
 * the answers a client gets. UnreachableMatches makes the match calls throw, which must come out
 * as 503 with the unavailable error code; FixedReadiness reports a chosen problem, or none, to
 * readyz. Both stubs go in through StartAsync, which builds the app without GameServerHost. The
 * last test uses a TestServer instead, to see the readiness of a server with nothing replaced.
 */
using System.Net;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Nebulark.Server.Friends;
using Nebulark.Server.Hosting;
using Nebulark.Server.Http;
using Nebulark.Server.Matches;

namespace Nebulark.Server.Tests.Hosting;

/// <summary>
/// What a load balancer and a client see while the matches cannot be reached for a moment (a cluster
/// node has just died) or the server is not ready: 503 with the envelope and "Retry-After", never a 500.
/// </summary>
public sealed class UnavailableTests
{
    [Theory]
    [InlineData("api/battle/intrude")]
    [InlineData("api/battle/enqueue")]
    [InlineData("api/battle/dequeue")]
    [InlineData("api/battle/command")]
    [InlineData("api/battle/complete")]
    public async Task A_request_whose_match_service_is_out_of_reach_is_answered_503_with_a_retry_after(string path)
    {
        // Only the match service is replaced, so registering an account below still works and the
        // failure comes from the match call alone.
        await using WebApplication app = await StartAsync(services => services.AddSingleton<IMatchService>(new UnreachableMatches()));
        using var http = new HttpClient { BaseAddress = new Uri(app.Urls.First() + "/") };
        var client = new GameClient(http);
        Account account = await client.RegisterAsync();

        // Each path needs its own client call with its own arguments. The discard arm stands for
        // api/battle/complete, so a new row without an arm would silently test that path again.
        Reply reply = path switch
        {
            "api/battle/intrude" => await client.IntrudeAsync(account),
            "api/battle/enqueue" => await client.EnqueueAsync(account),
            "api/battle/dequeue" => await client.DequeueAsync(account),
            "api/battle/command" => await client.PollAsync(account, "m-000001", 0, GameClient.MoveText(1)),
            _ => await client.CompleteAsync(account, "m-000001"),
        };

        Assert.Equal(HttpStatusCode.ServiceUnavailable, reply.status);
        // The body must carry the envelope too: a client that reads only success and errorCode
        // still learns that the service is unavailable.
        Assert.Equal((false, ErrorCodes.unavailable), ((bool)reply.body["success"]!, (int)reply.body["errorCode"]!));
        using HttpResponseMessage raw = await PollRawAsync(http, account);
        // The header is read from a raw poll, whichever path the row names, so this line checks
        // api/battle/command in all five rows.
        Assert.Equal(TimeSpan.FromSeconds(1), raw.Headers.RetryAfter?.Delta);
    }

    /// <summary>
    /// A null problem means ready. The text in the other row must reach the caller in errorText, so
    /// an operator can see why the node is held back.
    /// </summary>
    [Theory]
    [InlineData(null, HttpStatusCode.OK)]
    [InlineData("the node is joining in the cluster, not active", HttpStatusCode.ServiceUnavailable)]
    public async Task Readyz_answers_ok_only_while_every_readiness_check_passes(string? problem, HttpStatusCode expected)
    {
        await using WebApplication app = await StartAsync(services => services.AddSingleton<IReadinessCheck>(new FixedReadiness(problem)));
        using var http = new HttpClient { BaseAddress = new Uri(app.Urls.First() + "/") };

        using HttpResponseMessage response = await http.GetAsync("readyz");

        Assert.Equal(expected, response.StatusCode);
        JsonObject body = JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();
        Assert.Equal(problem == null, (bool)body["success"]!);
        if (problem != null)
        {
            Assert.Contains(problem, (string)body["errorText"]!);
            Assert.NotNull(response.Headers.RetryAfter);
        }
        // Health stays "ok" in both rows: a server that is not ready is still alive, and a
        // supervisor watching healthz should not restart it.
        Assert.Equal("ok", await http.GetStringAsync("healthz"));
    }

    [Fact]
    public async Task The_one_process_server_is_ready_as_soon_as_it_listens()
    {
        await using TestServer server = await TestServer.StartAsync();

        using HttpResponseMessage response = await server.http.GetAsync("readyz");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    /// <summary>
    /// Sends an empty poll by hand, with the token as a bearer header, and returns the whole
    /// response so that the caller can read its headers.
    /// </summary>
    private static Task<HttpResponseMessage> PollRawAsync(HttpClient http, Account account)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "api/battle/command")
        {
            Content = new FormUrlEncodedContent([new("uid", account.uid), new("matchUid", "m-000001"), new("lastCuid", "0"), new("command", "")]),
        };
        request.Headers.Authorization = new("Bearer", account.token);
        return http.SendAsync(request);
    }

    /// <summary>The game server's own pipeline with one service replaced, on a free loopback port.</summary>
    private static async Task<WebApplication> StartAsync(Action<IServiceCollection> replace)
    {
        var dir = new TempDir();
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.AddGameServer(new GameServerOptions { dataDir = dir.path });
        // Has to follow AddGameServer: when one instance of a service is asked for, the container
        // hands out the last registration.
        replace(builder.Services);
        WebApplication app = builder.Build();
        app.UseGameServer();
        // The folder must outlive this method, so it is removed when the application has stopped
        // rather than by a using here.
        app.Lifetime.ApplicationStopped.Register(dir.Dispose);
        await app.StartAsync();
        return app;
    }

    private sealed class UnreachableMatches : IMatchService
    {
        /// <summary>
        /// A new exception for each call, built around a timeout as a silent node would cause. The
        /// methods throw it at once instead of returning a failed ValueTask.
        /// </summary>
        private static MatchesUnavailableException Failure() => new(new TimeoutException("no answer from the match's node"));

        public ValueTask<MatchView?> EnqueueAsync(PlayerProfile player, CancellationToken cancellationToken) => throw Failure();
        public ValueTask<FriendAnswer> EnqueueFriendAsync(PlayerProfile player, FriendRequest request, CancellationToken cancellationToken) =>
            throw Failure();
        public ValueTask DequeueAsync(string uid, CancellationToken cancellationToken) => throw Failure();
        public ValueTask<MatchView?> IntrudeAsync(string uid, CancellationToken cancellationToken) => throw Failure();
        public ValueTask<PollResult> PollAsync(string matchUid, string uid, int lastCuid, SubmittedCommand? command, WorldHashSample? hash,
            CancellationToken cancellationToken) => throw Failure();
        public ValueTask<CompleteStatus> CompleteAsync(string matchUid, string uid, CancellationToken cancellationToken) => throw Failure();
    }

    private sealed class FixedReadiness(string? problem) : IReadinessCheck
    {
        public ValueTask<string?> FindProblemAsync(CancellationToken cancellationToken) => ValueTask.FromResult(problem);
    }
}
