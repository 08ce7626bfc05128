/*
 * Records refereed matches together with the rating changes they cause, and answers the ladder's
 * queries for ratings, ranks, history and replays. RecordAsync does the work in one transaction:
 * it inserts the result, has LockRatingsAsync create and lock both players' rows, calls the given
 * rate function, then stores the new ratings through WriteRatingAsync and copies the before and
 * after values onto the result row. The query methods stand apart from it and take what they need
 * from the data source. LadderColumns supplies column lists and row readers, so its order of
 * columns and the positions read here must change together.
 */
using Nebulark.Server.Ladder.Rating;
using Nebulark.Server.Ladder.Storage;
using Npgsql;

namespace Nebulark.Server.Storage.Postgres;

/// <summary>
/// The ladder in PostgreSQL. A match is recorded in one transaction: the result row (nothing happens
/// when the match has one, as when two nodes referee it), then both players' rating rows locked in uid
/// order (so two matches of the same players never wait on each other in a circle), read, and written.
/// </summary>
public sealed class PostgresLadderDatabase : ILadderDatabase
{
    /// <summary>
    /// The only state of the class. Each call takes its own command or connection from it, so no
    /// two calls share a connection, and nothing here disposes it.
    /// </summary>
    private readonly NpgsqlDataSource _dataSource;

    public PostgresLadderDatabase(NpgsqlDataSource dataSource)
    {
        _dataSource = dataSource;
    }

    /// <summary>
    /// Returns true when this call stored the result and false when the match already had one. The
    /// rate function runs while both rating rows are locked, so a slow one holds up other matches
    /// of these players. If it throws, the transaction is disposed uncommitted and the result row
    /// is rolled back as well.
    /// </summary>
    public async Task<bool> RecordAsync(RefereedMatch match, RatePair rate, CancellationToken cancellationToken = default)
    {
        await using NpgsqlConnection connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        await using NpgsqlTransaction transaction = await connection.BeginTransactionAsync(cancellationToken);
        await using (var insert = new NpgsqlCommand("""
            INSERT INTO match_results (match_uid, replay_id, started_at_ms, finished_at_ms, host_uid, host_id, host_name,
                guest_uid, guest_id, guest_name, host_score, unrated_reason, end_reason, ticks, desync_second, desync_parted, replay)
            VALUES (@uid, @replayId, @startedAt, @finishedAt, @hostUid, @hostId, @hostName, @guestUid, @guestId, @guestName,
                @hostScore, @unratedReason, @endReason, @ticks, @desyncSecond, @desyncParted, @replay)
            ON CONFLICT (match_uid) DO NOTHING
            """, connection, transaction))
        {
            AddResult(insert, match);
            // The insert affects one row, or none when the match_uid is taken. If another
            // transaction is inserting the same match, PostgreSQL waits here for it to end, so
            // only one of the two goes on to change ratings. Returning before that point is what
            // keeps a match from being rated twice.
            if (await insert.ExecuteNonQueryAsync(cancellationToken) == 0)
                return false;
        }
        // Without a host score the result is still stored and committed, but no rating row is
        // created, locked or changed, and the result's rating columns are left unset.
        if (match.hostScore is double hostScore)
        {
            // The ratings must be read under the lock and before rate is called: a value read
            // earlier could be replaced by another match's commit, and that match's change would
            // then be overwritten.
            Dictionary<string, Glicko2Rating> current = await LockRatingsAsync(connection, transaction, match, cancellationToken);
            // A player whose uid is missing from the locked rows counts as new, with the same
            // starting rating that LockRatingsAsync inserts.
            Glicko2Rating hostBefore = current.GetValueOrDefault(match.hostUid, Glicko2Rating.newPlayer);
            Glicko2Rating guestBefore = current.GetValueOrDefault(match.guestUid, Glicko2Rating.newPlayer);
            (Glicko2Rating hostAfter, Glicko2Rating guestAfter) = rate(hostBefore, guestBefore);
            await WriteRatingAsync(connection, transaction, match.hostUid, match.hostName, hostAfter, hostScore, cancellationToken);
            // The score is the host's, so the guest gets the rest: 1.0 becomes 0.0, 0.0 becomes
            // 1.0, and a draw of 0.5 stays 0.5.
            await WriteRatingAsync(connection, transaction, match.guestUid, match.guestName, guestAfter, 1.0 - hostScore, cancellationToken);
            await using var update = new NpgsqlCommand("""
                UPDATE match_results SET
                    host_rating_before = @hb0, host_deviation_before = @hb1, host_volatility_before = @hb2,
                    host_rating_after = @ha0, host_deviation_after = @ha1, host_volatility_after = @ha2,
                    guest_rating_before = @gb0, guest_deviation_before = @gb1, guest_volatility_before = @gb2,
                    guest_rating_after = @ga0, guest_deviation_after = @ga1, guest_volatility_after = @ga2
                WHERE match_uid = @uid
                """, connection, transaction);
            // The result row keeps both players' ratings from before and after, since
            // player_ratings holds only the current values and the next match overwrites them.
            update.Parameters.AddWithValue("uid", match.matchUid);
            AddRating(update, "hb", hostBefore);
            AddRating(update, "ha", hostAfter);
            AddRating(update, "gb", guestBefore);
            AddRating(update, "ga", guestAfter);
            await update.ExecuteNonQueryAsync(cancellationToken);
        }
        // Result, ratings and win counts become visible together here, and the row locks are
        // released. Any exception before this line leaves none of them stored.
        await transaction.CommitAsync(cancellationToken);
        return true;
    }

