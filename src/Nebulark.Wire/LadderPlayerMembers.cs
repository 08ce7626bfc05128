namespace Nebulark.Wire;

/// <summary>
/// A player of the ladder's answers (ratings as whole numbers), the player's own standing ("rated", and
/// "rank" null while not rated) and the top of the ladder: {"total":N,"players":[…]}.
/// </summary>
public static class LadderPlayerMembers
{
    public const string rank = "rank";
    /// <summary>The player's public id, never the account uid.</summary>
    public const string id = "id";
    public const string name = "name";
    public const string rating = "rating";
    public const string deviation = "deviation";
    public const string provisional = "provisional";
    public const string wins = "wins";
    public const string losses = "losses";
    public const string draws = "draws";
    /// <summary>The player's own standing: whether the player is on the ladder yet.</summary>
    public const string rated = "rated";

    public const string total = "total";
    public const string players = "players";
    /// <summary>The player of a profile answer, beside its "matches".</summary>
    public const string player = "player";
}
