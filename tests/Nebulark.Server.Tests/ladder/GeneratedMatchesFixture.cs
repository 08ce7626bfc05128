using Nebulark.Battle;
using Nebulark.Sim.Ladder;
using Nebulark.Sim.Tournament;

namespace Nebulark.Server.Tests.Ladder;

/// <summary>A few computer-played matches written down as the server stores them, played once for every test of a class.</summary>
public sealed class GeneratedMatchesFixture
{
    internal readonly GeneratedMatch[] matches =
    [
        GeneratedMatch.Play(new TournamentGame(0, AiDifficulty.Easy, AiDifficulty.Master, 0)),
        GeneratedMatch.Play(new TournamentGame(1, AiDifficulty.Hard, AiDifficulty.Test, 1)),
        GeneratedMatch.Play(new TournamentGame(2, AiDifficulty.Easy, AiDifficulty.VeryHard, 2)),
    ];
}
