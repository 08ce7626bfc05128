/*
 * Keeps running matches and their accepted commands in two tables of the SQLite file that the
 * accounts also use, so that a restarted server can rebuild them. Changes are handed as delegates
 * to the file's single writer, while loads and lookups open a connection of their own and read
 * directly. A match is one row holding both profiles, its start and two completion flags; its
 * commands are separate rows keyed by match and cuid. Constructing the class applies the schema,
 * which must happen before the other methods can find their tables.
 */
using Microsoft.Data.Sqlite;
using Nebulark.Server.Storage.Sqlite;
using Nebulark.Server.Accounts;

namespace Nebulark.Server.Matches;

/// <summary>
/// The running matches in the server's SQLite file: each match's players, decks and start, and every
/// command it accepted. A write completes once committed, so what a poll answered survives the process
/// being killed, and a server started again over the same file goes on with the same matches.
/// </summary>
public sealed class SqliteMatchDatabase : IMatchDatabase
{
    /// <summary>
    /// ReadCommand fetches these by position, so the order here and its ordinals must change
    /// together. Serial sits at 3 and created at 4, while SubmittedCommand takes created first and
    /// the serial last.
    /// </summary>
    private const string commandColumns = "match_uid, cuid, issuer_uid, serial, created, extra, received, json";

    /// <summary>
    /// ReadMatch relies on this order: 0 is the uid, 1 to 4 the host's profile, 5 to 8 the guest's,
    /// 9 the start, 10 and 11 the completion flags.
    /// </summary>
    private const string matchColumns = """
        uid, host_uid, host_nick, host_level, host_deck, guest_uid, guest_nick, guest_level, guest_deck,
        started_at_ms, host_completed, guest_completed
        """;

    /// <summary>
    /// The key on match and cuid makes a second command with the same cuid in one match fail
    /// instead of replacing the first. The index on the start time serves both the removal by
    /// cutoff and the ordering of a full load.
    /// </summary>
    private const string schema = """
        CREATE TABLE IF NOT EXISTS matches (
            uid TEXT PRIMARY KEY,
            host_uid TEXT NOT NULL, host_nick TEXT NOT NULL, host_level INTEGER NOT NULL, host_deck TEXT NOT NULL,
            guest_uid TEXT NOT NULL, guest_nick TEXT NOT NULL, guest_level INTEGER NOT NULL, guest_deck TEXT NOT NULL,
            started_at_ms INTEGER NOT NULL,
            host_completed INTEGER NOT NULL DEFAULT 0,
            guest_completed INTEGER NOT NULL DEFAULT 0
        );
        CREATE TABLE IF NOT EXISTS match_commands (
            match_uid TEXT NOT NULL REFERENCES matches(uid) ON DELETE CASCADE,
            cuid INTEGER NOT NULL,
            issuer_uid TEXT NOT NULL,
            serial INTEGER NOT NULL,
            created INTEGER NOT NULL,
            extra TEXT NOT NULL,
            received INTEGER NOT NULL,
            json TEXT NOT NULL,
            PRIMARY KEY (match_uid, cuid)
        );
        CREATE INDEX IF NOT EXISTS matches_by_start ON matches (started_at_ms);
        """;

    /// <summary>
    /// Shared with the accounts, and not disposed here.
    /// </summary>
    private readonly SqliteFile _file;

    public SqliteMatchDatabase(string dataDir)
        : this(SqliteAccountDatabase.OpenFile(dataDir))
    {
    }

    /// <param name="file">The accounts' file, which the matches share.</param>
    public SqliteMatchDatabase(SqliteFile file)
    {
        _file = file;
        // Runs at each construction. IF NOT EXISTS leaves existing tables as they are, so a column
        // added to the schema text alone does not reach a file that already has the table.
        _file.ApplySchema(schema);
    }

    // Every write goes through the file's one writer: the players' commands of many matches share a commit.
    public Task AddMatchAsync(string uid, PlayerProfile host, PlayerProfile guest, DateTimeOffset startedAt, CancellationToken cancellationToken = default) =>
        _file.writer.WriteAsync(command =>
        {
            // The completion flags are left out and start at their default of 0. A uid that is
            // already stored violates the primary key, so the insert fails.
            command.CommandText = """
                INSERT INTO matches (uid, host_uid, host_nick, host_level, host_deck, guest_uid, guest_nick, guest_level, guest_deck, started_at_ms)
                VALUES ($uid, $hostUid, $hostNick, $hostLevel, $hostDeck, $guestUid, $guestNick, $guestLevel, $guestDeck, $startedAt)
                """;
            command.Parameters.AddWithValue("$uid", uid);
            AddProfile(command, "$host", host);
            AddProfile(command, "$guest", guest);
            // Stored as Unix milliseconds, which makes starts comparable as plain integers. The
            // fraction below a millisecond and the original offset are lost; a loaded start comes
            // back in UTC.
            command.Parameters.AddWithValue("$startedAt", startedAt.ToUnixTimeMilliseconds());
            return command.ExecuteNonQuery();
        });

