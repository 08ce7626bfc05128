using Nebulark.Battle;
using Nebulark.Game.Client.Views;

namespace Nebulark.Game.Client;

// A world shown but not run: a replay's. The viewer ticks it; the driver only puts it on screen, with
// no opponents, no clock, no schedule and no heads-up display, so nothing here can send a command.
public sealed partial class BattleManager
{
    /// <summary>The world on screen is a replay's (from <see cref="ShowReplayWorld"/> to <see cref="ClearReplayWorld"/>).</summary>
    public bool isReplayView { get; private set; }

    /// <summary>
    /// Puts <paramref name="world"/> on screen as it stands, possibly part-way through: a planet view per
    /// planet and a ship view per ship in flight; from then on the views follow its events. A world shown
    /// before is taken down first.
    /// </summary>
    public void ShowReplayWorld(BattleLogic world)
    {
        StopOpponents();
        ClearReplayWorld();
        isReplayView = true;
        isPaused = false;
        battleMode = world.battleMode;
        battleLogic = world;
        session = new BattleSession(this, world, network);
        IBattlePresentation view = presentation;
        view.BeginBattle(session);
        foreach (KeyValuePair<int, Planet> entry in world.planetDic)
            view.CreatePlanetView(entry.Key);
        foreach (KeyValuePair<int, Ship> entry in world.shipDic)
            view.OnAddShipEvent(entry.Key);
        SubscribeViews(world, view);
        playTime = world.logicalPlayTime;
    }

    /// <summary>The replay's world goes on a tick: the clock of the views (messages, effects) follows it.</summary>
    public void FollowReplayWorld()
    {
        if (isReplayView && battleLogic != null)
            playTime = battleLogic.logicalPlayTime;
    }

    /// <summary>Takes the replay's world and every view of it off the screen; nothing when none is shown.</summary>
    public void ClearReplayWorld()
    {
        if (!isReplayView) return;
        if (battleLogic != null)
            UnsubscribeViews(battleLogic, presentation);
        ClearBattle();
        battleLogic = null;
        isReplayView = false;
    }
}
