using System.Numerics;
using Nebulark.Battle;
using Nebulark.Game.Ads;
using Nebulark.Game.Client.Views;
using Nebulark.Game.Client;
using Nebulark.Game.Client.Art;
using Nebulark.Game.Client.Effects;
using Nebulark.Game.Data;
using Nebulark.Game.Friends;
using Nebulark.Game.Ladder;
using Nebulark.Game.Online;
using Nebulark.Game.Ui;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;
using Nebulark.Platform.Input;
using Nebulark.Platform.Services;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.App;

/// <summary>
/// The result screen over the final field: a victory, defeat or draw banner, the battle's figures
/// for both sides, and the buttons that move on: OK to the lobby, or after a battle against the
/// computer "Play again", which pays out the same way and starts the next one at the same level,
/// after one against a person "Rematch" (<see cref="RematchOfferUI"/>).
/// </summary>
public sealed class BattleResultPanelUI : BasePanelUI
{
    public static BattleResultPanelUI? instance { get; private set; }

    public readonly Node _winBanner;
    public readonly Node _loseBanner;
    public readonly Node _drawBanner;
    public readonly BattleResultStatsUI _stats;
    public readonly Button _okButton;
    public readonly Button _playAgainButton;
    public readonly RatingChangeLabel _ratingChange;
    public readonly RematchOfferUI _rematch;

    bool _playAgain;
    readonly BattleManager _battle;
    readonly NetworkManager _network;

    public BattleResultPanelUI(UiSkin skin, BattleManager battle, NetworkManager network, LadderClient ladder)
    {
        _battle = battle;
        _network = network;
        instance = this;
        Localizable strings = Localizable.instance;
        root.AddChild(UiFactory.Dimmer(90)).raycastTarget = false;
        // The same banner as the one over the field when the winner was named, in the same place.
        _winBanner = Banner("WinBanner", strings.GetString("victoryLabel"), TeamColors.me);
        _loseBanner = Banner("LoseBanner", strings.GetString("defeatLabel"), TeamColors.opponent);
        _drawBanner = Banner("DrawBanner", strings.GetString("drawLabel"), TeamColors.neutral);
        float cx = Letterbox.referenceCanvasSize.X * 0.5f;
        _stats = root.AddChild(new BattleResultStatsUI(skin));
        _stats.localPosition = new Vector2(cx, 1215f);
        _okButton = root.AddChild(UiFactory.TextButton(skin, "OkButton", strings.GetString("okButtonLabel"), UiSkin.okButtonColor, new Vector2(400f, 130f)));
        _okButton.onClick += OnOkButtonClick;
        _playAgainButton = root.AddChild(UiFactory.TextButton(skin, "PlayAgainButton", strings.GetString("playAgainButtonLabel"), new Color(72, 190, 140), new Vector2(400f, 130f)));
        _playAgainButton.onClick += OnPlayAgainClick;
        _rematch = root.AddChild(new RematchOfferUI(skin, network, PayOutQuietly));
        _ratingChange = root.AddChild(new RatingChangeLabel(ladder) { localPosition = new Vector2(cx, 1810f) });
    }

    Node Banner(string nodeName, string caption, Color tint)
    {
        Node banner = root.AddChild(BannerFace.Build(GameArt.atlas, nodeName, caption, tint));
        banner.localPosition = BannerFace.canvasPosition;
        return banner;
    }

