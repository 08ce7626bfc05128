/*
 * Writes ladder players and matches as JSON onto a Utf8JsonWriter that the caller owns, so the
 * caller decides what surrounds them. WritePlayer adds members to an object already open, while
 * WriteMatch opens and closes its own. ResultOf and Whole also serve the HTML pages, so a result
 * or a rating reads the same in both.
 */
using System.Globalization;
using System.Text.Json;
using Nebulark.Server.Ladder.Rating;
using Nebulark.Server.Ladder.Storage;

namespace Nebulark.Server.Ladder.Web;

/// <summary>How the ladder's answers write players and matches; ratings and deviations as whole numbers.</summary>
internal static class LadderJson
{
    /// <summary>
    /// Needs an object already open on the writer and leaves it open, so the caller can add members
    /// of its own. Without provisionalRule the provisional member is left out altogether, not
    /// written as false.
    /// </summary>
    public static void WritePlayer(Utf8JsonWriter writer, RankedPlayer player, RatingSettings? provisionalRule = null)
    {
        writer.WriteNumber(LadderPlayerMembers.rank, player.rank);
        writer.WriteString(LadderPlayerMembers.id, player.id);
        writer.WriteString(LadderPlayerMembers.name, player.name);
        writer.WriteNumber(LadderPlayerMembers.rating, Whole(player.rating.rating));
        writer.WriteNumber(LadderPlayerMembers.deviation, Whole(player.rating.deviation));
        if (provisionalRule != null)
            writer.WriteBoolean(LadderPlayerMembers.provisional, provisionalRule.IsProvisional(player.rating));
        writer.WriteNumber(LadderPlayerMembers.wins, player.wins);
        writer.WriteNumber(LadderPlayerMembers.losses, player.losses);
        writer.WriteNumber(LadderPlayerMembers.draws, player.draws);
    }

    /// <summary>A match as <paramref name="playerId"/> played it; <paramref name="withUid"/> only for the player's own history.</summary>
    public static void WriteMatch(Utf8JsonWriter writer, LadderMatch match, string playerId, bool withUid)
    {
        (LadderSide self, LadderSide opponent, double? score) = match.For(playerId);
        writer.WriteStartObject();
        if (withUid)
            writer.WriteString(LadderMatchMembers.matchUid, match.matchUid);
        // An unrated match keeps this member with a JSON null, which is what WriteString writes
        // for a null string.
        writer.WriteString(LadderMatchMembers.replayId, match.rated ? match.replayId : null);
        writer.WriteString(LadderMatchMembers.startedAt, Timestamp(match.startedAt));
        writer.WriteString(LadderMatchMembers.opponentId, opponent.id);
        writer.WriteString(LadderMatchMembers.opponentName, opponent.name);
        writer.WriteString(LadderMatchMembers.result, ResultOf(score));
        writer.WriteString(LadderMatchMembers.endReason, match.endReason ?? "Unrated");
        WriteRating(writer, LadderMatchMembers.ratingBefore, self.before);
        WriteRating(writer, LadderMatchMembers.ratingAfter, self.after);
        writer.WriteNumber(LadderMatchMembers.ticks, match.ticks);
        writer.WriteEndObject();
    }

    /// <summary>"win", "loss", "draw", or "unrated" for a match the referee could not play again.</summary>
    public static string ResultOf(double? score) => score switch
    {
        null => LadderMatchMembers.resultUnrated,
        1.0 => LadderMatchMembers.resultWin,
        0.0 => LadderMatchMembers.resultLoss,
        _ => LadderMatchMembers.resultDraw,
    };

    /// <summary>
    /// Converts to UTC first, so the literal Z holds for any offset: 14:30:05 at +02:00 becomes
    /// 12:30:05Z. Fractions of a second are cut off, not rounded.
    /// </summary>
    public static string Timestamp(DateTimeOffset moment) =>
        moment.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture);

    /// <summary>
    /// Halves go away from zero, where Math.Round alone would pick the even neighbour: 1500.5 gives
    /// 1501, not 1500.
    /// </summary>
    public static int Whole(double value) => (int)Math.Round(value, MidpointRounding.AwayFromZero);

    private static void WriteRating(Utf8JsonWriter writer, string name, Glicko2Rating? rating)
    {
        if (rating is Glicko2Rating known)
            writer.WriteNumber(name, Whole(known.rating));
        else
            writer.WriteNull(name);
    }
}
