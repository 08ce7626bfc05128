/*
 * Runs one friend round from a popup, either waiting on a new code or joining with a typed one.
 * Show puts the widgets in their idle state; a click then hides the choices and starts
 * NetworkManager's friend routine, which reports back through ShowCode, ShowTry and OnRoundEnd.
 * NetworkManager holds the state of the round, so the click handlers check isFriendMatching
 * instead of keeping a flag here.
 */
using System.Numerics;
using Nebulark.Game.Online;
using Nebulark.Game.Ui;
using Nebulark.Platform.Core;
using Nebulark.Platform.Layout;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.Friends;

/// <summary>
/// "Play a Friend": one player makes a code and reads it out, the other types it in; the server pairs
/// the two and the battle starts for both. Closing the popup stops the waiting.
/// </summary>
public sealed class FriendPopupUI : BasePopupUI
{
    /// <summary>
    /// The popup constructed last; null before the first and after that one is destroyed.
    /// </summary>
    public static FriendPopupUI? instance { get; private set; }

    const float windowWidth = 940f;
    /// <summary>
    /// 80 narrower than the window, so 40 stays free on each side when centred. The hint and status
    /// texts wrap at this width.
    /// </summary>
    const float contentWidth = 860f;

    public readonly PopupFrame _frame;
    public readonly Label _titleText;
    public readonly Label _hintText;
    public readonly Button _makeCodeButton;
    public readonly Label _codeCaption;
    public readonly Label _codeText;
    public readonly Label _statusText;
    public readonly TextInput _codeInput;
    public readonly Button _joinButton;
    public readonly Button _closeButton;

    readonly NetworkManager _network;

    /// <summary>
    /// Hides none of the widgets itself: which of them show is set by ShowIdle, so the popup is to
    /// be opened through Show.
    /// </summary>
    public FriendPopupUI(UiSkin skin, NetworkManager network)
    {
        name = nameof(FriendPopupUI);
        instance = this;
        _network = network;
        Localizable strings = Localizable.instance;
        _frame = PopupFrame.Stacked(root, skin, 150, new Vector2(windowWidth, 1200f), contentWidth, 28f, 128f);
        StackLayout content = _frame.content;
        _titleText = _frame.AddTitle(strings.GetString("friendTitle"), 56f);
        _hintText = content.AddChild(UiFactory.Text("Hint", 34f, new Color(150, 170, 210)));
        _hintText.wrapWidth = contentWidth;
        _hintText.text = strings.GetString("friendHint");
        _makeCodeButton = content.AddChild(UiFactory.TextButton(skin, "MakeCodeButton", strings.GetString("friendMakeCode"),
            UiSkin.adButtonColor, new Vector2(560f, 120f)));
        _makeCodeButton.label.fontSize = 50f;
        _makeCodeButton.onClick += OnMakeCodeClick;
        _codeCaption = content.AddChild(UiFactory.Text("CodeCaption", 38f, UiSkin.windowTextColor));
        _codeCaption.text = strings.GetString("friendYourCode");
        _codeText = content.AddChild(UiFactory.Text("Code", 110f, UiSkin.goldTextColor));
        _statusText = content.AddChild(UiFactory.Text("Status", 38f, UiSkin.windowTextColor));
        _statusText.wrapWidth = contentWidth;
        _codeInput = content.AddChild(new TextInput { name = "CodeInput", size = new Vector2(560f, 110f), maxLength = 12 });
        _codeInput.placeholder.text = strings.GetString("friendCodePlaceholder");
        _joinButton = content.AddChild(UiFactory.TextButton(skin, "JoinButton", strings.GetString("friendJoinButton"),
            UiSkin.okButtonColor, new Vector2(560f, 120f)));
        _joinButton.label.fontSize = 50f;
        _joinButton.onClick += OnJoinClick;
        _closeButton = content.AddChild(UiFactory.TextButton(skin, "CloseButton", strings.GetString("friendCloseButton"),
            UiSkin.cancelButtonColor, new Vector2(320f, 110f)));
        _closeButton.onClick += Hide;
    }

    public void Show()
    {
        SetShown(true);
        _codeInput.text = "";
        ShowIdle();
    }

    /// <summary>
    /// Stopping the routine means OnRoundEnd is not called, so the widgets stay as the round left
    /// them until Show resets them.
    /// </summary>
    public void Hide()
    {
        _network.CancelFriendMatch();
        SetShown(false);
    }

    public override void OnBackKey() => Hide();

    public void OnMakeCodeClick()
    {
        // RequestFriendMatch stops a running round before starting its own, so a second click
        // would drop a code already given out.
        if (_network.isFriendMatching) return;
        _codeInput.SetActive(false);
        _joinButton.SetActive(false);
        _makeCodeButton.SetActive(false);
        _statusText.text = "";
        Relayout();
        // Null asks for a new code. Try 1 brings it, and try 2 follows without a pause, now asking
        // with that code.
        _network.RequestFriendMatch(null, ShowCode, ShowTry, OnRoundEnd);
    }

    /// <summary>Plays the owner of the code typed in; a code that cannot be one is refused here already.</summary>
    public void OnJoinClick()
    {
        if (_network.isFriendMatching) return;
        // " ab12 " is sent as "AB12". Blank input sends nothing; any other text goes to the
        // server, whose refusal comes back as OnRoundEnd(false).
        string code = _codeInput.text.Trim().ToUpperInvariant();
        if (code.Length == 0) return;
        _makeCodeButton.SetActive(false);
        _joinButton.SetActive(false);
        // No code is shown to the joining player. The frame is refitted by ShowTry, which the
        // routine calls before its first request.
        _network.RequestFriendMatch(code, _ => { }, ShowTry, OnRoundEnd);
    }

    void ShowCode(string code)
    {
        _codeCaption.SetActive(true);
        _codeText.SetActive(true);
        _codeText.text = code;
        Relayout();
    }

    /// <summary>
    /// Counts from 1 in each round, and requests that got no readable answer count too.
    /// </summary>
    void ShowTry(int tryCount)
    {
        _statusText.text = string.Format(Localizable.instance.GetString("friendWaiting"), tryCount);
        Relayout();
    }

    // Gone with the battle; left open to try again after a refusal.
    void OnRoundEnd(bool battleStarted)
    {
        // SetShown and not Hide: this runs inside the routine, which ends by itself right after,
        // so nothing is left to cancel.
        if (battleStarted)
            SetShown(false);
        else
            ShowIdle();
    }

    /// <summary>
    /// Leaves the typed code in place, so that after a refusal it can be corrected; only Show
    /// clears it.
    /// </summary>
    void ShowIdle()
    {
        _makeCodeButton.SetActive(true);
        _codeInput.SetActive(true);
        _joinButton.SetActive(true);
        _codeCaption.SetActive(false);
        _codeText.SetActive(false);
        _statusText.text = "";
        Relayout();
    }

    void Relayout() => _frame.Fit();

    public override void OnDestroy()
    {
        // A newer popup may have registered itself already, and its entry must survive the end of
        // this one.
        if (instance == this) instance = null;
        base.OnDestroy();
    }
}
