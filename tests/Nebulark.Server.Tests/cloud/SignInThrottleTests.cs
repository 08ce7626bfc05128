using System.Net;
using Microsoft.Extensions.Time.Testing;
using Nebulark.Server.Cloud;
using Nebulark.Server.Tests.Hosting;

namespace Nebulark.Server.Tests.Cloud;

/// <summary>Guessing a password is slowed for the guesser, never for the owner's own device.</summary>
public sealed class SignInThrottleTests
{
    private readonly FakeTimeProvider _clock = new();

    private Task<TestServer> Start() => TestServer.StartAsync(options => options.trustedProxies = ["127.0.0.1"], clock: _clock);

    [Fact]
    public async Task Wrong_passwords_from_many_addresses_delay_strangers_but_not_the_owners_device_with_the_right_password()
    {
        await using TestServer server = await Start();
        using var owner = new CloudClient(server.server.baseUrl, "198.51.100.7");
        await owner.Create("Pilot_Nine");

        // Ten guesses, each from another address and in another case of the name: it is one account.
        var guesses = new List<CloudClient.Answer>();
        for (int i = 0; i < 10; i++)
        {
            if (i > 0)
                _clock.Advance(TimeSpan.FromMinutes(1));
            using var guesser = new CloudClient(server.server.baseUrl, "203.0.113." + (i + 1), keepsCookies: false);
            guesses.Add(await guesser.SignIn(i % 2 == 0 ? "PILOT_NINE" : "pilot_nine", "guess " + i));
        }
        using var stranger = new CloudClient(server.server.baseUrl, "203.0.113.99", keepsCookies: false);
        CloudClient.Answer delayed = await stranger.SignIn("Pilot_Nine", "guess 10");
        CloudClient.Answer freshDevice = await stranger.SignIn("Pilot_Nine", "correct horse");
        CloudClient.Answer ownDevice = await owner.SignIn("Pilot_Nine", "correct horse");

        Assert.All(guesses, guess => Assert.Equal(HttpStatusCode.Unauthorized, guess.status));
        Assert.Equal(HttpStatusCode.TooManyRequests, delayed.status);
        Assert.Matches(@"^too many tries, wait \d+ s$", delayed.text);
        Assert.Equal(delayed.text.Split(' ')[^2], delayed.retryAfter);
        // Even the right password waits on a device that never signed in; the owner's does not.
        Assert.Equal(HttpStatusCode.TooManyRequests, freshDevice.status);
        Assert.Equal(HttpStatusCode.OK, ownDevice.status);
    }

    [Fact]
    public async Task One_address_guessing_at_one_name_waits_out_the_window_while_another_name_from_it_goes_on()
    {
        await using TestServer server = await Start();
        using var setup = new CloudClient(server.server.baseUrl, "198.51.100.8");
        await setup.Create("Pilot_Ten");
        await setup.Create("Pilot_Eleven");
        // The guesser keeps its cookie from no sign-in, so the per-name delay applies; waiting it out
        // each time leaves only the count of this address's own guesses at the name.
        using var guesser = new CloudClient(server.server.baseUrl, "203.0.113.50", keepsCookies: false);
        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < 11; i++)
        {
            statuses.Add((await guesser.SignIn("Pilot_Ten", "guess " + i)).status);
            _clock.Advance(TimeSpan.FromSeconds(61));
        }

        Assert.Equal(Enumerable.Repeat(HttpStatusCode.Unauthorized, 10).Append(HttpStatusCode.TooManyRequests), statuses);
        Assert.Equal(HttpStatusCode.OK, (await guesser.SignIn("Pilot_Eleven", "correct horse")).status);
    }

    /// <summary>
    /// An attacker who waits every delay out, from as many addresses as it likes: 5 free guesses, then
    /// 1, 2, 4 … 32 s, then 60 s each, so 1000 guesses at one name take at least 59,343 s (16.5 h).
    /// </summary>
    [Fact]
    public void A_thousand_guesses_at_one_name_from_fresh_addresses_take_over_sixteen_hours()
    {
        var clock = new FakeTimeProvider();
        using var throttle = new SignInThrottle(new CloudSettings(), clock);
        DateTimeOffset start = clock.GetUtcNow();
        for (int guess = 0; guess < 1000; guess++)
        {
            string address = "10.0." + guess / 256 + "." + guess % 256;
            TimeSpan wait = throttle.Wait(address, "Pilot_Twelve", knownDevice: () => false);
            clock.Advance(wait);
            Assert.Equal(TimeSpan.Zero, throttle.Wait(address, "Pilot_Twelve", knownDevice: () => false));
            throttle.Failed(address, "Pilot_Twelve");
        }

        Assert.Equal(TimeSpan.FromSeconds(59_343), clock.GetUtcNow() - start);
        Assert.Equal(TimeSpan.Zero, throttle.Wait("10.9.9.9", "Pilot_Twelve", knownDevice: () => true));
    }
}
