using System.Numerics;
using Nebulark.Game.Client;
using Nebulark.Game.Client.Sounds;
using Nebulark.Game.Data;
using Nebulark.Game.Ladder;
using Nebulark.Game.Online;
using Nebulark.Game.Replay;
using Nebulark.Game.Ui;
using Nebulark.Battle;
using Nebulark.Platform.Audio;
using Nebulark.Platform.Core;
using Nebulark.Platform.Input;
using Nebulark.Platform.Layout;
using Nebulark.Platform.Os;
using Nebulark.Platform.Services;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.App;

/// <summary>
/// The lobby's settings: the version, the build id and the account id, the music and sound-effect
/// volumes (the effect slider plays a sample as a preview), and the account actions: sign out,
/// switch from guest play to signing in, remove the account. Each action is confirmed first and ends
/// with a restart of the flow. On the desktop also the full-screen and high-contrast switches and
/// the list of keys, and the last replays, newest first: choosing one opens it in the viewer.
/// </summary>
public sealed class SettingsPopupUI : BasePopupUI
{
    public static SettingsPopupUI? instance { get; private set; }

    const float windowWidth = 940f;
    const float contentWidth = 840f;
    const float windowPadding = 56f;

    public readonly Image _window;
    public readonly StackLayout _content;
    public readonly Label _titleText;
    public readonly Label _appVersionText;
    public readonly Label _buildGUIDText;
    public readonly Label _accountUidText;
    public readonly Slider _bgmSlider;
    public readonly Slider _soundEffectSlider;
    /// <summary>The preview sample of the effect slider.</summary>
    public readonly MusicSource _soundEffectSample;
    public readonly Button _googlePlayLogoutGO;
    public readonly Button _googlePlayLoginGO;
    public readonly Button _removeAccountButton;
    public readonly Button _closeButton;
    public readonly Button _quitButton;
    public readonly Button _fullscreenButton;
    public readonly Button _highContrastButton;
    public readonly Label _keysText;
    public readonly Label _replaysTitle;
    public readonly Label _noReplaysText;
    /// <summary>One button per listed replay, newest first; those beyond the replays there are stay hidden.</summary>
    public readonly List<Button> _replayButtons = new();
    /// <summary>The player's matches on the game server, beside the local replays; none where the replays are not listed.</summary>
    public readonly ServerMatchListUI? _serverMatches;

    /// <summary>How many of the last replays the popup lists.</summary>
    public const int listedReplayCount = 3;

    /// <summary>Switches the palette (the app keeps the choice and rebuilds the screens in it); none leaves the switch out.</summary>
    readonly Action<bool>? _switchHighContrast;
    readonly Func<bool> _isHighContrast;
    readonly ReplayStore? _replays;
    readonly Action<string>? _openReplay;
    readonly List<string> _listedReplayPaths = new();
    bool _shownFullscreen;

    /// <param name="switchHighContrast">Takes the palette asked for; none hides the switch.</param>
    /// <param name="isHighContrast">The palette in use.</param>
    /// <param name="replays">Where the replays are kept; none leaves the list out.</param>
    /// <param name="openReplay">Opens the replay file at the path given in the viewer.</param>
    /// <param name="ladder">Lists the player's matches on the game server beside the replays.</param>
    readonly BattleManager _battle;

