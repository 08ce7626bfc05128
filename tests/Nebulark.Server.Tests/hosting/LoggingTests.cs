using Microsoft.Extensions.Logging;

namespace Nebulark.Server.Tests.Hosting;

public sealed class LoggingTests
{
    [Fact]
    public async Task Log_lines_name_accounts_and_matches_as_fields_and_never_hold_a_token()
    {
        var log = new CapturedLog();
        await using TestServer test = await TestServer.StartAsync(options =>
        {
            options.minimumLogLevel = LogLevel.Information;
            options.configureLogging = logging => logging.AddProvider(log);
        });
        (Account host, Account guest, string matchUid) = await test.client.PairAsync();
        // A wrong token is as secret as a right one: it may be someone's real token sent to the wrong uid.
        await test.client.PostAsync("api/battle/intrude", guest.token, ("uid", host.uid));

        Assert.Contains(log.lines, line => line.fields.Any(f => f.Key == "AccountUid" && f.Value == host.uid));
        Assert.Contains(log.lines, line => line.fields.Any(f => f.Key == "MatchUid" && f.Value == matchUid));
        // Counted rather than written one warning each, so that nobody can fill the log with refusals.
        Assert.Contains(log.lines, line => line.message.StartsWith("1 requests failed authentication"));
        Assert.DoesNotContain(log.lines, line =>
            line.message.Contains(host.token) || line.message.Contains(guest.token)
            || line.fields.Any(f => f.Value is string value && (value.Contains(host.token) || value.Contains(guest.token))));
    }
}
