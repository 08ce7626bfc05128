/*
 * Hands out four rewards, two free and two for sponsor breaks, and shows on each card either its
 * button or a wait. The click handlers change the gold or tickets and the stored date in
 * AccountSaveData, then save, and the popup is shown from the save's callback. They do not touch
 * the cards: Update runs RefreshButtons, which works out each card anew from the account and
 * WallClock. The sponsored handlers grant inside the callback given to AdManager, not at the
 * click. An account must be loaded before the lobby is shown or a reward is granted, as a missing
 * one throws there.
 */
using System.Globalization;
using System.Numerics;
using Nebulark.Game.Ads;
using Nebulark.Game.Data;
using Nebulark.Game.Online;
using Nebulark.Game.Ui;
using Nebulark.Platform.Core;
using Nebulark.Platform.Input;
using Nebulark.Platform.Services;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.Lobby;

/// <summary>
/// Where gold and tickets are had for free: gold every three hours (a sponsor break doubles it),
/// tickets once a calendar day, and gold or tickets for a watched sponsor break up to five times a
/// day each. Every timer and count lives in the account and runs on the local clock; the page only
/// shows each reward's button while it can be had.
/// </summary>
public sealed class LobbyChargeUI : BaseLobbyPageUI
{
    public static LobbyChargeUI? instance { get; private set; }

    /// <summary>
    /// Counted from the moment of collecting, unlike the free tickets, which come back at midnight.
    /// </summary>
    public static readonly TimeSpan freeGoldInterval = TimeSpan.FromHours(3);

    public readonly ChargeRewardCard freeGoldCard;
    public readonly ChargeRewardCard freeTicketCard;
    public readonly ChargeRewardCard adGoldCard;
    public readonly ChargeRewardCard adTicketCard;

    readonly NetworkManager _network;

    /// <param name="network">Its random source draws the free gold reward.</param>
    public LobbyChargeUI(UiSkin skin, LobbyArt art, NetworkManager network)
    {
        _network = network;
        name = nameof(LobbyChargeUI);
        instance = this;
        Localizable strings = Localizable.instance;
        LobbyWidgets.PageTitle(this, strings.GetString("chargePageTitle"));
        float cx = Letterbox.referenceCanvasSize.X * 0.5f;
        string collect = strings.GetString("collectButtonLabel");
        string watch = strings.GetString("watchAdButtonLabel");
        // The cards are 270 high and stand 300 apart, which leaves 30 between them.
        freeGoldCard = AddCard(new ChargeRewardCard(skin, art, "FreeGold", skin.goldIcon, strings.GetString("freeGoldLabel"), collect, UiSkin.okButtonColor, sponsored: false), new Vector2(cx, 510f));
        freeTicketCard = AddCard(new ChargeRewardCard(skin, art, "FreeTicket", skin.ticketIcon, strings.GetString("freeTicketsLabel"), collect, UiSkin.okButtonColor, sponsored: false), new Vector2(cx, 810f));
        adGoldCard = AddCard(new ChargeRewardCard(skin, art, "AdGold", skin.goldIcon, strings.GetString("sponsorGoldLabel"), watch, UiSkin.adButtonColor, sponsored: true), new Vector2(cx, 1110f));
        adTicketCard = AddCard(new ChargeRewardCard(skin, art, "AdTicket", skin.ticketIcon, strings.GetString("sponsorTicketsLabel"), watch, UiSkin.adButtonColor, sponsored: true), new Vector2(cx, 1410f));
        freeGoldCard.button.onClick += OnGetGoldClick;
        freeTicketCard.button.onClick += OnGetTicketClick;
        adGoldCard.button.onClick += OnShowGoldAdClick;
        adTicketCard.button.onClick += OnShowTicketAdClick;
    }

    ChargeRewardCard AddCard(ChargeRewardCard card, Vector2 position)
    {
        AddChild(card);
        card.localPosition = position;
        return card;
    }

    public override void OnShowParentPanel()
    {
        Localizable strings = Localizable.instance;
        freeTicketCard.amountText.text = TicketAmount(ClientConstants.freeRewardTicket);
        // Shows both ends of the draw; OnGetGoldClick can reach either.
        freeGoldCard.amountText.text = string.Format("{0} {1}~{2}", strings.GetString("gold"), ClientConstants.freeRewardGoldMin, ClientConstants.freeRewardGoldMax);
        adTicketCard.amountText.text = TicketAmount(ClientConstants.adRewardTicket);
        adGoldCard.amountText.text = string.Format("{0} {1}", strings.GetString("gold"), ClientConstants.adRewardGold);
        RefreshButtons();
    }

    /// <summary>
    /// The amount picks the text: 2 or more takes the plural one, 1 the singular.
    /// </summary>
    static string TicketAmount(int amount) =>
        string.Format(Localizable.instance.GetString(amount > 1 ? "tickets" : "ticket"), amount);

