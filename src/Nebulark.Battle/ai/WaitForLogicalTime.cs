namespace Nebulark.Battle.Ai;

/// <summary>Waits until the world's logical time has moved on by the given number of ms.</summary>
public sealed class WaitForLogicalTime : IAiWait
{
    private readonly BattleLogic _battleLogic;

    public readonly int endTime;

    public WaitForLogicalTime(BattleLogic battleLogic, int logicalTime)
    {
        _battleLogic = battleLogic;
        endTime = battleLogic.logicalPlayTime + logicalTime;
    }

    public bool keepWaiting => _battleLogic.logicalPlayTime < endTime;
}
