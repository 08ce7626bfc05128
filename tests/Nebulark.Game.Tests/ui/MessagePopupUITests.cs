/*
 * Checks the shell's message popup: which titles and buttons a call to Show turns on, what a tap
 * runs, how a second Show is refused and how the window follows its text. The tests look straight
 * at the popup's inner objects. They tap through the host where the hit on screen matters and call
 * the OK handler directly where only its effect does. Errors are read from the lines the bed
 * collects, and the number of open popups from a static count shared by all popups.
 */
using Nebulark.Game.Tests.App;
using Nebulark.Game.Ui;
using Nebulark.Platform.Core;

namespace Nebulark.Game.Tests.Ui;

/// <summary>
/// Being in one collection keeps these tests from running in parallel with the other shell tests in
/// it, which matters because popup state such as the show count is static.
/// </summary>
[Collection(AppShellCollection.name)]
public sealed class MessagePopupUITests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for every case, so each one starts with a fresh shell and
    /// disposes it afterwards.
    /// </summary>
    readonly ShellTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// The action does nothing because the theory only asks whether a callback was given; null
    /// stands for a button that must stay hidden.
    /// </summary>
    static Action? Act(bool given) => given ? () => { } : null;

    /// <summary>
    /// No row combines two of the string, gold and ticket titles, since that writes an error line
    /// and this theory expects none. The account XP title may join another, as in the row with
    /// gold.
    /// </summary>
    public static TheoryData<string?, string?, string?, string?, bool, bool, bool> showCases => new()
    {
        // stringTitle, goldTitle, ticketTitle, accountXpTitle, ok, viewAd, cancel
        { null, null, null, null, false, false, false },
        { null, null, null, null, false, true, true },
        { null, null, null, null, false, true, false },
        { "Title", null, null, null, true, false, false },
        { null, "1,000 (+50)", null, "12 XP", true, true, true },
        { null, null, "5", null, false, false, true },
        { null, null, null, "3 XP", true, false, false },
    };

    [Theory]
    [MemberData(nameof(showCases))]
    public void Show_activates_exactly_the_titles_and_buttons_given(string? stringTitle, string? goldTitle, string? ticketTitle,
                                                                   string? accountXpTitle, bool ok, bool viewAd, bool cancel)
    {
        MessagePopupUI popup = _bed.message;
        popup.Show("body", stringTitle, goldTitle, ticketTitle, accountXpTitle, Act(ok), Act(viewAd), Act(cancel));

        Assert.True(popup.isShowPopup);
        Assert.True(popup.root.activeSelf);
        Assert.Equal("body", popup._infoText.text);
        Assert.Equal(stringTitle != null, popup._stringTitleGO.activeSelf);
        Assert.Equal(goldTitle != null, popup._goldTitleGO.activeSelf);
        Assert.Equal(ticketTitle != null, popup._ticketTitleGO.activeSelf);
        Assert.Equal(accountXpTitle != null, popup._accountXpTitleGO.activeSelf);
        // The group follows its members: any one title turns it on, and the rows with four nulls
        // must leave it off.
        Assert.Equal(stringTitle != null || goldTitle != null || ticketTitle != null || accountXpTitle != null, popup._titlesGroup.activeSelf);
        Assert.Equal(ok, popup._okButton.activeSelf);
        Assert.Equal(viewAd, popup._viewAdButton.activeSelf);
        Assert.Equal(cancel, popup._cancelButton.activeSelf);
        // A view-ad button alone has no row to sit in.
        Assert.Equal(ok || cancel, popup._buttonRow.activeSelf);
        // Texts are compared just for titles that were given; what a hidden title still holds is
        // left open.
        if (goldTitle != null) Assert.Equal(goldTitle, popup._goldTitleText.text);
        if (accountXpTitle != null) Assert.Equal(accountXpTitle, popup._accountXpTitleText.text);
        Assert.Empty(_bed.errorLines);
    }

    /// <summary>
    /// Account XP is passed in every row and does not count towards the limit, so the last row,
    /// gold with XP, is free of errors. The other rows give two competing titles each.
    /// </summary>
    [Theory]
    [InlineData("t", "1", null, false)]
    [InlineData("t", null, "2", false)]
    [InlineData(null, "1", "2", false)]
    [InlineData(null, "1", null, true)]
    public void More_than_one_of_the_string_gold_and_ticket_titles_is_an_error_but_all_are_shown(
        string? stringTitle, string? goldTitle, string? ticketTitle, bool alone)
    {
        _bed.message.Show("body", stringTitle, goldTitle, ticketTitle, "9 XP", okCallback: () => { });

        // Exactly one line is expected for a pair of titles, and its text has to match the logged
        // one to the letter.
        Assert.Equal(alone ? Array.Empty<string>() : ["Title은 하나만 지원합니다."], _bed.errorLines);
        Assert.Equal(stringTitle != null, _bed.message._stringTitleGO.activeSelf);
        Assert.Equal(goldTitle != null, _bed.message._goldTitleGO.activeSelf);
        Assert.Equal(ticketTitle != null, _bed.message._ticketTitleGO.activeSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_button_tapped_on_screen_hides_the_popup_and_runs_its_own_action_once(bool tapOk)
    {
        // Separate counters reveal a button that runs its neighbour's action, which a single sum
        // would hide.
        int okRuns = 0, cancelRuns = 0;
        _bed.message.Show("Quit?", okCallback: () => okRuns++, cancelCallback: () => cancelRuns++);
        _bed.host.Step();
        Assert.Equal(1, BasePopupUI.GetShowCount());

        _bed.host.Tap(tapOk ? _bed.message._okButton : _bed.message._cancelButton);
        // The extra frames give a tap that is handled twice the time to show up as a count of 2.
        _bed.host.RunFrames(3);

        Assert.Equal(tapOk ? 1 : 0, okRuns);
        Assert.Equal(tapOk ? 0 : 1, cancelRuns);
        Assert.False(_bed.message.isShowPopup);
        Assert.False(_bed.message.root.activeSelf);
        Assert.Equal(0, BasePopupUI.GetShowCount());
    }

    [Fact]
    public void A_press_on_the_dimmed_screen_outside_the_window_runs_no_action()
    {
        int runs = 0;
        _bed.message.Show("Quit?", okCallback: () => runs++, cancelCallback: () => runs++);
        _bed.host.Step();

        // A point near the corner of the canvas, away from the window. The dimmed area must not
        // act as a cancel, so the popup has to stay open as well.
        _bed.host.Tap(new System.Numerics.Vector2(40f, 40f));

        Assert.Equal(0, runs);
        Assert.True(_bed.message.isShowPopup);
    }

    [Fact]
    public void A_second_show_while_open_is_refused_with_its_error_line_and_opens_the_error_dialog()
    {
        int firstOk = 0, secondOk = 0;
        _bed.message.Show("first", okCallback: () => firstOk++);
        _bed.message.Show("second", okCallback: () => secondOk++);

        // The refused call leaves the first message untouched, and its error line is also what
        // brings up the error dialog with "error:" in front.
        Assert.Equal(["이미 MessagePopupUI이 출력되고 있습니다."], _bed.errorLines);
        Assert.Equal("first", _bed.message._infoText.text);
        Assert.True(_bed.errorDialog.isShowPopup);
        Assert.Contains("error:이미 MessagePopupUI이 출력되고 있습니다.", _bed.errorDialog._bodyText.text);

        // Shows which callback was kept: the first runs once, and the second was dropped together
        // with its text.
        _bed.message.OnOkButtonClick();
        Assert.Equal(1, firstOk);
        Assert.Equal(0, secondOk);
    }

    [Fact]
    public void An_ok_action_may_show_the_next_message_at_once()
    {
        // The popup has to count as closed before its OK action runs. Otherwise the nested Show
        // would be refused as a second one, leaving an error line and the text "first".
        _bed.message.Show("first", okCallback: () => _bed.message.Show("second", okCallback: () => { }));

        _bed.message.OnOkButtonClick();

        Assert.True(_bed.message.isShowPopup);
        Assert.Equal("second", _bed.message._infoText.text);
        Assert.Empty(_bed.errorLines);
    }

    [Fact]
    public void Hide_drops_the_actions_so_a_later_tap_runs_nothing()
    {
        int runs = 0;
        _bed.message.Show("body", okCallback: () => runs++);
        _bed.message.Hide();

        // Calls the handler on a hidden popup, which must find no stored action left from the
        // earlier Show.
        _bed.message.OnOkButtonClick();

        Assert.Equal(0, runs);
    }

    [Fact]
    public void The_window_grows_with_a_longer_message_in_the_same_frame()
    {
        _bed.message.Show("one line", okCallback: () => { });
        // No frame is stepped between Show and this read, so the size must already be up to date
        // when it is asked for.
        float shortHeight = _bed.message._frame.window.size.Y;
        // Needed before the next Show, which would be refused while the popup is open and leave
        // the short text in place.
        _bed.message.Hide();

        _bed.message.Show(string.Join("\n", Enumerable.Repeat("line", 8)), okCallback: () => { });

        Assert.True(_bed.message._frame.window.size.Y > shortHeight);
        // The buttons stay inside the window.
        RectF window = _bed.message._frame.window.canvasRect;
        RectF ok = _bed.message._okButton.canvasRect;
        Assert.True(ok.yMax <= window.yMax && ok.y >= window.y);
    }

    /// <summary>
    /// The two popups overlap, and the one opened first closes first, so the count runs 0, 1, 2, 1,
    /// 0 whatever the closing order.
    /// </summary>
    [Fact]
    public void The_show_count_follows_every_popup_the_loading_popup_included()
    {
        Assert.Equal(0, BasePopupUI.GetShowCount());
        _bed.message.Show("body", okCallback: () => { });
        Assert.Equal(1, BasePopupUI.GetShowCount());
        _bed.loading.Show();
        Assert.Equal(2, BasePopupUI.GetShowCount());
        _bed.message.OnOkButtonClick();
        Assert.Equal(1, BasePopupUI.GetShowCount());
        _bed.loading.Hide();
        Assert.Equal(0, BasePopupUI.GetShowCount());
    }
}
