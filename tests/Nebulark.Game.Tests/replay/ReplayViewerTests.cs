/*
 * Drives the replay viewer through the app shell, using the buttons, keys and seek bar of its
 * panel. Each test first calls RecordBattle, which plays a seeded battle in a shell of its own and
 * copies the replay out, and then OpenViewer, which starts a second shell on that copy. The
 * recording shell is disposed when RecordBattle returns, so the static instances read later belong
 * to the viewer's shell. One test damages the copy between the two calls to see it refused with a
 * notice.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Nebulark.Battle;
using Nebulark.Battle.Replay;
using Nebulark.Game.App;
using Nebulark.Game.Client.Views;
using Nebulark.Game.Replay;
using Nebulark.Game.Tests.App;
using Nebulark.Game.Ui;
using Nebulark.Platform.Core;
using Nebulark.Platform.Input;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.Tests.Replay;

[Collection(AppShellCollection.name)]
public sealed class ReplayViewerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each has its own file name and Dispose removes
    /// just that file.
    /// </summary>
    readonly string _replayPath = Path.Combine(Path.GetTempPath(), "nebulark-viewer-" + Guid.NewGuid().ToString("N") + ".json");

    public void Dispose()
    {
        if (File.Exists(_replayPath)) File.Delete(_replayPath);
    }

    /// <summary>A battle against the computer played for some 25 seconds in the shell, its replay copied out.</summary>
    void RecordBattle()
    {
        using var bed = new ShellTestBed(new GameAppOptions
        {
            version = new AppVersion("1.2.3", 7),
            startBattleMode = BattleMode.CenterPlanetPve,
            startBattleDifficulty = AiDifficulty.Hard,
            autoPlayDifficulty = AiDifficulty.Hard,
            startBattleSeed = 99,
        });
        bed.host.RunFrames(750);
        // The replay must already be on disk while the shell is still running. Single throws
        // unless exactly one file is there.
        string file = Directory.GetFiles(Path.Combine(bed.folderPath, ReplayStore.folderName)).Single();
        File.Copy(file, _replayPath);
    }

    /// <summary>
    /// The version equals that of the recording shell, so it gives the viewer no reason to refuse
    /// an undamaged file.
    /// </summary>
    ShellTestBed OpenViewer() => new(new GameAppOptions { version = new AppVersion("1.2.3", 7), replayFile = _replayPath });

    static void TapAt(ShellTestBed bed, Slider slider, float fraction)
    {
        RectF rect = slider.canvasRect;
        // A fraction of 0 is the bar's left edge and 1 its right: on a bar 400 wide that starts at
        // x = 100, 0.3 taps at 220.
        bed.host.Tap(new Vector2(rect.x + rect.width * fraction, rect.center.Y));
    }

    [Fact]
    public void The_viewer_plays_at_the_chosen_speed_pauses_steps_and_seeks_back_to_the_world_played_forward()
    {
        RecordBattle();
        using var bed = OpenViewer();
        ReplayPanelUI panel = ReplayPanelUI.instance!;
        ReplayViewer viewer = ReplayGameState.instance!.viewer!;
        Assert.Equal(GameStateId.Replay, bed.stateManager.currentGameStateId);
        Assert.True(panel.isShowPanel);
        Assert.False(panel._notice.activeSelf);

        bed.host.Tap(panel._speedButtons[2]);
        int before = viewer.tick;
        bed.host.RunFrames(30);
        // The third speed button plays four ticks a frame, so 30 frames make 120 ticks, with one
        // tick of slack either way.
        Assert.InRange(viewer.tick - before, 4 * 30 - 1, 4 * 30 + 1);

        bed.host.PressKey(Key.Space);
        // Read after the key press, so that ticks played up to the pause do not count.
        int paused = viewer.tick;
        bed.host.RunFrames(10);
        Assert.Equal(paused, viewer.tick);
        bed.host.Tap(panel._stepButton);
        Assert.Equal(paused + 1, viewer.tick);
        bed.host.PressKey(Key.Right);
        Assert.Equal(paused + 2, viewer.tick);

        // Forward to near the end, then back along the bar.
        TapAt(bed, panel._seekSlider, 0.9f);
        int late = viewer.tick;
        TapAt(bed, panel._seekSlider, 0.3f);
        int back = viewer.tick;
        Assert.InRange(back, 1, late - 1);

        // A fresh playback steps from the start to the same tick without ever seeking. Equal state
        // hashes then show that seeking back gives the world that plain playing gives.
        var forward = new ReplayPlayback(ReplayFiles.Read(_replayPath));
        while (forward.tick < back) forward.Step();
        BattleLogic shown = bed.battleManager.battleLogic!;
        Assert.Equal(forward.world.ComputeStateHash(), shown.ComputeStateHash());
        // The views were built for the world as it stands after the seek.
        BattleSession session = bed.battleManager.session!;
        Assert.Equal(shown.planetDic.Count, session.planetModelDic.Count);
        Assert.Equal(shown.shipDic.Count, session.shipModelList.Count);

        bed.host.PressBack();
        Assert.Equal(GameStateId.Intro, bed.stateManager.currentGameStateId);
        Assert.False(bed.battleManager.isReplayView);
    }

    [Fact]
    public void Playing_from_the_end_starts_again_from_the_beginning()
    {
        RecordBattle();
        using var bed = OpenViewer();
        ReplayPanelUI panel = ReplayPanelUI.instance!;
        ReplayViewer viewer = ReplayGameState.instance!.viewer!;

        TapAt(bed, panel._seekSlider, 1f);
        // The step gives the viewer a frame in which to come to rest at the end, where it must
        // pause by itself.
        bed.host.Step();
        Assert.True(viewer.playback!.atEnd);
        Assert.True(viewer.isPaused);

        bed.host.Tap(panel._playButton);
        bed.host.RunFrames(3);

        Assert.False(viewer.isPaused);
        // The lower bound shows that playing resumed, the upper one that it began again near the
        // start instead of staying at the end.
        Assert.InRange(viewer.tick, 1, 10);
    }

    public static TheoryData<string, string> unshowable => new()
    {
        { "rules", "replayRulesNotice" },
        { "garbage", "replayUnreadableNotice" },
    };

    [Theory]
    [MemberData(nameof(unshowable))]
    public void A_replay_that_cannot_be_shown_says_so_and_shows_no_battle(string damage, string noticeId)
    {
        RecordBattle();
        if (damage == "rules")
        {
            // Only the version fields change and the file stays valid JSON, so the refusal must
            // come from the rules version. Adding 98 makes it differ from the current one,
            // whatever that is.
            JsonObject file = JsonNode.Parse(File.ReadAllText(_replayPath))!.AsObject();
            file["replay"]!["rulesVersion"] = Constants.rulesVersion + 98;
            file["replay"]!["gameVersion"] = "0.9.0";
            File.WriteAllText(_replayPath, file.ToJsonString());
        }
        else
        {
            // Cutting the text after 500 characters leaves JSON that cannot be parsed. The range
            // would throw on a shorter file.
            File.WriteAllText(_replayPath, File.ReadAllText(_replayPath)[..500]);
        }

        using var bed = OpenViewer();
        ReplayPanelUI panel = ReplayPanelUI.instance!;

        Assert.Equal(GameStateId.Replay, bed.stateManager.currentGameStateId);
        Assert.True(panel._notice.activeInHierarchy);
        Assert.False(panel._seekSlider.activeInHierarchy);
        Assert.Null(bed.battleManager.session);
        string expected = noticeId == "replayRulesNotice"
            ? string.Format(Localizable.instance.GetString(noticeId), "0.9.0", Constants.rulesVersion + 98, Constants.rulesVersion)
            : Localizable.instance.GetString(noticeId);
        Assert.Equal(expected, panel._noticeText.text);

        bed.host.Tap(panel._backButton);
        Assert.Equal(GameStateId.Intro, bed.stateManager.currentGameStateId);
    }
}
