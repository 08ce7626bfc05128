/*
 * Builds the lobby's home page and keeps it in step with the account. The constructor lays out the
 * nodes and hooks up the buttons but reads no account data; OnShowParentPanel does that, filling
 * the texts and subscribing to the account's change events, and OnHideParentPanel or OnDestroy
 * lets go of them. The chosen difficulty is held by the BattleManager, so the arrows write it
 * there and the label is read back from it. Both battle buttons check the ticket count first, then
 * part ways: one sets up a match locally and starts it, the other hands over to matchmaking,
 * through registration if needed.
 */
using System.Numerics;
using Nebulark.Battle;
using Nebulark.Game.Client;
using Nebulark.Game.Data;
using Nebulark.Game.Friends;
using Nebulark.Game.Ladder;
using Nebulark.Game.Online;
using Nebulark.Game.Ui;
using Nebulark.Game.Watch;
using Nebulark.Platform.Core;
using Nebulark.Platform.Input;
using Nebulark.Platform.Text;
using Nebulark.Platform.Gfx;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.Lobby;

/// <summary>
/// The page the lobby opens on: the account (name, level and experience, wins, the equipped ship and
/// its gold bonus), the computer opponent's difficulty, and the two battle buttons, both of which
/// need a ticket. Its texts follow the account's change events while the lobby is shown.
/// </summary>
public sealed class LobbyHomeUI : BaseLobbyPageUI
{
    /// <summary>
    /// Set by the constructor and cleared in OnDestroy only if it still points at this page, so
    /// destroying an old page after a new one was built leaves the new one reachable.
    /// </summary>
    public static LobbyHomeUI? instance { get; private set; }

    /// <summary>
    /// The account card and what lies on it are placed as offsets from this height, so changing it
    /// moves them together. The difficulty row and the buttons below use absolute heights and stay
    /// where they are.
    /// </summary>
    const float cardTop = 300f;

    readonly LobbyArt _art;
    public readonly Label _accountNameText;
    public readonly Label _accountCommentText;
    public readonly Label _accountStatText;
    public readonly Label _accountLevelText;
    public readonly Label _accountXpText;
    public readonly ColorRect _accountXpSlider;
    public readonly Label _aiDifficultyText;
    public readonly Label _pvpModeTicketText;
    public readonly Image _shipImage;
    public readonly Image _shipLineImage;
    public readonly Button _pveDownButton;
    public readonly Button _pveUpButton;
    public readonly Button _pveBattleButton;
    public readonly Button _pvpBattleButton;
    public readonly Button _watchButton;
    public readonly Button _friendButton;
    public readonly LadderCardLine _ladderLine;

    /// <summary>
    /// The account whose events currently hold this page's handlers, or null when there are none.
    /// It is remembered so that the handlers come off the same object they were put on, even if
    /// AccountSaveData.instance has changed in between.
    /// </summary>
    AccountSaveData? _subscribed;
    readonly BattleManager _battle;
    readonly NetworkManager _network;
    readonly Matchmaking _matchmaking;

