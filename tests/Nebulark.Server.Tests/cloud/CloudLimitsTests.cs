/*
 * Checks over HTTP what a client sees at and past the limits on sessions, saved games and request
 * rates. Each test starts its own server through Start, lowering just the limits it needs, and
 * signs up an account through CloudClient. Start hands the server the fake clock, which moves only
 * when a test advances it, and trusts loopback as a proxy so that each device's stated address
 * counts. Answers are often gathered first and asserted afterwards.
 */
using System.Net;
using Microsoft.Extensions.Time.Testing;
using Nebulark.Server.Cloud;
using Nebulark.Server.Http;
using Nebulark.Server.Tests.Hosting;

namespace Nebulark.Server.Tests.Cloud;

/// <summary>How long a session lasts, how much an account may store, and how fast anyone may call the cloud endpoints.</summary>
public sealed class CloudLimitsTests
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so no case inherits another's time.
    /// </summary>
    private readonly FakeTimeProvider _clock = new();

    private Task<TestServer> Start(Action<CloudSettings>? configure = null) => TestServer.StartAsync(options =>
    {
        options.trustedProxies = ["127.0.0.1"];
        // Runs on the server's existing cloud settings, so limits a test does not name keep their
        // values.
        configure?.Invoke(options.cloud);
    }, clock: _clock);

    private static HttpContent Bytes(int count) => new ByteArrayContent(new byte[count]);

    [Fact]
    public async Task A_session_ends_when_idle_too_long_or_past_its_lifetime_however_often_used()
    {
        await using TestServer server = await Start();
        using var device = new CloudClient(server.server.baseUrl, "198.51.100.20");
        // Both sessions belong to one account and start at the same clock time, so only their use
        // sets them apart.
        string idle = await device.Create("Pilot_Idle");
        string busy = (string)(await device.SignIn("Pilot_Idle", "correct horse")).body["token"]!;

        var busyStatuses = new List<HttpStatusCode>();
        for (int i = 0; i < 4; i++)
        {
            // The busy session is used on days 6, 12, 18 and 24, never more than 6 days apart.
            _clock.Advance(TimeSpan.FromDays(6));
            busyStatuses.Add((await device.Send(HttpMethod.Get, "cloud/session", busy)).status);
        }
        // At 24 days old the busy session has just been accepted, so age cannot be what ends this
        // one; going unused is.
        CloudClient.Answer idleAfterDays = await device.Send(HttpMethod.Get, "cloud/session", idle);
        // The gap is 6 days as before, so a refusal on day 30 comes from the session's age, not
        // from idleness.
        _clock.Advance(TimeSpan.FromDays(6));
        CloudClient.Answer busyPastLifetime = await device.Send(HttpMethod.Get, "cloud/session", busy);

        Assert.Equal(Enumerable.Repeat(HttpStatusCode.OK, 4), busyStatuses);
        Assert.Equal(HttpStatusCode.Unauthorized, idleAfterDays.status);
        Assert.Equal((HttpStatusCode.Unauthorized, ErrorCodes.unauthorized), (busyPastLifetime.status, busyPastLifetime.errorCode));
    }

    [Fact]
    public async Task A_sign_in_past_the_cap_of_sessions_ends_the_oldest_only()
    {
        await using TestServer server = await Start(cloud => cloud.maxSessionsPerAccount = 3);
        using var device = new CloudClient(server.server.baseUrl, "198.51.100.21");
        // Signing up opens the first session; the three sign-ins below make four against a cap of
        // 3.
        var tokens = new List<string> { await device.Create("Pilot_Many") };
        for (int i = 0; i < 3; i++)
        {
            // Gives each session a start time of its own, so which one is oldest is never a tie.
            _clock.Advance(TimeSpan.FromSeconds(1));
            tokens.Add((string)(await device.SignIn("Pilot_Many", "correct horse")).body["token"]!);
        }

        var statuses = new List<HttpStatusCode>();
        foreach (string token in tokens)
            statuses.Add((await device.Send(HttpMethod.Get, "cloud/session", token)).status);

        // The statuses follow the order of sign-in, so the first belongs to the oldest session.
        Assert.Equal([HttpStatusCode.Unauthorized, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK], statuses);
    }

    [Fact]
    public async Task The_quota_refuses_a_saved_game_past_the_count_or_the_bytes_and_still_takes_rewrites()
    {
        await using TestServer server = await Start(cloud =>
        {
            cloud.maxSavedGamesPerAccount = 3;
            cloud.maxSavedGameBytesPerAccount = 1000;
        });
        using var device = new CloudClient(server.server.baseUrl, "198.51.100.22");
        string token = await device.Create("Pilot_Hoard");
        // Three games of 300 bytes fill the count of 3 and leave 100 of the 1000 bytes.
        foreach (string name in (string[])["One", "Two", "Three"])
            Assert.Equal(HttpStatusCode.OK, (await device.Send(HttpMethod.Put, "cloud/savedgames/" + name, token, Bytes(300))).status);

        // One byte would fit (901 in all), so only the count can refuse it.
        CloudClient.Answer fourth = await device.Send(HttpMethod.Put, "cloud/savedgames/Four", token, Bytes(1));
        // 300 + 300 + 400 is exactly 1000, which is still allowed; the next rewrite makes 1001.
        CloudClient.Answer rewrite = await device.Send(HttpMethod.Put, "cloud/savedgames/Three", token, Bytes(400));
        CloudClient.Answer tooManyBytes = await device.Send(HttpMethod.Put, "cloud/savedgames/Three", token, Bytes(401));
        Assert.Equal(HttpStatusCode.OK, (await device.Send(HttpMethod.Delete, "cloud/savedgames/One", token)).status);
        // 300 + 400 + 300 is 1000 again. Had the refused 401 bytes been stored, this would come to
        // 1001 and fail.
        CloudClient.Answer afterDelete = await device.Send(HttpMethod.Put, "cloud/savedgames/Four", token, Bytes(300));

        Assert.Equal((HttpStatusCode.Conflict, ErrorCodes.savedGameQuotaFull), (fourth.status, fourth.errorCode));
        Assert.Equal(HttpStatusCode.OK, rewrite.status);
        Assert.Equal((HttpStatusCode.Conflict, ErrorCodes.savedGameQuotaFull), (tooManyBytes.status, tooManyBytes.errorCode));
        Assert.Equal(HttpStatusCode.OK, afterDelete.status);
    }

    public static TheoryData<string, string> cloudEndpoints => new()
    {
        { "POST", "cloud/signin" },
        { "GET", "cloud/session" },
        { "POST", "cloud/signout" },
        { "POST", "cloud/savedgames/Nebulark/open" },
        { "GET", "cloud/savedgames/Nebulark" },
        { "PUT", "cloud/savedgames/Nebulark" },
        { "DELETE", "cloud/savedgames/Nebulark" },
        { "GET", "web/terms.html" },
    };

    [Theory]
    [MemberData(nameof(cloudEndpoints))]
    public async Task Every_cloud_endpoint_answers_429_past_the_limit_of_one_address(string method, string path)
    {
        await using TestServer server = await Start(cloud =>
        {
            cloud.burstPerAddress = 5;
            cloud.requestsPerSecondPerAddress = 1;
        });
        using var device = new CloudClient(server.server.baseUrl, "198.51.100.23");
        // Signing up goes out from the same address, before the loop begins.
        string token = await device.Create("Pilot_Fast");

        // A burst of 5 and one more a second: well before 100 quick requests one is refused, however slow the machine.
        CloudClient.Answer? refused = null;
        for (int i = 0; i < 100 && refused == null; i++)
        {
            // Any status but 429 lets the loop go on, so the call itself need not succeed: after
            // the first sign-out, for example, the token may no longer count.
            CloudClient.Answer answer = await Call(device, method, path, token);
            if (answer.status == HttpStatusCode.TooManyRequests)
                refused = answer;
        }

        Assert.NotNull(refused);
        Assert.Equal(ErrorCodes.rateLimited, refused.errorCode);
        Assert.NotNull(refused.retryAfter);
        // Another address is not held back by this one.
        using var other = new CloudClient(server.server.baseUrl, "198.51.100.24");
        // Only the absence of a 429 matters here, not what the page answers.
        Assert.NotEqual(HttpStatusCode.TooManyRequests, (await Call(other, "GET", "web/terms.html", null)).status);
    }

    /// <summary>
    /// Each request comes from a new address, so no address builds up a count and the refusal has
    /// to come from the account's limit.
    /// </summary>
    [Fact]
    public async Task One_account_spreading_its_requests_over_many_addresses_still_meets_its_own_limit()
    {
        await using TestServer server = await Start(cloud =>
        {
            cloud.burstPerAccount = 5;
            cloud.requestsPerSecondPerAccount = 1;
        });
        using var first = new CloudClient(server.server.baseUrl, "198.51.100.30");
        string token = await first.Create("Pilot_Spread");

        var statuses = new List<HttpStatusCode>();
        CloudClient.Answer? refused = null;
        for (int i = 0; i < 100 && refused == null; i++)
        {
            // At most 100 rounds keep the last part of the address between 100 and 199, so it
            // stays valid and never repeats.
            using var device = new CloudClient(server.server.baseUrl, "203.0.113." + (100 + i));
            CloudClient.Answer answer = await device.Send(HttpMethod.Get, "cloud/session", token);
            statuses.Add(answer.status);
            if (answer.status == HttpStatusCode.TooManyRequests)
                refused = answer;
        }

        Assert.Equal(HttpStatusCode.OK, statuses[0]);
        Assert.NotNull(refused);
        // The wording tells the account's limit from the address's, since both could answer 429.
        Assert.Contains("for this account", refused.text);
    }

    /// <summary>
    /// Sign-in needs a form instead of a token, and its name and password must match the account
    /// the rate-limit test creates. Of the other calls only PUT carries a body.
    /// </summary>
    private static Task<CloudClient.Answer> Call(CloudClient device, string method, string path, string? token) => path switch
    {
        "cloud/signin" => device.SignIn("Pilot_Fast", "correct horse"),
        _ => device.Send(new HttpMethod(method), path, token, method == "PUT" ? Bytes(10) : null),
    };
}
