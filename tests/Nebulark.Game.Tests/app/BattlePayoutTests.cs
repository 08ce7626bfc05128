/*
 * Checks the arithmetic of BattlePayout.For by handing it scripted random sources. EdgeRandom
 * brackets a gold range from both ends, while FixedRandom forces one draw so the percentage bonus
 * starts from a known base. Both override only the two-argument Next, so the expected amounts hold
 * as long as gold is drawn through that overload.
 */
using Nebulark.Game.App;

namespace Nebulark.Game.Tests.App;

public sealed class BattlePayoutTests
{
    /// <summary>Draws the smallest or the largest value of every range it is asked for.</summary>
    sealed class EdgeRandom(bool largest) : Random
    {
        /// <summary>
        /// The upper bound of Next is exclusive, so a bound of 200 can give 199 at most.
        /// </summary>
        public override int Next(int minValue, int maxValue) => largest ? maxValue - 1 : minValue;
    }

    /// <summary>
    /// The rows fit one point per whole 30,000 ms, doubled for a win: 95,000 ms holds three, so a
    /// win gives 6. The pair 179,999 and 180,000 pins the step where a win's gold jumps.
    /// </summary>
    [Theory]
    // finish ms, won, bonus %, xp, smallest base gold, largest base gold
    [InlineData(95_000, true, 0, 6, 150, 199)]
    [InlineData(29_999, false, 0, 0, 1, 49)]
    [InlineData(30_000, false, 0, 1, 1, 49)]
    [InlineData(179_999, true, 0, 10, 150, 199)]
    [InlineData(180_000, true, 0, 12, 1100, 1149)]
    [InlineData(183_000, true, 0, 12, 1100, 1149)]
    [InlineData(183_000, false, 0, 6, 151, 199)]
    [InlineData(600_000, true, 0, 40, 1100, 1149)]
    [InlineData(0, true, 0, 0, 150, 199)]
    public void Experience_and_gold_follow_the_length_and_the_result(int finish, bool won, int bonus, int xp, int smallest, int largest)
    {
        BattlePayout low = BattlePayout.For(finish, won, bonus, new EdgeRandom(largest: false));
        BattlePayout high = BattlePayout.For(finish, won, bonus, new EdgeRandom(largest: true));

        Assert.Equal(xp, low.accountXp);
        Assert.Equal(smallest, low.baseRewardGold);
        Assert.Equal(largest, high.baseRewardGold);
    }

    /// <summary>
    /// 10 percent of 155 is 15.5, cut to 15; 20 percent of 199 is 39.8, cut to 39, for a reward of
    /// 238.
    /// </summary>
    [Theory]
    // base gold (drawn as 150 + offset for a short win), bonus %, bonus gold, reward gold
    [InlineData(155, 10, 15, 170)]
    [InlineData(159, 10, 15, 174)]
    [InlineData(150, 0, 0, 150)]
    [InlineData(199, 20, 39, 238)]
    public void The_gold_bonus_is_a_whole_percent_of_the_base_rounded_down(int baseGold, int percent, int bonusGold, int rewardGold)
    {
        var random = new FixedRandom(baseGold);
        BattlePayout payout = BattlePayout.For(60_000, won: true, percent, random);

        Assert.Equal(baseGold, payout.baseRewardGold);
        Assert.Equal(bonusGold, payout.bonusGold);
        Assert.Equal(rewardGold, payout.rewardGold);
    }

    sealed class FixedRandom(int value) : Random
    {
        /// <summary>
        /// Throws if the wanted base lies outside the requested range, so a changed range fails the
        /// test instead of passing on an impossible draw.
        /// </summary>
        public override int Next(int minValue, int maxValue) =>
            value >= minValue && value < maxValue ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }
}
