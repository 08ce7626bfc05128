using Nebulark.Battle;

namespace Nebulark.Game.Online;

/// <summary>The part of the game's flow that network layer moves: whether the lobby is current, entering and leaving a battle, and a restart.</summary>
public interface IGameFlow
{
    bool isLobby { get; }

    /// <summary>A battle is in play (not yet at its result).</summary>
    bool isPlayingBattle { get; }

    /// <summary>Sets the battle's mode (and, against the computer, its difficulty) and enters the battle state.</summary>
    void StartBattle(BattleMode battleMode, AiDifficulty aiDifficulty);

    /// <summary>Drops the running battle without a result and enters the lobby.</summary>
    void LeaveBattle();

    /// <summary>Throws the whole game's scene away and begins again at the intro.</summary>
    void RestartApp();
}
