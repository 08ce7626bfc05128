using Nebulark.Battle;

namespace Nebulark.Game.Replay;

/// <summary>The battle's screen as the replay viewer drives it: a world put up, followed tick by tick, taken down.</summary>
public interface IReplayScreen
{
    /// <summary>Puts the world on screen as it stands, possibly part-way through; a world shown before is taken down first.</summary>
    void ShowReplayWorld(BattleLogic world);

    /// <summary>The shown world went on a tick: the views' clock follows it.</summary>
    void FollowReplayWorld();

    /// <summary>Takes the shown world and its views off the screen; nothing when none is shown.</summary>
    void ClearReplayWorld();
}
