/*
 * Keeps the ladder's column lists beside the code that reads and fills them, since the two are
 * tied by position. A store splices the player or match list into its SELECT and hands each row to
 * ReadPlayer or ReadMatch, which fetch by ordinal counted from 0. ResultValues goes the other way,
 * naming the values a store binds to its own INSERT. Ratings are not among those values, because
 * they are worked out only once the result row is in.
 */
using System.Data.Common;
using Nebulark.Server.Ladder.Rating;

namespace Nebulark.Server.Ladder.Storage;

/// <summary>The columns both stores' ladder tables share, and how a row of them reads.</summary>
internal static class LadderColumns
{
    /// <summary>
    /// These are ordinals 0 to 7 in ReadPlayer. A query may append columns of its own, as
    /// FindPlayerAsync does at ordinal 8, so a column added here moves that one too.
    /// </summary>
    public const string player = "player_id, name, rating, deviation, volatility, wins, losses, draws";

    /// <summary>
    /// ReadMatch relies on this order: 0 to 15 describe the match, 16 to 21 are the host's ratings
    /// before and after, 22 to 27 the guest's. The replay is left out, so a listed match does not
    /// carry it.
    /// </summary>
    public const string match = """
        match_uid, replay_id, started_at_ms, finished_at_ms,
        host_uid, host_id, host_name, guest_uid, guest_id, guest_name,
        host_score, unrated_reason, end_reason, ticks, desync_second, desync_parted,
        host_rating_before, host_deviation_before, host_volatility_before, host_rating_after, host_deviation_after, host_volatility_after,
        guest_rating_before, guest_deviation_before, guest_volatility_before, guest_rating_after, guest_deviation_after, guest_volatility_after
        """;

    /// <summary>The values of a new result row, by parameter name (without the store's prefix); absent ones as <see cref="DBNull"/>.</summary>
    public static (string name, object value)[] ResultValues(RefereedMatch match) =>
    [
        ("uid", match.matchUid),
        ("replayId", PublicIds.OfReplay(match.matchUid)),
        ("startedAt", match.startedAt.ToUnixTimeMilliseconds()),
        ("finishedAt", match.finishedAt.ToUnixTimeMilliseconds()),
        ("hostUid", match.hostUid),
        ("hostId", PublicIds.OfPlayer(match.hostUid)),
        ("hostName", match.hostName),
        ("guestUid", match.guestUid),
        ("guestId", PublicIds.OfPlayer(match.guestUid)),
        ("guestName", match.guestName),
        ("hostScore", (object?)match.hostScore ?? DBNull.Value),
        ("unratedReason", (object?)match.unratedReason ?? DBNull.Value),
        ("endReason", (object?)match.endReason ?? DBNull.Value),
        ("ticks", match.ticks),
        ("desyncSecond", (object?)match.desyncSecond ?? DBNull.Value),
        ("desyncParted", (object?)match.desyncParted ?? DBNull.Value),
        ("replay", (object?)match.replay ?? DBNull.Value),
    ];

    /// <summary>A row of <see cref="player"/> and its place.</summary>
    public static RankedPlayer ReadPlayer(DbDataReader row, int rank) =>
        new(rank, row.GetString(0), row.GetString(1), new Glicko2Rating(row.GetDouble(2), row.GetDouble(3), row.GetDouble(4)),
            row.GetInt32(5), row.GetInt32(6), row.GetInt32(7));

    /// <summary>A row of <see cref="match"/>.</summary>
    public static LadderMatch ReadMatch(DbDataReader row) =>
        new(row.GetString(0), row.GetString(1),
            DateTimeOffset.FromUnixTimeMilliseconds(row.GetInt64(2)), DateTimeOffset.FromUnixTimeMilliseconds(row.GetInt64(3)),
            new LadderSide(row.GetString(4), row.GetString(5), row.GetString(6), RatingAt(row, 16), RatingAt(row, 19)),
            new LadderSide(row.GetString(7), row.GetString(8), row.GetString(9), RatingAt(row, 22), RatingAt(row, 25)),
            row.IsDBNull(10) ? null : row.GetDouble(10),
            row.IsDBNull(11) ? null : row.GetString(11),
            row.IsDBNull(12) ? null : row.GetString(12),
            row.GetInt32(13),
            row.IsDBNull(14) ? null : row.GetInt32(14),
            row.IsDBNull(15) ? null : row.GetString(15));

    /// <summary>
    /// The three columns of a rating are written together, so a null in the first stands for all
    /// three. With first = 16 it reads 16, 17 and 18, the host's rating before the match.
    /// </summary>
    private static Glicko2Rating? RatingAt(DbDataReader row, int first) =>
        row.IsDBNull(first) ? null : new Glicko2Rating(row.GetDouble(first), row.GetDouble(first + 1), row.GetDouble(first + 2));
}
