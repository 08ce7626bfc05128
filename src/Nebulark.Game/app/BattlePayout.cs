namespace Nebulark.Game.App;

/// <summary>
/// What one battle pays: experience for every full 30 s of logical time (twice for a win), and gold
/// drawn from a small range, a much larger one once the battle lasted three minutes, plus the
/// equipped ship's bonus percent. A draw pays as a loss.
/// </summary>
public sealed class BattlePayout
{
    public int accountXp { get; }
    public int baseRewardGold { get; }
    public int bonusGold { get; }
    public int rewardGold => baseRewardGold + bonusGold;

    BattlePayout(int accountXp_, int baseRewardGold_, int bonusGold_)
    {
        accountXp = accountXp_;
        baseRewardGold = baseRewardGold_;
        bonusGold = bonusGold_;
    }

    /// <param name="logicalFinishTime">Logical ms at which the battle ended, the ready phase included.</param>
    /// <param name="won">The player won; false for a loss and for a draw.</param>
    /// <param name="goldBonusPercent">The account's gold bonus in whole percent.</param>
    /// <param name="random">The general random source for the gold draw.</param>
    public static BattlePayout For(int logicalFinishTime, bool won, int goldBonusPercent, Random random)
    {
        int xp = logicalFinishTime / 30000;
        if (won) xp *= 2;
        // Seconds past the first minute; two more minutes lift the gold to the long-battle range.
        int s = logicalFinishTime / 1000 - 60;
        int longBattle = Math.Min(1, Math.Max(0, s) / 120);
        int baseGold = won
            ? random.Next(150, 200) + 950 * longBattle
            : random.Next(1, 50) + 150 * longBattle;
        int bonus = baseGold * goldBonusPercent / 100;
        return new BattlePayout(xp, baseGold, bonus);
    }
}
