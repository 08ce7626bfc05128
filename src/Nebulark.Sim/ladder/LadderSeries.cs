using Nebulark.Battle;
using Nebulark.Server.Ladder.Rating;
using Nebulark.Server.Ladder.Refereeing;
using Nebulark.Sim.Tournament;

namespace Nebulark.Sim.Ladder;

/// <summary>
/// The computer levels as players of the ladder: the round robin's games are played, refereed, and
/// rated one match at a time in a seeded order, each level a Glicko-2 player from the new player's
/// rating on. The same games also give the tournament's own ratings, to hold the ladder's against.
/// </summary>
internal static class LadderSeries
{
    public static LadderOutcome Run(int gamesPerPair, List<AiDifficulty> levels, int cores, RatingSettings settings)
    {
        List<TournamentGame> schedule = GeneratedMatches.Schedule(gamesPerPair, levels);
        GeneratedMatch[] matches = GeneratedMatches.Play(schedule, cores);
        var verdicts = new RefereeVerdict[matches.Length];
        Parallel.For(0, matches.Length, new ParallelOptions { MaxDegreeOfParallelism = cores },
            index => verdicts[index] = Referee.Judge(matches[index].input));

        var ratings = new Glicko2Rating[levels.Count];
        Array.Fill(ratings, Glicko2Rating.newPlayer);
        var pairs = new List<PairResult>();
        for (int i = 0; i < levels.Count; i++)
            for (int j = i + 1; j < levels.Count; j++)
                pairs.Add(new PairResult(levels[i], levels[j]));

        int disagreements = 0, unrated = 0;
        // Pairs interleaved as on a real ladder, in an order the game count and levels alone decide.
        int[] order = Enumerable.Range(0, matches.Length).ToArray();
        new Random(Seeds.Mix(gamesPerPair, levels.Count)).Shuffle(order);
        foreach (int index in order)
        {
            TournamentGame game = matches[index].game;
            RefereeVerdict verdict = verdicts[index];
            if (!verdict.rated)
            {
                unrated++;
                continue;
            }
            if (verdict.winner != matches[index].played.winner)
                disagreements++;
            int one = levels.IndexOf(game.player1), other = levels.IndexOf(game.player2);
            (Glicko2Rating host, Glicko2Rating guest) = MatchRating.After(verdict, ratings[one], ratings[other], settings)!.Value;
            ratings[one] = host;
            ratings[other] = guest;
            pairs[game.pairIndex].CountWin(game.LevelOf(verdict.winner));
        }
        double[] tournamentRatings = TournamentReport.RatingsOf(levels, pairs);
        return new LadderOutcome(levels, ratings, tournamentRatings, matches.Length, disagreements, unrated);
    }
}
