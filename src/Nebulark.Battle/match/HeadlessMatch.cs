using System.Collections;
using Nebulark.Battle.Ai;
using Nebulark.Battle.Commands;

namespace Nebulark.Battle.Match;

/// <summary>
/// A battle against the computer with both sides played by computer opponents and nothing around it,
/// run the way the game runs one: one frame per world tick, the opponents' routines started at once
/// and resumed first in each frame, their commands stamped by <see cref="CommandTiming"/> and relayed
/// by the simulated server every <see cref="Constants.networkUpdateTerm"/> of server time, then the
/// tick and the due commands in received order. The server clock stands at the driver's settled lag,
/// <see cref="CommandTiming.playDelayTime"/> ahead of the world.
/// </summary>
public sealed class HeadlessMatch : IAiHost
{
    /// <summary>Past the time-out a battle always ends; this only guards the loop.</summary>
    private const int maxTicks = (Constants.timeoutTime + Constants.finishDuration) / Constants.logicalTimeDelta + 10;

    public readonly BattleLogic world;
    private readonly CommandOutbox _outbox;
    /// <summary>Every command relayed by the simulated server, in relay order.</summary>
    public readonly List<BaseCommand> receivedCommands = new();
    private readonly List<BaseCommand> _appliedCommands = new();
    /// <summary>The received commands the world has applied, in order.</summary>
    public IReadOnlyList<BaseCommand> appliedCommands => _appliedCommands;
    private readonly List<RoutineSlot> _routines = new(2);
    private int _lastCuid;
    private int _nextServerRound;

    public HeadlessMatch(int worldSeed, SlotMap<PlayerIndex, PlayerData> playerDataDic)
    {
        world = new BattleLogic(worldSeed, playerDataDic, AiDifficulty.Normal, BattleMode.CenterPlanetPve);
        _outbox = new CommandOutbox(() => world.logicalPlayTime);
    }

    public BattleLogic battleLogic => world;
    public bool isBattlePlay => true;
    public IBattleCommandIssuer commandIssuer => _outbox;

    public object StartRoutine(IEnumerator routine)
    {
        var slot = new RoutineSlot(routine);
        _routines.Add(slot);
        // Like the game's scheduler: a routine runs up to its first wait as it is started.
        slot.Step();
        return slot;
    }

    public void StopRoutine(object routineHandle)
    {
        _routines.Remove((RoutineSlot)routineHandle);
    }

    /// <summary>Plays the battle to its result; the opponents must have been started on this host.</summary>
    public MatchResult Run()
    {
        for (int tick = 0; tick < maxTicks; tick++)
        {
            Frame();
            if (world.logicalFinishTime.HasValue)
                return new MatchResult(world.winPlayerIndex, MatchEnd.ReasonOf(world), world.logicalPlayTime, _appliedCommands.Count);
        }
        throw new InvalidOperationException($"the battle did not end within {maxTicks} ticks");
    }

    /// <summary>One frame of the game: routines, a server round when one is due, one tick and its due commands.</summary>
    public void Frame()
    {
        for (int i = 0; i < _routines.Count; i++)
            _routines[i].Step();

        int serverPlayTime = world.logicalPlayTime + CommandTiming.playDelayTime;
        if (serverPlayTime >= _nextServerRound)
        {
            _lastCuid = CommandTiming.RelaySimulated(_outbox.queue, receivedCommands, serverPlayTime, _lastCuid, world.playerDataDic);
            _nextServerRound = serverPlayTime + Constants.networkUpdateTerm;
        }

        world.LogicalUpdate();
        CommandTiming.ApplyDue(world, receivedCommands, _appliedCommands);
    }

    /// <summary>A routine and the wait it yielded last, tested once per frame like the game's scheduler does.</summary>
    private sealed class RoutineSlot
    {
        private readonly IEnumerator _routine;
        private IAiWait? _wait;
        private bool _finished;

        public RoutineSlot(IEnumerator routine)
        {
            _routine = routine;
        }

        public void Step()
        {
            if (_finished || (_wait != null && _wait.keepWaiting))
                return;
            _finished = !_routine.MoveNext();
            _wait = _finished ? null : _routine.Current as IAiWait;
        }
    }
}
