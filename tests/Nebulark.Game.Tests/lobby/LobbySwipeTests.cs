/*
 * Checks how the lobby's strip of pages moves under swipes, menu taps, arrow keys and the back
 * key. Each test starts the game in the lobby through LobbyTestBed, injects input, lets Settle run
 * the slide out, and then compares the focused page and the strip's x position. A page is in view
 * when the strip sits at minus that page's own x, which is the relation most position checks rest
 * on.
 */
using Nebulark.Game.App;
using Nebulark.Game.Lobby;
using Nebulark.Game.Tests.App;
using Nebulark.Platform.Input;

namespace Nebulark.Game.Tests.Lobby;

[Collection(AppShellCollection.name)]
public sealed class LobbySwipeTests
{
    // Frames of 62.5 ms keep every time and speed exact in binary: a press and release two such
    // frames apart last 0.125 s, so 67.5 units move at exactly the flick speed of 540 per second.
    const float exactFrameMs = 62.5f;

    [Fact]
    public void The_lobby_opens_on_the_home_page_with_the_account_s_gold_and_tickets()
    {
        using var bed = new LobbyTestBed();
        // The lobby is already open here, so the gold label checked below has to follow a change
        // made after opening.
        bed.account.gold = 12345;

        Assert.Equal(GameStateId.Lobby, bed.shell.stateManager.currentGameStateId);
        Assert.True(bed.panel.isShowPanel);
        Assert.Same(bed.panel.homePage, bed.focus);
        Assert.Equal(-bed.panel.homePage.localPosition.X, bed.stripX);
        Assert.Equal(12345.ToString("n0"), bed.panel._goldText.text);
        Assert.Equal("5", bed.panel._ticketText.text);
        Assert.Contains("LobbyHomeUI_SetFocus", bed.shell.eventNames);
    }

    /// <summary>
    /// A gesture lasts (move frames + 1) × frame time, and its speed is distance over that time.
    /// The slow drags last 1 s and 2 s, giving 432 and 324 units per second, both under 540, so the
    /// distance decides: 648 is past half of a 1080 unit page and 432 is not. The quick ones cover
    /// 100 units in 0.1 s, or 1000 per second, and flick. 67 units in 0.125 s is 536 per second,
    /// just too slow.
    /// </summary>
    public static TheoryData<string, float, int, float, string> gestures => new()
    {
        // name, distance (negative is towards the next page), move frames, frame ms, page focused after
        { "a slow drag of 40% of a page settles back", -432f, 29, 1000f / 30f, "home" },
        { "a slow drag past half a page settles on the next", -648f, 59, 1000f / 30f, "next" },
        { "a flick of 100 units in 0.1 s moves one page on", -100f, 2, 1000f / 30f, "next" },
        { "a flick of 100 units in 0.1 s the other way moves one page back", 100f, 2, 1000f / 30f, "previous" },
        { "a flick at exactly the flick speed moves on", -67.5f, 1, exactFrameMs, "next" },
        { "a move just under the flick speed settles back", -67f, 1, exactFrameMs, "home" },
        { "a flick back at exactly the flick speed moves back", 67.5f, 1, exactFrameMs, "previous" },
        { "a press that moves 11 units drags, slowly, and settles back", -11f, 1, 1000f, "home" },
    };

    [Theory]
    [MemberData(nameof(gestures))]
    public void A_released_drag_flicks_or_settles_on_the_nearest_page(string gesture, float distance, int moveFrames, float frameMs, string expected)
    {
        using var bed = new LobbyTestBed();
        LobbyPanelUI panel = bed.panel;
        int home = panel.homePage.pageIndex;

        bed.Swipe(distance, moveFrames, frameMs);
        bed.Settle();

        // Home needs a neighbour on each side for these indices to exist. Any other word than
        // "next" or "previous" counts as home.
        int expectedIndex = expected switch { "next" => home + 1, "previous" => home - 1, _ => home };
        BaseLobbyPageUI page = BaseLobbyPageUI.instanceDic[expectedIndex];
        // A plain condition is used so that a failure names the gesture and the page that got the
        // focus.
        Assert.True(page == bed.focus, $"{gesture}: focus on {bed.focus?.GetType().Name}");
        Assert.Equal(-page.localPosition.X, bed.stripX, 0.01f);
    }

    /// <summary>
    /// Ten units exactly still count as a tap in both directions; the drag starts only beyond that.
    /// </summary>
    [Theory]
    [InlineData(10f, false)]
    [InlineData(-10f, false)]
    [InlineData(10.5f, true)]
    public void The_strip_follows_the_pointer_only_past_ten_units(float distance, bool moves)
    {
        using var bed = new LobbyTestBed();
        float before = bed.stripX;
        bed.shell.host.input.InjectPointerDown(new(540f, 1650f));
        bed.shell.host.Step();
        bed.shell.host.input.InjectPointerMove(new(540f + distance, 1650f));
        bed.shell.host.Step();

        // Once dragging, the strip moves by the whole distance: 10.5 units of pointer travel shift
        // it 10.5, not the 0.5 past the threshold.
        Assert.Equal(moves ? before + distance : before, bed.stripX, 0.01f);
        Assert.Equal(moves, bed.panel.dragging);
    }

