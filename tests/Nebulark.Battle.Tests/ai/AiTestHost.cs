/*
 * Hosts AI routines over a BattleLogic and records what they order. StartRoutine only registers a
 * routine; Frame then ticks the world, applies due commands and resumes the routines, in that
 * order. Move, PlanetUpgrade and ShipUpgrade check an order against the world as it is at that
 * moment, log it and queue it for later. A broken rule is noted in violations but does not hold
 * the command back, so tests have to look at that list after their frames.
 */
using System.Collections;
using Nebulark.Battle.Ai;

namespace Nebulark.Battle.Tests.Ai;

/// <summary>
/// Plays a world with computer opponents without the game around it: one tick per frame, routines
/// resumed once per frame, and each command applied to the world 1500 ms after it was issued, the way
/// the driver applies commands that came back from the server. Every command is checked for legality
/// at the moment it is issued.
/// </summary>
internal sealed class AiTestHost : IAiHost, IBattleCommandIssuer
{
    public readonly BattleLogic world;
    public bool isBattlePlay { get; set; } = true;
    public readonly List<string> issued = new();
    public readonly List<string> violations = new();

    /// <summary>
    /// The wait is what the routine yielded last; null means it has not run yet or yielded
    /// something else, and it is resumed on the next pass.
    /// </summary>
    private readonly List<(IEnumerator routine, IAiWait? wait)> _routines = new();
    private readonly List<(int playTime, Action apply)> _pending = new();
    /// <summary>
    /// Energy charged to each player since the start; it is never lowered, as it is compared with
    /// all the energy earned and not with a balance.
    /// </summary>
    private readonly Dictionary<PlayerIndex, int> _charged = new();
    /// <summary>
    /// Upgrades issued but not yet applied, which the levels in the world do not show. The ship
    /// counts below serve the same end.
    /// </summary>
    private readonly Dictionary<(PlayerIndex, string), int> _pendingCardUpgrades = new();
    private readonly Dictionary<PlayerIndex, int> _pendingShipUpgrades = new();
    private int _serial;

    public AiTestHost(BattleLogic world_)
    {
        world = world_;
    }

    public BattleLogic battleLogic => world;
    public IBattleCommandIssuer commandIssuer => this;

    /// <summary>
    /// Runs nothing of the routine yet; its first step comes in the loop of Frame. The routine
    /// itself is the handle, which is why StopRoutine compares references.
    /// </summary>
    public object StartRoutine(IEnumerator routine)
    {
        var entry = (routine, (IAiWait?)null);
        _routines.Add(entry);
        return routine;
    }

    public void StopRoutine(object routineHandle)
    {
        _routines.RemoveAll(r => ReferenceEquals(r.routine, routineHandle));
    }

    /// <summary>One frame: one world tick, the commands that have come due, then every routine whose wait is over.</summary>
    public void Frame()
    {
        world.LogicalUpdate();
        // Removing an entry moves the next one into its place, so i advances only past entries
        // that stay. The comparison is strict: a command due at 1500 is still held at 1500 and
        // applied on the first frame beyond it.
        for (int i = 0; i < _pending.Count;)
        {
            if (_pending[i].playTime < world.logicalPlayTime)
            {
                _pending[i].apply();
                _pending.RemoveAt(i);
            }
            else
            {
                i++;
            }
        }
        for (int i = 0; i < _routines.Count; i++)
        {
            (IEnumerator routine, IAiWait? wait) = _routines[i];
            if (wait != null && wait.keepWaiting)
                continue;
            routine.MoveNext();
            // The tuple taken from the list is a copy, so the new wait has to be written back or
            // the routine would be resumed under its old one.
            _routines[i] = (routine, routine.Current as IAiWait);
        }
    }

    /// <summary>Runs frames until the world reaches its finish time; false if it never does within the frame limit.</summary>
    public bool RunToEnd(int maxFrames)
    {
        for (int frame = 0; frame < maxFrames; frame++)
        {
            Frame();
            // The finish time is null until the world has set one, and the pattern does not match
            // null, so the battle goes on.
            if (world.logicalFinishTime is int finish && world.logicalPlayTime >= finish)
                return true;
        }
        return false;
    }

