/*
 * Checks what the server writes to its log, with a CapturedLog added as a logging provider at
 * Information level. Two tests run real requests against a server and then search the captured
 * messages and fields, for tokens in one and for line breaks in the other. The third starts no
 * server: it reads the LoggerMessage attributes of the server's assembly by reflection and
 * compares their event ids.
 */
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

        // These two checks also show that the lines were captured, without which the search for
        // tokens below would pass on an empty log.
        Assert.Contains(log.lines, line => line.fields.Any(f => f.Key == "AccountUid" && f.Value == host.uid));
        Assert.Contains(log.lines, line => line.fields.Any(f => f.Key == "MatchUid" && f.Value == matchUid));
        // Counted rather than written one warning each, so that nobody can fill the log with refusals.
        Assert.Contains(log.lines, line => line.message.StartsWith("1 requests failed authentication"));
        // Both the formatted message and the separate field values are searched, since a provider
        // may store either. A field value may be null, which the type pattern skips.
        Assert.DoesNotContain(log.lines, line =>
            line.message.Contains(host.token) || line.message.Contains(guest.token)
            || line.fields.Any(f => f.Value is string value && (value.Contains(host.token) || value.Contains(guest.token))));
    }

    [Fact]
    public async Task Values_a_client_sends_never_start_a_line_of_their_own()
    {
        var log = new CapturedLog();
        await using TestServer test = await TestServer.StartAsync(options =>
        {
            options.minimumLogLevel = LogLevel.Information;
            options.configureLogging = logging => logging.AddProvider(log);
        });
        (Account host, _, string matchUid) = await test.client.PairAsync();
        // Starts with a real line break followed by text shaped like a log line. If it were
        // written unchanged, a reader of the log would see a second, false entry.
        const string forged = "\nwarn: Nebulark.Server[6] forged";

        // The five requests put the line break in different places: the uid, the matchUid beside a
        // malformed command, a string inside the command's JSON, the path as %0A, and the uid
        // beside a wrong token. Each place may reach the log by another route.
        await test.client.PostAsync("api/battle/command", host.token, ("uid", host.uid + forged), ("matchUid", matchUid), ("lastCuid", "0"), ("command", ""));
        await test.client.PostAsync("api/battle/command", host.token, ("uid", host.uid), ("matchUid", matchUid + forged), ("lastCuid", "0"), ("command", "{"));
        await test.client.PostAsync("api/battle/command", host.token, ("uid", host.uid), ("matchUid", matchUid), ("lastCuid", "0"), ("command", "{\"created\":1,\"extra\":\"x" + forged + "\"}"));
        await test.client.PostAsync("api/battle/intrude%0Aforged", host.token, ("uid", host.uid));
        await test.client.PostAsync("api/battle/intrude", "wrong", ("uid", host.uid + forged));

        // Makes sure the refused requests did lead to a log line, so the next check has something
        // to examine.
        Assert.Contains(log.lines, line => line.message.Contains("failed authentication"));
        // The server's own lines; ASP.NET Core's informational ones are not written at the server's level.
        Assert.DoesNotContain(log.categorized, line => line.category.StartsWith("Nebulark") && (line.message.Contains('\n') || line.message.Contains('\r')));
    }

    [Fact]
    public void Every_log_line_has_an_event_id_of_its_own()
    {
        // Private and internal methods are included, because logging methods need not be public.
        // Each is paired with its attribute, and those without one are dropped.
        var ids = typeof(Nebulark.Server.Hosting.GameServerOptions).Assembly.GetTypes()
            .SelectMany(type => type.GetMethods(System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
            .Select(method => (method, line: method.GetCustomAttributes(typeof(LoggerMessageAttribute), false).Cast<LoggerMessageAttribute>().SingleOrDefault()))
            .Where(found => found.line != null)
            .Select(found => (found.line!.EventId, name: found.method.DeclaringType!.Name + "." + found.method.Name))
            .ToList();

        // Without this lower bound the uniqueness check would pass on an empty list, for instance
        // if the search no longer matched the logging methods.
        Assert.True(ids.Count > 10, "the log lines were not found");
        // Collects the names of methods that share an id, so that a failure shows which ones
        // collide.
        Assert.Empty(ids.GroupBy(id => id.EventId).Where(same => same.Count() > 1).Select(same => string.Join(", ", same.Select(id => id.name))));
    }
}