    /// <summary>
    /// The parsed fields and the relayed text are stored side by side, so a reloaded match can send
    /// out the same JSON without building it again.
    /// </summary>
    public Task AddCommandAsync(string matchUid, StoredCommand stored, CancellationToken cancellationToken = default) =>
        _file.writer.WriteAsync(command =>
        {
            command.CommandText = """
                INSERT INTO match_commands (match_uid, cuid, issuer_uid, serial, created, extra, received, json)
                VALUES ($match, $cuid, $issuer, $serial, $created, $extra, $received, $json)
                """;
            command.Parameters.AddWithValue("$match", matchUid);
            command.Parameters.AddWithValue("$cuid", stored.cuid);
            command.Parameters.AddWithValue("$issuer", stored.issuerUid);
            command.Parameters.AddWithValue("$serial", stored.command.commandSerial);
            command.Parameters.AddWithValue("$created", stored.command.created);
            command.Parameters.AddWithValue("$extra", stored.command.extra);
            command.Parameters.AddWithValue("$received", stored.received);
            command.Parameters.AddWithValue("$json", stored.relayedJson);
            return command.ExecuteNonQuery();
        });

    /// <summary>
    /// Sets one player's flag and leaves the other's alone. Repeating it changes nothing, and an
    /// unknown uid updates no row without an error; the row count is not visible through the
    /// returned Task.
    /// </summary>
    public Task MarkCompletedAsync(string matchUid, bool host, CancellationToken cancellationToken = default) =>
        _file.writer.WriteAsync(command =>
        {
            command.CommandText = host
                ? "UPDATE matches SET host_completed = 1 WHERE uid = $uid"
                : "UPDATE matches SET guest_completed = 1 WHERE uid = $uid";
            command.Parameters.AddWithValue("$uid", matchUid);
            return command.ExecuteNonQuery();
        });

    public Task RemoveAsync(string matchUid, CancellationToken cancellationToken = default) =>
        _file.writer.WriteAsync(command =>
        {
            // Both statements use the one $uid parameter. Commands go before their match, so no
            // command row is left pointing at a deleted match, whether or not the connection
            // enforces the cascade.
            command.CommandText = "DELETE FROM match_commands WHERE match_uid = $uid; DELETE FROM matches WHERE uid = $uid;";
            command.Parameters.AddWithValue("$uid", matchUid);
            return command.ExecuteNonQuery();
        });

    /// <summary>
    /// The comparison is strict: with a cutoff of 5000 ms, a match started at 4999 goes and one
    /// started at 5000 stays.
    /// </summary>
    public Task<int> RemoveStartedBeforeAsync(DateTimeOffset cutoff, CancellationToken cancellationToken = default) =>
        _file.writer.WriteAsync(command =>
        {
            command.Parameters.AddWithValue("$cutoff", cutoff.ToUnixTimeMilliseconds());
            // This must come first, because the subquery finds the commands through match rows
            // that the next statement deletes. The $cutoff parameter stays on the command when its
            // text is replaced.
            command.CommandText = "DELETE FROM match_commands WHERE match_uid IN (SELECT uid FROM matches WHERE started_at_ms < $cutoff)";
            command.ExecuteNonQuery();
            command.CommandText = "DELETE FROM matches WHERE started_at_ms < $cutoff";
            // Only this count is returned, so the result is the number of matches removed, without
            // their commands.
            return command.ExecuteNonQuery();
        });

