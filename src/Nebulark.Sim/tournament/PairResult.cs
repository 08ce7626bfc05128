using Nebulark.Battle;
using Nebulark.Battle.Match;

namespace Nebulark.Sim.Tournament;

/// <summary>The games of one pair of levels: wins of each, draws, and how the games ended.</summary>
internal sealed class PairResult
{
    public readonly AiDifficulty first;
    public readonly AiDifficulty second;
    public int firstWins;
    public int secondWins;
    public int draws;
    public readonly int[] endReasons = new int[Enum.GetValues<MatchEndReason>().Length];

    public PairResult(AiDifficulty first_, AiDifficulty second_)
    {
        first = first_;
        second = second_;
    }

    public int games => firstWins + secondWins + draws;

    /// <summary>Counts one game won by <paramref name="winner"/>, one of the pair, or drawn when none.</summary>
    public void CountWin(AiDifficulty? winner)
    {
        if (winner == null)
            draws++;
        else if (winner == first)
            firstWins++;
        else
            secondWins++;
    }
}
