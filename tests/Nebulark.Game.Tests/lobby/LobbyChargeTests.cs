/*
 * Checks when the charge page's free and sponsored rewards are offered, what they pay and what
 * their wait text says. The tests set the bed's clock, go to the page, tap a card and close the
 * reward popup, then move the clock and run one step so the cards catch up. Free gold returns
 * after three hours, while free tickets and the daily count of sponsored rewards start anew at
 * midnight. Sponsor breaks are played by a SilentAdKit whose outcome the test raises itself.
 */
using Nebulark.Game.Ads;
using Nebulark.Game.Data;
using Nebulark.Game.Lobby;
using Nebulark.Game.Tests.Ads;
using Nebulark.Game.Tests.App;
using Nebulark.Game.Ui;

namespace Nebulark.Game.Tests.Lobby;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters because the tests read
/// process-wide instances such as Localizable.instance.
/// </summary>
[Collection(AppShellCollection.name)]
public sealed class LobbyChargeTests
{
    static string notReady => Localizable.instance.GetString("notReadyAd");

    /// <summary>
    /// Both parts are needed: a card showing its button and its wait text together does not count
    /// as offered.
    /// </summary>
    static bool Offered(ChargeRewardCard card) => card.button.activeSelf && !card.waitGO.activeSelf;

    /// <summary>
    /// Collected at 10:15:00, the gold is due at 13:15:00. At 10:16:00 that leaves 2:59:00, at
    /// 13:14:59 one second, and at 13:15:00 exactly it is already offered.
    /// </summary>
    [Theory]
    [InlineData("10:16:00", false, "2:59:00")]
    [InlineData("13:14:00", false, "0:01:00")]
    [InlineData("13:14:59", false, "0:00:01")]
    [InlineData("13:15:00", true, "")]
    [InlineData("23:00:00", true, "")]
    public void Free_gold_collected_at_10_15_comes_back_three_hours_later(string clock, bool offered, string remaining)
    {
        using var bed = new LobbyTestBed();
        bed.now = new DateTime(2026, 3, 14, 10, 15, 0);
        bed.GoTo(bed.panel.chargePage);
        LobbyChargeUI page = bed.panel.chargePage;
        int goldBefore = bed.account.gold;

        bed.shell.host.Tap(page.freeGoldCard.button);
        // The amount is not fixed, so it is measured from the balance and only checked to lie
        // within 500 to 1000.
        int reward = bed.account.gold - goldBefore;
        Assert.InRange(reward, 500, 1000);
        // With a sponsor break available the popup offers to double the gold and has a cancel
        // button; otherwise it has only OK. Either tap closes it without doubling.
        bed.shell.host.Tap(bed.shell.message._cancelButton.activeSelf ? bed.shell.message._cancelButton : bed.shell.message._okButton);

        bed.now = DateTime.Parse("2026-03-14T" + clock);
        bed.shell.host.Step();

        Assert.Equal(offered, Offered(page.freeGoldCard));
        // An offered card shows no wait text, so the empty string in those rows is not compared.
        if (!offered) Assert.Equal(remaining, page.freeGoldCard.waitText.text);
    }

    [Fact]
    public void Free_tickets_collected_at_23_50_come_back_at_midnight()
    {
        using var bed = new LobbyTestBed();
        bed.now = new DateTime(2026, 3, 14, 23, 50, 0);
        bed.GoTo(bed.panel.chargePage);
        ChargeRewardCard card = bed.panel.chargePage.freeTicketCard;

        bed.shell.host.Tap(card.button);
        Assert.Equal(5 + ClientConstants.freeRewardTicket, bed.account.ticket);
        // Only the day is stored, not 23:50. The wait therefore runs to the next midnight: 0:09:30
        // at 23:50:30, and none at 0:00:00.
        Assert.Equal(new DateTime(2026, 3, 14), bed.account.lastChargeFreeTicketDateTime);
        Assert.True(bed.shell.message._ticketTitleGO.activeSelf);
        bed.shell.host.Tap(bed.shell.message._okButton);

        bed.now = new DateTime(2026, 3, 14, 23, 50, 30);
        bed.shell.host.Step();
        Assert.False(Offered(card));
        Assert.Equal("0:09:30", card.waitText.text);

        bed.now = new DateTime(2026, 3, 15, 0, 0, 0);
        bed.shell.host.Step();
        Assert.True(Offered(card));
    }

    /// <summary>Collects the sponsored gold once: the break is watched to the end and the reward popup closed.</summary>
    static void CollectSponsoredGold(LobbyTestBed bed, SilentAdKit kit)
    {
        // The frames after the tap let the break begin before its completion is raised. The
        // closing tap on OK leaves the page free for the next collection.
        bed.shell.host.Tap(bed.panel.chargePage.adGoldCard.button);
        bed.shell.host.RunFrames(5);
        kit.RaiseCompleted(AdPlacement.gold);
        bed.shell.host.Tap(bed.shell.message._okButton);
    }