    public LobbyHomeUI(UiSkin skin, LobbyArt art, BattleManager battle, NetworkManager network, Matchmaking matchmaking, LadderClient ladder)
    {
        name = nameof(LobbyHomeUI);
        instance = this;
        _art = art;
        _battle = battle;
        _network = network;
        _matchmaking = matchmaking;
        Localizable strings = Localizable.instance;
        float cx = Letterbox.referenceCanvasSize.X * 0.5f;

        LobbyWidgets.Card(this, art, "AccountCard", new Vector2(cx, cardTop + 260f), new Vector2(1000f, 520f));
        AddChild(new Image(art.glow) { name = "ShipGlow", size = new Vector2(520f, 520f), localPosition = new Vector2(250f, cardTop + 250f), color = new Color(90, 150, 255, 150), blend = BlendMode.Additive, raycastTarget = false });
        // Shares its centre with the glow and the ship picture and is 30 units larger than the
        // ship, so the three have to be moved together.
        _shipLineImage = AddChild(new Image { name = "ShipLine", size = new Vector2(330f, 330f), localPosition = new Vector2(250f, cardTop + 250f), color = new Color(110, 190, 255), raycastTarget = false });
        _shipImage = AddChild(new Image { name = "Ship", size = new Vector2(300f, 300f), localPosition = new Vector2(250f, cardTop + 250f), raycastTarget = false });

        const float left = 450f;
        _accountNameText = UiFactory.LeftText(this, "AccountName", accountNameFontSize, Color.white, new Vector2(left, cardTop + 70f), accountNameWidth);
        _accountLevelText = UiFactory.LeftText(this, "AccountLevel", 50f, UiSkin.goldTextColor, new Vector2(left, cardTop + 160f), 200f);
        // Starts at left + 190 and is 330 wide, so the right-aligned numbers end at left + 520,
        // level with the end of the experience bar below.
        _accountXpText = UiFactory.LeftText(this, "AccountXp", 40f, LobbyWidgets.captionColor, new Vector2(left + 190f, cardTop + 160f), 330f);
        _accountXpText.horizontalAlignment = HorizontalAlignment.Right;
        _accountXpSlider = LobbyWidgets.Bar(this, "AccountXpBar", new Vector2(left, cardTop + 225f), new Vector2(520f, 22f), LobbyWidgets.xpBarColor);
        _accountCommentText = UiFactory.LeftText(this, "AccountComment", 46f, UiSkin.windowTextColor, new Vector2(left, cardTop + 310f), 560f);
        _accountStatText = UiFactory.LeftText(this, "AccountStat", 46f, UiSkin.goldTextColor, new Vector2(left, cardTop + 390f), 560f);
        _ladderLine = AddChild(new LadderCardLine(skin, new Vector2(left, cardTop + 460f), new Vector2(250f, cardTop + 455f), ladder));

        float difficultyY = 1010f;
        LobbyWidgets.Text(this, "DifficultyCaption", 44f, LobbyWidgets.captionColor, new Vector2(cx, difficultyY - 100f), strings.GetString("difficultyLabel"));
        _pveDownButton = AddChild(UiFactory.TextButton(skin, "PvEDownButton", "<", UiSkin.cancelButtonColor, new Vector2(130f, 120f)));
        _pveDownButton.localPosition = new Vector2(cx - 320f, difficultyY);
        _pveDownButton.label.fontSize = 64f;
        _pveDownButton.onClick += OnPvEDownButtonClick;
        _pveUpButton = AddChild(UiFactory.TextButton(skin, "PvEUpButton", ">", UiSkin.cancelButtonColor, new Vector2(130f, 120f)));
        _pveUpButton.localPosition = new Vector2(cx + 320f, difficultyY);
        _pveUpButton.label.fontSize = 64f;
        _pveUpButton.onClick += OnPvEUpButtonClick;
        _aiDifficultyText = LobbyWidgets.Text(this, "AiDifficulty", 60f, Color.white, new Vector2(cx, difficultyY));

        _pveBattleButton = AddChild(UiFactory.TextButton(skin, "PvEBattleButton", strings.GetString("pveButtonLabel"), UiSkin.okButtonColor, new Vector2(780f, 170f)));
        _pveBattleButton.localPosition = new Vector2(cx, 1220f);
        _pveBattleButton.label.fontSize = 60f;
        _pveBattleButton.onClick += OnPvEBattleButtonClick;

        _pvpBattleButton = AddChild(UiFactory.TextButton(skin, "PvPBattleButton", strings.GetString("pvpButtonLabel"), UiSkin.adButtonColor, new Vector2(780f, 170f)));
        _pvpBattleButton.localPosition = new Vector2(cx, 1440f);
        _pvpBattleButton.label.fontSize = 60f;
        // The caption moves 70 to the left to leave room for the ticket icon at 220 and the count
        // at 320. Both are children of the button, so they follow it when it moves.
        _pvpBattleButton.label.localPosition = new Vector2(-70f, 0f);
        _pvpBattleButton.AddChild(new Image(skin.ticketIcon) { name = "TicketIcon", size = new Vector2(70f, 70f), localPosition = new Vector2(220f, 0f), raycastTarget = false });
        _pvpModeTicketText = LobbyWidgets.Text(_pvpBattleButton, "Ticket", 46f, Color.white, new Vector2(320f, 0f));
        _pvpBattleButton.onClick += OnPvPBattleButtonClick;
        // Watching and playing a friend share the row under the battle buttons.
        _watchButton = WatchButton.Add(this, skin, new Vector2(cx - 200f, 1620f), network.registration);
        // Matches the 380 passed to the friend button. With centres 400 apart, this leaves a gap
        // of 20 between the two.
        _watchButton.size = new Vector2(380f, 110f);
        _friendButton = FriendButton.Add(this, skin, new Vector2(cx + 200f, 1620f), 380f, network.registration);
    }

