/*
 * Stores match results and player ratings in two tables of the shared SQLite file and answers the
 * ladder's queries from them. Changes go through the file's writer as a callback on one command,
 * while each read opens a connection of its own. RecordAsync is the centre: it inserts the result
 * row, and for a rated match then reads both ratings, applies the caller's rating function, writes
 * them back and copies them into the result row. Its helpers share that one command, so each
 * clears the parameters left by the step before. The place of a player follows one order, rating
 * descending and then public id, which FindPlayerAsync and TopAsync must both keep.
 */
using Microsoft.Data.Sqlite;
using Nebulark.Server.Accounts;
using Nebulark.Server.Ladder.Rating;
using Nebulark.Server.Storage.Sqlite;

namespace Nebulark.Server.Ladder.Storage;

/// <summary>
/// The ladder in the server's SQLite file, beside the accounts and matches. A match is recorded in one
/// write of the file's single writer: the result row (refused when the match has one), both ratings
/// read and written, so no other write comes between the reads and the writes.
/// </summary>
public sealed class SqliteLadderDatabase : ILadderDatabase
{
    /// <summary>
    /// Run at each construction, so every statement has to tolerate tables that exist already; a
    /// column changed here does not reach an existing table. The primary key on match_uid is what
    /// lets RecordAsync refuse a second result. The rating columns of match_results allow null
    /// because the row is inserted before they are known, and stays so for an unrated match. The
    /// indexes follow the orders that TopAsync and HistoryAsync sort by.
    /// </summary>
    private const string schema = """
        CREATE TABLE IF NOT EXISTS player_ratings (
            player_uid TEXT PRIMARY KEY,
            player_id TEXT NOT NULL UNIQUE,
            name TEXT NOT NULL,
            rating REAL NOT NULL, deviation REAL NOT NULL, volatility REAL NOT NULL,
            wins INTEGER NOT NULL, losses INTEGER NOT NULL, draws INTEGER NOT NULL,
            updated_at_ms INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS player_ratings_by_rating ON player_ratings (rating DESC, player_id);
        CREATE TABLE IF NOT EXISTS match_results (
            match_uid TEXT PRIMARY KEY,
            replay_id TEXT NOT NULL UNIQUE,
            started_at_ms INTEGER NOT NULL, finished_at_ms INTEGER NOT NULL,
            host_uid TEXT NOT NULL, host_id TEXT NOT NULL, host_name TEXT NOT NULL,
            guest_uid TEXT NOT NULL, guest_id TEXT NOT NULL, guest_name TEXT NOT NULL,
            host_score REAL, unrated_reason TEXT, end_reason TEXT, ticks INTEGER NOT NULL,
            desync_second INTEGER, desync_parted TEXT,
            host_rating_before REAL, host_deviation_before REAL, host_volatility_before REAL,
            host_rating_after REAL, host_deviation_after REAL, host_volatility_after REAL,
            guest_rating_before REAL, guest_deviation_before REAL, guest_volatility_before REAL,
            guest_rating_after REAL, guest_deviation_after REAL, guest_volatility_after REAL,
            replay BLOB
        );
        CREATE INDEX IF NOT EXISTS match_results_by_host ON match_results (host_id, started_at_ms DESC, match_uid DESC);
        CREATE INDEX IF NOT EXISTS match_results_by_guest ON match_results (guest_id, started_at_ms DESC, match_uid DESC);
        CREATE INDEX IF NOT EXISTS match_results_by_finish ON match_results (finished_at_ms);
        """;

    private readonly SqliteFile _file;
    private readonly TimeProvider _clock;

    public SqliteLadderDatabase(string dataDir)
        : this(SqliteAccountDatabase.OpenFile(dataDir), TimeProvider.System)
    {
    }

    /// <param name="file">The accounts' file, which also holds the running matches the ladder looks at.</param>
    public SqliteLadderDatabase(SqliteFile file, TimeProvider clock)
    {
        _file = file;
        _clock = clock;
        _file.ApplySchema(schema);
    }

