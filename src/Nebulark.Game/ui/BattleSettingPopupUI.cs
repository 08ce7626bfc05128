using System.Numerics;
using Nebulark.Platform.Core;
using Nebulark.Platform.Services;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.Ui;

/// <summary>
/// The menu of a running battle, opened from the battle panel's button or with Escape. A battle
/// against the computer stands still while it is open (and goes on when it closes, unless the
/// player had paused it before); against a person the menu says that the battle runs on. Its exit
/// button, offered only where no other player waits on a server (against the computer, the demo,
/// the tutorial), drops the battle without a result. What the exit does to the flow is the app's,
/// handed in.
/// </summary>
public sealed class BattleSettingPopupUI : BasePopupUI
{
    public static BattleSettingPopupUI? instance { get; private set; }

    public readonly Image _window;
    public readonly Label _titleText;
    /// <summary>Whether the battle stands still under the menu: paused, or cannot pause against a person.</summary>
    public readonly Label _pauseText;
    public readonly Button _exitButton;
    public readonly Button _closeButton;

    readonly IBattleHold? _hold;
    readonly Func<bool> _canExitBattle;
    readonly Action _exitBattle;
    bool _pausedByMenu;

    /// <param name="canExitBattle">Whether the running battle may be dropped: no other player waits on a server.</param>
    /// <param name="exitBattle">Drops the running battle without a result and goes on with the flow.</param>
    /// <param name="hold">Holds the battle while the menu is open; none leaves it running.</param>
    public BattleSettingPopupUI(UiSkin skin, Func<bool> canExitBattle, Action exitBattle, IBattleHold? hold = null)
    {
        instance = this;
        _hold = hold;
        _canExitBattle = canExitBattle;
        _exitBattle = exitBattle;
        Localizable strings = Localizable.instance;
        root.AddChild(UiFactory.Dimmer(150));
        _window = root.AddChild(UiFactory.Window(skin, new Vector2(820f, 760f)));
        _titleText = _window.AddChild(UiFactory.Text("Title", 60f, UiSkin.windowTextColor));
        _titleText.text = strings.GetString("battleSettingsTitle");
        _titleText.localPosition = new Vector2(0f, -260f);
        _pauseText = _window.AddChild(UiFactory.Text("PauseText", 40f, new Color(190, 205, 235)));
        _pauseText.wrapWidth = 720f;
        _pauseText.localPosition = new Vector2(0f, -150f);
        _exitButton = _window.AddChild(UiFactory.TextButton(skin, "ExitButton", strings.GetString("exitBattleButtonLabel"),
                                                              new Color(230, 80, 70), new Vector2(560f, 120f)));
        _exitButton.localPosition = new Vector2(0f, 10f);
        _closeButton = _window.AddChild(UiFactory.TextButton(skin, "CloseButton", strings.GetString("closeButtonLabel"),
                                                               UiSkin.cancelButtonColor, new Vector2(560f, 120f)));
        _closeButton.localPosition = new Vector2(0f, 190f);
        _exitButton.onClick += OnExitButtonClick;
        _closeButton.onClick += Hide;
    }

    public void Show()
    {
        if (isShowPopup)
        {
            Log.Error("이미 BattleSettingPopupUI이 출력되고 있습니다.");
            return;
        }
        SetShown(true);
        bool canExit = _canExitBattle();
        _exitButton.SetActive(canExit);
        // Without the exit the close button takes its place, so no gap is left in the window.
        _closeButton.localPosition = new Vector2(0f, canExit ? 190f : 10f);
        HoldTheBattle();
        Analytics.LogEvent(nameof(BattleSettingPopupUI) + "_Show");
    }

    void HoldTheBattle()
    {
        (_pausedByMenu, string? line) = _hold?.Hold() ?? (false, null);
        _pauseText.SetActive(line != null);
        if (line != null) _pauseText.text = Localizable.instance.GetString(line);
    }

    public void Hide()
    {
        SetShown(false);
        if (_pausedByMenu) _hold?.Release();
        _pausedByMenu = false;
    }

    public override void OnBackKey() => Hide();

    public void OnExitButtonClick()
    {
        Hide();
        _exitBattle();
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
        base.OnDestroy();
    }
}
