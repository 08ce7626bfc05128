/*
 * Checks the outage rules on exceptions built by hand, so no database is needed. The theory turns
 * a named failure into an exception and passes it to DatabaseOutage.Is; the fact feeds one failure
 * repeatedly to a DatabaseOutageLog, with a fake clock for the time and a captured log to count
 * the lines.
 */
using System.Net.Sockets;
using Microsoft.Extensions.Time.Testing;
using Nebulark.Server.Storage;
using Nebulark.Server.Tests.Hosting;
using Npgsql;

namespace Nebulark.Server.Tests.Storage;

/// <summary>Which store failures are a database out of reach for a moment (503) and which stay faults (500), and how often they are logged.</summary>
public sealed class DatabaseOutageTests
{
    /// <summary>
    /// A name added here needs its own arm in the switch below; without one it falls to the default
    /// and is tested as a plain InvalidOperationException, as "a fault of the server" is.
    /// </summary>
    public static TheoryData<string, bool> failures => new()
    {
        { "connection refused", true },
        { "read timed out", true },
        { "session ended by an administrator", true },
        { "too many connections", true },
        { "server starting up", true },
        { "wrapped by a grain", true },
        { "unique violation", false },
        { "syntax error", false },
        { "a fault of the server", false },
    };

    [Theory]
    [MemberData(nameof(failures))]
    public void A_failure_is_an_outage_only_when_the_database_cannot_be_reached(string failure, bool outage)
    {
        Exception e = failure switch
        {
            "connection refused" => new NpgsqlException("Failed to connect", new SocketException((int)SocketError.ConnectionRefused)),
            "read timed out" => new NpgsqlException("Exception while reading from stream", new TimeoutException()),
            "session ended by an administrator" => Server(PostgresErrorCodes.AdminShutdown),
            "too many connections" => Server(PostgresErrorCodes.TooManyConnections),
            "server starting up" => Server(PostgresErrorCodes.CannotConnectNow),
            "wrapped by a grain" => new InvalidOperationException("activation failed", DatabaseUnavailableException.From(new TimeoutException())),
            "unique violation" => Server(PostgresErrorCodes.UniqueViolation),
            "syntax error" => Server(PostgresErrorCodes.SyntaxError),
            _ => new InvalidOperationException("a bug"),
        };

        Assert.Equal(outage, DatabaseOutage.Is(e));
    }

    [Fact]
    public void An_outage_is_logged_when_it_begins_and_again_only_after_a_quiet_gap()
    {
        var clock = new FakeTimeProvider();
        var log = new CapturedLog();
        var outages = new DatabaseOutageLog(clock);
        var logger = log.CreateLogger("test");
        var cause = new NpgsqlException("Failed to connect", new SocketException((int)SocketError.ConnectionRefused));

        // The notes fall at 0, 0.5, 1, 1.5 and 2 quiet gaps. The last is two gaps after the logged
        // one, yet no second line may appear, because the gap is counted from the latest note and
        // not from the last line written.
        for (int request = 0; request < 5; request++)
        {
            outages.Note(logger, "api/battle/command", cause);
            clock.Advance(DatabaseOutageLog.quietGap / 2);
        }
        Assert.Single(log.lines);
        // The loop already left half a gap after the fifth note, so the sixth follows one and a
        // half gaps of silence.
        clock.Advance(DatabaseOutageLog.quietGap);
        outages.Note(logger, "api/account/register", cause);

        Assert.Equal(2, log.lines.Count);
        // These words come from the inner SocketException; the outer message only says that
        // connecting failed.
        Assert.Contains("Connection refused", log.lines.Last().message);
        // Counts the five notes of the loop, including the one that was logged, but not the sixth.
        Assert.Contains("5 requests", log.lines.Last().message);
    }

    /// <summary>
    /// Only the SQL state differs between these exceptions, so message and severity cannot decide
    /// the outcome.
    /// </summary>
    private static PostgresException Server(string sqlState) => new("refused", "FATAL", "FATAL", sqlState);
}
