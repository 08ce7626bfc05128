using Nebulark.Battle;
using Nebulark.Battle.Ai;
using Nebulark.Battle.Match;

namespace Nebulark.Sim.Tournament;

/// <summary>
/// One game of the round robin: which pair, which game of it, and the seeds that make it repeatable.
/// Games 2k and 2k+1 of a pair share a field and swap the sides.
/// </summary>
internal readonly record struct TournamentGame(int pairIndex, AiDifficulty first, AiDifficulty second, int gameIndex)
{
    private const string shipId = "ship01";

    public bool firstIsPlayer1 => gameIndex % 2 == 0;

    public int worldSeed => Seeds.Mix((int)first * 31 + (int)second, gameIndex / 2);

    /// <summary>Plays the game; the winner is told as the level (or none for a draw).</summary>
    public (AiDifficulty? winner, MatchResult result) Play()
    {
        MatchResult result = Start(worldSeed).Run();
        return (LevelOf(result.winner), result);
    }

    public AiDifficulty player1 => firstIsPlayer1 ? first : second;
    public AiDifficulty player2 => firstIsPlayer1 ? second : first;

    /// <summary>The level that played the side, none for none.</summary>
    public AiDifficulty? LevelOf(PlayerIndex? side) => side switch
    {
        PlayerIndex.Player1 => player1,
        PlayerIndex.Player2 => player2,
        _ => null,
    };

    /// <summary>The game's match on the field of <paramref name="seed"/>, both opponents started, not yet run.</summary>
    public HeadlessMatch Start(int seed)
    {
        var match = new HeadlessMatch(seed, MakeParticipants());
        BaseAI ai1 = ComputerOpponent.Create(player1, match, new Random(Seeds.Mix(seed, 2 * gameIndex + 1)));
        BaseAI ai2 = ComputerOpponent.Create(player2, match, new Random(Seeds.Mix(seed, 2 * gameIndex + 2)));
        ai1.Start(PlayerIndex.Player1);
        ai2.Start(PlayerIndex.Player2);
        return match;
    }

    /// <summary>Both sides as a new account starts: the default ship and the default cards.</summary>
    private static SlotMap<PlayerIndex, PlayerData> MakeParticipants()
    {
        var cardIds = new List<string>();
        foreach (CardStaticData card in StaticData.instance.cardStaticDataList)
        {
            if (card.defaultPick)
                cardIds.Add(card.cardId);
        }
        var participants = new SlotMap<PlayerIndex, PlayerData>();
        foreach (PlayerIndex playerIndex in new[] { PlayerIndex.Player1, PlayerIndex.Player2 })
        {
            var data = new PlayerData { uid = playerIndex.ToString(), name = playerIndex.ToString(), level = 1 };
            data.SetDeck(shipId, cardIds);
            participants.Add(playerIndex, data);
        }
        return participants;
    }
}
