/*
 * Keeps one row per match in matches and one per accepted command in match_commands, and joins
 * them again into StoredMatch objects. AddMatchAsync comes first for a match, as its commands
 * belong to that row; AddCommandAsync then passes each command to the shared writer, while the
 * other writes run their own statement at once. LoadAllAsync and LoadAsync read both tables in one
 * snapshot and build the objects through ReadCommand and ReadMatch. Those two read by position, so
 * the column lists and the readers must change together.
 */
using Nebulark.Server.Matches;
using Npgsql;

namespace Nebulark.Server.Storage.Postgres;

/// <summary>
/// The matches in PostgreSQL: each match's players, decks and start, and every command it accepted.
/// Every write is committed before its task completes (the accepted commands in groups, through one
/// <see cref="PostgresCommandWriter"/>), so what a poll answered survives the process, and any server
/// over the same database can take up the match where it stood.
/// </summary>
public sealed class PostgresMatchDatabase : IMatchDatabase
{
    /// <summary>
    /// ReadCommand relies on this order. With first = 1, cuid is at column 1, issuer at 2, serial
    /// at 3, created at 4, extra at 5, received at 6 and json at 7.
    /// </summary>
    private const string commandColumns = "cuid, issuer_uid, serial, created, extra, received, json";

    /// <summary>
    /// ReadMatch relies on these positions: 0 is the uid, 1 to 4 the host's profile, 5 to 8 the
    /// guest's, 9 the start, 10 and 11 the completed flags.
    /// </summary>
    private const string matchColumns = """
        uid, host_uid, host_nick, host_level, host_deck, guest_uid, guest_nick, guest_level, guest_deck,
        started_at_ms, host_completed, guest_completed
        """;

    private readonly NpgsqlDataSource _dataSource;
    /// <summary>
    /// Each writer starts its own loop when constructed, so one is kept for the life of this
    /// object; a writer per call would leave nothing to group.
    /// </summary>
    private readonly PostgresCommandWriter _commands;

    public PostgresMatchDatabase(NpgsqlDataSource dataSource)
    {
        _dataSource = dataSource;
        _commands = new PostgresCommandWriter(dataSource);
    }

