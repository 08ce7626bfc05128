using System.Collections;

namespace Nebulark.Battle.Ai;

/// <summary>
/// The game around a computer opponent: the running battle, the game state it plays in, the command
/// operations and the scheduler that resumes its routine once per frame.
/// </summary>
public interface IAiHost
{
    /// <summary>The world of the battle driver's current battle.</summary>
    BattleLogic battleLogic { get; }
    /// <summary>True in the battle play state; false behind the intro, where the opponent only moves.</summary>
    bool isBattlePlay { get; }
    IBattleCommandIssuer commandIssuer { get; }
    /// <summary>Starts a routine that yields <see cref="IAiWait"/> conditions (or null for one frame); returns a handle for <see cref="StopRoutine"/>.</summary>
    object StartRoutine(IEnumerator routine);
    void StopRoutine(object routineHandle);
}
