using Nebulark.Battle;
using Nebulark.Sim.Tournament;

namespace Nebulark.Sim.Ladder;

/// <summary>The round robin's games of the given levels, played on all cores and written down for the referee, in schedule order.</summary>
internal static class GeneratedMatches
{
    /// <summary>Every pair of <paramref name="levels"/>, <paramref name="gamesPerPair"/> games each, pair by pair.</summary>
    public static List<TournamentGame> Schedule(int gamesPerPair, List<AiDifficulty> levels)
    {
        var schedule = new List<TournamentGame>();
        int pairIndex = 0;
        for (int i = 0; i < levels.Count; i++)
        {
            for (int j = i + 1; j < levels.Count; j++, pairIndex++)
            {
                for (int g = 0; g < gamesPerPair; g++)
                    schedule.Add(new TournamentGame(pairIndex, levels[i], levels[j], g));
            }
        }
        return schedule;
    }

    public static GeneratedMatch[] Play(IReadOnlyList<TournamentGame> schedule, int cores)
    {
        var matches = new GeneratedMatch[schedule.Count];
        Parallel.For(0, schedule.Count, new ParallelOptions { MaxDegreeOfParallelism = cores },
            index => matches[index] = GeneratedMatch.Play(schedule[index]));
        return matches;
    }
}
