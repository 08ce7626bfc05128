/*
 * Drives rewarded ad requests through a whole app shell, frame by frame, and checks that each ends
 * with the right callback and with the popups down. A test first builds a ShellTestBed, since the
 * request goes through the static AdManager.instance, then calls Request and advances the host's
 * frames. Two tests swap in SilentAdKit, whose events the test raises by hand; the others use the
 * shell's own sponsor break card or switch the breaks off. The outcome is read from callback
 * counters and from the card's and loading popup's visibility.
 */
using Nebulark.Game.Ads;
using Nebulark.Game.App;
using Nebulark.Game.Tests.App;

namespace Nebulark.Game.Tests.Ads;

[Collection(AppShellCollection.name)]
public sealed class SponsorBreakTests
{
    sealed class Outcome
    {
        public int completed;
        public int skipped;
    }

    static Outcome Request(string placement)
    {
        // Counters rather than flags, so a callback that ran twice shows as 2 and fails the checks
        // for exactly one.
        var outcome = new Outcome();
        AdManager.instance!.ShowRewardedAd(placement, () => outcome.completed++, () => outcome.skipped++);
        return outcome;
    }

    /// <summary>
    /// Looks the card up in the app's tree; tests also call it when the card is closed, so it must
    /// stay in the tree while hidden.
    /// </summary>
    static SponsorBreakCardUI Card(ShellTestBed bed) => bed.app.FindDescendant<SponsorBreakCardUI>()!;

    [Theory]
    [InlineData(AdPlacement.gold)]
    [InlineData(AdPlacement.ticket)]
    public void A_break_watched_to_the_end_rewards_once_and_takes_the_loading_popup_down(string placement)
    {
        using var bed = new ShellTestBed();
        Assert.True(AdManager.instance!.IsRewardedAdReady(placement));

        Outcome outcome = Request(placement);
        bed.host.RunFrames(4);
        SponsorBreakCardUI card = Card(bed);
        Assert.True(card.isShowPopup);
        Assert.True(bed.loading.isShowPopup);
        // A running break makes its own placement unready; it becomes ready again once the break
        // has ended.
        Assert.False(AdManager.instance.IsRewardedAdReady(placement));
        // The card is the topmost layer, over the loading popup.
        Assert.True(card.GetSiblingIndex() > bed.loading.GetSiblingIndex());

        Assert.True(bed.host.RunUntil(() => outcome.completed > 0, maxFrames: 200));
        // Thirty more frames after the reward give a second callback time to show up.
        bed.host.RunFrames(30);

        Assert.Equal(1, outcome.completed);
        Assert.Equal(0, outcome.skipped);
        Assert.False(card.isShowPopup);
        Assert.False(bed.loading.isShowPopup);
        Assert.True(AdManager.instance.IsRewardedAdReady(placement));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Closing_the_break_early_counts_as_skipped_and_pays_nothing(bool byBackKey)
    {
        using var bed = new ShellTestBed();
        Outcome outcome = Request(AdPlacement.gold);
        bed.host.RunFrames(30);

        if (byBackKey) bed.host.PressBack();
        else bed.host.Tap(Card(bed)._closeButton);
        // The same 200 frames within which a full break must pay out, so a reward still pending
        // after the close would be counted here.
        bed.host.RunFrames(200);

        Assert.Equal(0, outcome.completed);
        Assert.Equal(1, outcome.skipped);
        Assert.False(Card(bed).isShowPopup);
        Assert.False(bed.loading.isShowPopup);
    }

    [Fact]
    public void A_break_that_never_ends_times_out_as_skipped_and_a_late_completion_pays_nothing()
    {
        var kit = new SilentAdKit();
        using var bed = new ShellTestBed(new GameAppOptions { version = new AppVersion("1.2.3", 7), rewardedAdKit = () => kit });
        Outcome outcome = Request(AdPlacement.gold);
        bed.host.RunFrames(10);
        Assert.Equal([AdPlacement.gold], kit.shown);
        Assert.True(bed.loading.isShowPopup);

        // The limit turns the give-up time into frames at 30 a second and adds 60 to spare: 10
        // seconds would allow 360 frames.
        Assert.True(bed.host.RunUntil(() => outcome.skipped > 0, maxFrames: (int)(AdManager.defaultGiveUpSeconds * 30) + 60));
        Assert.False(bed.loading.isShowPopup);
        Assert.Equal(1, kit.cancelCount);

        // The request has already ended as skipped, so this completion must change neither
        // counter.
        kit.RaiseCompleted(AdPlacement.gold);
        Assert.Equal(0, outcome.completed);
        Assert.Equal(1, outcome.skipped);
    }

    [Fact]
    public void The_callbacks_of_an_earlier_request_never_run_for_a_later_one()
    {
        var kit = new SilentAdKit();
        using var bed = new ShellTestBed(new GameAppOptions { version = new AppVersion("1.2.3", 7), rewardedAdKit = () => kit });
        Outcome first = Request(AdPlacement.gold);
        bed.host.RunFrames(5);
        // Made while the first request is still open, and so takes its place.
        Outcome second = Request(AdPlacement.ticket);
        bed.host.RunFrames(5);

        kit.RaiseCompleted(AdPlacement.ticket);

        // The replaced request ends silently: it is not even reported as skipped.
        Assert.Equal((0, 0), (first.completed, first.skipped));
        Assert.Equal((1, 0), (second.completed, second.skipped));
        Assert.False(bed.loading.isShowPopup);
    }

    [Fact]
    public void Switched_off_sponsor_breaks_are_never_ready_and_a_request_ends_unpaid_at_once()
    {
        using var bed = new ShellTestBed(new GameAppOptions { version = new AppVersion("1.2.3", 7), sponsorBreaks = false });
        Assert.False(AdManager.instance!.IsRewardedAdReady(AdPlacement.gold));
        Assert.False(AdManager.instance.IsRewardedAdReady(AdPlacement.ticket));

        Outcome outcome = Request(AdPlacement.gold);
        bed.host.RunFrames(5);

        // With no break to show, the caller still gets its skipped callback, so it isn't left
        // waiting.
        Assert.Equal((0, 1), (outcome.completed, outcome.skipped));
        Assert.False(Card(bed).isShowPopup);
        Assert.False(bed.loading.isShowPopup);
    }
}