    public int Move(PlayerIndex playerIndex, int fromPlanetUid, int toPlanetUid)
    {
        Planet from = world.planetDic[fromPlanetUid];
        if (from.playerIndex != playerIndex)
            violations.Add($"{world.logicalPlayTime}: {playerIndex} moves from planet {fromPlanetUid} it does not own");
        if (from.isCenterPlanet)
            violations.Add($"{world.logicalPlayTime}: {playerIndex} moves from the center planet");
        if (!world.planetDic.ContainsKey(toPlanetUid) || toPlanetUid == fromPlanetUid)
            violations.Add($"{world.logicalPlayTime}: {playerIndex} moves to bad target {toPlanetUid}");
        // The text starts with the play time and one space; DecisionFixture.Decide cuts it at that
        // first space, and tests match the rest.
        return Queue($"{world.logicalPlayTime} {playerIndex} Move {fromPlanetUid}->{toPlanetUid}",
            serial => world.AddMoveCommand(playerIndex, serial, fromPlanetUid, toPlanetUid));
    }

    public int PlanetUpgrade(PlayerIndex playerIndex, string cardId)
    {
        Player player = world.playerDic[playerIndex];
        Charge(playerIndex, Constants.upgradePlanetEnergyPrice);
        if (!player.cardUpgradeDataDic.TryGetValue(cardId, out CardUpgradeData? data))
        {
            violations.Add($"{world.logicalPlayTime}: {playerIndex} upgrades {cardId} outside its deck");
        }
        else
        {
            int pending = _pendingCardUpgrades.GetValueOrDefault((playerIndex, cardId));
            // The level in the world lags behind the commands: with a maximum of 3, a card at
            // level 2 with one upgrade pending has no room for another.
            if (data.level + pending >= Constants.battleCardUpgradeLevelMax)
                violations.Add($"{world.logicalPlayTime}: {playerIndex} raises {cardId} past the maximum");
        }
        _pendingCardUpgrades[(playerIndex, cardId)] = _pendingCardUpgrades.GetValueOrDefault((playerIndex, cardId)) + 1;
        return Queue($"{world.logicalPlayTime} {playerIndex} PlanetUpgrade {cardId}", serial =>
        {
            // The pending count goes down as the command reaches the world, or the same upgrade
            // would count both there and in the level.
            _pendingCardUpgrades[(playerIndex, cardId)] -= 1;
            world.AddUpgradePlanetCommand(playerIndex, serial, cardId);
        });
    }

    public int ShipUpgrade(PlayerIndex playerIndex)
    {
        Player player = world.playerDic[playerIndex];
        Charge(playerIndex, Constants.upgradeShipEnergyPrice);
        int pending = _pendingShipUpgrades.GetValueOrDefault(playerIndex);
        if (player.shipLevel + pending >= Constants.upgradeShipLevelMax)
            violations.Add($"{world.logicalPlayTime}: {playerIndex} raises the ship level past the maximum");
        _pendingShipUpgrades[playerIndex] = pending + 1;
        return Queue($"{world.logicalPlayTime} {playerIndex} ShipUpgrade", serial =>
        {
            _pendingShipUpgrades[playerIndex] -= 1;
            world.AddUpgradeShipCommand(playerIndex, serial);
        });
    }

    private void Charge(PlayerIndex playerIndex, int price)
    {
        int charged = _charged.GetValueOrDefault(playerIndex) + price;
        _charged[playerIndex] = charged;
        // Both sides are running totals: with 30 earned, a first upgrade at 30 passes and a second
        // brings the charge to 60, a violation, even before the world has applied the first.
        if (charged > world.playerDic[playerIndex].incomedEnergy)
            violations.Add($"{world.logicalPlayTime}: {playerIndex} spends {charged} with {world.playerDic[playerIndex].incomedEnergy} earned");
    }

    private int Queue(string description, Action<int> apply)
    {
        _serial++;
        // The lambda runs many frames later, so it needs a local copy; the field would by then
        // hold the serial of the latest command.
        int serial = _serial;
        issued.Add(description);
        _pending.Add((world.logicalPlayTime + Constants.networkCommandDelayTime + 1000, () => apply(serial)));
        return serial;
    }
}
