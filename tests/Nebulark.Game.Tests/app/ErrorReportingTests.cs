/*
 * Checks the path an error takes from a node, a routine or Log.Error to the crash log and the
 * error dialog, and from the dialog's OK to a rebuilt first scene. Each test gets its own app in
 * _bed. Errors are provoked by a probe node hung into the scene or by logging directly, and the
 * results are read from the dialog's text, the crash log lines and the recorded events.
 */
using System.Collections;
using Nebulark.Game.App;
using Nebulark.Game.Client;
using Nebulark.Game.Ui;
using Nebulark.Platform.Core;
using Nebulark.Platform.SceneGraph;

namespace Nebulark.Game.Tests.App;

[Collection(AppShellCollection.name)]
public sealed class ErrorReportingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each starts with a fresh app, and
    /// Dispose takes it down before the next.
    /// </summary>
    readonly ShellTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    sealed class ThrowingNode : Node
    {
        public int updates;
        public bool throwInUpdate;

        public override void Update(float deltaMs)
        {
            // Counted before the throw, so the messages are numbered from 1 and a test can tell
            // which frame's error the dialog shows.
            updates++;
            if (throwInUpdate) throw new InvalidOperationException("update failed " + updates);
        }
    }

    static IEnumerator ThrowAfterOneFrame(string message)
    {
        // The yield moves the throw to the routine's next resumption, so it happens inside the
        // frame loop and not in the test's own StartRoutine call.
        yield return null;
        throw new InvalidOperationException(message);
    }

    ThrowingNode AddProbe() => _bed.host.scene.AddChild(new ThrowingNode());

    [Fact]
    public void An_exception_in_a_routine_opens_the_error_dialog_with_the_error_and_its_stack()
    {
        ThrowingNode probe = AddProbe();
        probe.StartRoutine(ThrowAfterOneFrame("routine failed"));

        _bed.host.Step();

        Assert.True(_bed.errorDialog.isShowPopup);
        Assert.True(AppManager.instance!.isOpenedDialog);
        string text = _bed.errorDialog._bodyText.text;
        Assert.StartsWith("An error has occurred.\nRestart the app.\n\nerror:routine failed\n\nstackTrace:", text);
        // The routine's name must appear in the text, which shows that the stack is that of the
        // throw and not of the reporting code.
        Assert.Contains(nameof(ThrowAfterOneFrame), text);
        Assert.Equal(ErrorDialogUI.title, _bed.errorDialog._titleText.text);
        Assert.Contains(_bed.crashLog.lines, l => l.StartsWith("message:routine failed, stackTrace:"));
        probe.Destroy();
    }

    [Fact]
    public void Errors_in_frame_after_frame_open_one_dialog_and_every_one_goes_to_the_crash_log()
    {
        ThrowingNode probe = AddProbe();
        probe.throwInUpdate = true;

        _bed.host.RunFrames(3);

        Assert.True(_bed.errorDialog.isShowPopup);
        Assert.Contains("error:update failed 1", _bed.errorDialog._bodyText.text);
        // Three frames give errors 1, 2 and 3. All of them are logged, while the dialog keeps the
        // text of the first, and the probe goes on being updated under the open dialog.
        Assert.Equal(3, _bed.crashLog.lines.Count(l => l.StartsWith("message:update failed")));
        probe.Destroy();
    }

    [Fact]
    public void An_error_log_line_opens_the_dialog_and_a_debug_line_does_not()
    {
        Log.Debug("그냥 알림");
        _bed.host.Step();
        Assert.False(_bed.errorDialog.isShowPopup);

        Log.Error("잘못된 상태");

        // No frame runs between the log call and this check, so the dialog opens within Log.Error.
        Assert.True(_bed.errorDialog.isShowPopup);
        Assert.Contains("error:잘못된 상태\n\nstackTrace:", _bed.errorDialog._bodyText.text);
        Assert.Contains(nameof(An_error_log_line_opens_the_dialog_and_a_debug_line_does_not), _bed.errorDialog._bodyText.text);
    }

    [Fact]
    public void Under_the_dialog_the_flow_stands_still()
    {
        _bed.host.RunFrames(60);
        Log.Error("멈춤");
        // Read after the error, when the dialog is already open; from here on 30 frames must add
        // nothing.
        int playTime = _bed.battleManager.playTime;

        _bed.host.RunFrames(30);

        Assert.Equal(playTime, _bed.battleManager.playTime);
    }

    [Fact]
    public void Its_ok_restarts_the_flow_from_the_intro_with_a_fresh_scene_and_state_machine()
    {
        // The bed's properties give the current objects, so the first ones are kept here for
        // comparison after the restart.
        GameStateManager firstStateManager = _bed.stateManager;
        BattleManager firstDriver = _bed.battleManager;
        _bed.host.RunFrames(30);
        Log.Error("다시 시작");
        _bed.host.Step();

        _bed.host.Tap(_bed.errorDialog._okButton);
        // OK only asks for the restart; the new scene stands after the next frame.
        _bed.host.Step();

        Assert.Equal(2, _bed.app.sceneLoadCount);
        Assert.NotSame(firstStateManager, _bed.stateManager);
        Assert.NotSame(firstDriver, _bed.battleManager);
        Assert.Equal(GameStateId.Intro, _bed.stateManager.currentGameStateId);
        Assert.False(AppManager.instance!.isOpenedDialog);
        Assert.False(_bed.errorDialog.isShowPopup);
        // The event list runs on across the restart: one entry from the first start and one from
        // the second.
        Assert.Equal(2, _bed.eventNames.Count(e => e == "Intro_Enter"));
        // Nothing of the old scene is left behind: one first scene, one set of popups (the watch list, the friend code and the ranking among them).
        Assert.Single(_bed.app.children, n => n.name == "FirstScene");
        // Popups are registered in a static list, so any left over from the old scene would raise
        // the number. Adding a popup to the scene changes it too.
        Assert.Equal(11, BasePopupUI.instanceList.Count);
        Assert.True(firstDriver.IsDestroyed);

        // The demonstration of the new scene runs.
        _bed.host.RunFrames(60);
        Assert.True(_bed.battleManager.battleLogic!.logicalPlayTime > 0);
    }

    [Fact]
    public void After_the_restart_a_new_error_opens_a_new_dialog()
    {
        Log.Error("첫 번째");
        _bed.host.Tap(_bed.errorDialog._okButton);
        _bed.host.Step();
        Assert.False(_bed.errorDialog.isShowPopup);

        Log.Error("두 번째");

        Assert.True(_bed.errorDialog.isShowPopup);
        Assert.Contains("error:두 번째", _bed.errorDialog._bodyText.text);
        // Only the new application object reports: one crash line per error.
        Assert.Single(_bed.crashLog.lines, l => l.StartsWith("message:두 번째"));
    }

    [Fact]
    public void An_error_text_is_shown_as_written_not_read_as_style_tags()
    {
        Log.Error("<color=red>not a colour</color>");

        // With rich text off, the tags remain part of the visible text and cannot restyle or hide
        // a piece of the message.
        Assert.False(_bed.errorDialog._bodyText.richText);
        Assert.Contains("<color=red>not a colour</color>", _bed.errorDialog._bodyText.text);
    }
}