    /// <summary>
    /// The first insert decides whether anything else happens, so it has to come before the ratings
    /// are touched. The rate function runs inside the write, and its running time holds the writer.
    /// </summary>
    public Task<bool> RecordAsync(RefereedMatch match, RatePair rate, CancellationToken cancellationToken = default) =>
        _file.writer.WriteAsync(command =>
        {
            command.CommandText = """
                INSERT INTO match_results (match_uid, replay_id, started_at_ms, finished_at_ms, host_uid, host_id, host_name,
                    guest_uid, guest_id, guest_name, host_score, unrated_reason, end_reason, ticks, desync_second, desync_parted, replay)
                VALUES ($uid, $replayId, $startedAt, $finishedAt, $hostUid, $hostId, $hostName, $guestUid, $guestId, $guestName,
                    $hostScore, $unratedReason, $endReason, $ticks, $desyncSecond, $desyncParted, $replay)
                ON CONFLICT (match_uid) DO NOTHING
                """;
            AddResult(command, match);
            // No row inserted means the match already has a result. Leaving here keeps its ratings
            // and win counts from being applied twice. Only a clash on match_uid ends this way;
            // one on the unique replay_id would throw.
            if (command.ExecuteNonQuery() == 0)
                return false;
            // An unrated match is done once its row is in: true says it was recorded, and its
            // rating columns stay null.
            if (match.hostScore is not double hostScore)
                return true;

            // Both ratings are read before either is written, so the rate function sees the two
            // players as they stood before this match.
            Glicko2Rating hostBefore = ReadRating(command, match.hostUid) ?? Glicko2Rating.newPlayer;
            Glicko2Rating guestBefore = ReadRating(command, match.guestUid) ?? Glicko2Rating.newPlayer;
            (Glicko2Rating hostAfter, Glicko2Rating guestAfter) = rate(hostBefore, guestBefore);
            // Taken once, so both players' rows carry the same update time.
            long now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
            WriteRating(command, match.hostUid, match.hostName, hostAfter, hostScore, now);
            // The guest's score mirrors the host's: 1 gives 0, 0.5 gives 0.5 and 0 gives 1.
            WriteRating(command, match.guestUid, match.guestName, guestAfter, 1.0 - hostScore, now);

            // The command still holds the guest's parameters from WriteRating, where $uid was a
            // player. It must be cleared before $uid can name the match.
            command.Parameters.Clear();
            command.CommandText = """
                UPDATE match_results SET
                    host_rating_before = $hb0, host_deviation_before = $hb1, host_volatility_before = $hb2,
                    host_rating_after = $ha0, host_deviation_after = $ha1, host_volatility_after = $ha2,
                    guest_rating_before = $gb0, guest_deviation_before = $gb1, guest_volatility_before = $gb2,
                    guest_rating_after = $ga0, guest_deviation_after = $ga1, guest_volatility_after = $ga2
                WHERE match_uid = $uid
                """;
            command.Parameters.AddWithValue("$uid", match.matchUid);
            AddRating(command, "$hb", hostBefore);
            AddRating(command, "$ha", hostAfter);
            AddRating(command, "$gb", guestBefore);
            AddRating(command, "$ga", guestAfter);
            command.ExecuteNonQuery();
            return true;
        });

    /// <summary>
    /// The query yields a single 1 when the row exists and no row otherwise, which
    /// ExecuteScalarAsync reports as null. An unrated match has a result too.
    /// </summary>
    public async Task<bool> HasResultAsync(string matchUid, CancellationToken cancellationToken = default)
    {
        await using SqliteConnection connection = await _file.OpenAsync(cancellationToken);
        await using SqliteCommand query = connection.CreateCommand();
        query.CommandText = "SELECT 1 FROM match_results WHERE match_uid = $uid";
        query.Parameters.AddWithValue("$uid", matchUid);
        return await query.ExecuteScalarAsync(cancellationToken) != null;
    }