    public async Task<bool> HasResultAsync(string matchUid, CancellationToken cancellationToken = default)
    {
        await using NpgsqlCommand query = _dataSource.CreateCommand("SELECT 1 FROM match_results WHERE match_uid = @uid");
        query.Parameters.AddWithValue("uid", matchUid);
        // ExecuteScalarAsync gives null when the query has no row, so a result is there exactly
        // when something came back.
        return await query.ExecuteScalarAsync(cancellationToken) != null;
    }

    /// <summary>
    /// Players without a rating row are left out of the dictionary rather than given a default, so
    /// a caller must be ready for missing keys.
    /// </summary>
    public async Task<IReadOnlyDictionary<string, Glicko2Rating>> GetRatingsAsync(IReadOnlyCollection<string> playerUids, CancellationToken cancellationToken = default)
    {
        var ratings = new Dictionary<string, Glicko2Rating>(playerUids.Count);
        // No uids means no matching rows, so the round trip to the database is spared.
        if (playerUids.Count == 0)
            return ratings;
        await using NpgsqlCommand query = _dataSource.CreateCommand(
            "SELECT player_uid, rating, deviation, volatility FROM player_ratings WHERE player_uid = ANY(@uids)");
        query.Parameters.AddWithValue("uids", playerUids.ToArray());
        await using NpgsqlDataReader row = await query.ExecuteReaderAsync(cancellationToken);
        while (await row.ReadAsync(cancellationToken))
            ratings[row.GetString(0)] = new Glicko2Rating(row.GetDouble(1), row.GetDouble(2), row.GetDouble(3));
        return ratings;
    }

    /// <summary>
    /// The rank is one more than the number of players placed ahead: those with a higher rating, or
    /// the same rating and a smaller player_id. With ratings 1700, 1600 (id a) and 1600 (id b),
    /// player b has two ahead and ranks 3. This tie-break must stay the same as the ordering in
    /// TopAsync, or the two would disagree about equal ratings. An unknown id gives null.
    /// </summary>
    public async Task<RankedPlayer?> FindPlayerAsync(string playerId, CancellationToken cancellationToken = default)
    {
        await using NpgsqlCommand query = _dataSource.CreateCommand($"""
            SELECT {LadderColumns.player},
                (SELECT count(*) FROM player_ratings better
                    WHERE better.rating > p.rating OR (better.rating = p.rating AND better.player_id < p.player_id))::integer
            FROM player_ratings p WHERE player_id = @id
            """);
        query.Parameters.AddWithValue("id", playerId);
        await using NpgsqlDataReader row = await query.ExecuteReaderAsync(cancellationToken);
        // The count comes right after the columns of LadderColumns.player and is read at index 8,
        // so a column added to that list moves it.
        return await row.ReadAsync(cancellationToken) ? LadderColumns.ReadPlayer(row, row.GetInt32(8) + 1) : null;
    }

