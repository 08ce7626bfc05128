/*
 * Starts the game shell at its title, in the lobby or in a battle against the computer, presses
 * back and checks which layer answered. A table pairs each way of opening a popup with whether
 * back closes it and which callbacks must have run; one theory walks that table by case name, and
 * the facts cover stacked popups, the quit question and the battle menu. Several popups are
 * reached through static instances, so a bed has to be built before a case opens anything. Each
 * test disposes the bed it made.
 */
using Nebulark.Battle;
using Nebulark.Game.Ads;
using Nebulark.Game.App;
using Nebulark.Game.Lobby;
using Nebulark.Game.Tests.App;
using Nebulark.Game.Ui;
using Nebulark.Platform.Services;

namespace Nebulark.Game.Tests.Ui;

/// <summary>Escape as "back" through the whole first scene: the topmost popup closes as its cancel or close would, and only then the screen below answers.</summary>
[Collection(AppShellCollection.name)]
public sealed class BackKeyTests
{
    /// <summary>
    /// Looks the text up in the game's own string table at the time of the call, so the
    /// expectations hold whichever language the shell is using.
    /// </summary>
    static string Text(string id) => Localizable.instance.GetString(id);

    /// <summary>A battle against the computer four seconds in, past the ready time.</summary>
    static ShellTestBed PveBattleUnderWay()
    {
        // The caller owns the returned bed and disposes it with a using declaration.
        var bed = new ShellTestBed(new GameAppOptions
        {
            version = new AppVersion("1.2.3", 7),
            startBattleMode = BattleMode.CenterPlanetPve,
            startBattleDifficulty = AiDifficulty.Easy,
        });
        // The pattern also fails on a null battleLogic, so frames before the world exists count as
        // "not yet" instead of throwing. If the clock has not passed 4000 ms within 600 frames,
        // the test stops here and not at a later, misleading assertion.
        Assert.True(bed.host.RunUntil(() => bed.battleManager.battleLogic is { logicalPlayTime: > 4000 }, 600));
        return bed;
    }

    /// <summary>
    /// Returns before the lobby has been reached; tests wait with RunUntilState before they act on
    /// it.
    /// </summary>
    static ShellTestBed Lobby() => new(new GameAppOptions { version = new AppVersion("1.2.3", 7), startInLobby = true });

    /// <summary>What a popup kind is opened with, and what Escape must have done to it.</summary>
    internal sealed record PopupCase(string name, Func<ShellTestBed, List<string>, BasePopupUI> open, bool closes, string[] ran);

    /// <summary>
    /// The array is static and shared, so each opener works on the bed handed to it and captures
    /// none. It returns the popup to watch and writes a word into the list from every callback; the
    /// last argument is the exact list expected after one press.
    /// </summary>
    static readonly PopupCase[] popupCases =
    [
        new("a question, as its cancel", (bed, ran) =>
        {
            // Both callbacks are given, so an "ok" in the list would show that back had picked the
            // wrong answer.
            bed.message.Show("?", okCallback: () => ran.Add("ok"), cancelCallback: () => ran.Add("cancel"));
            return bed.message;
        }, true, ["cancel"]),
        new("a notice with only OK, as its OK", (bed, ran) =>
        {
            // Without a cancel callback, back has to fall through to OK instead of closing
            // silently.
            bed.message.Show("!", okCallback: () => ran.Add("ok"));
            return bed.message;
        }, true, ["ok"]),
        new("a message that must be answered stays", (bed, ran) =>
        {
            // The empty expected list matters as much as the popup staying open: back must not
            // accept on the player's behalf.
            bed.message.Show("terms", okCallback: () => ran.Add("ok"), backKeyCloses: false);
            return bed.message;
        }, false, []),
        new("the lobby settings", (bed, ran) =>
        {
            SettingsPopupUI.instance!.Show();
            return SettingsPopupUI.instance;
        }, true, []),
        new("the battle menu", (bed, ran) =>
        {
            BattleSettingPopupUI.instance!.Show();
            return BattleSettingPopupUI.instance;
        }, true, []),
        new("the sign-in card, as play as guest", (bed, ran) =>
        {
            SignInCardUI.instance!.Ask(_ => ran.Add("submit"), () => ran.Add("cancel"));
            // Escape first ends the edit of the focused field, like any text input; the next one is the card's.
            bed.host.scene.input.SetFocus(null);
            return SignInCardUI.instance;
        }, true, ["cancel"]),
        new("the sponsor break, as its close", (bed, ran) =>
        {
            // The handler is attached before Open, so no finish can be missed. Back must report
            // watched as false, which is recorded as "closed".
            SponsorBreakCardUI card = bed.app.FindDescendant<SponsorBreakCardUI>()!;
            card.onFinished += (_, watched) => ran.Add(watched ? "watched" : "closed");
            card.Open("GoldAD");
            return card;
        }, true, ["closed"]),
        new("the error dialog, as its OK", (bed, ran) =>
        {
            bed.errorDialog.Show("boom", null, () => ran.Add("ok"));
            return bed.errorDialog;
        }, true, ["ok"]),
        new("the loading popup has no way back", (bed, ran) =>
        {
            // There is no callback to record here, so the case rests on the popup still being
            // shown after the press.
            bed.loading.Show();
            return bed.loading;
        }, false, []),
        new("the name popup must be answered", (bed, ran) =>
        {
            NamePopupUI.instance!.Show();
            // Takes the focus off the name field, so the single press is not spent on ending the
            // edit and really tests the popup.
            bed.host.scene.input.SetFocus(null);
            return NamePopupUI.instance;
        }, false, []),
    ];

