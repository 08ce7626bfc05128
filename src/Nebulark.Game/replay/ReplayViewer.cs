using Nebulark.Battle;
using Nebulark.Battle.Replay;
using Nebulark.Game.Client;

namespace Nebulark.Game.Replay;

/// <summary>
/// Plays a replay on screen: its world, read-only, ticked from the recorded commands at 1, 2, 4 or 8
/// ticks per 33 ms of frame time, paused, stepped a tick at a time, or moved to any tick of the
/// recording. A replay recorded under other battle rules is not played at all: that world would not
/// be the battle that was recorded.
/// </summary>
public sealed class ReplayViewer
{
    public static readonly int[] speeds = [1, 2, 4, 8];

    public readonly BattleReplay replay;
    private readonly BattleManager _driver;
    private float _carryMs;

    /// <summary>The playback, or none when the replay's rules differ from this build's.</summary>
    public ReplayPlayback? playback { get; private set; }
    public bool isPaused { get; private set; }
    public int speed { get; private set; } = 1;

    public ReplayViewer(BattleManager driver, BattleReplay replay_)
    {
        _driver = driver;
        replay = replay_;
    }

    public bool rulesDiffer => replay.info.rulesVersion != Constants.rulesVersion;

    public int tick => playback?.tick ?? 0;

    /// <summary>Builds the world at its start and puts it on screen, unless the rules differ.</summary>
    public void Open()
    {
        if (rulesDiffer) return;
        playback = new ReplayPlayback(replay);
        _driver.ShowReplayWorld(playback.world);
    }

    public void Close()
    {
        _driver.ClearReplayWorld();
        playback = null;
    }

    /// <summary>Runs the ticks due in <paramref name="deltaMs"/> of frame time at the chosen speed; pauses itself at the end.</summary>
    public void Advance(int deltaMs)
    {
        if (playback is not { } p || isPaused) return;
        _carryMs += deltaMs * speed;
        while (_carryMs >= Constants.logicalTimeDelta && !p.atEnd)
        {
            _carryMs -= Constants.logicalTimeDelta;
            p.Step();
        }
        if (p.atEnd)
        {
            isPaused = true;
            _carryMs = 0f;
        }
        _driver.FollowReplayWorld();
    }

    public void SetPaused(bool paused)
    {
        isPaused = paused;
        _carryMs = 0f;
    }

    /// <summary>One tick and stay paused.</summary>
    public void StepOnce()
    {
        SetPaused(true);
        if (playback?.Step() == true)
            _driver.FollowReplayWorld();
    }

    public void SetSpeed(int speed_)
    {
        if (!speeds.Contains(speed_))
            throw new ArgumentOutOfRangeException(nameof(speed_), speed_, "a replay plays at 1, 2, 4 or 8 times");
        speed = speed_;
    }

    /// <summary>
    /// Moves to a tick of the recording: forward it plays on, back it plays again from the start. The
    /// views are built anew from the world as it then stands, so no effect of the skipped ticks is shown.
    /// </summary>
    public void SeekTo(int targetTick)
    {
        if (playback is not { } p) return;
        _driver.ClearReplayWorld();
        p.SeekTo(targetTick);
        _driver.ShowReplayWorld(p.world);
        _carryMs = 0f;
    }
}
