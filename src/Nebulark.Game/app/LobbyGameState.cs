using Nebulark.Game.Client.Views;

namespace Nebulark.Game.App;

/// <summary>The lobby state.</summary>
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
        // TODO: show the lobby panel here (and hide it on leave) once the lobby exists.
        ModelRoot.instance?.SetBgEffectActive(false);
    }
}