    /// <summary>
    /// Hands out names instead of cases because PopupCase is internal and cannot appear in the type
    /// of a public member.
    /// </summary>
    public static TheoryData<string> popupCaseNames => new(popupCases.Select(c => c.name));

    [Theory]
    [MemberData(nameof(popupCaseNames))]
    public void Escape_closes_the_topmost_popup_as_its_cancel_or_close_and_the_lobby_below_stays_put(string caseName)
    {
        // Single throws on a missing or a repeated name, so every case added to the table needs a
        // name of its own.
        PopupCase popupCase = popupCases.Single(c => c.name == caseName);
        using ShellTestBed bed = Lobby();
        Assert.True(bed.RunUntilState(GameStateId.Lobby));
        var ran = new List<string>();
        BasePopupUI popup = popupCase.open(bed, ran);
        bed.host.Step();
        // Guards the closing cases: a popup that had never opened would otherwise pass the check
        // after the press.
        Assert.True(popup.isShowPopup);

        bed.host.PressBack();

        Assert.Equal(!popupCase.closes, popup.isShowPopup);
        // Compares the whole list, so a callback that ran twice fails as surely as the wrong one.
        Assert.Equal(popupCase.ran, ran);
        // The press was the popup's: no quit question opened under or after it.
        Assert.False(bed.message.isShowPopup && bed.message._infoText.text == Text("appQuitMessage"));
        Assert.Equal(0, bed.quitRequests);
    }

    /// <summary>
    /// The counterpart of the name popup's case over the lobby, where no quit question may appear.
    /// Over the title the press does bring up the question, while the name popup itself stays open.
    /// </summary>
    [Fact]
    public void Over_the_name_popup_the_title_still_asks_whether_to_quit()
    {
        using ShellTestBed bed = new();
        NamePopupUI.instance!.Show();
        bed.host.scene.input.SetFocus(null);
        bed.host.Step();

        bed.host.PressBack();

        Assert.True(NamePopupUI.instance.isShowPopup);
        Assert.True(bed.message.isShowPopup);
        Assert.Equal(Text("appQuitMessage"), bed.message._infoText.text);
    }

    [Fact]
    public void Escape_closes_only_the_popup_on_top_of_another()
    {
        using ShellTestBed bed = Lobby();
        Assert.True(bed.RunUntilState(GameStateId.Lobby));
        SettingsPopupUI settings = SettingsPopupUI.instance!;
        settings.Show();
        // Removing the account asks for confirmation first, which puts the message on top of the
        // settings and gives two layers to peel off.
        bed.host.Tap(settings._removeAccountButton);
        Assert.True(bed.message.isShowPopup);

        bed.host.PressBack();
        Assert.False(bed.message.isShowPopup);
        Assert.True(settings.isShowPopup);

        bed.host.PressBack();
        Assert.False(settings.isShowPopup);
        // The second press was used up by the settings, so it must not have reached the lobby and
        // raised the quit question.
        Assert.False(bed.message.isShowPopup);
    }

    [Fact]
    public void On_the_lobby_home_page_Escape_asks_to_quit_and_a_second_Escape_takes_the_question_back()
    {
        using ShellTestBed bed = Lobby();
        Assert.True(bed.RunUntilState(GameStateId.Lobby));
        bed.host.RunFrames(2);

        bed.host.PressBack();
        Assert.True(bed.message.isShowPopup);
        Assert.Equal(Text("appQuitMessage"), bed.message._infoText.text);

        // The question takes this press as its cancel, so it closes and the count of quit requests
        // stays at zero.
        bed.host.PressBack();
        Assert.False(bed.message.isShowPopup);
        Assert.Equal(0, bed.quitRequests);
    }

    [Fact]
    public void In_a_battle_against_the_computer_Escape_opens_the_battle_menu_with_the_world_paused_and_closes_it_again()
    {
        using ShellTestBed bed = PveBattleUnderWay();
        BattleSettingPopupUI menu = BattleSettingPopupUI.instance!;

        bed.host.PressBack();
        // Read after the press, once the menu has paused the world. The 90 frames that follow
        // would move this clock if the battle were still running.
        int pausedAt = bed.battleManager.battleLogic!.logicalPlayTime;
        bed.host.RunFrames(90);

        Assert.True(menu.isShowPopup);
        Assert.True(bed.battleManager.isPaused);
        Assert.Equal(pausedAt, bed.battleManager.battleLogic!.logicalPlayTime);
        Assert.Equal(Text("battleMenuPaused"), menu._pauseText.text);
        Assert.False(bed.message.isShowPopup);

        bed.host.PressBack();
        bed.host.RunFrames(30);

        Assert.False(menu.isShowPopup);
        Assert.False(bed.battleManager.isPaused);
        // The 30 frames after closing must carry the clock beyond the paused value, which shows
        // that the world really runs again and not just that the flag changed.
        Assert.True(bed.battleManager.battleLogic!.logicalPlayTime > pausedAt);
    }

    /// <summary>
    /// The menu pauses the world itself, so closing it could wrongly end a pause the player had set
    /// before. The first back opens the menu, the second closes it, and the earlier pause must
    /// survive both.
    /// </summary>
    [Fact]
    public void A_battle_paused_with_P_stays_paused_when_the_menu_closes()
    {
        using ShellTestBed bed = PveBattleUnderWay();
        bed.host.PressKey(Platform.Input.Key.P);

        bed.host.PressBack();
        bed.host.PressBack();

        Assert.False(BattleSettingPopupUI.instance!.isShowPopup);
        Assert.True(bed.battleManager.isPaused);
    }
}