    [Fact]
    public void Five_sponsored_gold_rewards_close_it_until_midnight_and_a_new_day_starts_the_count_at_one()
    {
        var kit = new SilentAdKit();
        using var bed = new LobbyTestBed(() => kit);
        bed.now = new DateTime(2026, 3, 14, 20, 30, 0);
        bed.GoTo(bed.panel.chargePage);
        LobbyChargeUI page = bed.panel.chargePage;
        int goldBefore = bed.account.gold;

        // The loop runs to the constant while the checks below expect 5, so a changed daily limit
        // shows up here.
        for (int i = 0; i < ClientConstants.adRewardCountPerDay; i++)
        {
            Assert.True(Offered(page.adGoldCard), $"offered before collection {i + 1}");
            CollectSponsoredGold(bed, kit);
        }
        bed.shell.host.Step();

        Assert.Equal(goldBefore + 5 * ClientConstants.adRewardGold, bed.account.gold);
        Assert.Equal(5, bed.account.lastChargeAdGoldCount);
        Assert.False(Offered(page.adGoldCard));
        Assert.True(page.adGoldCard.waitGO.activeSelf);
        // From 20:30 to midnight. The ticket card stays offered, because the two sponsored rewards
        // are counted separately.
        Assert.Equal("3:30:00", page.adGoldCard.waitText.text);
        Assert.True(Offered(page.adTicketCard));

        bed.now = new DateTime(2026, 3, 15, 0, 0, 0);
        bed.shell.host.Step();
        Assert.True(Offered(page.adGoldCard));
        CollectSponsoredGold(bed, kit);
        Assert.Equal(new DateTime(2026, 3, 15), bed.account.lastChargeAdGoldDateTime);
        // The first collection of a new day replaces yesterday's count of 5 with 1 instead of
        // raising it to 6.
        Assert.Equal(1, bed.account.lastChargeAdGoldCount);
    }

    /// <summary>
    /// The count matters only for today: five yesterday leave the reward open, four today leave one
    /// more. A stored day after today closes it whatever the count, even at 0.
    /// </summary>
    [Theory]
    // stored day relative to today, stored count, closed
    [InlineData(-1, 5, false)]
    [InlineData(0, 4, false)]
    [InlineData(0, 5, true)]
    [InlineData(1, 0, true)]
    [InlineData(2, 3, true)]
    public void The_daily_limit_is_reached_by_five_today_or_by_a_day_after_today(int dayOffset, int count, bool closed)
    {
        var today = new DateTime(2026, 3, 14);
        Assert.Equal(closed, LobbyChargeUI.IsDailyLimitReached(today.AddDays(dayOffset), count, today));
    }

    [Fact]
    public void A_sponsored_day_after_today_keeps_the_button_closed_and_shows_only_hours_and_minutes()
    {
        using var bed = new LobbyTestBed();
        bed.now = new DateTime(2026, 3, 14, 22, 0, 0);
        // The clock was set back two days after a collection.
        bed.account.lastChargeAdTicketDateTime = new DateTime(2026, 3, 16);
        // One collection is below the limit of five, so only the later day can be what keeps the
        // card closed.
        bed.account.lastChargeAdTicketCount = 1;
        bed.GoTo(bed.panel.chargePage);

        ChargeRewardCard card = bed.panel.chargePage.adTicketCard;
        Assert.False(Offered(card));
        // It opens again the day after the stored day: two days and two hours away, the days dropped.
        Assert.Equal("2:00:00", card.waitText.text);
    }

    [Fact]
    public void Without_a_ready_sponsor_break_the_sponsored_rewards_read_not_ready_and_free_gold_is_not_offered_twice()
    {
        using var bed = new LobbyTestBed(sponsorBreaks: false);
        bed.GoTo(bed.panel.chargePage);
        LobbyChargeUI page = bed.panel.chargePage;

        Assert.False(Offered(page.adGoldCard));
        Assert.False(Offered(page.adTicketCard));
        Assert.Equal(notReady, page.adGoldCard.waitText.text);
        Assert.Equal(notReady, page.adTicketCard.waitText.text);

        // Free gold is then paid without the offer to double it.
        bed.shell.host.Tap(page.freeGoldCard.button);
        // A different message from the one that offers doubling, and OK is the way to close it.
        Assert.Equal(Localizable.instance.GetString("goldRewardMessage"), bed.shell.message._infoText.text);
        Assert.False(bed.shell.message._viewAdButton.activeSelf);
        Assert.True(bed.shell.message._okButton.activeSelf);
    }

    [Fact]
    public void Free_gold_can_be_doubled_by_a_watched_sponsor_break_and_a_skipped_one_pays_nothing_more()
    {
        var kit = new SilentAdKit();
        using var bed = new LobbyTestBed(() => kit);
        bed.GoTo(bed.panel.chargePage);
        int before = bed.account.gold;

        bed.shell.host.Tap(bed.panel.chargePage.freeGoldCard.button);
        // The gold is paid at the tap, before the player decides about the break, so skipping the
        // break takes nothing back.
        int reward = bed.account.gold - before;
        Assert.Equal(Localizable.instance.GetString("chargeGetGoldMessage"), bed.shell.message._infoText.text);
        bed.shell.host.Tap(bed.shell.message._viewAdButton);
        bed.shell.host.RunFrames(5);
        kit.RaiseSkipped(AdPlacement.gold);
        bed.shell.host.Step();

        Assert.Equal(before + reward, bed.account.gold);
        Assert.False(bed.shell.message.isShowPopup);
        // The loading popup has to be gone too, or it would stay over the page after a skipped
        // break.
        Assert.False(bed.shell.loading.isShowPopup);

        // Three hours later the free gold is due again, which allows a second round on the same
        // account.
        bed.now = bed.now.AddHours(3);
        bed.shell.host.Step();
        before = bed.account.gold;
        bed.shell.host.Tap(bed.panel.chargePage.freeGoldCard.button);
        reward = bed.account.gold - before;
        bed.shell.host.Tap(bed.shell.message._viewAdButton);
        bed.shell.host.RunFrames(5);
        kit.RaiseCompleted(AdPlacement.gold);

        // The reward is measured anew, as it may differ from the first. A watched break adds the
        // same amount once more: a reward of 600 would raise the balance by 1200 in all.
        Assert.Equal(before + 2 * reward, bed.account.gold);
        Assert.Equal(Localizable.instance.GetString("goldRewardMessage"), bed.shell.message._infoText.text);
    }
}
