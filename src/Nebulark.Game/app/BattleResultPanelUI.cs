using System.Numerics;
using Nebulark.Battle;
using Nebulark.Game.Client;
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
        _winBanner = Banner(skin, "WinBanner", strings.GetString("victoryLabel"), new Color(255, 196, 60));
        _loseBanner = Banner(skin, "LoseBanner", strings.GetString("defeatLabel"), new Color(200, 70, 80));
        _drawBanner = Banner(skin, "DrawBanner", strings.GetString("drawLabel"), new Color(140, 150, 170));
        _okButton = root.AddChild(UiFactory.TextButton(skin, "OkButton", strings.GetString("okButtonLabel"), UiSkin.okButtonColor, new Vector2(400f, 130f)));
        _okButton.localPosition = new Vector2(Letterbox.referenceCanvasSize.X * 0.5f, 1300f);
        _okButton.onClick += OnOkButtonClick;
    }

    Node Banner(UiSkin skin, string nodeName, string caption, Color tint)
    {
        var banner = root.AddChild(new Node(nodeName) { localPosition = new Vector2(Letterbox.referenceCanvasSize.X * 0.5f, 760f) });
        banner.AddChild(new Image(skin.glow)
        {
            name = "Glow",
            size = new Vector2(1100f, 560f),
            color = tint.WithAlpha(0.55f),
            blend = BlendMode.Additive,
            raycastTarget = false,
        });
        banner.AddChild(new Image(skin.banner)
        {
            name = "Ribbon",
            sliced = true,
            color = tint,
            size = new Vector2(860f, 240f),
            raycastTarget = false,
        });
        Label shadow = banner.AddChild(UiFactory.Text("Shadow", 130f, new Color(0, 0, 0, 150)));
        shadow.text = caption;
        shadow.localPosition = new Vector2(0f, 8f);
        Label text = banner.AddChild(UiFactory.Text("Text", 130f, Color.white));
        text.text = caption;
        return banner;
    }

    /// <summary>Shows the banner of the player's result: won, lost, or neither side won.</summary>
    public void RefreshContent()
    {
        BattleLogic world = BattleManager.instance?.battleLogic
            ?? throw new InvalidOperationException("there is no battle whose result could be shown");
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
