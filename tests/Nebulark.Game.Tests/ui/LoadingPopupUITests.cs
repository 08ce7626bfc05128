/*
 * Checks the loading popup's picture animation by stepping the host with chosen frame lengths and
 * reading which picture is shown. The popup is a separate one, built here from three pictures and
 * added to the shell's scene, so the cycle is short enough to wrap around within a test.
 */
using Nebulark.Game.Tests.App;
using Nebulark.Game.Ui;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;

namespace Nebulark.Game.Tests.Ui;

[Collection(AppShellCollection.name)]
public sealed class LoadingPopupUITests : IDisposable
{
    readonly ShellTestBed _bed = new();
    readonly LoadingPopupUI _popup;
    readonly Sprite[] _frames;

    public LoadingPopupUITests()
    {
        // The range copies the array but not the sprites, so ShownFrame can find the displayed
        // sprite by reference.
        _frames = _bed.app.uiSkin.loadingFrames[..3];
        _popup = _bed.host.scene.AddChild(new LoadingPopupUI(_frames));
    }

    public void Dispose()
    {
        _popup.Destroy();
        _bed.Dispose();
    }

    /// <summary>
    /// Gives -1 when the popup shows a sprite that is not among the three.
    /// </summary>
    int ShownFrame() => Array.IndexOf(_frames, _popup._loadingImage.sprite);

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void Three_frames_cycle_every_50_ms_of_real_time_whatever_the_time_scale(float timeScale)
    {
        // At scale 0 scaled time stands still, so the pictures go on turning only if the animation
        // counts real time.
        Time.timeScale = timeScale;
        _popup.Show();
        // The picture at once after Show plus one per 50 ms period gives the nine entries expected
        // below.
        var seen = new List<int> { ShownFrame() };
        for (int i = 0; i < 8; i++)
        {
            // Two frames per period: the picture changes once per 50 ms, not per frame.
            _bed.host.Step(25f);
            _bed.host.Step(25f);
            seen.Add(ShownFrame());
        }

        Assert.Equal([0, 1, 2, 0, 1, 2, 0, 1, 2], seen);
    }

    [Fact]
    public void The_animation_stops_when_hidden_and_starts_again_from_the_first_frame()
    {
        _popup.Show();
        _bed.host.Step(50f);
        _popup.Hide();
        _bed.host.RunFrames(5, 50f);
        Assert.False(_popup.root.activeSelf);

        _popup.Show();
        Assert.Equal(0, ShownFrame());
        _bed.host.Step(50f);
        Assert.Equal(1, ShownFrame());
    }

    [Fact]
    public void A_hide_and_show_within_one_period_leaves_a_single_animation()
    {
        // The first animation would turn at 50 ms, the second, started at 25 ms, at 75 ms. The two
        // checks fall on exactly these moments.
        _popup.Show();
        _bed.host.Step(25f);
        _popup.Hide();
        _popup.Show();

        // The first show's animation would have turned the picture here.
        _bed.host.Step(25f);
        Assert.Equal(0, ShownFrame());
        _bed.host.Step(25f);
        Assert.Equal(1, ShownFrame());
    }

    [Fact]
    public void A_second_show_is_refused_with_its_error_line()
    {
        _popup.Show();
        _popup.Show();

        Assert.Equal(["이미 LoadingPopupUI를 출력되고 있습니다."], _bed.errorLines);
        Assert.True(_popup.isShowPopup);
    }
}