    public async Task<IReadOnlyDictionary<string, Glicko2Rating>> GetRatingsAsync(IReadOnlyCollection<string> playerUids, CancellationToken cancellationToken = default)
    {
        var ratings = new Dictionary<string, Glicko2Rating>(playerUids.Count);
        // An empty request is answered without opening a connection.
        if (playerUids.Count == 0)
            return ratings;
        await using SqliteConnection connection = await _file.OpenAsync(cancellationToken);
        await using SqliteCommand query = connection.CreateCommand();
        // One parameter per uid: the callers ask for a queue's worth at most.
        var names = new List<string>(playerUids.Count);
        // Only the generated names enter the SQL text; the uids themselves travel as parameters.
        // Two uids give "IN ($p0, $p1)". A uid given twice is still answered by one row.
        foreach (string uid in playerUids)
        {
            string name = "$p" + names.Count;
            names.Add(name);
            query.Parameters.AddWithValue(name, uid);
        }
        query.CommandText = $"SELECT player_uid, rating, deviation, volatility FROM player_ratings WHERE player_uid IN ({string.Join(", ", names)})";
        await using SqliteDataReader row = await query.ExecuteReaderAsync(cancellationToken);
        // A player without a row is simply missing from the dictionary, which GetRatingAsync turns
        // into null.
        while (await row.ReadAsync(cancellationToken))
            ratings[row.GetString(0)] = new Glicko2Rating(row.GetDouble(1), row.GetDouble(2), row.GetDouble(3));
        return ratings;
    }

    public async Task<RankedPlayer?> FindPlayerAsync(string playerId, CancellationToken cancellationToken = default)
    {
        await using SqliteConnection connection = await _file.OpenAsync(cancellationToken);
        await using SqliteCommand query = connection.CreateCommand();
        // The place is one more than the number of players ahead, where an equal rating with a
        // lower public id counts as ahead. With ratings 1600, 1500 (id a) and 1500 (id b), player
        // b has two ahead and is third. This condition must agree with the ORDER BY in TopAsync,
        // or the two would show different places.
        query.CommandText = $"""
            SELECT {LadderColumns.player},
                (SELECT count(*) FROM player_ratings better WHERE better.rating > p.rating OR (better.rating = p.rating AND better.player_id < p.player_id))
            FROM player_ratings p WHERE player_id = $id
            """;
        query.Parameters.AddWithValue("$id", playerId);
        await using SqliteDataReader row = await query.ExecuteReaderAsync(cancellationToken);
        // Ordinal 8 is the count of players ahead, just behind the eight columns of
        // LadderColumns.player.
        return await row.ReadAsync(cancellationToken) ? LadderColumns.ReadPlayer(row, row.GetInt32(8) + 1) : null;
    }

    public async Task<(int total, IReadOnlyList<RankedPlayer> players)> TopAsync(int offset, int count, CancellationToken cancellationToken = default)
    {
        await using SqliteConnection connection = await _file.OpenAsync(cancellationToken);
        int total;
        await using (SqliteCommand query = connection.CreateCommand())
        {
            query.CommandText = "SELECT count(*) FROM player_ratings";
            total = Convert.ToInt32(await query.ExecuteScalarAsync(cancellationToken));
        }
        // Sizes the list for what the page can hold: of 250 players, offset 200 and count 100
        // leave 50. Past the end, at offset 300, the difference is -50 and is raised to 0, since a
        // list refuses a negative capacity.
        var players = new List<RankedPlayer>(Math.Min(count, Math.Max(0, total - offset)));
        await using (SqliteCommand query = connection.CreateCommand())
        {
            query.CommandText = $"SELECT {LadderColumns.player} FROM player_ratings ORDER BY rating DESC, player_id LIMIT $count OFFSET $offset";
            query.Parameters.AddWithValue("$count", count);
            query.Parameters.AddWithValue("$offset", offset);
            await using SqliteDataReader row = await query.ExecuteReaderAsync(cancellationToken);
            // The place comes from the position in the sorted page, not from the database: with
            // offset 20 the first row is place 21.
            while (await row.ReadAsync(cancellationToken))
                players.Add(LadderColumns.ReadPlayer(row, offset + players.Count + 1));
        }
        return (total, players);
    }

