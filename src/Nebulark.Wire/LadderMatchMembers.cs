namespace Nebulark.Wire;

/// <summary>A finished match of a ladder history ({"matches":[…]}), as one of its players played it.</summary>
public static class LadderMatchMembers
{
    public const string matches = "matches";

    /// <summary>In the player's own history only.</summary>
    public const string matchUid = "matchUid";
    /// <summary>Null for a match without a replay (an unrated one).</summary>
    public const string replayId = "replayId";
    /// <summary>UTC, "yyyy-MM-ddTHH:mm:ssZ".</summary>
    public const string startedAt = "startedAt";
    public const string opponentId = "opponentId";
    public const string opponentName = "opponentName";
    public const string result = "result";
    public const string endReason = "endReason";
    /// <summary>Null for an unrated match, as is "ratingAfter".</summary>
    public const string ratingBefore = "ratingBefore";
    public const string ratingAfter = "ratingAfter";
    public const string ticks = "ticks";

    public const string resultWin = "win";
    public const string resultLoss = "loss";
    public const string resultDraw = "draw";
    /// <summary>A match the referee could not play again: no ratings, no replay.</summary>
    public const string resultUnrated = "unrated";
}