    public async Task<(int total, IReadOnlyList<RankedPlayer> players)> TopAsync(int offset, int count, CancellationToken cancellationToken = default)
    {
        await using NpgsqlConnection connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        // Both queries see one snapshot, so the total and the page agree even when a match is
        // recorded between them.
        await using NpgsqlTransaction transaction = await connection.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead, cancellationToken);
        // The query casts its count to integer because the boxed result is unboxed as int; a
        // bigint would arrive as a long and the cast would throw.
        int total;
        await using (var query = new NpgsqlCommand("SELECT count(*)::integer FROM player_ratings", connection, transaction))
            total = (int)(await query.ExecuteScalarAsync(cancellationToken))!;
        // Reserves room for the rows that can really come: with a total of 45, offset 40 and count
        // 20 that is 5. An offset past the end would give a negative capacity, which the list
        // refuses, hence the floor of 0.
        var players = new List<RankedPlayer>(Math.Min(count, Math.Max(0, total - offset)));
        await using (var query = new NpgsqlCommand(
            $"SELECT {LadderColumns.player} FROM player_ratings ORDER BY rating DESC, player_id LIMIT @count OFFSET @offset", connection, transaction))
        {
            query.Parameters.AddWithValue("count", count);
            query.Parameters.AddWithValue("offset", offset);
            await using NpgsqlDataReader row = await query.ExecuteReaderAsync(cancellationToken);
            // A player's rank follows from the place in the page, as the rows come in ladder
            // order: with offset 40 the first row gets 40 + 0 + 1 = 41, the next 42.
            while (await row.ReadAsync(cancellationToken))
                players.Add(LadderColumns.ReadPlayer(row, offset + players.Count + 1));
        }
        await transaction.CommitAsync(cancellationToken);
        return (total, players);
    }

    /// <summary>
    /// Returns the player's matches newest first, at most count of them. To page further back, pass
    /// the uid of the last match received; that match itself is not repeated. If the given uid has
    /// no result row, the comparison is with null and the list comes back empty.
    /// </summary>
    public async Task<IReadOnlyList<LadderMatch>> HistoryAsync(string playerId, int count, string? beforeMatchUid = null, CancellationToken cancellationToken = default)
    {
        // Each side along its own index, then merged; the cursor is the (start, uid) of the match given.
        string after = beforeMatchUid == null ? "" : """
            AND (started_at_ms, match_uid) < (SELECT started_at_ms, match_uid FROM match_results WHERE match_uid = @before)
            """;
        // Each side may supply up to count rows, because the newest matches could all lie on one
        // side; the outer ordering and limit then cut the union. With a count of 20, up to 40 rows
        // are merged and 20 returned. The match uid breaks ties between equal start times, so the
        // cursor neither skips nor repeats a match.
        await using NpgsqlCommand query = _dataSource.CreateCommand($"""
            SELECT {LadderColumns.match} FROM (
                (SELECT * FROM match_results WHERE host_id = @id {after} ORDER BY started_at_ms DESC, match_uid DESC LIMIT @count)
                UNION ALL
                (SELECT * FROM match_results WHERE guest_id = @id {after} ORDER BY started_at_ms DESC, match_uid DESC LIMIT @count)
            ) both_sides ORDER BY started_at_ms DESC, match_uid DESC LIMIT @count
            """);
        query.Parameters.AddWithValue("id", playerId);
        query.Parameters.AddWithValue("count", count);
        // One parameter serves both sides, and only when the cursor condition is part of the text.
        if (beforeMatchUid != null)
            query.Parameters.AddWithValue("before", beforeMatchUid);
        var matches = new List<LadderMatch>(count);
        await using NpgsqlDataReader row = await query.ExecuteReaderAsync(cancellationToken);
        while (await row.ReadAsync(cancellationToken))
            matches.Add(LadderColumns.ReadMatch(row));
        return matches;
    }

    public async Task<byte[]?> FindReplayAsync(string key, CancellationToken cancellationToken = default)
    {
        // The key may be a match uid or a replay id, and each is looked up by its own SELECT; the
        // limit leaves at most one row.
        await using NpgsqlCommand query = _dataSource.CreateCommand(
            "SELECT replay FROM match_results WHERE match_uid = @key UNION ALL SELECT replay FROM match_results WHERE replay_id = @key LIMIT 1");
        query.Parameters.AddWithValue("key", key);
        // The cast turns both a missing row and a NULL replay into null, so a caller can't tell
        // the two apart.
        return await query.ExecuteScalarAsync(cancellationToken) as byte[];
    }

    /// <summary>
    /// Returns how many results were deleted. A match finished exactly at the cutoff stays. The
    /// statement touches match_results only, so ratings and win counts earned in the removed
    /// matches remain.
    /// </summary>
    public async Task<int> RemoveFinishedBeforeAsync(DateTimeOffset cutoff, CancellationToken cancellationToken = default)
    {
        await using NpgsqlCommand command = _dataSource.CreateCommand("DELETE FROM match_results WHERE finished_at_ms < @cutoff");
        command.Parameters.AddWithValue("cutoff", cutoff.ToUnixTimeMilliseconds());
        return await command.ExecuteNonQueryAsync(cancellationToken);
    }

    /// <summary>
    /// Lists, oldest first, the matches that began before the cutoff and have no row in
    /// match_results. It reads the matches table, which PostgresMatchDatabase fills, so both
    /// classes must work on the same database.
    /// </summary>
    public async Task<IReadOnlyList<string>> FindUnrecordedStartedBeforeAsync(DateTimeOffset cutoff, CancellationToken cancellationToken = default)
    {
        await using NpgsqlCommand query = _dataSource.CreateCommand("""
            SELECT uid FROM matches WHERE started_at_ms < @cutoff
                AND NOT EXISTS (SELECT 1 FROM match_results WHERE match_uid = matches.uid)
            ORDER BY started_at_ms
            """);
        query.Parameters.AddWithValue("cutoff", cutoff.ToUnixTimeMilliseconds());
        var uids = new List<string>();
        await using NpgsqlDataReader row = await query.ExecuteReaderAsync(cancellationToken);
        while (await row.ReadAsync(cancellationToken))
            uids.Add(row.GetString(0));
        return uids;
    }

    /// <summary>
    /// Must run inside the caller's transaction, since the locks last only until that ends. The
    /// insert leaves existing players' rows as they are.
    /// </summary>
    private static async Task<Dictionary<string, Glicko2Rating>> LockRatingsAsync(NpgsqlConnection connection, NpgsqlTransaction transaction,
        RefereedMatch match, CancellationToken cancellationToken)
    {
        // New players' rows are made first (with a new player's rating) so there is a row to lock.
        await using (var create = new NpgsqlCommand("""
            INSERT INTO player_ratings (player_uid, player_id, name, rating, deviation, volatility, wins, losses, draws)
            SELECT * FROM unnest(@uids, @ids, @names) AS p(uid, id, name) CROSS JOIN (VALUES (@r0, @r1, @r2, 0, 0, 0)) AS n
            ORDER BY 1
            ON CONFLICT (player_uid) DO NOTHING
            """, connection, transaction))
        {
            // The three arrays are paired by position, so host and guest must stand in the same
            // order in each. The cross join gives both the same starting rating and zero counts,
            // and the rows are inserted in uid order, as they are locked below.
            create.Parameters.AddWithValue("uids", new[] { match.hostUid, match.guestUid });
            // FindPlayerAsync looks players up by this id, which is derived from the uid and
            // stored when the row is first made.
            create.Parameters.AddWithValue("ids", new[] { PublicIds.OfPlayer(match.hostUid), PublicIds.OfPlayer(match.guestUid) });
            create.Parameters.AddWithValue("names", new[] { match.hostName, match.guestName });
            AddRating(create, "r", Glicko2Rating.newPlayer);
            await create.ExecuteNonQueryAsync(cancellationToken);
        }
        var ratings = new Dictionary<string, Glicko2Rating>(2);
        // If another match holds a row, this waits for its commit and then reads the ratings it
        // left, so successive matches of a player build on each other.
        await using var query = new NpgsqlCommand("""
            SELECT player_uid, rating, deviation, volatility FROM player_ratings WHERE player_uid = ANY(@uids)
            ORDER BY player_uid FOR UPDATE
            """, connection, transaction);
        query.Parameters.AddWithValue("uids", new[] { match.hostUid, match.guestUid });
        await using NpgsqlDataReader row = await query.ExecuteReaderAsync(cancellationToken);
        while (await row.ReadAsync(cancellationToken))
            ratings[row.GetString(0)] = new Glicko2Rating(row.GetDouble(1), row.GetDouble(2), row.GetDouble(3));
        return ratings;
    }

    /// <summary>
    /// Expects the row to exist, as LockRatingsAsync ensures. The stored name becomes the one the
    /// player had in this match.
    /// </summary>
    private static async Task WriteRatingAsync(NpgsqlConnection connection, NpgsqlTransaction transaction,
        string playerUid, string name, Glicko2Rating rating, double score, CancellationToken cancellationToken)
    {
        await using var command = new NpgsqlCommand("""
            UPDATE player_ratings SET name = @name, rating = @r0, deviation = @r1, volatility = @r2,
                wins = wins + @win, losses = losses + @loss, draws = draws + @draw, updated_at = now()
            WHERE player_uid = @uid
            """, connection, transaction);
        command.Parameters.AddWithValue("uid", playerUid);
        command.Parameters.AddWithValue("name", name);
        AddRating(command, "r", rating);
        // Exactly one of the three counters goes up for a score of 1.0, 0.0 or 0.5. These values
        // are exact in a double, so equality works; any other score would change the rating but no
        // counter.
        command.Parameters.AddWithValue("win", score == 1.0 ? 1 : 0);
        command.Parameters.AddWithValue("loss", score == 0.0 ? 1 : 0);
        command.Parameters.AddWithValue("draw", score == 0.5 ? 1 : 0);
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    /// <summary>
    /// The names that LadderColumns.ResultValues yields must match the placeholders of the insert
    /// in RecordAsync.
    /// </summary>
    private static void AddResult(NpgsqlCommand command, RefereedMatch match)
    {
        // An absent value takes its type from its column.
        foreach ((string name, object value) in LadderColumns.ResultValues(match))
            command.Parameters.AddWithValue(name, value);
    }

    private static void AddRating(NpgsqlCommand command, string prefix, Glicko2Rating rating)
    {
        command.Parameters.AddWithValue(prefix + "0", rating.rating);
        command.Parameters.AddWithValue(prefix + "1", rating.deviation);
        command.Parameters.AddWithValue(prefix + "2", rating.volatility);
    }
}
