/*
 * Checks that NetworkManager.SeedFromMatchUid reads the last six characters of a match uid as a
 * decimal number and throws when they are not six digits.
 */
using Nebulark.Game.Online;

namespace Nebulark.Game.Tests.Online;

public class MatchSeedTests
{
    /// <summary>
    /// Leading zeros drop out, so 000042 gives 42, and longer digit runs are cut from the left, so
    /// 12345678 gives 345678.
    /// </summary>
    [Theory]
    [InlineData("m-ffee000042", 42)]
    [InlineData("000000", 0)]
    [InlineData("abc999999", 999999)]
    [InlineData("12345678", 345678)]
    public void The_seed_is_the_match_uids_last_six_digits(string matchUid, int seed)
    {
        Assert.Equal(seed, NetworkManager.SeedFromMatchUid(matchUid));
    }

    /// <summary>
    /// The last case ends in an Arabic-Indic one, which char.IsDigit accepts, so the check must
    /// allow ASCII digits only.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("12345")]
    [InlineData("m-00004x")]
    [InlineData("m-0000 1")]
    [InlineData("m-00001\u0661")]
    public void A_match_uid_that_does_not_end_in_six_digits_gives_no_seed(string matchUid)
    {
        Assert.Throws<InvalidDataException>(() => NetworkManager.SeedFromMatchUid(matchUid));
    }
}
