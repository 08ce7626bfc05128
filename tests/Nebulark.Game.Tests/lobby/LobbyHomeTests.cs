/*
 * Drives the lobby's home page through taps and account changes and checks what it shows and where
 * it leads. A LobbyTestBed supplies the shell, the account and the panel; tests set account or
 * battle values, tap a button and read the result from the state manager, battle manager or
 * labels. Covered are the ticket check before a battle, the difficulty range with its unlockable
 * top level, the experience bar, and the name label. One test also inspects the account's event
 * handlers, since double subscriptions can't be seen on screen.
 */
using Nebulark.Battle;
using Nebulark.Game.App;
using Nebulark.Game.Data;
using Nebulark.Game.Lobby;
using Nebulark.Game.Tests.App;
using Nebulark.Game.Ui;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.Tests.Lobby;

[Collection(AppShellCollection.name)]
public sealed class LobbyHomeTests
{
    [Fact]
    public void Without_tickets_the_battle_buttons_offer_the_charge_page_and_cancel_leaves_everything()
    {
        using var bed = new LobbyTestBed();
        bed.account.ticket = 0;
        LobbyHomeUI home = bed.panel.homePage;

        foreach (var button in new[] { home._pveBattleButton, home._pvpBattleButton })
        {
            // Each button must say it for itself, not leave the last one's text standing.
            bed.shell.message._infoText.text = "";
            bed.shell.host.Tap(button);
            Assert.True(bed.shell.message.isShowPopup, button.name);
            Assert.Equal(Localizable.instance.GetString("notEnoughTicketMessage"), bed.shell.message._infoText.text);
            bed.shell.host.Tap(bed.shell.message._cancelButton);
            Assert.Same(home, bed.focus);
            Assert.Equal(GameStateId.Lobby, bed.shell.stateManager.currentGameStateId);
        }

        // The loop only cancelled; this tap takes the offer. Settle lets the page strip come to
        // rest before its position is read, with the charge page at 0.
        bed.shell.host.Tap(home._pveBattleButton);
        bed.shell.host.Tap(bed.shell.message._okButton);
        bed.Settle();
        Assert.Same(bed.panel.chargePage, bed.focus);
        Assert.Equal(0f, bed.stripX, 0.01f);
    }

    [Fact]
    public void A_battle_against_the_computer_spends_no_ticket()
    {
        using var bed = new LobbyTestBed();
        // With one ticket the battle would be possible even if it cost one, so the unchanged count
        // shows that nothing was taken.
        bed.account.ticket = 1;

        bed.shell.host.Tap(bed.panel.homePage._pveBattleButton);

        Assert.Equal(GameStateId.BattlePlay, bed.shell.stateManager.currentGameStateId);
        Assert.Equal(BattleMode.CenterPlanetPve, bed.shell.battleManager.battleMode);
        Assert.Equal(1, bed.account.ticket);
        Assert.False(bed.panel.isShowPanel);
    }

    /// <summary>
    /// The rows at Easy and Test show that a step past the end changes nothing. Test is the upper
    /// end here because Master has not been unlocked.
    /// </summary>
    [Theory]
    [InlineData(AiDifficulty.Easy, -1, AiDifficulty.Easy)]
    [InlineData(AiDifficulty.Normal, -1, AiDifficulty.Easy)]
    [InlineData(AiDifficulty.VeryHard, 1, AiDifficulty.Test)]
    [InlineData(AiDifficulty.Test, 1, AiDifficulty.Test)]
    public void The_difficulty_buttons_stop_at_either_end(AiDifficulty from, int step, AiDifficulty expected)
    {
        using var bed = new LobbyTestBed();
        bed.shell.battleManager.aiDifficulty = from;
        LobbyHomeUI home = bed.panel.homePage;

        bed.shell.host.Tap(step < 0 ? home._pveDownButton : home._pveUpButton);

        Assert.Equal(expected, bed.shell.battleManager.aiDifficulty);
        Assert.NotEqual("", home._aiDifficultyText.text);
        Assert.DoesNotContain("[", home._aiDifficultyText.text);
    }

    [Theory]
    // Master follows Test only once a VeryHard battle was won on this device.
    [InlineData(false, AiDifficulty.Test)]
    [InlineData(true, AiDifficulty.Master)]
    public void Master_is_offered_above_the_other_levels_once_VeryHard_was_beaten(bool beaten, AiDifficulty highest)
    {
        using var bed = new LobbyTestBed();
        // The unlock is read from a file in the save folder, so writing that file stands in for a
        // won VeryHard battle.
        if (beaten)
            File.WriteAllText(LocalSaveFolder.folder!.FilePath(MasterLevelUnlock.fileName), "VeryHard beaten\n");
        bed.shell.battleManager.aiDifficulty = AiDifficulty.VeryHard;
        LobbyHomeUI home = bed.panel.homePage;

        // One tap reaches Test and two reach Master, so the remaining taps of the four check that
        // the level stops there.
        for (int i = 0; i < 4; i++)
            bed.shell.host.Tap(home._pveUpButton);

        Assert.Equal(highest, bed.shell.battleManager.aiDifficulty);
        Assert.Equal(Localizable.instance.GetString(beaten ? "difficultyMasterLabel" : "difficultyTestLabel"), home._aiDifficultyText.text);
        bed.shell.host.Tap(home._pveDownButton);
        // Subtracting 1 relies on the levels being consecutive enum values in the order the
        // buttons step through.
        Assert.Equal(highest - 1, bed.shell.battleManager.aiDifficulty);
    }

