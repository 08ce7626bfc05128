using Nebulark.Battle;
using Nebulark.Battle.Replay;
using Nebulark.Game.App;
using Nebulark.Game.Replay;
using Nebulark.Game.Tests.App;
using Nebulark.Game.Watch;
using Nebulark.Platform.Input;

namespace Nebulark.Game.Tests.Watch;

/// <summary>The replay viewer fed live, in the shell: it catches up off screen, then follows the edge and never passes it.</summary>
[Collection(AppShellCollection.name)]
public sealed class LiveViewerTests
{
    [Fact]
    public void A_late_viewer_catches_up_off_screen_then_follows_the_edge_and_waits_there()
    {
        using var bed = new ShellTestBed(new GameAppOptions { version = new AppVersion("1.2.3", 7) });
        bed.host.RunFrames(2);
        LiveMatchFeed feed = LiveMatchFeed.FromAnswer(WatchAnswers.Answer(30_000));
        ReplayGameState.OpenLive(feed, GameStateId.Intro);
        ReplayViewer viewer = ReplayGameState.instance!.viewer!;
        ReplayPanelUI panel = ReplayPanelUI.instance!;

        Assert.True(viewer.isCatchingUp);
        Assert.False(bed.battleManager.isReplayView);
        for (int i = 0; i < 600 && viewer.isCatchingUp; i++)
            bed.host.Step();
        Assert.False(viewer.isCatchingUp);
        Assert.True(bed.battleManager.isReplayView);
        Assert.Equal(30_001 / 33, viewer.tick);
        var alone = new ReplayPlayback(feed.replay);
        alone.SeekTo(viewer.tick);
        Assert.Equal(alone.world.ComputeStateHash(), bed.battleManager.battleLogic!.ComputeStateHash());

        // At the edge it waits, even at eight times, and is not paused.
        bed.host.Tap(panel._speedButtons[3]);
        bed.host.RunFrames(10);
        Assert.Equal(30_001 / 33, viewer.tick);
        Assert.False(viewer.isPaused);

        // A second later at normal speed: a second's worth of ticks, up to the new edge.
        bed.host.Tap(panel._speedButtons[0]);
        feed.Take(WatchAnswers.Answer(31_000));
        bed.host.RunFrames(40);
        Assert.Equal(31_001 / 33, viewer.tick);

        bed.host.PressKey(Key.Space);
        feed.Take(WatchAnswers.Answer(40_000));
        bed.host.RunFrames(10);
        Assert.Equal(31_001 / 33, viewer.tick);
        Assert.True(viewer.isPaused);

        // The opponent's upgrade over a replay's world touches no heads-up display (there is none).
        bed.battleManager.presentation.OnShipUpgradeEvent(PlayerIndex.Player2);

        bed.host.PressBack();
        Assert.Equal(GameStateId.Intro, bed.stateManager.currentGameStateId);
        Assert.False(bed.battleManager.isReplayView);
    }

    [Fact]
    public void At_the_end_of_the_match_the_viewer_shows_the_result_and_its_replay_plays_from_the_start()
    {
        using var bed = new ShellTestBed(new GameAppOptions { version = new AppVersion("1.2.3", 7) });
        bed.host.RunFrames(2);
        // No command: the battle runs to its time limit and is decided there.
        LiveMatchFeed feed = LiveMatchFeed.FromAnswer(WatchAnswers.Answer(Constants.timeoutTime + Constants.finishDuration + 2000));
        ReplayGameState.OpenLive(feed, GameStateId.Intro);
        ReplayViewer viewer = ReplayGameState.instance!.viewer!;
        ReplayPanelUI panel = ReplayPanelUI.instance!;
        for (int i = 0; i < 3000 && !viewer.isPaused; i++)
            bed.host.Step();

        Assert.True(viewer.isLiveBattleOver);
        Assert.True(panel._notice.activeSelf);
        Assert.True(panel._watchReplayButton.activeSelf);

        bed.host.Tap(panel._watchReplayButton);
        bed.host.RunFrames(3);
        Assert.Null(viewer.live);
        Assert.False(panel._notice.activeSelf);
        Assert.InRange(viewer.tick, 1, 10);
        Assert.False(viewer.isPaused);
    }
}
