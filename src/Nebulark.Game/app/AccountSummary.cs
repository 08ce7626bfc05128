using Nebulark.Game.Data;

namespace Nebulark.Game.App;

/// <summary>What a player reads to tell two accounts apart: the level, the gold and the wins.</summary>
public sealed record AccountSummary(int level, int gold, int wins, bool hasProgress)
{
    /// <summary>A guest who has played at all (finished the tutorial, earned experience or won) has something to lose.</summary>
    public static AccountSummary Of(AccountSaveData account) =>
        new(account.accountLevel, account.gold, account.battleWinCount,
            account.tutorialComplete || account.accountXp > 0 || account.battleWinCount > 0);
}
