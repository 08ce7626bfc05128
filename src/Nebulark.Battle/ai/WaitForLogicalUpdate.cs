namespace Nebulark.Battle.Ai;

/// <summary>Waits until the world has run at least one more tick.</summary>
public sealed class WaitForLogicalUpdate : IAiWait
{
    private readonly BattleLogic _battleLogic;
    private readonly int _logicalPlayTime;

    public WaitForLogicalUpdate(BattleLogic battleLogic)
    {
        _battleLogic = battleLogic;
        _logicalPlayTime = battleLogic.logicalPlayTime;
    }

    public bool keepWaiting => _battleLogic.logicalPlayTime == _logicalPlayTime;
}
