using System.Diagnostics;
using Nebulark.Battle;
using Nebulark.Battle.Replay;
using Nebulark.Game.Watch;

namespace Nebulark.Game.Replay;

/// <summary>
/// Plays a replay on screen: its world, read-only, ticked from the recorded commands at 1, 2, 4 or 8
/// ticks per 33 ms of frame time, paused, stepped a tick at a time, or moved to any tick of the
/// recording. A replay recorded under other battle rules is not played at all: that world would not
/// be the battle that was recorded. A live match's replay grows while it is watched: the viewer first
/// plays it off screen up to the live edge as fast as the machine allows, then follows the edge.
/// </summary>
public sealed class ReplayViewer
{
    public static readonly int[] speeds = [1, 2, 4, 8];
    /// <summary>Real time one frame may spend catching up with a live match, so the window stays responsive.</summary>
    const int catchUpBudgetMs = 30;

    public readonly BattleReplay replay;
    private readonly IReplayScreen _driver;
    private float _carryMs;

    /// <summary>The playback, or none when the replay's rules differ from this build's.</summary>
    public ReplayPlayback? playback { get; private set; }
    public bool isPaused { get; private set; }
    public int speed { get; private set; } = 1;

    public ReplayViewer(IReplayScreen driver, BattleReplay replay_)
    {
        _driver = driver;
        replay = replay_;
    }

    /// <summary>The viewer of a live match, whose replay grows as <paramref name="feed"/> takes the server's answers.</summary>
    public ReplayViewer(IReplayScreen driver, LiveMatchFeed feed) : this(driver, feed.replay)
    {
        live = feed;
    }

    /// <summary>The live match watched; none for a recorded replay, or once the match is over and watched again as one.</summary>
    public LiveMatchFeed? live { get; private set; }

    /// <summary>From here on the match is watched as a recording: its end pauses, seeking is free.</summary>
    public void EndLive() => live = null;

    /// <summary>A live match being played off screen up to its live edge.</summary>
    public bool isCatchingUp { get; private set; }

    /// <summary>A live match whose battle has come to its end on screen.</summary>
    public bool isLiveBattleOver => live != null && playback is { world: { logicalFinishTime: int finish } world } && world.logicalPlayTime >= finish;

    public bool rulesDiffer => replay.info.rulesVersion != Constants.rulesVersion;

    public int tick => playback?.tick ?? 0;

    /// <summary>Builds the world at its start and puts it on screen, unless the rules differ.</summary>
    public void Open()
    {
        if (rulesDiffer) return;
        playback = new ReplayPlayback(replay);
        isCatchingUp = live != null;
        if (!isCatchingUp)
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
        if (playback is not { } p) return;
        if (isCatchingUp)
        {
            CatchUp(p);
            return;
        }
        if (isPaused) return;
        _carryMs += deltaMs * speed;
        while (_carryMs >= Constants.logicalTimeDelta && !p.atEnd)
        {
            _carryMs -= Constants.logicalTimeDelta;
            p.Step();
        }
        // A live match waits at its edge for the next answer; a recording pauses at its end.
        if (p.atEnd)
        {
            isPaused = live == null || isLiveBattleOver;
            _carryMs = 0f;
        }
        _driver.FollowReplayWorld();
    }

    // Off screen, so that no view replays the events of the ticks skipped; on screen once at the edge.
    void CatchUp(ReplayPlayback p)
    {
        long began = Stopwatch.GetTimestamp();
        while (!p.atEnd && Stopwatch.GetElapsedTime(began).TotalMilliseconds < catchUpBudgetMs)
            p.Step();
        if (!p.atEnd || replay.ticks == 0)
            return;
        isCatchingUp = false;
        _carryMs = 0f;
        _driver.ShowReplayWorld(p.world);
    }

    public void SetPaused(bool paused)
    {
        isPaused = paused;
        _carryMs = 0f;
    }

    /// <summary>One tick and stay paused.</summary>
    public void StepOnce()
    {
        if (isCatchingUp) return;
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
        if (playback is not { } p || isCatchingUp) return;
        _driver.ClearReplayWorld();
        p.SeekTo(targetTick);
        _driver.ShowReplayWorld(p.world);
        _carryMs = 0f;
    }
}
