using Nebulark.Battle;
using Nebulark.Game.Client;
using Nebulark.Game.Online;

namespace Nebulark.Game.App;

/// <summary>The state machine as the network layer may move it: into a battle the server (or a time-out) decided on.</summary>
public sealed class GameFlow : IGameFlow
{
    readonly GameStateManager _stateManager;
    readonly BattleManager _battleManager;

    public GameFlow(GameStateManager stateManager, BattleManager battleManager)
    {
        _stateManager = stateManager;
        _battleManager = battleManager;
    }

    public bool isLobby => _stateManager.currentGameStateId == GameStateId.Lobby;

    public bool isPlayingBattle => _stateManager.currentGameStateId == GameStateId.BattlePlay;

    public void StartBattle(BattleMode battleMode, AiDifficulty aiDifficulty)
    {
        _battleManager.battleMode = battleMode;
        if (battleMode == BattleMode.CenterPlanetPve)
            _battleManager.aiDifficulty = aiDifficulty;
        _stateManager.ChangeState(GameStateId.BattlePlay);
    }

    public void LeaveBattle()
    {
        // The views go first: entering the lobby leaves the battle, which ends its exchange.
        _battleManager.ClearBattle();
        _stateManager.ChangeState(GameStateId.Lobby);
    }

    public void RestartApp() => AppManager.RestartApp();
}
