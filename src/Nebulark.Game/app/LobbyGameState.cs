/*
 * Ties the lobby panel's visibility to the lobby state: entering shows it and leaving hides it,
 * each after the base state's own step.
 */
using Nebulark.Game.Client;
using Nebulark.Game.Lobby;
using Nebulark.Game.Online;

namespace Nebulark.Game.App;

/// <summary>The lobby state: the lobby panel is up, the battle's background effect is off.</summary>
public sealed class LobbyGameState : BaseGameState
{
    public static LobbyGameState? instance { get; private set; }

    public LobbyGameState(BattleManager battleManager_, NetworkManager networkManager_) : base(battleManager_, networkManager_)
    {
        instance = this;
    }

    public override GameStateId battleStateId => GameStateId.Lobby;

    public override void Enter()
    {
        base.Enter();
        LobbyPanelUI.instance?.Show();
        // Leave does not turn the effect back on; a state that wants it, such as ReplayGameState,
        // does so while entering.
        battleManager.presentation.SetBgEffectActive(false);
    }

    public override void Leave()
    {
        base.Leave();
        LobbyPanelUI.instance?.Hide();
    }
}