    public SettingsPopupUI(UiSkin skin, BattleManager battle, LadderClient ladder, Action<bool>? switchHighContrast = null, Func<bool>? isHighContrast = null,
                           ReplayStore? replays = null, Action<string>? openReplay = null)
    {
        _battle = battle;
        _replays = replays;
        _openReplay = openReplay;
        _switchHighContrast = switchHighContrast;
        _isHighContrast = isHighContrast ?? (static () => false);
        instance = this;
        Localizable strings = Localizable.instance;
        root.AddChild(UiFactory.Dimmer(150));
        _window = root.AddChild(UiFactory.Window(skin, new Vector2(windowWidth, 1200f)));
        _content = _window.AddChild(UiFactory.Stack("Content", LayoutAxis.Vertical, 22f, contentWidth));

        _titleText = _content.AddChild(UiFactory.Text("Title", 64f, UiSkin.windowTextColor));
        _titleText.text = strings.GetString("settingsTitle");
        _appVersionText = InfoRow("AppVersion", "");
        _buildGUIDText = InfoRow("BuildId", strings.GetString("buildIdLabel"));
        _buildGUIDText.text = SystemServices.buildGuid.ToString("N");
        _accountUidText = InfoRow("AccountUid", strings.GetString("accountIdLabel"));

        _bgmSlider = SliderRow(skin, "Bgm", strings.GetString("musicVolumeLabel"));
        _soundEffectSlider = SliderRow(skin, "SoundEffect", strings.GetString("effectVolumeLabel"));
        _soundEffectSample = new MusicSource(BattleSounds.Get(BattleSound.TakePlanet));
        _bgmSlider.onValueChanged += _ => OnBGMValueChanged();
        _soundEffectSlider.onValueChanged += _ => OnSoundEffectValueChanged();

        Vector2 wide = new(contentWidth, 112f);
        _googlePlayLogoutGO = _content.AddChild(UiFactory.TextButton(skin, "SignOutButton", strings.GetString("signOutButtonLabel"), UiSkin.okButtonColor, wide));
        _googlePlayLoginGO = _content.AddChild(UiFactory.TextButton(skin, "SignInButton", strings.GetString("signInButtonLabel"), UiSkin.okButtonColor, wide));
        _removeAccountButton = _content.AddChild(UiFactory.TextButton(skin, "RemoveAccountButton", strings.GetString("removeAccountButtonLabel"),
                                                                       new Color(220, 80, 70), wide));
        Vector2 row = new(contentWidth, 96f);
        _fullscreenButton = _content.AddChild(UiFactory.TextButton(skin, "FullscreenButton", "", UiSkin.cancelButtonColor, row));
        _highContrastButton = _content.AddChild(UiFactory.TextButton(skin, "HighContrastButton", "", UiSkin.cancelButtonColor, row));
        _highContrastButton.SetActive(switchHighContrast != null);
        _keysText = _content.AddChild(UiFactory.Text("Keys", 34f, new Color(150, 170, 210)));
        _keysText.wrapWidth = contentWidth;
        _keysText.text = strings.GetString("keysInfo");
        _replaysTitle = _content.AddChild(UiFactory.Text("ReplaysCaption", 40f, UiSkin.windowTextColor));
        _replaysTitle.text = strings.GetString("replayListTitle");
        _noReplaysText = _content.AddChild(UiFactory.Text("NoReplays", 34f, new Color(150, 170, 210)));
        _noReplaysText.text = strings.GetString("replayListEmpty");
        for (int i = 0; i < listedReplayCount; i++)
        {
            int index = i;
            Button button = _content.AddChild(UiFactory.TextButton(skin, $"Replay{i}Button", "", UiSkin.cancelButtonColor, new Vector2(contentWidth, 64f)));
            button.label.fontSize = 34f;
            button.onClick += () => OnReplayClick(index);
            _replayButtons.Add(button);
        }
        bool listsReplays = replays != null && openReplay != null;
        _replaysTitle.SetActive(listsReplays);
        _noReplaysText.SetActive(false);
        foreach (Button button in _replayButtons) button.SetActive(false);
        if (listsReplays)
        {
            _serverMatches = _content.AddChild(new ServerMatchListUI(skin, ladder, contentWidth, replays!, path => { Hide(); openReplay!(path); }));
            _serverMatches.onResized += FitWindow;
        }
        _quitButton = _content.AddChild(UiFactory.TextButton(skin, "QuitButton", strings.GetString("quitGameButtonLabel"), UiSkin.cancelButtonColor, row));
        _closeButton = _content.AddChild(UiFactory.TextButton(skin, "CloseButton", strings.GetString("closeButtonLabel"), UiSkin.cancelButtonColor, wide));
        _fullscreenButton.onClick += OnFullscreenClick;
        _highContrastButton.onClick += OnHighContrastClick;
        _googlePlayLogoutGO.onClick += OnLogoutClick;
        _googlePlayLoginGO.onClick += OnLoginClick;
        _removeAccountButton.onClick += OnRemoveAccountClick;
        _quitButton.onClick += OnQuitClick;
        _closeButton.onClick += Hide;
    }

