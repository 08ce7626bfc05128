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

    public IBattleCommandIssuer commandIssuer => NetworkManager.required;

    public object StartRoutine(IEnumerator routine)
    {
        return _battleManager.StartRoutine(Run(routine));
    }

    public void StopRoutine(object routineHandle)
    {
        _battleManager.StopRoutine((Routine)routineHandle);
    }

    private static IEnumerator Run(IEnumerator aiRoutine)
    {
        while (aiRoutine.MoveNext())
        {
            if (aiRoutine.Current is IAiWait wait)
            {
                while (wait.keepWaiting)
                    yield return null;
            }
            else
            {
                yield return null;
            }
        }
    }
}
