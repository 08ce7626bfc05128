using System.Globalization;
using System.Text.Json;
using Nebulark.Server.Ladder.Rating;
using Nebulark.Server.Ladder.Storage;

namespace Nebulark.Server.Ladder.Web;

/// <summary>How the ladder's answers write players and matches; ratings and deviations as whole numbers.</summary>
internal static class LadderJson
{
    public static void WritePlayer(Utf8JsonWriter writer, RankedPlayer player, RatingSettings? provisionalRule = null)
    {
        writer.WriteNumber("rank", player.rank);
        writer.WriteString("id", player.id);
        writer.WriteString("name", player.name);
        writer.WriteNumber("rating", Whole(player.rating.rating));
        writer.WriteNumber("deviation", Whole(player.rating.deviation));
        if (provisionalRule != null)
            writer.WriteBoolean("provisional", provisionalRule.IsProvisional(player.rating));
        writer.WriteNumber("wins", player.wins);
        writer.WriteNumber("losses", player.losses);
        writer.WriteNumber("draws", player.draws);
    }

    /// <summary>A match as <paramref name="playerId"/> played it; <paramref name="withUid"/> only for the player's own history.</summary>
    public static void WriteMatch(Utf8JsonWriter writer, LadderMatch match, string playerId, bool withUid)
    {
        (LadderSide self, LadderSide opponent, double? score) = match.For(playerId);
        writer.WriteStartObject();
        if (withUid)
            writer.WriteString("matchUid", match.matchUid);
        writer.WriteString("replayId", match.rated ? match.replayId : null);
        writer.WriteString("startedAt", Timestamp(match.startedAt));
        writer.WriteString("opponentId", opponent.id);
        writer.WriteString("opponentName", opponent.name);
        writer.WriteString("result", ResultOf(score));
        writer.WriteString("endReason", match.endReason ?? "Unrated");
        WriteRating(writer, "ratingBefore", self.before);
        WriteRating(writer, "ratingAfter", self.after);
        writer.WriteNumber("ticks", match.ticks);
        writer.WriteEndObject();
    }

    /// <summary>"win", "loss", "draw", or "unrated" for a match the referee could not play again.</summary>
    public static string ResultOf(double? score) => score switch
    {
        null => "unrated",
        1.0 => "win",
        0.0 => "loss",
        _ => "draw",
    };

    public static string Timestamp(DateTimeOffset moment) =>
        moment.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture);

    public static int Whole(double value) => (int)Math.Round(value, MidpointRounding.AwayFromZero);

    private static void WriteRating(Utf8JsonWriter writer, string name, Glicko2Rating? rating)
    {
        if (rating is Glicko2Rating known)
            writer.WriteNumber(name, Whole(known.rating));
        else
            writer.WriteNull(name);
    }
}
