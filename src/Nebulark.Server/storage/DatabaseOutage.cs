using System.Net.Sockets;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Nebulark.Server.Storage;

/// <summary>
/// Tells a database that cannot be reached for a moment (its server down, restarting, refusing
/// connections, not answering in time, or the disk under a SQLite file full or failing) from a fault of the request or of the server: the first is
/// answered 503 "try again shortly", the second stays a 500.
/// </summary>
public static class DatabaseOutage
{
    /// <summary>Whether <paramref name="exception"/>, or one it wraps, says the database is out of reach.</summary>
    public static bool Is(Exception exception)
    {
        for (Exception? e = exception; e != null; e = e.InnerException)
        {
            if (e is DatabaseUnavailableException)
                return true;
            if (e is NpgsqlException npgsql && IsOutage(npgsql))
                return true;
            // A full disk or a failing one under a SQLite file: nothing was written, and it works again once there is room.
            if (e is SqliteException { SqliteErrorCode: sqliteFull or sqliteIoError })
                return true;
        }
        return false;
    }

    private const int sqliteIoError = 10;
    private const int sqliteFull = 13;

    private static bool IsOutage(NpgsqlException e) =>
        e is PostgresException server
            ? IsRefusal(server.SqlState)
            : e.IsTransient || e.InnerException is SocketException or TimeoutException or IOException;

    // What the database server itself answers while it cannot serve: a broken connection (class 08),
    // a shutdown or start in progress, a session ended by an administrator, or no connection slot left.
    // A constraint, a syntax error or a permission is none of these and stays the server's own fault.
    private static bool IsRefusal(string sqlState) =>
        sqlState.StartsWith("08", StringComparison.Ordinal)
        || sqlState is PostgresErrorCodes.AdminShutdown or PostgresErrorCodes.CrashShutdown or PostgresErrorCodes.CannotConnectNow
            or PostgresErrorCodes.TooManyConnections;
}