    /// <summary>
    /// The text counts from the start of the level, not from zero. Level 2 starts at 100 and spans
    /// 10, so 105 reads as 5 / 10 with the bar at 0.5. Level 0 has a span of 0, and its bar must
    /// stay empty rather than divide by it.
    /// </summary>
    [Theory]
    // level, xp, shown text, bar value
    [InlineData(1, 0, "0 / 100", 0f)]
    [InlineData(1, 50, "50 / 100", 0.5f)]
    [InlineData(2, 100, "0 / 10", 0f)]
    [InlineData(2, 105, "5 / 10", 0.5f)]
    [InlineData(0, 7, "7 / 0", 0f)]
    public void The_experience_bar_shows_the_progress_through_the_current_level(int level, int xp, string text, float bar)
    {
        using var bed = new LobbyTestBed();
        LobbyHomeUI home = bed.panel.homePage;

        bed.account.accountXp = xp;
        bed.account.accountLevel = level;
        // Called by hand once xp and level are both set, so the page computes from the final pair.
        home.OnAccountXpChanged();

        Assert.Equal(text, home._accountXpText.text);
        // The bar is drawn by width: a value of 0.5 makes it half as wide as its parent.
        Assert.Equal(bar * home._accountXpSlider.parent!.size.X, home._accountXpSlider.size.X, 0.01f);
    }

    [Fact]
    public void The_home_page_follows_the_account_while_shown_and_not_after_the_lobby_is_left()
    {
        using var bed = new LobbyTestBed();
        LobbyHomeUI home = bed.panel.homePage;
        // Leaving and entering the lobby again must not pile up subscriptions.
        for (int i = 0; i < 3; i++)
            bed.shell.stateManager.ChangeState(GameStateId.Lobby);
        // Counted as handlers: a handler subscribed twice writes the same text twice, which no label shows.
        Dictionary<string, int> handlers = HandlersOf(bed.account, home);
        // The page listens to six account events. Subscribing to another one, or dropping one,
        // changes this number.
        Assert.Equal(6, handlers.Count);
        Assert.All(handlers, pair => Assert.True(pair.Value == 1, $"{pair.Key}: {pair.Value} handlers of the home page"));

        bed.account.accountName = "Pilot_7";
        bed.account.ticket = 9;
        Assert.Equal("Pilot_7", home._accountNameText.parsed.plainText);
        Assert.Equal("9 +", home._pvpModeTicketText.text);
        Assert.Equal("9", bed.panel._ticketText.text);

        // Starting a battle leaves the lobby. The name and gold changed afterwards must not reach
        // the labels, and no handler of the page may remain on the account.
        bed.shell.host.Tap(home._pveBattleButton);
        bed.account.accountName = "Other";
        bed.account.gold = 777;
        Assert.Equal("Pilot_7", home._accountNameText.parsed.plainText);
        Assert.NotEqual("777", bed.panel._goldText.text);
        Assert.Empty(HandlersOf(bed.account, home));
    }

    /// <summary>How many handlers of <paramref name="target"/> each of the account's change events holds (events without one are left out).</summary>
    static Dictionary<string, int> HandlersOf(Nebulark.Game.Data.AccountSaveData account, object target)
    {
        var counts = new Dictionary<string, int>();
        // A field-like event keeps its handlers in a private field of the event's name, so
        // reflection can read the subscriptions without any support from the account class.
        foreach (System.Reflection.FieldInfo field in typeof(Nebulark.Game.Data.AccountSaveData).GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic))
        {
            // An event without subscribers holds null, which fails the type pattern and is skipped
            // like the fields of other types.
            if (field.FieldType != typeof(Action) || field.GetValue(account) is not Action handler)
                continue;
            // One delegate can hold many handlers. Target is the object a handler is bound to and
            // is compared by reference, so two subscriptions by the same page count as 2.
            int count = handler.GetInvocationList().Count(d => d.Target == target);
            if (count > 0)
                counts[field.Name] = count;
        }
        return counts;
    }

    /// <summary>Tags from an edited save file show as typed; the longest names stay on the card.</summary>
    [Theory]
    [InlineData("<size=200><color=red>Boss")]
    [InlineData("WWWWWWWWWWWWWWWWWWWWWWWWWWWWWW")]
    [InlineData("Pilot_7")]
    public void The_name_shows_as_typed_within_its_card(string accountName)
    {
        using var bed = new LobbyTestBed();
        bed.account.accountName = accountName;

        Label name = bed.panel.homePage._accountNameText;
        Assert.Equal(accountName, name.parsed.plainText);
        // A tag taken as markup would split the text or give it a colour; a single run without a
        // colour shows that it was not.
        Assert.Null(Assert.Single(name.parsed.runs).color);
        // Thirty wide letters are the hard case for the width. Half a unit is allowed for rounding
        // in the measurement.
        Assert.True(name.measuredSize.X <= name.size.X + 0.5f, $"{name.measuredSize.X} wide in a {name.size.X} label");
    }
}