    /// <summary>
    /// Binds the page to the current account. The change events only tell of later changes, so each
    /// handler is called once by hand to fill in the present value and then subscribed. Without an
    /// account it throws before anything on the page is touched.
    /// </summary>
    public override void OnShowParentPanel()
    {
        AccountSaveData account = AccountSaveData.instance
            ?? throw new InvalidOperationException("계정 정보가 없어 홈 화면을 채울 수 없습니다");
        // Drops the handlers of an earlier show first; a second show without a hide between would
        // otherwise run each handler twice per change.
        Unsubscribe();
        // Has to come before the handler calls below, because they read the account through the
        // property that prefers this field.
        _subscribed = account;
        OnTicketChanged();
        account.onTicketChanged += OnTicketChanged;
        OnAccountNameChanged();
        account.onAccountNameChanged += OnAccountNameChanged;
        OnAccountStatGoldBonusPercentChanged();
        account.onAccountStatGoldBonusPercentChanged += OnAccountStatGoldBonusPercentChanged;
        OnPickedShipItemIdChanged();
        account.onPickedShipItemIdChanged += OnPickedShipItemIdChanged;
        OnAccountLevelChanged();
        account.onAccountLevelChanged += OnAccountLevelChanged;
        OnAccountXpChanged();
        account.onAccountXpChanged += OnAccountXpChanged;
        ShowDifficulty();
        // The win count has no subscription here; it is read once per show, so a new win appears
        // the next time the page is shown.
        _accountCommentText.text = string.Format("{0}:{1}", Localizable.instance.GetString("wins"), account.battleWinCount);
        _ladderLine.Refresh();
    }

    public override void OnHideParentPanel() => Unsubscribe();

    /// <summary>
    /// Does nothing when there is no subscription, so show, hide and destroy may call it in any
    /// order. Its list must mirror the one in OnShowParentPanel: an event added there needs its
    /// removal here, or the account keeps calling a page that was hidden.
    /// </summary>
    void Unsubscribe()
    {
        if (_subscribed == null) return;
        _subscribed.onTicketChanged -= OnTicketChanged;
        _subscribed.onAccountNameChanged -= OnAccountNameChanged;
        _subscribed.onAccountStatGoldBonusPercentChanged -= OnAccountStatGoldBonusPercentChanged;
        _subscribed.onPickedShipItemIdChanged -= OnPickedShipItemIdChanged;
        _subscribed.onAccountLevelChanged -= OnAccountLevelChanged;
        _subscribed.onAccountXpChanged -= OnAccountXpChanged;
        _subscribed = null;
    }

    /// <summary>
    /// The subscribed account while the page is shown, otherwise the current one, so a handler
    /// called outside a show still finds its data. It throws when neither exists.
    /// </summary>
    AccountSaveData account => _subscribed ?? AccountSaveData.instance
        ?? throw new InvalidOperationException("계정 정보가 없습니다");

    public void OnTicketChanged() => _pvpModeTicketText.text = string.Format("{0:n0} +", account.ticket);

    // An account without a name yet is a guest's.
    /// <summary>
    /// The name as typed (one from an edited save file may carry markup), smaller where it would run
    /// past the card: 30 wide letters do.
    /// </summary>
    public void OnAccountNameChanged() => UiFactory.FitText(_accountNameText,
        account.accountName is string name ? RichText.Escape(name) : Localizable.instance.GetString("guestLabel"), accountNameFontSize, accountNameWidth);

    /// <summary>
    /// Used both to create the name label and to fit the text into it, so the fitting starts from
    /// the label's own full size and width. Changing one place alone would make the name shrink too
    /// early or too late.
    /// </summary>
    const float accountNameFontSize = 64f, accountNameWidth = 560f;

    /// <summary>
    /// Zero or less gets a fixed text without a number; a bonus of 5 gives the label followed by
    /// "+5%".
    /// </summary>
    public void OnAccountStatGoldBonusPercentChanged()
    {
        int bonus = account.accountStatGoldBonusPercent;
        Localizable strings = Localizable.instance;
        _accountStatText.text = bonus <= 0
            ? strings.GetString("goldBonusPercentZero")
            : string.Format("{0} +{1}%", strings.GetString("goldBonusPercent"), bonus);
    }

    /// <summary>
    /// Looks the ship up in the static item table. With no ship picked, or an id the table lacks,
    /// both sprites are cleared, so the picture of an earlier ship does not linger.
    /// </summary>
    public void OnPickedShipItemIdChanged()
    {
        string? shipId = account.pickedShipItemId;
        if (shipId == null || !AccountSaveData.staticData.accountItemStaticDataDic.TryGetValue(shipId, out AccountItemStaticData? row))
        {
            _shipImage.sprite = null;
            _shipLineImage.sprite = null;
            return;
        }
        _shipImage.sprite = _art.Get(row.portrait);
        _shipLineImage.sprite = _art.Get(row.portraitLine);
    }

