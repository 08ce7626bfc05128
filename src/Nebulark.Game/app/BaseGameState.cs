using Nebulark.Game.Client;
using Nebulark.Game.Online;
using Nebulark.Platform.Services;

namespace Nebulark.Game.App;

/// <summary>One state of the game's flow. Each state calls the base operation first in its own.</summary>
public abstract class BaseGameState
{
    protected readonly BattleManager battleManager;
    protected readonly NetworkManager networkManager;

    protected BaseGameState(BattleManager battleManager_, NetworkManager networkManager_)
    {
        battleManager = battleManager_;
        networkManager = networkManager_;
    }

    public abstract GameStateId battleStateId { get; }

    public virtual void Enter()
    {
        Analytics.LogEvent(string.Format("{0}_Enter", battleStateId));
    }

    public virtual void Leave()
    {
    }

    /// <summary>Per-frame work; <paramref name="timeDelta"/> is the scaled frame time in whole milliseconds.</summary>
    public virtual void LogicalUpdate(int timeDelta)
    {
    }

    protected static GameStateManager gameStateManager => GameStateManager.instance
        ?? throw new InvalidOperationException("there is no game state machine");
}