    public async Task<IReadOnlyList<LadderMatch>> HistoryAsync(string playerId, int count, string? beforeMatchUid = null, CancellationToken cancellationToken = default)
    {
        await using SqliteConnection connection = await _file.OpenAsync(cancellationToken);
        await using SqliteCommand query = connection.CreateCommand();
        // Each side along its own index, then merged; the cursor is the (start, uid) of the match given.
        string after = beforeMatchUid == null ? "" : """
            AND (started_at_ms, match_uid) < (SELECT started_at_ms, match_uid FROM match_results WHERE match_uid = $before)
            """;
        // Each side fetches up to the full count, because the newest matches may all have been
        // played on one side; with count 20, at most 40 rows are merged and cut to 20. The limited
        // queries are wrapped in a SELECT of their own because SQLite accepts ORDER BY and LIMIT
        // only at the end of a UNION ALL. If the cursor's match is unknown, or has been removed,
        // its subquery gives null, the comparison matches nothing and the list comes back empty.
        query.CommandText = $"""
            SELECT {LadderColumns.match} FROM (
                SELECT * FROM (SELECT * FROM match_results WHERE host_id = $id {after} ORDER BY started_at_ms DESC, match_uid DESC LIMIT $count)
                UNION ALL
                SELECT * FROM (SELECT * FROM match_results WHERE guest_id = $id {after} ORDER BY started_at_ms DESC, match_uid DESC LIMIT $count)
            ) ORDER BY started_at_ms DESC, match_uid DESC LIMIT $count
            """;
        query.Parameters.AddWithValue("$id", playerId);
        query.Parameters.AddWithValue("$count", count);
        if (beforeMatchUid != null)
            query.Parameters.AddWithValue("$before", beforeMatchUid);
        var matches = new List<LadderMatch>(count);
        await using SqliteDataReader row = await query.ExecuteReaderAsync(cancellationToken);
        while (await row.ReadAsync(cancellationToken))
            matches.Add(LadderColumns.ReadMatch(row));
        return matches;
    }

    public async Task<byte[]?> FindReplayAsync(string key, CancellationToken cancellationToken = default)
    {
        await using SqliteConnection connection = await _file.OpenAsync(cancellationToken);
        await using SqliteCommand query = connection.CreateCommand();
        // The key is tried both as a match uid and as a public replay id, so one method serves
        // either kind of caller.
        query.CommandText = "SELECT replay FROM match_results WHERE match_uid = $key UNION ALL SELECT replay FROM match_results WHERE replay_id = $key LIMIT 1";
        query.Parameters.AddWithValue("$key", key);
        // The cast gives null in two cases: no such match, and a match recorded without a replay,
        // whose column reads as DBNull.
        return await query.ExecuteScalarAsync(cancellationToken) as byte[];
    }

    /// <summary>
    /// A match that finished exactly at the cutoff stays. Once its row is gone, a match counts as
    /// unrecorded: HasResultAsync answers false and RecordAsync would accept it again.
    /// </summary>
    public Task<int> RemoveFinishedBeforeAsync(DateTimeOffset cutoff, CancellationToken cancellationToken = default) =>
        _file.writer.WriteAsync(command =>
        {
            command.CommandText = "DELETE FROM match_results WHERE finished_at_ms < $cutoff";
            command.Parameters.AddWithValue("$cutoff", cutoff.ToUnixTimeMilliseconds());
            return command.ExecuteNonQuery();
        });