    public void OnAccountLevelChanged() => _accountLevelText.text = string.Format("Lv.{0}", account.accountLevel);

    /// <summary>
    /// The bar and the "gained / needed" text come from the same progress value, so they cannot
    /// disagree.
    /// </summary>
    public void OnAccountXpChanged()
    {
        AccountXpProgress progress = AccountXpProgress.For(account.accountLevel, account.accountXp, AccountSaveData.staticData);
        LobbyWidgets.SetBar(_accountXpSlider, progress.value);
        _accountXpText.text = string.Format("{0} / {1}", progress.gained, progress.needed);
    }

    public void OnPvEDownButtonClick() => StepDifficulty(-1);

    public void OnPvEUpButtonClick() => StepDifficulty(+1);

    void StepDifficulty(int step)
    {
        BattleManager battle = _battle;
        // The upper limit is the highest offered level or the current one, whichever is greater,
        // so a setting already above the offer is not pulled down by a press on the up arrow. If 3
        // is the highest offered and 4 is set, up gives 4 and down gives 3; from 3, up stays at 3.
        // There is no wrapping at either end.
        int value = Math.Clamp((int)battle.aiDifficulty + step, (int)AiDifficulty.Easy, Math.Max((int)MasterLevelUnlock.highestOffered, (int)battle.aiDifficulty));
        battle.aiDifficulty = (AiDifficulty)value;
        ShowDifficulty();
    }

    void ShowDifficulty() => _aiDifficultyText.text = Localizable.instance.GetString(DifficultyLabelId(_battle.aiDifficulty));

    /// <summary>
    /// Turns the difficulty into a text id for Localizable. A value outside the five named levels
    /// falls to the test label, since a switch expression without a default would throw.
    /// </summary>
    static string DifficultyLabelId(AiDifficulty difficulty) => difficulty switch
    {
        AiDifficulty.Easy => "difficultyEasyLabel",
        AiDifficulty.Normal => "difficultyNormalLabel",
        AiDifficulty.Hard => "difficultyHardLabel",
        AiDifficulty.VeryHard => "difficultyVeryHardLabel",
        AiDifficulty.Master => "difficultyMasterLabel",
        _ => "difficultyTestLabel",
    };

    /// <summary>A battle against the computer: the match is made here on the device; it spends no ticket.</summary>
    public void OnPvEBattleButtonClick()
    {
        // Playing the computer needs at least one ticket in hand, though this method never lowers
        // the count.
        if (account.ticket <= 0)
        {
            ShowNotEnoughTicket();
            return;
        }
        MessagePopupUI.instance?.Hide();
        // Read once, so the match data and the battle start get the same difficulty. The match
        // data is set before StartBattle is called.
        AiDifficulty difficulty = _battle.aiDifficulty;
        _network.SetMatchDataForPve(difficulty);
        _network.gameFlow?.StartBattle(BattleMode.CenterPlanetPve, difficulty);
    }

    /// <summary>A battle against another player: matchmaking spends the ticket and looks for an opponent.</summary>
    public void OnPvPBattleButtonClick()
    {
        // Only checks that there is a ticket; the count is left alone here.
        if (account.ticket <= 0)
        {
            ShowNotEnoughTicket();
            return;
        }
        RequestPvpMatch();
    }

    // Matchmaking spends the ticket, counts the battle, saves and searches. A player the server has
    // never registered (the registration at start-up failed, or the intro was skipped) registers first.
    void RequestPvpMatch()
    {
        // A registered player goes straight to the search. Otherwise RequestMatch is handed to the
        // registration as a callback, so the search is not started from here.
        AccountRegistration registration = _network.registration;
        if (registration.isRegistered)
            _matchmaking.RequestMatch();
        else
            registration.RequestAccountUid(_matchmaking.RequestMatch, null);
    }

    /// <summary>
    /// Accepting leads to the lobby's charge page. The panel is looked up when the player answers,
    /// not when the message opens, so if the lobby has gone by then nothing happens.
    /// </summary>
    void ShowNotEnoughTicket()
    {
        MessagePopupUI.instance?.Show(Localizable.instance.GetString("notEnoughTicketMessage"),
            okCallback: () => LobbyPanelUI.instance?.ChangeFocusPage(LobbyPanelUI.instance.chargePage.pageIndex),
            cancelCallback: () => { });
    }

    /// <summary>
    /// The page can be destroyed while still shown, without a hide first, so the handlers are
    /// removed here as well; otherwise the account would keep the page alive and call into it.
    /// </summary>
    public override void OnDestroy()
    {
        Unsubscribe();
        if (instance == this) instance = null;
        base.OnDestroy();
    }
}
