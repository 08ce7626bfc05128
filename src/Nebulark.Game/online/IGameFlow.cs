using Nebulark.Battle;

namespace Nebulark.Game.Online;

/// <summary>The part of the game's flow that matchmaking and the rejoin check move: whether the lobby is current, and entering a battle.</summary>
public interface IGameFlow
{
    bool isLobby { get; }

    /// <summary>A battle is in play (not yet at its result).</summary>
    bool isPlayingBattle { get; }

    /// <summary>Sets the battle's mode (and, against the computer, its difficulty) and enters the battle state.</summary>
    void StartBattle(BattleMode battleMode, AiDifficulty aiDifficulty);

    /// <summary>Drops the running battle without a result and enters the lobby.</summary>
    void LeaveBattle();
}