    [Fact]
    public void A_tap_changes_nothing_and_logs_no_focus()
    {
        using var bed = new LobbyTestBed();
        // Opening the lobby has already logged a focus event, so the count is compared instead of
        // expecting none.
        int focusEvents = bed.shell.eventNames.Count(e => e.EndsWith("_SetFocus"));
        float before = bed.stripX;

        bed.Swipe(-10f, 1, 1000f / 30f);
        bed.Settle();

        Assert.Equal(before, bed.stripX);
        Assert.Equal(focusEvents, bed.shell.eventNames.Count(e => e.EndsWith("_SetFocus")));
    }

    [Fact]
    public void A_flick_past_either_end_of_the_strip_keeps_the_page_and_snaps_back()
    {
        using var bed = new LobbyTestBed();
        bed.GoTo(bed.panel.chargePage);
        Assert.Equal(0, bed.panel.chargePage.pageIndex);

        // The same gesture moves one page back from home, but here there is no page before index
        // 0.
        bed.Swipe(100f, 2, 1000f / 30f);
        bed.Settle();
        Assert.Same(bed.panel.chargePage, bed.focus);
        Assert.Equal(0f, bed.stripX, 0.01f);

        bed.GoTo(bed.panel.guildPage);
        Assert.Equal(BaseLobbyPageUI.instanceDic.Count - 1, bed.panel.guildPage.pageIndex);
        bed.Swipe(-100f, 2, 1000f / 30f);
        bed.Settle();
        Assert.Same(bed.panel.guildPage, bed.focus);
        Assert.Equal(-bed.panel.guildPage.localPosition.X, bed.stripX, 0.01f);
    }

    [Fact]
    public void While_a_popup_is_shown_the_strip_does_not_move()
    {
        using var bed = new LobbyTestBed();
        float before = bed.stripX;
        bed.shell.message.Show("?", okCallback: () => { });

        // 400 units in four frames is about 3000 per second, which would flick to the next page if
        // the popup did not block it.
        bed.Swipe(-400f, 3, 1000f / 30f);
        bed.Settle();

        Assert.Equal(before, bed.stripX);
        Assert.Same(bed.panel.homePage, bed.focus);
    }

    [Fact]
    public void The_menu_bar_moves_to_a_page_and_its_button_grows_while_the_others_shrink()
    {
        using var bed = new LobbyTestBed();
        // The buttons are indexed by pageIndex below, so their order in the layout has to match
        // the order of the pages.
        LobbyMenuUI[] menu = bed.panel._lobbyMenuLayout.children.OfType<LobbyMenuUI>().ToArray();
        int charge = bed.panel.chargePage.pageIndex;
        int home = bed.panel.homePage.pageIndex;

        bed.shell.host.Tap(menu[charge]);
        bed.Settle();

        Assert.Same(bed.panel.chargePage, bed.focus);
        Assert.Equal(1f, menu[charge].localScale.X, 0.001f);
        Assert.Equal(1f, menu[charge]._focusImage.color.alpha, 0.01f);
        // Home had the focus before the tap, so its button has to shrink all the way back.
        Assert.Equal(LobbyMenuUI.smallestScale, menu[home].localScale.X, 0.001f);
        Assert.Equal(0f, menu[home]._focusImage.color.alpha, 0.01f);
    }

    [Fact]
    public void The_arrow_keys_step_through_the_pages_and_the_back_key_goes_home_then_asks_to_quit()
    {
        using var bed = new LobbyTestBed();
        bed.shell.host.input.InjectKey(Key.Right);
        bed.Settle();
        Assert.Same(bed.panel.planetPage, bed.focus);

        // Away from home the back key only returns there; the question to quit comes when home
        // already has the focus.
        bed.shell.host.PressBack();
        bed.Settle();
        Assert.Same(bed.panel.homePage, bed.focus);
        Assert.False(bed.shell.message.isShowPopup);

        bed.shell.host.input.InjectKey(Key.Left);
        bed.Settle();
        Assert.Same(bed.panel.inventoryPage, bed.focus);
        bed.GoTo(bed.panel.homePage);

        bed.shell.host.PressBack();
        Assert.True(bed.shell.message.isShowPopup);
        Assert.Equal(Nebulark.Game.Ui.Localizable.instance.GetString("appQuitMessage"), bed.shell.message._infoText.text);
        // A second back key takes the question back, as its cancel would.
        bed.shell.host.PressBack();
        Assert.False(bed.shell.message.isShowPopup);
        // Taking the question back must not count as a quit; only the OK below raises the number
        // to 1.
        Assert.Equal(0, bed.shell.quitRequests);
        bed.shell.host.PressBack();
        bed.shell.host.Tap(bed.shell.message._okButton);
        Assert.Equal(1, bed.shell.quitRequests);
    }
}
