using Nebulark.Game.App;
using Nebulark.Game.Ui;

namespace Nebulark.Game.Tests.App;

[Collection(AppShellCollection.name)]
public sealed class IntroPanelUITests : IDisposable
{
    /// <summary>
    /// Made with the defaults, so the intro's checks are off and no terms or sign-in popup gets in
    /// the way of the back key.
    /// </summary>
    readonly ShellTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void The_back_key_asks_whether_to_quit_and_ok_quits()
    {
        _bed.host.PressBack();

        Assert.True(_bed.message.isShowPopup);
        Assert.Equal(Localizable.instance.GetString("appQuitMessage"), _bed.message._infoText.text);
        Assert.True(_bed.message._okButton.activeSelf);
        Assert.True(_bed.message._cancelButton.activeSelf);
        Assert.False(_bed.message._titlesGroup.activeSelf);

        _bed.host.Tap(_bed.message._okButton);
        // The bed counts quit requests through SystemServices, so the test process itself keeps
        // running.
        Assert.Equal(1, _bed.quitRequests);
    }

    [Fact]
    public void Cancel_keeps_the_game_running()
    {
        _bed.host.PressBack();
        _bed.host.Tap(_bed.message._cancelButton);

        Assert.Equal(0, _bed.quitRequests);
        Assert.False(_bed.message.isShowPopup);
        Assert.Equal(GameStateId.Intro, _bed.stateManager.currentGameStateId);
    }

    /// <summary>The back key is the open popup's: a notice is answered as its OK would, the loading popup keeps it; no quit question stacks on either.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_back_key_belongs_to_an_open_message_or_loading_popup(bool messageOpen)
    {
        int answered = 0;
        if (messageOpen) _bed.message.Show("busy", okCallback: () => answered++);
        else _bed.loading.Show();

        _bed.host.PressBack();

        Assert.Empty(_bed.errorLines);
        Assert.False(_bed.message.isShowPopup);
        Assert.Equal(messageOpen ? 1 : 0, answered);
        Assert.Equal(!messageOpen, _bed.loading.isShowPopup);
    }

    [Fact]
    public void The_back_key_is_the_lobby_s_alone_once_the_intro_is_left()
    {
        _bed.stateManager.ChangeState(GameStateId.Lobby);

        _bed.host.PressBack();

        // The lobby asks whether to quit; the intro asks nothing more, so no second popup is refused.
        Assert.True(_bed.message.isShowPopup);
        Assert.Empty(_bed.errorLines);
    }
}