    /// <summary>
    /// Reads all commands in one pass and groups them by match, then joins them to the matches in
    /// memory, which takes two queries however many matches there are.
    /// </summary>
    public async Task<IReadOnlyList<StoredMatch>> LoadAllAsync(CancellationToken cancellationToken = default)
    {
        await using SqliteConnection connection = await _file.OpenAsync(cancellationToken);
        var commandsByMatch = new Dictionary<string, List<StoredCommand>>();
        await using (SqliteCommand query = connection.CreateCommand())
        {
            // Ordering by cuid within a match lets each list be filled by appending and still meet
            // StoredMatch's promise of cuid order.
            query.CommandText = $"SELECT {commandColumns} FROM match_commands ORDER BY match_uid, cuid";
            await using SqliteDataReader row = await query.ExecuteReaderAsync(cancellationToken);
            while (await row.ReadAsync(cancellationToken))
            {
                string matchUid = row.GetString(0);
                if (!commandsByMatch.TryGetValue(matchUid, out List<StoredCommand>? list))
                    commandsByMatch[matchUid] = list = new List<StoredCommand>();
                list.Add(ReadCommand(row));
            }
        }

        var matches = new List<StoredMatch>();
        await using (SqliteCommand query = connection.CreateCommand())
        {
            // Oldest first, with rowid settling starts in the same millisecond.
            query.CommandText = $"SELECT {matchColumns} FROM matches ORDER BY started_at_ms, rowid";
            await using SqliteDataReader row = await query.ExecuteReaderAsync(cancellationToken);
            while (await row.ReadAsync(cancellationToken))
            {
                string uid = row.GetString(0);
                // A match without commands has no dictionary entry and gets an empty list rather
                // than null.
                matches.Add(ReadMatch(row, commandsByMatch.GetValueOrDefault(uid) ?? (IReadOnlyList<StoredCommand>)Array.Empty<StoredCommand>()));
            }
        }
        return matches;
    }

    /// <summary>
    /// Loads one match with its commands in cuid order, or gives null when no match row has the
    /// uid.
    /// </summary>
    public async Task<StoredMatch?> LoadAsync(string matchUid, CancellationToken cancellationToken = default)
    {
        await using SqliteConnection connection = await _file.OpenAsync(cancellationToken);
        var commands = new List<StoredCommand>();
        await using (SqliteCommand query = connection.CreateCommand())
        {
            query.CommandText = $"SELECT {commandColumns} FROM match_commands WHERE match_uid = $uid ORDER BY cuid";
            query.Parameters.AddWithValue("$uid", matchUid);
            await using SqliteDataReader row = await query.ExecuteReaderAsync(cancellationToken);
            while (await row.ReadAsync(cancellationToken))
                commands.Add(ReadCommand(row));
        }
        await using (SqliteCommand query = connection.CreateCommand())
        {
            query.CommandText = $"SELECT {matchColumns} FROM matches WHERE uid = $uid";
            query.Parameters.AddWithValue("$uid", matchUid);
            await using SqliteDataReader row = await query.ExecuteReaderAsync(cancellationToken);
            return await row.ReadAsync(cancellationToken) ? ReadMatch(row, commands) : null;
        }
    }

    /// <summary>
    /// Looks at both seats and takes the latest start, whatever the completion flags say. Without a
    /// match the scalar is null, and so is the result.
    /// </summary>
    public async Task<string?> FindNewestMatchUidAsync(string playerUid, CancellationToken cancellationToken = default)
    {
        await using SqliteConnection connection = await _file.OpenAsync(cancellationToken);
        await using SqliteCommand query = connection.CreateCommand();
        query.CommandText = """
            SELECT uid FROM matches WHERE host_uid = $player OR guest_uid = $player
            ORDER BY started_at_ms DESC, rowid DESC LIMIT 1
            """;
        query.Parameters.AddWithValue("$player", playerUid);
        return await query.ExecuteScalarAsync(cancellationToken) as string;
    }

    // Reads a row of commandColumns.
    private static StoredCommand ReadCommand(SqliteDataReader row) =>
        new(row.GetInt32(1), row.GetString(2), new SubmittedCommand(row.GetInt32(4), row.GetString(5), row.GetInt32(3)),
            row.GetInt32(6), row.GetString(7));

    // Reads a row of matchColumns.
    private static StoredMatch ReadMatch(SqliteDataReader row, IReadOnlyList<StoredCommand> commands) =>
        new(row.GetString(0),
            new PlayerProfile(row.GetString(1), row.GetString(2), row.GetInt32(3), row.GetString(4)),
            new PlayerProfile(row.GetString(5), row.GetString(6), row.GetInt32(7), row.GetString(8)),
            DateTimeOffset.FromUnixTimeMilliseconds(row.GetInt64(9)),
            row.GetInt64(10) != 0, row.GetInt64(11) != 0,
            commands);

    /// <summary>
    /// The prefix carries the dollar sign: "$host" yields $hostUid, $hostNick, $hostLevel and
    /// $hostDeck, which must match the names in the INSERT of AddMatchAsync.
    /// </summary>
    private static void AddProfile(SqliteCommand command, string prefix, PlayerProfile profile)
    {
        command.Parameters.AddWithValue(prefix + "Uid", profile.uid);
        command.Parameters.AddWithValue(prefix + "Nick", profile.nick);
        command.Parameters.AddWithValue(prefix + "Level", profile.level);
        command.Parameters.AddWithValue(prefix + "Deck", profile.deckJson);
    }

}