    /// <summary>Shows the banner of the player's result: won, lost, or neither side won.</summary>
    public void RefreshContent()
    {
        BattleLogic world = _battle.battleLogic
            ?? throw new InvalidOperationException("there is no battle whose result could be shown");
        PlayerIndex? winner = world.winPlayerIndex;
        _winBanner.SetActive(winner != null && winner == _network.ToPlayerIndex(ClientPlayerIndex.Me));
        _loseBanner.SetActive(winner != null && winner == _network.ToPlayerIndex(ClientPlayerIndex.Opponent));
        _drawBanner.SetActive(winner == null);
        payout = null;
        _playAgain = false;
        _okButton.interactable = true;
        _playAgainButton.interactable = true;
        ShowStatistics(_network);
        bool offersPlayAgain = _battle.battleMode == BattleMode.CenterPlanetPve;
        bool offersRematch = _battle.battleMode == BattleMode.CenterPlanetPvp;
        _playAgainButton.SetActive(offersPlayAgain);
        _rematch.Offer(offersRematch);
        float cx = Letterbox.referenceCanvasSize.X * 0.5f;
        _okButton.localPosition = new Vector2(offersPlayAgain || offersRematch ? cx - 220f : cx, 1680f);
        _playAgainButton.localPosition = new Vector2(cx + 220f, 1680f);
        _rematch.localPosition = _playAgainButton.localPosition;
    }

    void ShowStatistics(NetworkManager network)
    {
        BattleStatistics? statistics = _battle.session?.statistics;
        _stats.SetActive(statistics != null);
        if (statistics == null) return;
        statistics.SampleFinalField();
        ResourceManager? resources = (_battle.presentation as BattlePresentation)?.resources;
        _stats.Show(statistics, network.ToPlayerIndex(ClientPlayerIndex.Me), network.ToPlayerIndex(ClientPlayerIndex.Opponent),
                    resources?.meColor ?? TeamColors.me, resources?.opponentColor ?? TeamColors.opponent);
    }

    /// <summary>Pays out as OK does, then starts another battle against the computer at the same level instead of the lobby.</summary>
    public void OnPlayAgainClick()
    {
        if (payout != null) return;
        _playAgain = true;
        OnOkButtonClick();
    }

    /// <summary>The payout of the battle on show, worked out when OK is pressed.</summary>
    public BattlePayout? payout { get; private set; }

    /// <summary>
    /// Starts the payout: the experience (when the battle earned any), then the gold with the offer to
    /// double it by a sponsor break, then the lobby. Each step's save completes before the next popup.
    /// </summary>
    public void OnOkButtonClick()
    {
        if (payout != null) return;
        AccountSaveData account = RequiredAccount();
        payout = WorkOutPayout(account);
        _rematch.Withdraw();
        _okButton.interactable = false;
        _playAgainButton.interactable = false;

        int accountXp = payout.accountXp;
        if (accountXp <= 0)
        {
            ShowGoldRewardPopup();
            return;
        }
        account.accountXp += accountXp;
        account.CalcAccountLevelByAccountXp();
        AccountSaveData.Save(() => MessagePopupUI.instance?.Show(
            Localizable.instance.GetString("xpRewardMessage"),
            accountXpTitle: string.Format("{0:n0} XP", accountXp),
            okCallback: ShowGoldRewardPopup));
        Analytics.LogEvent("BattleResultPanelUI.OnOkButtonClick", "xpGold", accountXp);
    }

    BattlePayout WorkOutPayout(AccountSaveData account)
    {
        BattleLogic world = _battle.battleLogic
            ?? throw new InvalidOperationException("보상을 계산할 전투가 없습니다");
        bool won = world.winPlayerIndex is PlayerIndex winner && winner == _network.ToPlayerIndex(ClientPlayerIndex.Me);
        return BattlePayout.For(world.logicalFinishTime ?? world.logicalPlayTime, won, account.accountStatGoldBonusPercent, _network.random);
    }

    /// <summary>The payout without its popups, for a rematch that takes the screen's place at once.</summary>
    void PayOutQuietly()
    {
        if (payout != null) return;
        AccountSaveData account = RequiredAccount();
        BattlePayout paid = payout = WorkOutPayout(account);
        account.accountXp += paid.accountXp;
        account.CalcAccountLevelByAccountXp();
        account.gold += paid.rewardGold;
        AccountSaveData.Save();
    }

