using System.Collections;
using Nebulark.Battle;
using Nebulark.Battle.Commands;
using Nebulark.Platform.Core;
using Nebulark.Platform.Routines;

namespace Nebulark.Game.Online;

// The command exchange of a running battle: the simulated server on the device, or the game server's
// polling loop, plus the network status line.
public sealed partial class NetworkManager
{
    private const int pingSampleCount = 10;

    private Routine? _updateRoutine;
    private Routine? _statusTextRoutine;
    /// <summary>Real time (ms) at which the simulated server's clock reads zero; moved on by every pause.</summary>
    private long _simulationBaseTime;
    /// <summary>Real time (ms) at which the simulated server's clock was stopped; none while it runs.</summary>
    private long? _simulationPausedAt;

    /// <summary>Resets the exchange for a new battle and starts the simulated server or the polling loop, and the status line.</summary>
    public void BeginServer(IBattleClock clock)
    {
        StopServerRoutines();
        battleClock = clock;

        lastCuid = 0;
        serverPlayTime = 0;
        opponentActivityTime = 0;
        _outbox.Reset();
        recvCommands.Clear();
        pingQueue.Clear();
        _simulationPausedAt = null;
        ResetDesync();

        if (clock.simulationServerMode)
        {
            _updateRoutine = StartRoutine(SimulationServer());
        }
        else
        {
            IBattleCommandExchange exchange = commandExchange
                ?? throw new InvalidOperationException("게임 서버와의 명령 교환이 설정되지 않았습니다");
            _updateRoutine = StartRoutine(exchange.PollingLoop(this));
        }
        _statusTextRoutine = StartRoutine(StatusText(clock));
    }

    /// <summary>Stops the exchange and the status line; queued commands wait for the next BeginServer to drop them.</summary>
    public void EndServer()
    {
        StopServerRoutines();
        setNetworkStatusText?.Invoke("");
    }

    private void StopServerRoutines()
    {
        if (_updateRoutine != null)
        {
            StopRoutine(_updateRoutine);
            _updateRoutine = null;
        }
        if (_statusTextRoutine != null)
        {
            StopRoutine(_statusTextRoutine);
            _statusTextRoutine = null;
        }
    }

    /// <summary>
    /// Stands in for the game server: its clock is the real time since the battle began, and every
    /// queued command comes back stamped with "received", "cuid" and "uid" through the same JSON the
    /// server would relay.
    /// </summary>
    private IEnumerator SimulationServer()
    {
        _simulationBaseTime = RealTimeMs();
        while (true)
        {
            if (_simulationPausedAt == null)
                serverPlayTime = (int)(RealTimeMs() - _simulationBaseTime);
            lastCuid = CommandTiming.RelaySimulated(sendCommandQueue, recvCommands, serverPlayTime, lastCuid, playerDataDic);
            yield return new WaitRealSeconds(Constants.networkUpdateTerm / 1000f);
        }
    }

    /// <summary>Stops the simulated server's clock where it stands (a paused battle against the computer).</summary>
    public void PauseSimulationServer()
    {
        _simulationPausedAt ??= RealTimeMs();
        serverPlayTime = (int)(_simulationPausedAt.Value - _simulationBaseTime);
    }

    /// <summary>Lets the simulated server's clock run on from the time it stopped at, as if the pause had not been.</summary>
    public void ResumeSimulationServer()
    {
        if (_simulationPausedAt is not long pausedAt) return;
        _simulationBaseTime += RealTimeMs() - pausedAt;
        _simulationPausedAt = null;
    }

    private static long RealTimeMs()
    {
        return (long)(Time.realTime * 1000.0);
    }

    private IEnumerator StatusText(IBattleClock clock)
    {
        if (clock.simulationServerMode)
            yield break;
        while (true)
        {
            yield return new WaitRealSeconds(1f);
            setNetworkStatusText?.Invoke(MakeNetworkStatusText(clock.playTime));
        }
    }

    /// <summary>"ping:…, serverDiff:…ms, opponentDiff:…ms" from the newest ping samples and the clocks against the play time.</summary>
    public string MakeNetworkStatusText(int playTime)
    {
        while (pingQueue.Count > pingSampleCount)
            pingQueue.Dequeue();
        long sum = 0;
        foreach (int ping in pingQueue)
            sum += ping;
        int averagePing = pingQueue.Count == 0 ? 0 : (int)(sum / pingQueue.Count);
        return string.Format("ping:{0}, serverDiff:{1}ms, opponentDiff:{2}ms",
            averagePing, serverPlayTime - playTime, opponentActivityTime - playTime);
    }
}
