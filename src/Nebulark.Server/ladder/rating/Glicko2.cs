namespace Nebulark.Server.Ladder.Rating;

/// <summary>
/// The Glicko-2 rating update as Mark Glickman published it ("Example of the Glicko-2 system"): the
/// ratings are taken to the Glicko-2 scale, the expected scores and the estimated variance of the
/// period's games give the improvement, the new volatility is the root the Illinois algorithm finds,
/// and the deviation and rating follow from it. Every game of a period is rated against the
/// opponents' ratings from before the period.
/// </summary>
public static class Glicko2
{
    /// <summary>The factor between the Glicko scale and the Glicko-2 scale.</summary>
    public const double scale = 173.7178;

    /// <summary>Where the volatility iteration stops.</summary>
    public const double convergence = 0.000001;

    private const double center = 1500.0;

    /// <summary>The rating after a period of <paramref name="games"/>; with none, only the deviation grows.</summary>
    /// <param name="tau">The system constant: how far the volatility may move in a period (0.3 to 1.2 is sensible).</param>
    public static Glicko2Rating Rate(Glicko2Rating player, IReadOnlyList<Glicko2Game> games, double tau)
    {
        double mu = (player.rating - center) / scale;
        double phi = player.deviation / scale;
        double sigma = player.volatility;
        if (games.Count == 0)
            return player with { deviation = Math.Sqrt(phi * phi + sigma * sigma) * scale };

        double varianceInverse = 0.0, improvementSum = 0.0;
        foreach (Glicko2Game game in games)
        {
            double muJ = (game.opponent.rating - center) / scale;
            double g = G(game.opponent.deviation / scale);
            double e = Expected(mu, muJ, g);
            varianceInverse += g * g * e * (1.0 - e);
            improvementSum += g * (game.score - e);
        }
        double v = 1.0 / varianceInverse;
        double delta = v * improvementSum;

        double newSigma = NewVolatility(phi, sigma, v, delta, tau);
        double phiStar = Math.Sqrt(phi * phi + newSigma * newSigma);
        double newPhi = 1.0 / Math.Sqrt(1.0 / (phiStar * phiStar) + 1.0 / v);
        double newMu = mu + newPhi * newPhi * improvementSum;
        return new Glicko2Rating(newMu * scale + center, newPhi * scale, newSigma);
    }

    /// <summary>The weight of a game against an opponent whose rating is this unsure.</summary>
    internal static double G(double phi) => 1.0 / Math.Sqrt(1.0 + 3.0 * phi * phi / (Math.PI * Math.PI));

    internal static double Expected(double mu, double muJ, double g) => 1.0 / (1.0 + Math.Exp(-g * (mu - muJ)));

    /// <summary>The volatility that solves the paper's equation f(x) = 0 for x = ln σ'², by the Illinois algorithm.</summary>
    private static double NewVolatility(double phi, double sigma, double v, double delta, double tau)
    {
        double a = Math.Log(sigma * sigma);
        double phi2 = phi * phi, delta2 = delta * delta;
        double F(double x)
        {
            double ex = Math.Exp(x);
            double d = phi2 + v + ex;
            return ex * (delta2 - phi2 - v - ex) / (2.0 * d * d) - (x - a) / (tau * tau);
        }

        double lower = a, upper;
        if (delta2 > phi2 + v)
        {
            upper = Math.Log(delta2 - phi2 - v);
        }
        else
        {
            int k = 1;
            while (F(a - k * tau) < 0.0)
                k++;
            upper = a - k * tau;
        }

        double fLower = F(lower), fUpper = F(upper);
        while (Math.Abs(upper - lower) > convergence)
        {
            double c = lower + (lower - upper) * fLower / (fUpper - fLower);
            double fC = F(c);
            if (fC * fUpper <= 0.0)
            {
                lower = upper;
                fLower = fUpper;
            }
            else
            {
                fLower /= 2.0;
            }
            upper = c;
            fUpper = fC;
        }
        return Math.Exp(lower / 2.0);
    }
}
