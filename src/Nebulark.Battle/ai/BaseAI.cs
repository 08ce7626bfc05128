using System.Collections;

namespace Nebulark.Battle.Ai;

/// <summary>
/// A computer opponent playing one side. Its routine looks at the world and issues commands through
/// the network layer only; it never changes the world itself.
/// </summary>
public abstract class BaseAI
{
    public readonly AiDifficulty difficulty;

    protected readonly IAiHost host;
    // Wake-ups and choices come from the game's general random source, never from the world's
    // generator: only the commands need to be the same on every device.
    protected readonly Random random;
    private protected readonly UpgradeOrders upgradeOrders = new();

    private object? _runningRoutine;

    protected BaseAI(AiDifficulty aiDifficulty, IAiHost host_, Random random_)
    {
        difficulty = aiDifficulty;
        host = host_;
        random = random_;
    }

    public bool isRunning => _runningRoutine != null;

    public abstract IEnumerator Process(PlayerIndex playerIndex);

    /// <summary>In battle play, the waits that sit out the ready phase; behind the intro there are none.</summary>
    protected IEnumerable WaitOutReadyPhase(BattleLogic world)
    {
        if (!host.isBattlePlay)
            yield break;
        while (world.logicalPlayTime < Constants.readyDuration)
            yield return new WaitForLogicalUpdate(world);
    }

    /// <summary>The participant the routine plays, once the battle is under way; no upgrade of its own on the way yet.</summary>
    protected Player TakeSide(BattleLogic world, PlayerIndex playerIndex)
    {
        Player player = world.playerDic[playerIndex];
        upgradeOrders.Reset(player);
        return player;
    }

    public void Start(PlayerIndex playerIndex)
    {
        Stop();
        _runningRoutine = host.StartRoutine(Process(playerIndex));
    }

    public void Stop()
    {
        if (_runningRoutine == null)
            return;
        host.StopRoutine(_runningRoutine);
        _runningRoutine = null;
    }
}