    public async Task<IReadOnlyList<string>> FindUnrecordedStartedBeforeAsync(DateTimeOffset cutoff, CancellationToken cancellationToken = default)
    {
        await using SqliteConnection connection = await _file.OpenAsync(cancellationToken);
        await using SqliteCommand query = connection.CreateCommand();
        // The matches table is not part of this class's schema, so it must already exist in the
        // same file. The longest waiting matches come first.
        query.CommandText = """
            SELECT uid FROM matches WHERE started_at_ms < $cutoff
                AND NOT EXISTS (SELECT 1 FROM match_results WHERE match_uid = matches.uid)
            ORDER BY started_at_ms
            """;
        query.Parameters.AddWithValue("$cutoff", cutoff.ToUnixTimeMilliseconds());
        var uids = new List<string>();
        await using SqliteDataReader row = await query.ExecuteReaderAsync(cancellationToken);
        while (await row.ReadAsync(cancellationToken))
            uids.Add(row.GetString(0));
        return uids;
    }

    /// <summary>
    /// Turns each plain name into this store's form, "uid" into "$uid". The names must match those
    /// in RecordAsync's INSERT.
    /// </summary>
    private static void AddResult(SqliteCommand command, RefereedMatch match)
    {
        foreach ((string name, object value) in LadderColumns.ResultValues(match))
            command.Parameters.AddWithValue("$" + name, value);
    }

    /// <summary>
    /// Works on the caller's command, replacing its text and parameters. The reader is disposed on
    /// return, which leaves the command free for the next step; null means the player has no rating
    /// row yet.
    /// </summary>
    private static Glicko2Rating? ReadRating(SqliteCommand command, string playerUid)
    {
        command.Parameters.Clear();
        command.CommandText = "SELECT rating, deviation, volatility FROM player_ratings WHERE player_uid = $uid";
        command.Parameters.AddWithValue("$uid", playerUid);
        using SqliteDataReader row = command.ExecuteReader();
        return row.Read() ? new Glicko2Rating(row.GetDouble(0), row.GetDouble(1), row.GetDouble(2)) : null;
    }

    /// <summary>
    /// Adds the player on their first rated match and updates them afterwards. Rating and name are
    /// replaced, while the counts are added to: a win sends 1, 0, 0, so a record of 4 wins, 2
    /// losses and 1 draw becomes 5, 2 and 1. The player_id needs no update, being derived from the
    /// uid.
    /// </summary>
    private static void WriteRating(SqliteCommand command, string playerUid, string name, Glicko2Rating rating, double score, long now)
    {
        command.Parameters.Clear();
        command.CommandText = """
            INSERT INTO player_ratings (player_uid, player_id, name, rating, deviation, volatility, wins, losses, draws, updated_at_ms)
            VALUES ($uid, $id, $name, $r0, $r1, $r2, $win, $loss, $draw, $now)
            ON CONFLICT (player_uid) DO UPDATE SET name = excluded.name, rating = excluded.rating, deviation = excluded.deviation,
                volatility = excluded.volatility, wins = wins + excluded.wins, losses = losses + excluded.losses,
                draws = draws + excluded.draws, updated_at_ms = excluded.updated_at_ms
            """;
        command.Parameters.AddWithValue("$uid", playerUid);
        command.Parameters.AddWithValue("$id", PublicIds.OfPlayer(playerUid));
        command.Parameters.AddWithValue("$name", name);
        AddRating(command, "$r", rating);
        // Comparing doubles for equality works here because 0, 0.5 and 1 are exact in binary. A
        // score of any other value would raise none of the three counts.
        command.Parameters.AddWithValue("$win", score == 1.0 ? 1 : 0);
        command.Parameters.AddWithValue("$loss", score == 0.0 ? 1 : 0);
        command.Parameters.AddWithValue("$draw", score == 0.5 ? 1 : 0);
        command.Parameters.AddWithValue("$now", now);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// The digits stand for rating, deviation and volatility in that order, so "$hb" fills $hb0,
    /// $hb1 and $hb2. The SQL using a prefix must list its columns in the same order.
    /// </summary>
    private static void AddRating(SqliteCommand command, string prefix, Glicko2Rating rating)
    {
        command.Parameters.AddWithValue(prefix + "0", rating.rating);
        command.Parameters.AddWithValue(prefix + "1", rating.deviation);
        command.Parameters.AddWithValue(prefix + "2", rating.volatility);
    }
}
