using System.Collections;
using Nebulark.Battle;
using Nebulark.Battle.Ai;
using Nebulark.Game.Online;
using Nebulark.Platform.Routines;

namespace Nebulark.Game.Client;

/// <summary>
/// Runs the computer opponents' routines as routines of the battle driver's node: each yielded
/// <see cref="IAiWait"/> is tested once per frame, and the opponents' commands go to the network layer.
/// </summary>
public sealed class AiRunner : IAiHost
{
    private readonly BattleManager _battleManager;

    public AiRunner(BattleManager battleManager)
    {
        _battleManager = battleManager;
    }

    public BattleLogic battleLogic => _battleManager.battleLogic
        ?? throw new InvalidOperationException("no battle has been started");

    public bool isBattlePlay => !_battleManager.isIntroState();

    public IBattleCommandIssuer commandIssuer => _battleManager.network;

    public object StartRoutine(IEnumerator routine)
    {
        return _battleManager.StartRoutine(Run(routine));
    }

    public void StopRoutine(object routineHandle)
    {
        _battleManager.StopRoutine((Routine)routineHandle);
    }

    /// <summary>Steps an opponent's routine; a paused battle holds it between its steps, so it neither thinks nor sends.</summary>
    private IEnumerator Run(IEnumerator aiRoutine)
    {
        while (true)
        {
            while (_battleManager.isPaused)
                yield return null;
            if (!aiRoutine.MoveNext())
                yield break;
            if (aiRoutine.Current is IAiWait wait)
            {
                while (wait.keepWaiting || _battleManager.isPaused)
                    yield return null;
            }
            else
            {
                yield return null;
            }
        }
    }
}
