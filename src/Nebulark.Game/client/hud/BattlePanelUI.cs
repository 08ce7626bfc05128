using System.Numerics;
using Nebulark.Battle;
using Nebulark.Game.Client.Art;
using Nebulark.Game.Client.Messages;
using Nebulark.Game.Client.Views;
using Nebulark.Game.Data;
using Nebulark.Game.Ui;
using Nebulark.Platform.Core;
using Nebulark.Platform.Input;
using Nebulark.Platform.Text;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.Client.Hud;

/// <summary>
/// The battle's heads-up display over the field. The other side sits in the top band (name, card
/// and ship displays) with the timer and the settings; the local side in the bottom band (name,
/// energy, give-up, and the upgrade buttons). The panel's surface under the bands takes the
/// touches on the field and hands them to the driver as points of the displayed world plane.
/// </summary>
public sealed partial class BattlePanelUI : BasePanelUI, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Card buttons and displays in the scene; a deck shorter than this leaves the rest hidden.</summary>
    public const int cardButtonCount = 4;

    static readonly Color timerColor = Color.white;
    static readonly Color extraTimeColor = new(255, 72, 60);

    public readonly Node _inputSurface;
    public readonly Node _timerUIGO;
    public readonly OutlinedLabel _timerText;
    public readonly OutlinedLabel _meNameText;
    public readonly OutlinedLabel _opponentNameText;
    public readonly OutlinedLabel _meEnergyText;
    public readonly Node _networkDelayGO;
    public readonly Node _giveUpUIGO;
    public readonly Button _giveupButtonGo;
    public readonly Button _settingButton;
    public readonly Node _battleUpgradeUIGO;
    public readonly Node _opponentBattleUpgradeUIGO;
    /// <summary>Where the panel's messages are created: the middle of the canvas.</summary>
    public readonly MessageLayer messageLayer;

    /// <summary>The local side's card buttons, in deck order.</summary>
    public readonly List<BattlePlanetUpgradeButtonUI> planetUpgradeButtonList = new();
    public readonly BattleShipUpgradeButtonUI shipUpgradeButton;
    /// <summary>The other side's card displays, in deck order.</summary>
    public readonly List<OpponentBattlePlanetUpgradeUI> opponentPlanetUpgradeList = new();
    public readonly OpponentBattleShipUpgradeUI opponentShipUpgrade;

    /// <summary>The driver of the battles this panel shows; none for a panel without a battle.</summary>
    readonly IBattleDriver? _driver;
    /// <summary>Turns a point of the canvas (a touch) into the displayed world plane.</summary>
    readonly Func<Vector2, Vector2> _canvasToWorld;

    public BattlePanelUI(ResourceManager resources, BattleMessages messages, IBattleDriver? driver, Func<Vector2, Vector2> canvasToWorld)
    {
        name = nameof(BattlePanelUI);
        _driver = driver;
        _canvasToWorld = canvasToWorld;
        Vector2 canvas = Letterbox.referenceCanvasSize;
        Localizable strings = Localizable.instance;

        _inputSurface = root.AddChild(new Node("InputSurface") { size = canvas, pivot = Vector2.Zero, raycastTarget = true });

        // Dark bands behind the two rows of controls, fading into the field.
        root.AddChild(new Image(resources.GetUiSpriteAtlas("ui_fade"))
        {
            name = "TopShade", size = new Vector2(canvas.X, 300f), pivot = Vector2.Zero, color = new Color(2, 4, 12, 225), raycastTarget = false,
        });
        root.AddChild(new Image(resources.GetUiSpriteAtlas("ui_fade"))
        {
            name = "BottomShade", size = new Vector2(canvas.X, 330f), pivot = Vector2.Zero, localPosition = new Vector2(0f, canvas.Y),
            localScale = new Vector2(1f, -1f), color = new Color(2, 4, 12, 235), raycastTarget = false,
        });

        // Top band: the other side, the clock and the settings.
        _opponentNameText = root.AddChild(new OutlinedLabel("OpponentName", 40f, Color.Lerp(resources.opponentColor, Color.white, 0.2f))
        {
            pivot = new Vector2(0f, 0.5f), horizontalAlignment = HorizontalAlignment.Left, localPosition = new Vector2(36f, 58f),
        });
        _timerUIGO = root.AddChild(new Node("TimerUI") { localPosition = new Vector2(canvas.X * 0.5f, 58f) });
        _timerUIGO.AddChild(new Image(resources.GetUiSpriteAtlas("ui_pill")) { name = "Back", sliced = true, size = new Vector2(250f, 80f), color = new Color(8, 12, 28, 220), raycastTarget = false });
        _timerUIGO.AddChild(new Image(resources.GetUiSpriteAtlas("ui_clock")) { name = "Icon", size = new Vector2(54f), localPosition = new Vector2(-78f, 0f), raycastTarget = false });
        _timerText = _timerUIGO.AddChild(new OutlinedLabel("TimerText", 56f, timerColor) { localPosition = new Vector2(26f, 0f) });

        _networkDelayGO = root.AddChild(new Node("NetworkDelay") { localPosition = new Vector2(870f, 58f) });
        _networkDelayGO.AddChild(new Image(resources.GetUiSpriteAtlas("ui_signal")) { name = "Icon", size = new Vector2(70f), raycastTarget = false });
        _networkDelayGO.SetActive(false);

        _settingButton = root.AddChild(new Button(resources.GetUiSpriteAtlas("ui_gear")) { name = "SettingButton", size = new Vector2(84f), localPosition = new Vector2(1008f, 58f) });
        _settingButton.onClick += OnBattleSettingClick;

        _opponentBattleUpgradeUIGO = root.AddChild(new Node("OpponentBattleUpgradeUI") { localPosition = new Vector2(0f, 184f) });
        var opponentSize = new Vector2(108f, 124f);
        for (int i = 0; i < cardButtonCount; i++)
        {
            var display = _opponentBattleUpgradeUIGO.AddChild(new OpponentBattlePlanetUpgradeUI(resources, driver, i, opponentSize));
            display.localPosition = new Vector2(RowX(i, cardButtonCount + 1, opponentSize.X, 16f), 0f);
            opponentPlanetUpgradeList.Add(display);
        }
        var opponentShip = opponentShipUpgrade = _opponentBattleUpgradeUIGO.AddChild(new OpponentBattleShipUpgradeUI(resources, driver, opponentSize));
        opponentShip.localPosition = new Vector2(RowX(cardButtonCount, cardButtonCount + 1, opponentSize.X, 16f) + 12f, 0f);

        // Bottom band: the local side.
        _giveUpUIGO = root.AddChild(new Node("GiveUpUI") { localPosition = new Vector2(70f, bottomRowY) });
        _giveupButtonGo = _giveUpUIGO.AddChild(new Button(resources.GetUiSpriteAtlas("ui_flag")) { name = "GiveupButton", size = new Vector2(76f) });
        _giveupButtonGo.onClick += OnGiveupClick;

        _meNameText = root.AddChild(new OutlinedLabel("MeName", 40f, Color.Lerp(resources.meColor, Color.white, 0.2f))
        {
            pivot = new Vector2(0f, 0.5f), horizontalAlignment = HorizontalAlignment.Left, localPosition = new Vector2(128f, bottomRowY),
        });
        Node energy = root.AddChild(new Node("Energy") { localPosition = new Vector2(920f, bottomRowY - 4f) });
        energy.AddChild(new Image(resources.GetUiSpriteAtlas("ui_pill")) { name = "Back", sliced = true, size = new Vector2(230f, 84f), color = new Color(8, 12, 28, 225), raycastTarget = false });
        energy.AddChild(new Image(resources.GetUiSpriteAtlas("ui_panel_line")) { name = "Rim", sliced = true, size = new Vector2(230f, 84f), color = new Color(255, 220, 90, 170), raycastTarget = false });
        energy.AddChild(new Image(resources.GetUiSpriteAtlas("ui_energy")) { name = "Icon", size = new Vector2(64f), localPosition = new Vector2(-68f, 0f), raycastTarget = false });
        _meEnergyText = energy.AddChild(new OutlinedLabel("EnergyText", 58f, new Color(255, 232, 120)) { localPosition = new Vector2(26f, 0f) });

        _battleUpgradeUIGO = root.AddChild(new Node("BattleUpgradeUI") { localPosition = new Vector2(0f, cardRowY) });
        var buttonSize = new Vector2(168f, 190f);
        for (int i = 0; i < cardButtonCount; i++)
        {
            var button = _battleUpgradeUIGO.AddChild(new BattlePlanetUpgradeButtonUI(resources, messages, driver, i, buttonSize));
            button.localPosition = new Vector2(RowX(i, cardButtonCount + 1, buttonSize.X, 22f), 0f);
            planetUpgradeButtonList.Add(button);
        }
        var shipButton = shipUpgradeButton = _battleUpgradeUIGO.AddChild(new BattleShipUpgradeButtonUI(resources, messages, driver, buttonSize));
        shipButton.localPosition = new Vector2(RowX(cardButtonCount, cardButtonCount + 1, buttonSize.X, 22f), 0f);

        messageLayer = root.AddChild(new MessageLayer(messageArea) { localPosition = canvas * 0.5f });

        BuildHints(resources, strings);
        BuildCardInfo(resources);
        BuildPauseOverlay(strings);
    }

    // The local side's rows sit high enough that the status line fits under the cards.
    const float bottomRowY = 1638f;
    const float cardRowY = 1780f;

    /// <summary>Between the two bands: messages stay inside, clear of every label of the bands.</summary>
    public static readonly RectF messageArea = RectF.FromMinMax(new Vector2(12f, 258f), new Vector2(1068f, 1584f));

    /// <summary>
    /// Where the countdowns, "Start!" and "Time Over!" appear: under the center planet, not on it,
    /// so the center's count stays readable in the seconds when it decides the battle, and clear of
    /// the rule card that covers the upper field during the ready time.
    /// </summary>
    public static readonly Vector2 scheduleMessagePosition = new(540f, 1250f);

    // Room for the names between the band's other controls; a long name shrinks to fit.
    const float meNameWidth = 650f;
    const float opponentNameWidth = 360f;

    static void FitWidth(Label label, float width)
    {
        float measured = label.measuredSize.X;
        label.localScale = new Vector2(measured > width ? width / measured : 1f);
    }

    /// <summary>The centre x of item <paramref name="index"/> of a row of equal items centred on the canvas.</summary>
    static float RowX(int index, int count, float width, float spacing)
    {
        float total = count * width + (count - 1) * spacing;
        return (Letterbox.referenceCanvasSize.X - total) * 0.5f + width * 0.5f + index * (width + spacing);
    }

    BattleSession? session => _driver?.session;

    public override void Show()
    {
        base.Show();
        if (session?.network is { } network)
        {
            PlayerData me = network.playerDataDic[network.ToPlayerIndex(ClientPlayerIndex.Me)];
            PlayerData opponent = network.playerDataDic[network.ToPlayerIndex(ClientPlayerIndex.Opponent)];
            // Names are typed by players (the opponent's comes from the server): shown as typed, never as markup.
            _meNameText.text = string.Format("Lv.{0} {1}", me.level, RichText.Escape(me.name));
            _opponentNameText.text = string.Format("Lv.{0} {1}", opponent.level, RichText.Escape(opponent.name));
            FitWidth(_meNameText, meNameWidth);
            FitWidth(_opponentNameText, opponentNameWidth);
        }
        _giveupButtonGo.SetActive(true);
        HideMoveTutoral();
        HideUpgradeTutoral();
        _ruleTutoralGO.SetActive(false);
        HideTutorialSteps();

        if (_driver?.battleMode == BattleMode.Tutorial)
        {
            _battleUpgradeUIGO.SetActive(false);
            _opponentBattleUpgradeUIGO.SetActive(false);
            _giveUpUIGO.SetActive(false);
            _timerUIGO.SetActive(false);
            ChangeNextTutorial(0);
        }
        else
        {
            ShowRuleCard();
            ShowBattleUpgradeUI();
            ShowOpponentBattleUpgradeUI();
            _giveUpUIGO.SetActive(true);
            _timerUIGO.SetActive(true);
        }
    }

    /// <summary>Hides the panel; a tutorial step still running stops with it.</summary>
    public override void Hide()
    {
        HideTutorialSteps();
        base.Hide();
    }

    public void ShowBattleUpgradeUI() => _battleUpgradeUIGO.SetActive(true);

    public void ShowOpponentBattleUpgradeUI() => _opponentBattleUpgradeUIGO.SetActive(true);
}
