using System.Numerics;
using Nebulark.Battle;
using Nebulark.Game.Client;
using Nebulark.Game.Data;
using Nebulark.Game.Lobby;
using Nebulark.Game.Online;
using Nebulark.Game.Ui;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;
using Nebulark.Platform.Input;
using Nebulark.Platform.Os;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.App;

/// <summary>
/// The title screen over the demonstration battle: the game's name in the upper half, where the
/// demonstration field (which lies in the lower half) leaves room. The back key here asks whether
/// to quit.
/// </summary>
public sealed class IntroPanelUI : BasePanelUI
{
    public static IntroPanelUI? instance { get; private set; }

    const float titleSize = 190f;

    public readonly Image _shade;
    public readonly Image _titleGlow;
    public readonly Label _titleText;
    public readonly Label _titleShadow;
    /// <summary>Hidden whenever the panel is shown; the intro's checks show it once they are through.</summary>
    public readonly Button _startButtonGO;
    readonly Image _startGlow;

    readonly Action _startTutorial;

    public IntroPanelUI(UiSkin skin, Action startTutorial)
    {
        _startTutorial = startTutorial;
        instance = this;
        Vector2 canvas = Letterbox.referenceCanvasSize;
        // A dark veil over the top of the field keeps the title readable whatever flies behind it.
        _shade = root.AddChild(new Image(skin.shade)
        {
            name = "Shade",
            size = new Vector2(canvas.X, 1100f),
            pivot = Vector2.Zero,
            raycastTarget = false,
        });
        _titleGlow = root.AddChild(new Image(skin.glow)
        {
            name = "TitleGlow",
            size = new Vector2(1000f, 420f),
            localPosition = new Vector2(canvas.X * 0.5f, 520f),
            color = new Color(90, 150, 255, 90),
            blend = BlendMode.Additive,
            raycastTarget = false,
        });
        string title = Localizable.instance.GetString("gameTitle");
        Vector2 titlePosition = new(canvas.X * 0.5f, 520f);
        _titleShadow = root.AddChild(UiFactory.Text("TitleShadow", titleSize, new Color(0, 0, 20, 200)));
        _titleShadow.text = title;
        _titleShadow.localPosition = titlePosition + new Vector2(0f, 10f);
        // The font has one weight; a copy a few units across thickens the strokes of the big title.
        Label thickening = root.AddChild(UiFactory.Text("TitleBold", titleSize, new Color(170, 205, 255)));
        thickening.text = title;
        thickening.localPosition = titlePosition + new Vector2(4f, 0f);
        _titleText = root.AddChild(UiFactory.Text("Title", titleSize, new Color(240, 246, 255)));
        _titleText.text = title;
        _titleText.localPosition = titlePosition;

        // Between the title and the field, in the battle's blue, with a soft halo like the planets'.
        Vector2 startPosition = new(canvas.X * 0.5f, 860f);
        _startGlow = root.AddChild(new Image(skin.glow)
        {
            name = "StartGlow",
            size = new Vector2(820f, 300f),
            localPosition = startPosition,
            color = new Color(61, 165, 255, 110),
            blend = BlendMode.Additive,
            raycastTarget = false,
        });
        _startButtonGO = root.AddChild(UiFactory.TextButton(skin, "StartButton", Localizable.instance.GetString("tapToStartLabel"),
                                                             UiSkin.okButtonColor, new Vector2(620f, 150f)));
        _startButtonGO.label.fontSize = 60f;
        _startButtonGO.localPosition = startPosition;
        _startButtonGO.onClick += OnClick;
        SetStartButtonActive(false);
    }

    /// <summary>Shows the panel with the start button hidden.</summary>
    public override void Show()
    {
        base.Show();
        SetStartButtonActive(false);
    }

    public void ShowStartButton() => SetStartButtonActive(true);

    void SetStartButtonActive(bool active)
    {
        _startButtonGO.SetActive(active);
        _startGlow.SetActive(active);
    }

    /// <summary>The start button: the tutorial battle on the first run, the lobby afterwards.</summary>
    public void OnClick()
    {
        GameStateManager stateManager = GameStateManager.instance ?? throw new InvalidOperationException("there is no state machine to leave the intro with");
        if (AccountSaveData.instance is { tutorialComplete: true })
        {
            stateManager.ChangeState(GameStateId.Lobby);
            return;
        }
        // The demonstration's match data against a Normal opponent, in the tutorial's mode.
        _startTutorial();
    }

    public override void Update(float deltaMs)
    {
        if (isShowPanel && BackKey.down)
            OnBackKey();
    }

    void OnBackKey()
    {
        MessagePopupUI? message = MessagePopupUI.instance;
        if (message == null || message.isShowPopup || LoadingPopupUI.instance is { isShowPopup: true })
            return;
        // The lobby starts on its home page; a lobby left on another page keeps the question back.
        if (BaseLobbyPageUI.focusInstance is not (null or LobbyHomeUI))
            return;
        message.Show(Localizable.instance.GetString("appQuitMessage"), okCallback: SystemServices.Quit, cancelCallback: static () => { });
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
        base.OnDestroy();
    }
}
