using System.Net;

namespace Nebulark.Server.Tests.Hosting;

public sealed class RateLimitTests
{
    [Fact]
    public async Task Registrations_beyond_the_limit_per_address_are_refused_with_429()
    {
        await using TestServer test = await TestServer.StartAsync(options => options.RateLimits.RegisterPerMinute = 2);

        await test.Client.RegisterAsync();
        await test.Client.RegisterAsync();
        Reply third = await test.Client.SendAsync(new HttpRequestMessage(HttpMethod.Get, "api/account/register"));

        Assert.Equal(HttpStatusCode.TooManyRequests, third.Status);
        Assert.False((bool)third.Body["success"]!);
        Assert.Equal(1010, (int)third.Body["errorCode"]!);
    }

    [Fact]
    public async Task Battle_requests_beyond_the_burst_are_refused_and_other_endpoints_still_answer()
    {
        await using TestServer test = await TestServer.StartAsync(options =>
        {
            options.RateLimits.BattlePerSecond = 1;
            options.RateLimits.BattleBurst = 3;
        });
        Account player = await test.Client.RegisterAsync();

        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < 6; i++)
            statuses.Add((await test.Client.IntrudeAsync(player)).Status);

        Assert.Contains(HttpStatusCode.TooManyRequests, statuses);
        Assert.Equal(HttpStatusCode.OK, statuses[0]);
        Assert.Equal("ok", await test.Http.GetStringAsync("healthz"));
    }
}
