using System.Numerics;
using Nebulark.Battle;
using Nebulark.Game.Client;
using Nebulark.Game.Client.Art;
using Nebulark.Game.Client.Effects;
using Nebulark.Game.Data;
using Nebulark.Game.Online;
using Nebulark.Game.Ui;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;
using Nebulark.Platform.Input;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.App;

/// <summary>The result screen over the final field: a victory, defeat or draw banner and the button that moves on.</summary>
public sealed class BattleResultPanelUI : BasePanelUI
{
    public static BattleResultPanelUI? instance { get; private set; }

    public readonly Node _winBanner;
    public readonly Node _loseBanner;
    public readonly Node _drawBanner;
    public readonly Button _okButton;

    public BattleResultPanelUI(UiSkin skin)
    {
        instance = this;
        Localizable strings = Localizable.instance;
        root.AddChild(UiFactory.Dimmer(90)).raycastTarget = false;
        // The same banner as the one over the field when the winner was named, in the same place.
        _winBanner = Banner("WinBanner", strings.GetString("victoryLabel"), TeamColors.me);
        _loseBanner = Banner("LoseBanner", strings.GetString("defeatLabel"), TeamColors.opponent);
        _drawBanner = Banner("DrawBanner", strings.GetString("drawLabel"), TeamColors.neutral);
        _okButton = root.AddChild(UiFactory.TextButton(skin, "OkButton", strings.GetString("okButtonLabel"), UiSkin.okButtonColor, new Vector2(400f, 130f)));
        _okButton.localPosition = new Vector2(Letterbox.referenceCanvasSize.X * 0.5f, 1300f);
        _okButton.onClick += OnOkButtonClick;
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
        BattleLogic world = BattleManager.instance?.battleLogic
            ?? throw new InvalidOperationException("결과를 보여 줄 전투가 없습니다");
        NetworkManager network = NetworkManager.required;
        PlayerIndex? winner = world.winPlayerIndex;
        _winBanner.SetActive(winner != null && winner == network.ToPlayerIndex(ClientPlayerIndex.Me));
        _loseBanner.SetActive(winner != null && winner == network.ToPlayerIndex(ClientPlayerIndex.Opponent));
        _drawBanner.SetActive(winner == null);
    }

    public void OnOkButtonClick()
    {
        // TODO: the experience and gold payout comes before leaving, and the way back leads to the lobby.
        GameStateManager.instance?.ChangeState(GameStateId.Intro);
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
        base.OnDestroy();
    }
}
