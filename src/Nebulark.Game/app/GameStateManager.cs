using Nebulark.Game.Client;
using Nebulark.Game.Online;
using Nebulark.Platform.Core;

namespace Nebulark.Game.App;

/// <summary>
/// The game's flow: exactly one of the states is current; <see cref="ChangeState"/> is the only
/// way to switch, and the current state gets <see cref="BaseGameState.LogicalUpdate"/> every frame
/// with the scaled frame time, so a battle held still (time scale 0) gets 0.
/// </summary>
public sealed class GameStateManager : Node
{
    public static GameStateManager? instance { get; private set; }

    public readonly Dictionary<GameStateId, BaseGameState> battleStateDic = new();

    public GameStateId currentGameStateId { get; private set; } = GameStateId.Unknown;

    public GameStateManager(BattleManager battleManager, NetworkManager network)
    {
        name = nameof(GameStateManager);
        instance = this;
        Register(new IntroGameState(battleManager, network));
        Register(new LobbyGameState(battleManager, network));
        Register(new BattlePlayGameState(battleManager, network));
        Register(new BattleResultGameState(battleManager, network));
        Register(new ReplayGameState(battleManager, network));
    }

    void Register(BaseGameState state)
    {
        if (!battleStateDic.TryAdd(state.battleStateId, state))
            throw new InvalidOperationException($"the state {state.battleStateId} is registered twice");
    }

    public BaseGameState currentState => battleStateDic[currentGameStateId];

    /// <summary>Leaves the current state and enters <paramref name="battleStateId"/>; changing to the current state leaves and enters it again.</summary>
    public void ChangeState(GameStateId battleStateId)
    {
        if (battleStateDic.TryGetValue(currentGameStateId, out BaseGameState? current))
            current.Leave();
        currentGameStateId = battleStateId;
        if (battleStateDic.TryGetValue(battleStateId, out BaseGameState? next))
            next.Enter();
    }

    public override void Update(float deltaMs)
    {
        // Under the error dialog the flow is over until its restart; driving it on would only repeat the fault.
        if (AppManager.instance is { isOpenedDialog: true })
            return;
        int timeDelta = (int)(Time.scaledDeltaTime * 1000f);
        currentState.LogicalUpdate(timeDelta);
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
        base.OnDestroy();
    }
}