    /// <summary>
    /// The completed flags are not given here and take their column defaults. ReadMatch reads them
    /// as plain booleans, so those defaults must not be NULL.
    /// </summary>
    public async Task AddMatchAsync(string uid, PlayerProfile host, PlayerProfile guest, DateTimeOffset startedAt, CancellationToken cancellationToken = default)
    {
        await using NpgsqlCommand command = _dataSource.CreateCommand("""
            INSERT INTO matches (uid, host_uid, host_nick, host_level, host_deck, guest_uid, guest_nick, guest_level, guest_deck, started_at_ms)
            VALUES (@uid, @hostUid, @hostNick, @hostLevel, @hostDeck, @guestUid, @guestNick, @guestLevel, @guestDeck, @startedAt)
            """);
        command.Parameters.AddWithValue("uid", uid);
        AddProfile(command, "host", host);
        AddProfile(command, "guest", guest);
        // Stored as Unix milliseconds: finer fractions are dropped, and the time is read back with
        // a zero UTC offset.
        command.Parameters.AddWithValue("startedAt", startedAt.ToUnixTimeMilliseconds());
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    // Through the node's one command writer: the commands of many matches share a statement and a commit.
    public Task AddCommandAsync(string matchUid, StoredCommand stored, CancellationToken cancellationToken = default) =>
        _commands.WriteAsync(matchUid, stored);

    /// <summary>
    /// Sets the flag of one side only. Repeating the call changes nothing, and a uid without a row
    /// updates nothing and raises no error.
    /// </summary>
    public async Task MarkCompletedAsync(string matchUid, bool host, CancellationToken cancellationToken = default)
    {
        await using NpgsqlCommand command = _dataSource.CreateCommand(host
            ? "UPDATE matches SET host_completed = true WHERE uid = @uid"
            : "UPDATE matches SET guest_completed = true WHERE uid = @uid");
        command.Parameters.AddWithValue("uid", matchUid);
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    public async Task RemoveAsync(string matchUid, CancellationToken cancellationToken = default)
    {
        // The match's commands go with it (ON DELETE CASCADE).
        await using NpgsqlCommand command = _dataSource.CreateCommand("DELETE FROM matches WHERE uid = @uid");
        command.Parameters.AddWithValue("uid", matchUid);
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    /// <summary>
    /// Returns the number of matches deleted; commands removed by the cascade are not counted. A
    /// match started exactly at the cutoff stays.
    /// </summary>
    public async Task<int> RemoveStartedBeforeAsync(DateTimeOffset cutoff, CancellationToken cancellationToken = default)
    {
        // Along the index on started_at_ms; the commands go with their matches (ON DELETE CASCADE).
        await using NpgsqlCommand command = _dataSource.CreateCommand("DELETE FROM matches WHERE started_at_ms < @cutoff");
        command.Parameters.AddWithValue("cutoff", cutoff.ToUnixTimeMilliseconds());
        return await command.ExecuteNonQueryAsync(cancellationToken);
    }

    /// <summary>
    /// Two queries load everything, however many matches there are: the commands are first grouped
    /// by match uid in memory, then each match row picks up its own list.
    /// </summary>
    public async Task<IReadOnlyList<StoredMatch>> LoadAllAsync(CancellationToken cancellationToken = default)
    {
        await using NpgsqlConnection connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        // One snapshot for both reads, so no command is seen without its match or the other way round.
        await using NpgsqlTransaction transaction = await connection.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead, cancellationToken);
        var commandsByMatch = new Dictionary<string, List<StoredCommand>>();
        // Ordering by cuid puts each match's list in ascending cuid order. Npgsql runs the query
        // in the connection's open transaction even though none is passed. The reader has to be
        // closed before the next query, as a connection serves one reader at a time.
        await using (var query = new NpgsqlCommand($"SELECT match_uid, {commandColumns} FROM match_commands ORDER BY match_uid, cuid", connection))
        await using (NpgsqlDataReader row = await query.ExecuteReaderAsync(cancellationToken))
        {
            while (await row.ReadAsync(cancellationToken))
            {
                string matchUid = row.GetString(0);
                if (!commandsByMatch.TryGetValue(matchUid, out List<StoredCommand>? list))
                    commandsByMatch[matchUid] = list = new List<StoredCommand>();
                // Column 0 is match_uid in this query, so the command's columns begin at 1.
                list.Add(ReadCommand(row, 1));
            }
        }

        var matches = new List<StoredMatch>();
        // Oldest match first; seq settles the order of matches that started in the same
        // millisecond.
        await using (var query = new NpgsqlCommand($"SELECT {matchColumns} FROM matches ORDER BY started_at_ms, seq", connection))
        await using (NpgsqlDataReader row = await query.ExecuteReaderAsync(cancellationToken))
        {
            while (await row.ReadAsync(cancellationToken))
            {
                string uid = row.GetString(0);
                // A match that has no commands yet gets an empty list, not null.
                matches.Add(ReadMatch(row, commandsByMatch.GetValueOrDefault(uid) ?? (IReadOnlyList<StoredCommand>)Array.Empty<StoredCommand>()));
            }
        }
        await transaction.CommitAsync(cancellationToken);
        return matches;
    }

    /// <summary>
    /// Gives null when no match has this uid. The commands are read first because ReadMatch needs
    /// the finished list.
    /// </summary>
    public async Task<StoredMatch?> LoadAsync(string matchUid, CancellationToken cancellationToken = default)
    {
        await using NpgsqlConnection connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        // The single snapshot matters here too: under the default level, a command stored between
        // the two reads could be missing from a match whose row is newer.
        await using NpgsqlTransaction transaction = await connection.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead, cancellationToken);
        var commands = new List<StoredCommand>();
        await using (var query = new NpgsqlCommand($"SELECT {commandColumns} FROM match_commands WHERE match_uid = @uid ORDER BY cuid", connection))
        {
            query.Parameters.AddWithValue("uid", matchUid);
            await using NpgsqlDataReader row = await query.ExecuteReaderAsync(cancellationToken);
            while (await row.ReadAsync(cancellationToken))
                commands.Add(ReadCommand(row, 0));
        }
        StoredMatch? match = null;
        await using (var query = new NpgsqlCommand($"SELECT {matchColumns} FROM matches WHERE uid = @uid", connection))
        {
            query.Parameters.AddWithValue("uid", matchUid);
            await using NpgsqlDataReader row = await query.ExecuteReaderAsync(cancellationToken);
            if (await row.ReadAsync(cancellationToken))
                match = ReadMatch(row, commands);
        }
        await transaction.CommitAsync(cancellationToken);
        return match;
    }

    /// <summary>
    /// Gives the uid of the match the player started last, on either side, or null when there is
    /// none.
    /// </summary>
    public async Task<string?> FindNewestMatchUidAsync(string playerUid, CancellationToken cancellationToken = default)
    {
        // Two index scans (by host, by guest) rather than one OR the planner would read the table for.
        await using NpgsqlCommand command = _dataSource.CreateCommand("""
            SELECT uid FROM (
                (SELECT uid, started_at_ms, seq FROM matches WHERE host_uid = @player ORDER BY started_at_ms DESC, seq DESC LIMIT 1)
                UNION ALL
                (SELECT uid, started_at_ms, seq FROM matches WHERE guest_uid = @player ORDER BY started_at_ms DESC, seq DESC LIMIT 1)
            ) newest
            ORDER BY started_at_ms DESC, seq DESC LIMIT 1
            """);
        // Each side yields its newest match at most, so the outer query picks from two rows or
        // fewer: if the hosted one started at 1000 and the other at 2000, the second is returned.
        // Equal starts are settled by seq.
        command.Parameters.AddWithValue("player", playerUid);
        return await command.ExecuteScalarAsync(cancellationToken) as string;
    }

    /// <summary>
    /// The prefix and suffix together must spell the placeholders in AddMatchAsync: "host" gives
    /// hostUid, hostNick, hostLevel and hostDeck. A renamed placeholder must be changed in both
    /// places.
    /// </summary>
    private static void AddProfile(NpgsqlCommand command, string prefix, PlayerProfile profile)
    {
        command.Parameters.AddWithValue(prefix + "Uid", profile.uid);
        command.Parameters.AddWithValue(prefix + "Nick", profile.nick);
        command.Parameters.AddWithValue(prefix + "Level", profile.level);
        command.Parameters.AddWithValue(prefix + "Deck", profile.deckJson);
    }

    // Reads commandColumns starting at column `first`.
    private static StoredCommand ReadCommand(NpgsqlDataReader row, int first) =>
        new(row.GetInt32(first), row.GetString(first + 1),
            new SubmittedCommand(row.GetInt32(first + 3), row.GetString(first + 4), row.GetInt32(first + 2)),
            row.GetInt32(first + 5), row.GetString(first + 6));

    // Reads a row of matchColumns.
    private static StoredMatch ReadMatch(NpgsqlDataReader row, IReadOnlyList<StoredCommand> commands) =>
        new(row.GetString(0),
            new PlayerProfile(row.GetString(1), row.GetString(2), row.GetInt32(3), row.GetString(4)),
            new PlayerProfile(row.GetString(5), row.GetString(6), row.GetInt32(7), row.GetString(8)),
            DateTimeOffset.FromUnixTimeMilliseconds(row.GetInt64(9)),
            row.GetBoolean(10), row.GetBoolean(11),
            commands);
}
