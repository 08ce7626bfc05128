using System.Net;

namespace Nebulark.Server.Tests.Hosting;

/// <summary>
/// Behind a load balancer every request comes from the balancer's address: its "X-Forwarded-For" names
/// the player, and the per-address limits must count players, not the balancer. Anyone else's
/// "X-Forwarded-For" is ignored, or a client could pick a new address for every request.
/// </summary>
public sealed class ForwardedAddressTests
{
    [Theory]
    // The test's requests come from 127.0.0.1.
    [InlineData(new[] { "127.0.0.1" }, true)]
    [InlineData(new[] { "10.20.30.40", "127.0.0.1" }, true)]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "10.20.30.40" }, false)]
    [InlineData(new[] { "::1" }, false)]
    public async Task The_limits_count_the_forwarded_address_only_when_the_peer_is_a_trusted_proxy(string[] trustedProxies, bool forwardedIsUsed)
    {
        await using TestServer test = await TestServer.StartAsync(options =>
        {
            options.trustedProxies = trustedProxies.ToList();
            options.rateLimits.registerPerMinute = 1;
        });

        HttpStatusCode first = await RegisterAsync(test, "203.0.113.5");
        HttpStatusCode otherPlayer = await RegisterAsync(test, "203.0.113.6");
        HttpStatusCode firstAgain = await RegisterAsync(test, "203.0.113.5");

        Assert.Equal(HttpStatusCode.OK, first);
        Assert.Equal(forwardedIsUsed ? HttpStatusCode.OK : HttpStatusCode.TooManyRequests, otherPlayer);
        Assert.Equal(HttpStatusCode.TooManyRequests, firstAgain);
    }

    [Fact]
    public async Task A_client_behind_the_trusted_proxy_cannot_name_itself_another_address()
    {
        await using TestServer test = await TestServer.StartAsync(options =>
        {
            options.trustedProxies = ["127.0.0.1"];
            options.rateLimits.registerPerMinute = 1;
        });

        // The balancer appends the address it saw to whatever the client wrote; only that last one counts.
        HttpStatusCode first = await RegisterAsync(test, "198.51.100.1, 203.0.113.5");
        HttpStatusCode spoofed = await RegisterAsync(test, "198.51.100.2, 203.0.113.5");

        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.TooManyRequests), (first, spoofed));
    }

    private static async Task<HttpStatusCode> RegisterAsync(TestServer test, string forwardedFor)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "api/account/register");
        request.Headers.Add("X-Forwarded-For", forwardedFor);
        using HttpResponseMessage response = await test.http.SendAsync(request);
        return response.StatusCode;
    }
}
