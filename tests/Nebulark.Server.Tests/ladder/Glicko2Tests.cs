/*
 * Checks Glicko2.Rate and its helpers G and Expected against a published worked example, then
 * against properties a rating must keep over idle periods, upsets, draws and mirrored results. The
 * example's player and games are shared inputs: one test compares the final figures, another
 * rebuilds the steps between them. The last tests tie the deviation to
 * RatingSettings.IsProvisional, first at its threshold and then over a run of games.
 */
using Nebulark.Server.Ladder.Rating;

namespace Nebulark.Server.Tests.Ladder;

public class Glicko2Tests
{
    private static readonly Glicko2Rating examplePlayer = new(1500, 200, 0.06);

    // The worked example of the paper: three games in one period at τ = 0.5.
    private static readonly Glicko2Game[] exampleGames =
    [
        new(new Glicko2Rating(1400, 30, 0.06), 1),
        new(new Glicko2Rating(1550, 100, 0.06), 0),
        new(new Glicko2Rating(1700, 300, 0.06), 0),
    ];

    [Fact]
    public void The_published_worked_example_comes_out_to_its_printed_digits()
    {
        Glicko2Rating after = Glicko2.Rate(examplePlayer, exampleGames, tau: 0.5);
        // Rate answers on the scale centred on 1500, so the centre is taken off the rating and
        // both figures are divided by Glicko2.scale before they are compared with μ' and φ'.
        double muAfter = (after.rating - 1500) / Glicko2.scale, phiAfter = after.deviation / Glicko2.scale;

        // σ' = 0.0599960, which the paper prints cut after its fifth decimal.
        Assert.Equal(0.05999, Math.Floor(after.volatility * 100_000) / 100_000);
        // Tighter than the cut above, which turns 5999.6 into 5999 and would accept anything from
        // 0.05999 up to just under 0.06.
        Assert.Equal(0.0599960, Math.Round(after.volatility, 7));
        Assert.Equal(-0.2069, Math.Round(muAfter, 4));
        Assert.Equal(0.8722, Math.Round(phiAfter, 4));
        Assert.Equal(151.52, Math.Round(after.deviation, 2));
        // The paper turns its four-digit μ' back to the Glicko scale: 173.7178 × −0.2069 + 1500 = 1464.06.
        // Unrounded, μ' = −0.20694 gives 1464.05, a hundredth off the printed figure.
        Assert.Equal(1464.06, Math.Round(Glicko2.scale * Math.Round(muAfter, 4) + 1500, 2));
        Assert.Equal(1464.06, after.rating, tolerance: 0.01);
    }

    [Fact]
    public void The_worked_example_passes_through_the_printed_intermediate_values()
    {
        double mu = 0, phi = 200 / Glicko2.scale;
        // g depends on the opponent's deviation alone: 30 gives 0.9955 and 300 gives 0.7242, so a
        // result against an unsure opponent counts for less.
        double[] g = exampleGames.Select(game => Glicko2.G(game.opponent.deviation / Glicko2.scale)).ToArray();
        double[] e = exampleGames.Select((game, i) => Glicko2.Expected(mu, (game.opponent.rating - 1500) / Glicko2.scale, g[i])).ToArray();

        Assert.Equal(1.1513, Math.Round(phi, 4));
        Assert.Equal([0.9955, 0.9531, 0.7242], g.Select(x => Math.Round(x, 4)));
        Assert.Equal([0.639, 0.432, 0.303], e.Select(x => Math.Round(x, 3)));
        // The paper sums its rounded g and E: v = 1.7785 and Δ = −0.4834 there, 1.7790 and −0.4839 unrounded.
        double v = 1 / g.Select((gj, j) => gj * gj * e[j] * (1 - e[j])).Sum();
        // With the rounded figures the sum is 0.9955 × 0.361 − 0.9531 × 0.432 − 0.7242 × 0.303 =
        // −0.2717, and times v = 1.7785 that is about −0.483: the player did worse than expected.
        double delta = v * g.Select((gj, j) => gj * (exampleGames[j].score - e[j])).Sum();
        Assert.Equal(1.7785, v, tolerance: 0.001);
        Assert.Equal(-0.4834, delta, tolerance: 0.001);
    }

    [Fact]
    public void A_period_without_games_leaves_the_rating_and_only_widens_the_deviation()
    {
        Glicko2Rating after = Glicko2.Rate(examplePlayer, [], tau: 0.5);

        Assert.Equal(examplePlayer.rating, after.rating);
        Assert.Equal(examplePlayer.volatility, after.volatility);
        // φ' = √(φ² + σ²) on the Glicko-2 scale.
        double phi = 200 / Glicko2.scale;
        // In numbers, √(1.1513² + 0.06²) = 1.1529, so a deviation of 200 grows to about 200.27.
        Assert.Equal(Math.Sqrt(phi * phi + 0.06 * 0.06) * Glicko2.scale, after.deviation, precision: 9);
    }

    [Fact]
    public void An_upset_moves_a_rating_further_than_an_expected_result_and_a_draw_between_equals_not_at_all()
    {
        var player = new Glicko2Rating(1500, 100, 0.06);
        // Each call rates the same starting player over a single game, so the gains do not build
        // on one another and can be compared directly.
        double Gain(double score, double opponent) => Glicko2.Rate(player, [new(new Glicko2Rating(opponent, 100, 0.06), score)], 0.5).rating - 1500;

        Assert.InRange(Gain(1, 1200), 0.1, 20);
        Assert.True(Gain(1, 1800) > 3 * Gain(1, 1200));
        Assert.Equal(0.0, Gain(0.5, 1500), precision: 9);
        // Win and loss against an equal mirror each other.
        Assert.Equal(Gain(1, 1500), -Gain(0, 1500), precision: 9);
    }

    /// <summary>
    /// The pair 110.0 and 109.9 pins the threshold as inclusive: at 110 a rating is still
    /// provisional.
    /// </summary>
    [Theory]
    [InlineData(350.0, true)]
    [InlineData(110.0, true)]
    [InlineData(109.9, false)]
    [InlineData(45.0, false)]
    public void A_rating_is_provisional_while_its_deviation_is_at_the_threshold_or_above(double deviation, bool provisional)
    {
        Assert.Equal(provisional, new RatingSettings().IsProvisional(new Glicko2Rating(1600, deviation, 0.06)));
    }

    [Fact]
    public void A_new_player_starts_provisional_and_settles_after_some_games_against_settled_players()
    {
        var settings = new RatingSettings();
        Glicko2Rating player = Glicko2Rating.newPlayer;
        Assert.True(settings.IsProvisional(player));

        var settled = new Glicko2Rating(1500, 60, 0.06);
        int games = 0;
        // games++ % 2 scores the games 0, 1, 0, 1 and so on, starting with a loss. The cap of 50
        // ends the loop even if the deviation never falls below the threshold, and the range check
        // below then fails.
        while (settings.IsProvisional(player) && games < 50)
            player = Glicko2.Rate(player, [new(settled, games++ % 2)], settings.tau);

        Assert.InRange(games, 5, 20);
    }
}
