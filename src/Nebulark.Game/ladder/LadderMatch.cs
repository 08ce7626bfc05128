using System.Globalization;
using System.Text.Json.Nodes;
using Nebulark.Game.Online;

namespace Nebulark.Game.Ladder;

/// <summary>
/// One of the player's finished, refereed matches as the server lists them: when it started, who the
/// opponent was, the result from this player's side and the rating before and after.
/// </summary>
public sealed record LadderMatch(string matchUid, DateTime startedAtUtc, string opponentName, string result, int ratingBefore, int ratingAfter,
                                 bool hasReplay = true)
{
    public const string unratedResult = LadderMatchMembers.resultUnrated;

    /// <summary>What the match moved the rating by; none for a match that was not rated.</summary>
    public int? ratingChange => result == unratedResult ? null : ratingAfter - ratingBefore;

    /// <exception cref="InvalidDataException">A member is missing or of the wrong kind.</exception>
    public static LadderMatch Read(JsonObject match)
    {
        string startedAt = ResponseJson.ReadString(match, LadderMatchMembers.startedAt);
        if (!DateTime.TryParse(startedAt, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out DateTime started))
            throw new InvalidDataException($"\"startedAt\" is not a date: {startedAt}");
        string result = ResponseJson.ReadString(match, LadderMatchMembers.result);
        // An unrated match carries no ratings, and no replay ("replayId" null).
        bool rated = result != unratedResult;
        return new LadderMatch(
            ResponseJson.ReadString(match, LadderMatchMembers.matchUid),
            started,
            ResponseJson.ReadString(match, LadderMatchMembers.opponentName),
            result,
            rated ? ResponseJson.ReadInt(match, LadderMatchMembers.ratingBefore) : 0,
            rated ? ResponseJson.ReadInt(match, LadderMatchMembers.ratingAfter) : 0,
            match[LadderMatchMembers.replayId] is not null);
    }

    /// <summary>The "matches" array of a history answer, newest first as the server sends it.</summary>
    /// <exception cref="InvalidDataException">The array or one of its matches cannot be read.</exception>
    public static List<LadderMatch> ReadList(JsonObject answer) =>
        LadderEntry.ReadArray(answer, LadderMatchMembers.matches).Select(Read).ToList();
}
