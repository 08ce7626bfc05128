using Nebulark.Game.Client;
using Nebulark.Game.Lobby;

namespace Nebulark.Game.App;

/// <summary>The lobby state: the lobby panel is up, the battle's background effect is off.</summary>
public sealed class LobbyGameState : BaseGameState
{
    public static LobbyGameState? instance { get; private set; }

    public LobbyGameState()
    {
        instance = this;
    }

    public override GameStateId battleStateId => GameStateId.Lobby;

    public override void Enter()
    {
        base.Enter();
        LobbyPanelUI.instance?.Show();
        BattleManager.instance?.presentation.SetBgEffectActive(false);
    }

    public override void Leave()
    {
        base.Leave();
        LobbyPanelUI.instance?.Hide();
    }
}