    public override void Update(float deltaMs)
    {
        // RefreshButtons throws without an account, so frames before one is loaded are skipped.
        if (AccountSaveData.instance == null) return;
        RefreshButtons();
    }

    /// <summary>Shows each reward's button, or the time until it comes back, from the account and the clock.</summary>
    public void RefreshButtons()
    {
        AccountSaveData account = AccountSaveData.instance
            ?? throw new InvalidOperationException("계정 정보가 없습니다");
        // Read once, so that the four cards are judged by the same moment.
        DateTime now = WallClock.Now;
        // Gold taken at 10:00 is due at 13:00, so at 11:30 the rest is 1:30:00; from 13:00 on it
        // is zero or less and the button returns.
        ShowFree(freeGoldCard, Later(account.lastChargeFreeGoldDateTime, freeGoldInterval) - now);
        // The stored value is a date without a time, so a day later is the next midnight: tickets
        // taken at 23:50 are back after ten minutes.
        ShowFree(freeTicketCard, DayAfter(account.lastChargeFreeTicketDateTime) - now);
        ShowSponsored(adTicketCard, account.lastChargeAdTicketDateTime, account.lastChargeAdTicketCount, AdPlacement.ticket, now);
        ShowSponsored(adGoldCard, account.lastChargeAdGoldDateTime, account.lastChargeAdGoldCount, AdPlacement.gold, now);
    }

    static void ShowFree(ChargeRewardCard card, TimeSpan remaining)
    {
        bool waiting = remaining > TimeSpan.Zero;
        card.waitGO.SetActive(waiting);
        card.button.SetActive(!waiting);
        if (waiting) SetRemainingTime(card.waitText, remaining);
    }

    static void ShowSponsored(ChargeRewardCard card, DateTime lastDate, int lastCount, string placement, DateTime now)
    {
        DateTime today = now.Date;
        // Tested before the ad's readiness, so a used-up reward shows the time left and not the
        // not-ready note.
        if (IsDailyLimitReached(lastDate, lastCount, today))
        {
            card.button.SetActive(false);
            card.waitGO.SetActive(true);
            SetRemainingTime(card.waitText, DayAfter(lastDate) - now);
            return;
        }
        // Without an AdManager the comparison with true fails, and the card shows as not ready.
        bool ready = AdManager.instance?.IsRewardedAdReady(placement) == true;
        card.button.SetActive(ready);
        card.waitGO.SetActive(!ready);
        if (!ready) card.waitText.text = Localizable.instance.GetString("notReadyAd");
    }

    static DateTime DayAfter(DateTime date) => Later(date, TimeSpan.FromDays(1));

    // A stored date at the very end of the calendar must not throw on every frame.
    static DateTime Later(DateTime date, TimeSpan span) =>
        date > DateTime.MaxValue - span ? DateTime.MaxValue : date + span;

    /// <summary>
    /// Today's sponsored rewards are used up; a stored day after today (the clock was set back) keeps
    /// them closed too, until that day has passed.
    /// </summary>
    public static bool IsDailyLimitReached(DateTime lastDate, int lastCount, DateTime today) =>
        lastDate >= today && (lastDate != today || lastCount >= ClientConstants.adRewardCountPerDay);

    /// <summary>
    /// Writes a span as hours, minutes and seconds of the day ("2:59:41"), or the not-ready note once
    /// it has run out. The seconds tick, so a wait of hours never looks like a frozen clock of minutes.
    /// </summary>
    public static void SetRemainingTime(Label label, TimeSpan span)
    {
        // The last fraction of a second still counts as waiting and shows as 0:00:00, because the
        // test is on the whole span while the printed parts are whole numbers.
        label.text = span > TimeSpan.Zero
            ? string.Format(CultureInfo.InvariantCulture, "{0:0}:{1:00}:{2:00}", span.Hours, span.Minutes, span.Seconds)
            : Localizable.instance.GetString("notReadyAd");
    }

    public void OnGetTicketClick()
    {
        AccountSaveData account = RequiredAccount();
        account.ticket += ClientConstants.freeRewardTicket;
        // Today and not Now: the wait is reckoned from this value, and a time of day in it would
        // move the return past midnight.
        account.lastChargeFreeTicketDateTime = WallClock.Today;
        AccountSaveData.Save(() => MessagePopupUI.instance?.Show(Localizable.instance.GetString("ticketRewardMessage"),
            ticketTitle: string.Format("{0:n0}", ClientConstants.freeRewardTicket), okCallback: () => { }));
        Analytics.LogEvent("LobbyChargeUI_OnGetTicketClick");
    }

