using Nebulark.Battle.Commands;

namespace Nebulark.Battle.Ai;

/// <summary>
/// Where a side's commands start their way to the server, in the game and in the headless runner
/// alike: each is stamped by <see cref="CommandTiming.Stamp"/> against the world's time, numbered, and
/// queued until the (simulated) server takes it.
/// </summary>
public sealed class CommandOutbox : IBattleCommandIssuer
{
    readonly Func<int> _worldTime;

    /// <summary>Commands issued and not yet taken by the server, oldest first.</summary>
    public readonly Queue<BaseCommand> queue = new();

    /// <summary>The serial of the last command issued; the first of a battle gets 1.</summary>
    public int lastCommandSerial { get; private set; }

    /// <param name="worldTime">The world's logical time when a command is issued.</param>
    public CommandOutbox(Func<int> worldTime)
    {
        _worldTime = worldTime;
    }

    public int Move(PlayerIndex playerIndex, int fromPlanetUid, int toPlanetUid) =>
        Issue(new MoveCommand { playerIndex = playerIndex, fromPlanetUid = fromPlanetUid, toPlanetUid = toPlanetUid });

    public int PlanetUpgrade(PlayerIndex playerIndex, string cardId) =>
        Issue(new UpgradePlanetCommand { playerIndex = playerIndex, cardId = cardId });

    public int ShipUpgrade(PlayerIndex playerIndex) =>
        Issue(new UpgradeShipCommand { playerIndex = playerIndex });

    public int Giveup(PlayerIndex playerIndex) =>
        Issue(new GiveupCommand { playerIndex = playerIndex });

    /// <summary>Empties the queue and numbers from 1 again, for a new battle.</summary>
    public void Reset()
    {
        queue.Clear();
        lastCommandSerial = 0;
    }

    int Issue(BaseCommand command)
    {
        int worldTime = _worldTime();
        lastCommandSerial += 1;
        CommandTiming.Stamp(command, worldTime, lastCommandSerial);
        queue.Enqueue(command);
        return lastCommandSerial;
    }
}
