/*
 * Starts in-process servers with very low limits and checks over HTTP that requests beyond them
 * get 429, with the error envelope, while /healthz still answers.
 */
using System.Net;

namespace Nebulark.Server.Tests.Hosting;

public sealed class RateLimitTests
{
    [Fact]
    public async Task Registrations_beyond_the_limit_per_address_are_refused_with_429()
    {
        // Overrides the test default of 1000 per minute, so the third registration is already one
        // too many.
        await using TestServer test = await TestServer.StartAsync(options => options.rateLimits.registerPerMinute = 2);

        await test.client.RegisterAsync();
        await test.client.RegisterAsync();
        Reply third = await test.client.SendAsync(new HttpRequestMessage(HttpMethod.Get, "api/account/register"));

        Assert.Equal(HttpStatusCode.TooManyRequests, third.status);
        Assert.False((bool)third.body["success"]!);
        Assert.Equal(1010, (int)third.body["errorCode"]!);
    }

    [Fact]
    public async Task Battle_requests_beyond_the_burst_are_refused_and_other_endpoints_still_answer()
    {
        await using TestServer test = await TestServer.StartAsync(options =>
        {
            options.rateLimits.battlePerSecond = 1;
            options.rateLimits.battleBurst = 3;
        });
        Account player = await test.client.RegisterAsync();

        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < 6; i++)
            statuses.Add((await test.client.IntrudeAsync(player)).status);

        // With a burst of three and one more per second, six quick requests overrun the allowance.
        // Which of the later ones is refused depends on timing, so only the first answer is pinned
        // to OK.
        Assert.Contains(HttpStatusCode.TooManyRequests, statuses);
        Assert.Equal(HttpStatusCode.OK, statuses[0]);
        Assert.Equal("ok", await test.http.GetStringAsync("healthz"));
    }
}