    public void OnGetGoldClick()
    {
        AccountSaveData account = RequiredAccount();
        // Next leaves out its upper bound, so 1 is added to let freeRewardGoldMax itself be drawn.
        int reward = _network.random.Next(ClientConstants.freeRewardGoldMin, ClientConstants.freeRewardGoldMax + 1);
        account.gold += reward;
        account.lastChargeFreeGoldDateTime = WallClock.Now;
        // The reward and its time are already in the account here; the popup only reports them or
        // offers to double the gold.
        AccountSaveData.Save(() =>
        {
            Localizable strings = Localizable.instance;
            string goldTitle = string.Format("{0:n0}", reward);
            if (AdManager.instance?.IsRewardedAdReady(AdPlacement.gold) == true)
            {
                MessagePopupUI.instance?.Show(strings.GetString("chargeGetGoldMessage"), goldTitle: goldTitle,
                    viewAdCallback: () => DoubleFreeGold(reward), cancelCallback: () => { });
            }
            else
            {
                MessagePopupUI.instance?.Show(strings.GetString("goldRewardMessage"), goldTitle: goldTitle,
                    okCallback: () => Analytics.LogEvent("LobbyChargeUI.OnGetGoldClick.Complete", "reward", reward));
            }
        });
        Analytics.LogEvent("LobbyChargeUI.OnGetGoldClick.Begin", "reward", reward);
    }

    /// <summary>
    /// Adds the same amount a second time, so 120 becomes 240. The count and date of the sponsored
    /// gold stay as they are, so this break does not use up one of the day's.
    /// </summary>
    static void DoubleFreeGold(int reward)
    {
        AdManager.instance?.ShowRewardedAd(AdPlacement.gold, () =>
        {
            // Looked up when the break pays out and not at the click, so the gold goes to the
            // account that is current then.
            RequiredAccount().gold += reward;
            AccountSaveData.Save(() => MessagePopupUI.instance?.Show(Localizable.instance.GetString("goldRewardMessage"),
                goldTitle: string.Format("{0:n0}", reward), okCallback: () => { }));
            Analytics.LogEvent("LobbyChargeUI.OnGetGoldClick.X2Complete", "reward", reward);
        }, null);
        // Logged once the break has been asked for; X2Complete is the event for the doubled gold.
        Analytics.LogEvent("LobbyChargeUI.OnGetGoldClick.Complete", "reward", reward);
    }

    public void OnShowTicketAdClick()
    {
        // The account changes in the callback, so a break that does not reach it gives nothing and
        // is not counted.
        AdManager.instance?.ShowRewardedAd(AdPlacement.ticket, () =>
        {
            AccountSaveData account = RequiredAccount();
            account.ticket += ClientConstants.adRewardTicket;
            (account.lastChargeAdTicketDateTime, account.lastChargeAdTicketCount) =
                CountSponsoredToday(account.lastChargeAdTicketDateTime, account.lastChargeAdTicketCount);
            AccountSaveData.Save(() => MessagePopupUI.instance?.Show(Localizable.instance.GetString("ticketRewardMessage"),
                ticketTitle: string.Format("{0:n0}", ClientConstants.adRewardTicket), okCallback: () => { }));
            Analytics.LogEvent("LobbyChargeUI_OnShowTicketAdClick_Complete");
        }, null);
        Analytics.LogEvent("LobbyChargeUI_OnShowTicketAdClick_Begin");
    }

    public void OnShowGoldAdClick()
    {
        AdManager.instance?.ShowRewardedAd(AdPlacement.gold, () =>
        {
            AccountSaveData account = RequiredAccount();
            account.gold += ClientConstants.adRewardGold;
            (account.lastChargeAdGoldDateTime, account.lastChargeAdGoldCount) =
                CountSponsoredToday(account.lastChargeAdGoldDateTime, account.lastChargeAdGoldCount);
            AccountSaveData.Save(() =>
            {
                MessagePopupUI.instance?.Show(Localizable.instance.GetString("goldRewardMessage"),
                    goldTitle: string.Format("{0:n0}", ClientConstants.adRewardGold), okCallback: () => { });
                // Logged from the save's callback, while the ticket handler logs right after
                // calling Save.
                Analytics.LogEvent("LobbyChargeUI_OnShowGoldAdClick_Complete");
            });
        }, null);
        Analytics.LogEvent("LobbyChargeUI_OnShowGoldAdClick_Begin");
    }

    /// <summary>One more sponsored reward today: the count goes on within a day and starts at 1 on a new one.</summary>
    static (DateTime date, int count) CountSponsoredToday(DateTime lastDate, int lastCount)
    {
        // A stored count of 4 from today becomes 5 with the date kept; a count of 5 from yesterday
        // becomes today's date with 1. The equality test relies on the stored date having no time
        // of day.
        DateTime today = WallClock.Today;
        return lastDate == today ? (lastDate, lastCount + 1) : (today, 1);
    }

    static AccountSaveData RequiredAccount() => AccountSaveData.instance
        ?? throw new InvalidOperationException("계정 정보가 없습니다");

    public override void OnDestroy()
    {
        // Leaves the property alone when a page built later has already replaced this one.
        if (instance == this) instance = null;
        base.OnDestroy();
    }
}