    /// <summary>Quits the game after the same question as the back key on the home page.</summary>
    public void OnQuitClick() => Confirm("appQuitMessage", SystemServices.Quit);

    /// <summary>A caption over a value; returns the value's label.</summary>
    Label InfoRow(string nodeName, string caption)
    {
        if (caption.Length > 0)
        {
            Label captionLabel = _content.AddChild(UiFactory.Text(nodeName + "Caption", 36f, new Color(150, 170, 210)));
            captionLabel.text = caption;
        }
        Label value = _content.AddChild(UiFactory.Text(nodeName + "Text", 40f, UiSkin.windowTextColor));
        value.wrapWidth = contentWidth;
        return value;
    }

    Slider SliderRow(UiSkin skin, string nodeName, string caption)
    {
        Label captionLabel = _content.AddChild(UiFactory.Text(nodeName + "Caption", 44f, UiSkin.windowTextColor));
        captionLabel.text = caption;
        Slider slider = _content.AddChild(new Slider { name = nodeName + "Slider", size = new Vector2(contentWidth - 80f, 28f) });
        slider.track.sprite = skin.button;
        slider.track.sliced = true;
        slider.fill.sprite = skin.button;
        slider.fill.sliced = true;
        slider.fill.color = UiSkin.okButtonColor;
        slider.knob.sprite = skin.glow;
        slider.knob.size = new Vector2(72f, 72f);
        return slider;
    }

    public void Show()
    {
        if (isShowPopup)
        {
            Log.Error("이미 LobbySettingPopupUI이 출력되고 있습니다.");
            return;
        }
        SetShown(true);
        _appVersionText.text = string.Format(Localizable.instance.GetString("versionLabel"), AppManager.appVersion.versionName);
        string? uid = AccountSaveData.instance?.accountUid;
        _accountUidText.text = string.IsNullOrEmpty(uid) ? "-" : uid;
        DeviceSaveData device = DeviceSaveData.instance;
        _bgmSlider.value = device.bgmVolume;
        _soundEffectSlider.value = device.soundEffectVolume;
        bool signedIn = GameServices.signIn?.isSignedIn ?? false;
        _googlePlayLogoutGO.SetActive(signedIn);
        _googlePlayLoginGO.SetActive(!signedIn);
        RefreshSwitches();
        RefreshReplays();
        _serverMatches?.Refresh();
        FitWindow();
        Analytics.LogEvent("LobbySettingPopupUI_Show");
    }

    /// <summary>Sizes the window to its rows; a window taller than the screen is shown smaller, whole.</summary>
    void FitWindow()
    {
        _content.Rebuild();
        float height = _content.size.Y + 2f * windowPadding;
        _window.size = new Vector2(windowWidth, height);
        _window.localScale = Vector2.One * MathF.Min(1f, (Letterbox.referenceCanvasSize.Y - 2f * screenMargin) / height);
    }

    const float screenMargin = 20f;

    public void Hide()
    {
        _serverMatches?.Stop();
        SetShown(false);
    }

    public override void OnBackKey() => Hide();

    public void OnBGMValueChanged()
    {
        DeviceSaveData.instance.bgmVolume = _bgmSlider.value;
        DeviceSaveData.Save();
        _battle.RefreshBGMVolume();
    }

    public void OnSoundEffectValueChanged()
    {
        DeviceSaveData.instance.soundEffectVolume = _soundEffectSlider.value;
        DeviceSaveData.Save();
        _battle.RefreshEffectVolume();
        if (!_soundEffectSample.isPlaying)
            _soundEffectSample.Play();
    }

    /// <summary>Full screen on or off; the window follows from the next frame (as with F11) and keeps it for the next start.</summary>
    public void OnFullscreenClick()
    {
        SystemServices.fullscreen = !SystemServices.fullscreen;
        RefreshSwitches();
    }

