using Nebulark.Battle;

namespace Nebulark.Game.Lobby;

/// <summary>
/// How far the account is through its level: the experience gained since the level began against
/// the experience the level takes, and the bar's value. A level's threshold in the table is the
/// total experience at which it is left, so the level spans from the previous threshold to its own.
/// </summary>
public readonly record struct AccountXpProgress(int gained, int needed, float value)
{
    public static AccountXpProgress For(int accountLevel, int accountXp, StaticData data)
    {
        if (accountLevel <= 0) return new AccountXpProgress(accountXp, 0, 0f);
        int threshold = Threshold(accountLevel, data);
        int previous = accountLevel > 1 ? Threshold(accountLevel - 1, data) : 0;
        int gained = accountXp - previous;
        // The top level has no threshold: its bar stays full.
        if (threshold <= 0) return new AccountXpProgress(gained, 0, 1f);
        int needed = threshold - previous;
        return new AccountXpProgress(gained, needed, needed <= 0 ? 1f : Math.Clamp(gained / (float)needed, 0f, 1f));
    }

    static int Threshold(int level, StaticData data) =>
        data.accountLevelStaticDataDic.TryGetValue(level, out AccountLevelStaticData? row) ? row.xpForLevelUp : 0;
}
