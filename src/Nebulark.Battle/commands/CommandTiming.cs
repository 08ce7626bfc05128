namespace Nebulark.Battle.Commands;

/// <summary>
/// When a command issued on a device reaches the world, shared by the game's network layer and the
/// headless match runner so both give an order the same latency.
/// </summary>
public static class CommandTiming
{
    /// <summary>How far, in ms, the play time runs behind the server clock: one poll period and half a second more.</summary>
    public const int playDelayTime = Constants.networkUpdateTerm + 500;

    /// <summary>A new command is stamped for this long after the world's time when it is issued.</summary>
    public const int issueDelayTime = Constants.networkCommandDelayTime + playDelayTime;

    /// <summary>Stamps a new command: its wanted time is <see cref="issueDelayTime"/> after the world's time; its serial as given.</summary>
    public static void Stamp(BaseCommand command, int worldTime, int commandSerial)
    {
        command.created = worldTime + issueDelayTime;
        command.commandSerial = commandSerial;
    }

    /// <summary>
    /// One round of the server simulated on the device: every queued command, oldest first, comes back
    /// stamped with "received", "cuid" and "uid" through the same JSON the game server would relay.
    /// Returns the last cuid given.
    /// </summary>
    public static int RelaySimulated(Queue<BaseCommand> sendQueue, List<BaseCommand> received, int serverPlayTime,
        int lastCuid, SlotMap<PlayerIndex, PlayerData> playerDataDic)
    {
        while (sendQueue.Count > 0)
        {
            BaseCommand command = sendQueue.Dequeue();
            var commandJObject = BaseCommand.ConvertToJObject(command);
            commandJObject["received"] = serverPlayTime;
            lastCuid += 1;
            commandJObject["cuid"] = lastCuid;
            commandJObject["uid"] = playerDataDic[command.playerIndex].uid;
            received.Add(BaseCommand.ConvertToCommand(commandJObject, playerDataDic));
        }
        return lastCuid;
    }

    /// <summary>
    /// After a tick: applies received commands strictly in list order from the first not yet applied;
    /// one not yet due holds back all behind it. <paramref name="applied"/>'s count is the next index.
    /// </summary>
    public static void ApplyDue(BattleLogic world, List<BaseCommand> received, List<BaseCommand> applied)
    {
        while (applied.Count < received.Count)
        {
            BaseCommand command = received[applied.Count];
            if (command.playTime >= world.logicalPlayTime)
                return;
            applied.Add(command);
            command.Execute(world);
        }
    }
}