    /// <summary>The other palette, at once: the app keeps the choice and builds the battle's views in it.</summary>
    public void OnHighContrastClick()
    {
        if (_switchHighContrast == null) return;
        _switchHighContrast(!_isHighContrast());
        RefreshSwitches();
    }

    /// <summary>F11 switches full screen behind the popup's back: the label follows.</summary>
    public override void LateUpdate(float deltaMs)
    {
        if (isShowPopup && _shownFullscreen != SystemServices.fullscreen) RefreshSwitches();
    }

    void RefreshReplays()
    {
        _listedReplayPaths.Clear();
        if (_replays == null || _openReplay == null) return;
        List<string> names = _replays.ListNewestFirst();
        for (int i = 0; i < _replayButtons.Count; i++)
        {
            bool listed = i < names.Count;
            _replayButtons[i].SetActive(listed);
            if (!listed) continue;
            _replayButtons[i].label.text = ReplayCaption(names[i]);
            _listedReplayPaths.Add(_replays.FilePath(names[i]));
        }
        _noReplaysText.SetActive(names.Count == 0);
    }

    /// <summary>"2026-12-24 23:59:01 · vs computer" from the file's name; a name of another form is shown as it is.</summary>
    static string ReplayCaption(string fileName)
    {
        if (!ReplayStore.TryParseName(fileName, out DateTime startedAt, out BattleMode mode)) return fileName;
        return startedAt.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture) + " · " + ReplayPanelUI.ModeLabel(mode);
    }

    void OnReplayClick(int index)
    {
        if (index >= _listedReplayPaths.Count || _openReplay == null) return;
        string path = _listedReplayPaths[index];
        Hide();
        _openReplay(path);
    }

    void RefreshSwitches()
    {
        _shownFullscreen = SystemServices.fullscreen;
        Localizable strings = Localizable.instance;
        ShowSwitch(_fullscreenButton, strings.GetString("fullscreenSwitch"), SystemServices.fullscreen);
        ShowSwitch(_highContrastButton, strings.GetString("highContrastSwitch"), _isHighContrast());
    }

    static void ShowSwitch(Button button, string format, bool on)
    {
        button.label.text = string.Format(format, Localizable.instance.GetString(on ? "switchOn" : "switchOff"));
        button.color = on ? UiSkin.okButtonColor : UiSkin.cancelButtonColor;
    }

    /// <summary>
    /// Sign out: the cloud saved game stays and is read again after the next sign-in. The battle
    /// account's token goes too: it is the signed-in player's, not this machine's next guest's.
    /// </summary>
    public void OnLogoutClick() => Confirm("logoutMessage", () =>
    {
        GameServices.signIn?.SignOut();
        AccountTokenFile.Delete(LocalSaveFolder.folder);
        DeviceSaveData.Clear();
        AppManager.RestartApp();
    });

    /// <summary>
    /// From guest play to signing in: the guest's account stays on this machine, to become the
    /// saved game of an account that has none (the sign-in asks first when the account has one).
    /// </summary>
    public void OnLoginClick() => Confirm("signInGuestMessage", () =>
    {
        DeviceSaveData.Clear();
        GameServices.signIn?.SignOut();
        AppManager.RestartApp();
    });

    /// <summary>Removes the account: the guest's file, or the signed-in player's cloud saved game.</summary>
    public void OnRemoveAccountClick() => Confirm("removeAccountMessage", RemoveAccountAndRestart);

    // The saved game goes first, while the settings still tell guest from signed-in play and the player is still signed in.
    static void RemoveAccountAndRestart()
    {
        AppManager.instance?.DeleteSavedGame();
        DeviceSaveData.Clear();
        GameServices.signIn?.SignOut();
        AppManager.RestartApp();
    }

    void Confirm(string messageId, Action onOk)
    {
        MessagePopupUI message = MessagePopupUI.instance ?? throw new InvalidOperationException("there is no message popup to confirm with");
        message.Hide();
        message.Show(Localizable.instance.GetString(messageId), okCallback: onOk, cancelCallback: static () => { });
    }

    public override void OnDestroy()
    {
        _soundEffectSample.Stop();
        if (instance == this) instance = null;
        base.OnDestroy();
    }
}
