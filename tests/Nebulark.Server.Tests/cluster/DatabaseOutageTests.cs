using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Nebulark.Server.Http;
using Nebulark.Server.Tests.Hosting;
using Nebulark.Server.Tests.Storage;
using Npgsql;

namespace Nebulark.Server.Tests.Cluster;

/// <summary>
/// A cluster node whose PostgreSQL goes away for a moment: every request that needs the database is
/// answered 503 with the envelope and "Retry-After" (never 500), the outage is logged once, and once the
/// database is back the same requests succeed on the same node, without a restart.
/// </summary>
public sealed class DatabaseOutageTests
{
    public enum Outage
    {
        // The database's host is gone: open connections drop and new ones are refused.
        HostDown,
        // The database server runs but ends the node's sessions and takes no new ones.
        ConnectionsRefused,
    }

    [Theory]
    [InlineData(Outage.HostDown)]
    [InlineData(Outage.ConnectionsRefused)]
    public async Task Requests_meeting_an_unreachable_database_are_answered_503_and_succeed_again_once_it_is_back(Outage outage)
    {
        using var database = new FreshPostgresDatabase();
        using var relay = new DatabaseRelay(database.connectionString);
        var log = new CapturedLog();
        await using TestServer node = await TestClusterNode.StartAsync(relay.relayedConnectionString, log);
        var client = new Requests(node);
        // Before the outage: a match whose grain is active (its host polled), one whose grain is not, a cloud account.
        (Account host, _, string activeMatch) = await node.client.PairAsync();
        Assert.Equal(HttpStatusCode.OK, (await node.client.PollAsync(host, activeMatch, 0)).status);
        Account idleHost = await node.client.RegisterAsync(), idleGuest = await node.client.RegisterAsync();
        await node.client.EnqueueAsync(idleHost);
        // Only the second player has been told of the match: nobody has asked its grain anything yet.
        string idleMatch = (string)(await node.client.EnqueueAsync(idleGuest)).body["match"]!["uid"]!;
        Account waiting = await node.client.RegisterAsync(), pairing = await node.client.RegisterAsync();
        string cloudToken = (string)(await client.SendAsync(Requests.SignIn("pilot", create: true))).body["token"]!;

        Func<HttpRequestMessage>[] needingTheDatabase =
        [
            () => new HttpRequestMessage(HttpMethod.Get, "api/account/register"),
            () => Requests.SignIn("pilot", create: false),
            () => Requests.Bearer(new HttpRequestMessage(HttpMethod.Get, "cloud/session"), cloudToken),
            () => Requests.Bearer(new HttpRequestMessage(HttpMethod.Get, "cloud/savedgames/slot1"), cloudToken),
            // A command is stored before it is answered; the match held in memory does not take it.
            () => Requests.Poll(host, activeMatch, GameClient.MoveText(1)),
            // The match's grain activates from the store.
            () => Requests.Poll(idleGuest, idleMatch, ""),
            () => Requests.Form("api/battle/intrude", host, ("CV", "1.0/1"), ("uid", host.uid)),
        ];

        await StartAsync(outage, database, relay);
        // Two rounds, as clients that poll again after the Retry-After would.
        for (int round = 0; round < 2; round++)
        {
            foreach (Func<HttpRequestMessage> request in needingTheDatabase)
                await client.AssertUnavailableAsync(request());
            // A waiting player needs no database; the second makes a pair, whose match the queue's grain stores.
            Assert.Equal(HttpStatusCode.OK, (await node.client.EnqueueAsync(waiting)).status);
            await client.AssertUnavailableAsync(Requests.Enqueue(pairing));
        }
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await node.http.GetAsync("readyz")).StatusCode);
        Assert.Single(log.lines, line => line.message.StartsWith("The database cannot be reached"));
        Assert.DoesNotContain(log.lines, line => line.message.StartsWith("Unhandled error"));

        await EndAsync(outage, database, relay);
        await client.WaitUntilAsync(() => new HttpRequestMessage(HttpMethod.Get, "readyz"));
        foreach (Func<HttpRequestMessage> request in needingTheDatabase)
            Assert.Equal(HttpStatusCode.OK, (await client.SendAsync(request())).status);
        Reply polled = await node.client.PollAsync(host, activeMatch, 0);
        Assert.Equal([1], polled.commands.Select(c => (int)c["cuid"]!));
        // The pair the outage broke up queues again and is matched.
        await node.client.EnqueueAsync(waiting);
        Assert.True((bool)(await node.client.EnqueueAsync(pairing)).body["matchResult"]!);
    }

    private static async Task StartAsync(Outage outage, FreshPostgresDatabase database, DatabaseRelay relay)
    {
        if (outage == Outage.HostDown)
        {
            relay.Cut();
            return;
        }
        string name = new NpgsqlConnectionStringBuilder(database.connectionString).Database!;
        await AdminAsync($"ALTER DATABASE \"{name}\" CONNECTION LIMIT 0");
        await AdminAsync($"SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = '{name}' AND pid <> pg_backend_pid()");
    }

    private static async Task EndAsync(Outage outage, FreshPostgresDatabase database, DatabaseRelay relay)
    {
        if (outage == Outage.HostDown)
        {
            relay.Restore();
            return;
        }
        string name = new NpgsqlConnectionStringBuilder(database.connectionString).Database!;
        await AdminAsync($"ALTER DATABASE \"{name}\" CONNECTION LIMIT -1");
    }

    // The database's name is the test's own (letters and hex digits), so it stands in the statement as it is.
    private static async Task AdminAsync(string sql)
    {
        await using var connection = new NpgsqlConnection(TestPostgres.adminConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>Raw requests to the node, whose answers keep their headers.</summary>
    private sealed class Requests(TestServer node)
    {
        public static HttpRequestMessage SignIn(string name, bool create) => new(HttpMethod.Post, "cloud/signin")
        {
            Content = new FormUrlEncodedContent([new("name", name), new("password", "correct horse battery"), new("create", create ? "true" : "false")]),
        };

        public static HttpRequestMessage Poll(Account account, string matchUid, string command) =>
            Form("api/battle/command", account, ("uid", account.uid), ("matchUid", matchUid), ("lastCuid", "0"), ("command", command));

        public static HttpRequestMessage Enqueue(Account account) =>
            Form("api/battle/enqueue", account, ("CV", "1.0/1"), ("user", GameClient.UserJson(account)), ("filter", ""), ("userDeck", GameClient.cardDeck));

        public static HttpRequestMessage Form(string path, Account account, params (string name, string value)[] fields) =>
            Bearer(new HttpRequestMessage(HttpMethod.Post, path)
            {
                Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.name, f.value))),
            }, account.token);

        public static HttpRequestMessage Bearer(HttpRequestMessage request, string token)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            return request;
        }

        public async Task<(HttpStatusCode status, JsonObject body, TimeSpan? retryAfter)> SendAsync(HttpRequestMessage request)
        {
            using (request)
            using (HttpResponseMessage response = await node.http.SendAsync(request))
            {
                string text = await response.Content.ReadAsStringAsync();
                JsonObject body = text.StartsWith('{') ? JsonNode.Parse(text)!.AsObject() : new JsonObject();
                return (response.StatusCode, body, response.Headers.RetryAfter?.Delta);
            }
        }

        public async Task AssertUnavailableAsync(HttpRequestMessage request)
        {
            string path = request.RequestUri!.ToString();
            (HttpStatusCode status, JsonObject body, TimeSpan? retryAfter) = await SendAsync(request);
            Assert.True(status == HttpStatusCode.ServiceUnavailable, $"{path} answered {(int)status} {body.ToJsonString()}");
            Assert.Equal((false, ErrorCodes.unavailable), ((bool)body["success"]!, (int)body["errorCode"]!));
            Assert.Equal(TimeSpan.FromSeconds(1), retryAfter);
        }

        /// <summary>Asks up to 100 times, a tenth of a second apart, until the answer is 200.</summary>
        public async Task WaitUntilAsync(Func<HttpRequestMessage> request)
        {
            for (int attempt = 0; attempt < 100; attempt++)
            {
                if ((await SendAsync(request())).status == HttpStatusCode.OK)
                    return;
                await Task.Delay(100);
            }
            Assert.Fail("the node never answered 200 again");
        }
    }
}
