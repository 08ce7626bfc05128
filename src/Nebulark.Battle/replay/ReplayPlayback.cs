using Nebulark.Battle.Commands;

namespace Nebulark.Battle.Replay;

/// <summary>
/// Drives a world from a replay the way the battle driver did: a tick, then every command that has
/// come due, in list order. Only forward: going back builds the world again from the start and plays
/// it up to the tick asked for, so every tick shown is one the battle really passed through.
/// </summary>
public sealed class ReplayPlayback
{
    public readonly BattleReplay replay;
    public BattleLogic world { get; private set; }
    /// <summary>Ticks played so far.</summary>
    public int tick { get; private set; }
    private int _nextCommand;

    public ReplayPlayback(BattleReplay replay_)
    {
        replay = replay_;
        world = replay_.BuildWorld();
    }

    public bool atEnd => tick >= replay.ticks;

    /// <summary>Plays one tick; false at the end of the recording (nothing happens).</summary>
    public bool Step()
    {
        if (atEnd) return false;
        world.LogicalUpdate();
        List<BaseCommand> commands = replay.commandList;
        while (_nextCommand < commands.Count && commands[_nextCommand].playTime < world.logicalPlayTime)
            commands[_nextCommand++].Execute(world);
        tick++;
        return true;
    }

    /// <summary>Brings the world to <paramref name="target"/> ticks (within the recording). True when it had to be built anew.</summary>
    public bool SeekTo(int target)
    {
        target = Math.Clamp(target, 0, replay.ticks);
        bool rebuilt = false;
        if (target < tick)
        {
            world = replay.BuildWorld();
            tick = 0;
            _nextCommand = 0;
            rebuilt = true;
        }
        while (tick < target)
            Step();
        return rebuilt;
    }

    /// <summary>
    /// Plays the whole recording from the start and compares every recorded hash; the first one that
    /// differs, or none. The playback ends at the end of the recording.
    /// </summary>
    public ReplayHash? FindFirstMismatch()
    {
        SeekTo(0);
        foreach (ReplayHash expected in replay.info.hashList)
        {
            if (expected.tick > replay.ticks)
                return expected;
            SeekTo(expected.tick);
            if (world.ComputeStateHash() != expected.hash)
                return expected;
        }
        SeekTo(replay.ticks);
        return null;
    }
}