    /// <summary>The gold step: pays the battle's gold and offers to double it when a sponsor break is ready.</summary>
    public void ShowGoldRewardPopup()
    {
        BattlePayout paid = payout ?? throw new InvalidOperationException("금화 보상 전에 전투 결과를 확인해야 합니다");
        AccountSaveData account = RequiredAccount();
        account.gold += paid.rewardGold;
        AccountSaveData.Save(() =>
        {
            Localizable strings = Localizable.instance;
            if (AdManager.instance?.IsRewardedAdReady(AdPlacement.gold) == true)
            {
                MessagePopupUI.instance?.Show(strings.GetString("battleRewardMessage"),
                    goldTitle: GoldTitle(paid, showZeroBonus: false),
                    viewAdCallback: OnViewAdClick,
                    cancelCallback: GoOn);
            }
            else
            {
                MessagePopupUI.instance?.Show(strings.GetString("goldRewardMessage"),
                    goldTitle: GoldTitle(paid, showZeroBonus: true),
                    okCallback: () =>
                    {
                        GoOn();
                        Analytics.LogEvent("BattleResultPanelUI.OnOkButtonClick.Complete", "rewardGold", paid.rewardGold);
                    });
            }
        });
        Analytics.LogEvent("BattleResultPanelUI.OnOkButtonClick", "rewardGold", paid.baseRewardGold);
    }

    void OnViewAdClick()
    {
        BattlePayout paid = payout!;
        AdManager ads = AdManager.instance ?? throw new InvalidOperationException("AdManager 가 없습니다");
        ads.ShowRewardedAd(AdPlacement.gold, () =>
        {
            int extra = paid.baseRewardGold + paid.bonusGold;
            RequiredAccount().gold += extra;
            // The title is what the break added; the text says what the battle paid in all.
            AccountSaveData.Save(() => MessagePopupUI.instance?.Show(
                string.Format(Localizable.instance.GetString("battleRewardTwiceMessage"), extra, paid.rewardGold + extra),
                goldTitle: string.Format("+{0:n0}", extra),
                okCallback: GoOn));
            Analytics.LogEvent("BattleResultPanelUI.OnOkButtonClick.X2Complete", "rewardGold", paid.rewardGold);
        }, GoOn);
        Analytics.LogEvent("BattleResultPanelUI.OnOkButtonClick.X2Begin", "rewardGold", paid.rewardGold);
    }

    /// <summary>
    /// The first number already includes the bonus in brackets: base 1,100 with bonus 110 reads
    /// "1,210 (+110)" in an English culture. Without a bonus, showZeroBonus decides between "1,100
    /// (+0)" and "1,100".
    /// </summary>
    static string GoldTitle(BattlePayout paid, bool showZeroBonus) =>
        paid.bonusGold <= 0 && !showZeroBonus
            ? string.Format("{0:n0}", paid.rewardGold)
            : string.Format("{0:n0} (+{1:n0})", paid.rewardGold, paid.bonusGold);

    /// <summary>The end of the payout: the lobby, or the next battle against the computer when "Play again" was pressed and a ticket is left.</summary>
    void GoOn()
    {
        GameStateManager? states = GameStateManager.instance;
        if (states == null) return;
        if (_playAgain && AccountSaveData.instance is { ticket: > 0 })
        {
            _network.SetMatchDataForPve(_battle.aiDifficulty);
            _battle.battleMode = BattleMode.CenterPlanetPve;
            states.ChangeState(GameStateId.BattlePlay);
            return;
        }
        states.ChangeState(GameStateId.Lobby);
    }

    static AccountSaveData RequiredAccount() => AccountSaveData.instance
        ?? throw new InvalidOperationException("계정 정보가 없어 보상을 줄 수 없습니다");

    public override void OnDestroy()
    {
        // The reference is dropped only if it still points here, so destroying an old panel cannot
        // unregister a newer one.
        if (instance == this) instance = null;
        base.OnDestroy();
    }
}
