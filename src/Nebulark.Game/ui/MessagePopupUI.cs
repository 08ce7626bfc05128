using System.Numerics;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;
using Nebulark.Platform.Layout;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.Ui;

/// <summary>
/// The one notice and confirmation dialog of the game. A title (a text, or an amount of gold,
/// tickets or experience with its icon), the message, and the buttons of the actions given. Only one
/// message can be open: a second <see cref="Show"/> while one is open is refused with an error line,
/// so callers hide the open one first. Each button hides the popup before its action runs, which
/// lets an action open the next message at once.
/// </summary>
public sealed class MessagePopupUI : BasePopupUI
{
    public static MessagePopupUI? instance { get; private set; }

    const float windowWidth = 920f;
    const float contentWidth = 860f;
    const float windowPadding = 64f;
    const float minButtonWidth = 260f;

    public readonly PopupFrame _frame;
    public readonly StackLayout _titlesGroup;
    public readonly StackLayout _stringTitleGO;
    public readonly StackLayout _goldTitleGO;
    public readonly StackLayout _ticketTitleGO;
    public readonly StackLayout _accountXpTitleGO;
    public readonly Label _stringTitleText;
    public readonly Label _goldTitleText;
    public readonly Label _ticketTitleText;
    public readonly Label _accountXpTitleText;
    public readonly Label _infoText;
    public readonly OpenHyperlinks _infoLinks;
    public readonly StackLayout _buttonRow;
    public readonly Button _okButton;
    public readonly Button _viewAdButton;
    public readonly Button _cancelButton;

    Action? _okCallback;
    Action? _viewAdCallback;
    Action? _cancelCallback;
    bool _backKeyCloses;

    public MessagePopupUI(UiSkin skin)
    {
        instance = this;
        _frame = PopupFrame.Stacked(root, skin, 150, new Vector2(windowWidth, 400f), contentWidth, 40f, 2f * windowPadding);
        StackLayout content = _frame.content;

        _titlesGroup = content.AddChild(UiFactory.Stack("Titles", LayoutAxis.Horizontal, 40f, 76f));
        _stringTitleGO = _titlesGroup.AddChild(UiFactory.Stack("StringTitle", LayoutAxis.Horizontal, 0f, 76f));
        _stringTitleText = _stringTitleGO.AddChild(UiFactory.Text("Text", 56f, UiSkin.windowTextColor));
        (_goldTitleGO, _goldTitleText) = AmountTitle(_titlesGroup, "GoldTitle", skin.goldIcon);
        (_ticketTitleGO, _ticketTitleText) = AmountTitle(_titlesGroup, "TicketTitle", skin.ticketIcon);
        (_accountXpTitleGO, _accountXpTitleText) = AmountTitle(_titlesGroup, "AccountXpTitle", skin.xpIcon);

        _infoText = content.AddChild(UiFactory.Text("Info", 48f, UiSkin.windowTextColor));
        _infoText.wrapWidth = contentWidth - 40f;
        _infoText.lineSpacing = 1.1f;
        // Terms and other texts carry links; a tap on one opens its page.
        _infoLinks = _infoText.AddChild(new OpenHyperlinks(_infoText));
        _infoLinks.onOpenFailed += OnLinkOpenFailed;

        _buttonRow = content.AddChild(UiFactory.Stack("Buttons", LayoutAxis.Horizontal, 28f, 116f));
        Vector2 buttonSize = new(minButtonWidth, 116f);
        Localizable strings = Localizable.instance;
        _okButton = _buttonRow.AddChild(UiFactory.TextButton(skin, "OkButton", strings.GetString("okButtonLabel"), UiSkin.okButtonColor, buttonSize));
        _viewAdButton = _buttonRow.AddChild(UiFactory.TextButton(skin, "ViewAdButton", strings.GetString("watchAdButtonLabel"), UiSkin.adButtonColor, buttonSize));
        _cancelButton = _buttonRow.AddChild(UiFactory.TextButton(skin, "CancelButton", strings.GetString("cancelButtonLabel"), UiSkin.cancelButtonColor, buttonSize));
        _okButton.onClick += OnOkButtonClick;
        _viewAdButton.onClick += OnViewAdButtonClick;
        _cancelButton.onClick += OnCancelButtonClick;
    }

    static (StackLayout title, Label text) AmountTitle(Node parent, string nodeName, Sprite icon)
    {
        StackLayout title = parent.AddChild(UiFactory.Stack(nodeName, LayoutAxis.Horizontal, 14f, 76f));
        title.AddChild(new Image(icon) { name = "Icon", size = new Vector2(64f, 64f), raycastTarget = false });
        Label text = title.AddChild(UiFactory.Text("Text", 56f, UiSkin.goldTextColor));
        return (title, text);
    }

    public void Show(string message, string? stringTitle = null, string? goldTitle = null, string? ticketTitle = null,
                     string? accountXpTitle = null, Action? okCallback = null, Action? viewAdCallback = null,
                     Action? cancelCallback = null, bool backKeyCloses = true)
    {
        if (isShowPopup)
        {
            Log.Error("이미 MessagePopupUI이 출력되고 있습니다.");
            return;
        }
        int titleCount = (stringTitle != null ? 1 : 0) + (goldTitle != null ? 1 : 0) + (ticketTitle != null ? 1 : 0);
        if (titleCount > 1)
            Log.Error("Title은 하나만 지원합니다.");

        SetShown(true);
        _infoText.text = message;
        _okCallback = okCallback;
        _viewAdCallback = viewAdCallback;
        _cancelCallback = cancelCallback;
        _backKeyCloses = backKeyCloses;

        _stringTitleGO.SetActive(stringTitle != null);
        _goldTitleGO.SetActive(goldTitle != null);
        _ticketTitleGO.SetActive(ticketTitle != null);
        _accountXpTitleGO.SetActive(accountXpTitle != null);
        _okButton.SetActive(okCallback != null);
        _viewAdButton.SetActive(viewAdCallback != null);
        _cancelButton.SetActive(cancelCallback != null);
        _titlesGroup.SetActive(stringTitle != null || goldTitle != null || ticketTitle != null || accountXpTitle != null);
        // The view-ad button only ever rides along with an OK or a cancel.
        _buttonRow.SetActive(okCallback != null || cancelCallback != null);

        if (stringTitle != null) _stringTitleText.text = stringTitle;
        if (goldTitle != null) _goldTitleText.text = goldTitle;
        if (ticketTitle != null) _ticketTitleText.text = ticketTitle;
        if (accountXpTitle != null) _accountXpTitleText.text = accountXpTitle;
        // Laid out now, not at the end of the frame, so the window fits the new texts in this frame.
        Relayout();
    }

    public void Hide()
    {
        SetShown(false);
        _okCallback = null;
        _viewAdCallback = null;
        _cancelCallback = null;
    }

    public void OnOkButtonClick() => Close(_okCallback);

    public void OnViewAdButtonClick() => Close(_viewAdCallback);

    public void OnCancelButtonClick() => Close(_cancelCallback);

    /// <summary>A link of the message that cannot open here: the message says so, with the address to type elsewhere.</summary>
    void OnLinkOpenFailed(string url)
    {
        string note = string.Format(Localizable.instance.GetString("linkCannotOpenMessage"), url);
        if (_infoText.text.Contains(note, StringComparison.Ordinal)) return;
        _infoText.text += "\n\n<color=#FF9A8A>" + note + "</color>";
        Relayout();
    }

    /// <summary>Escape is the cancel button, or for a notice with only OK, its OK; a message that must be answered keeps it.</summary>
    public override void OnBackKey()
    {
        if (!_backKeyCloses) return;
        if (_cancelButton.activeSelf) OnCancelButtonClick();
        else if (_okButton.activeSelf) OnOkButtonClick();
    }

    void Close(Action? callback)
    {
        Hide();
        callback?.Invoke();
    }

    public override void LateUpdate(float deltaMs)
    {
        if (isShowPopup) Relayout();
    }

    void Relayout()
    {
        FitButton(_okButton);
        FitButton(_viewAdButton);
        FitButton(_cancelButton);
        _stringTitleGO.Rebuild();
        _goldTitleGO.Rebuild();
        _ticketTitleGO.Rebuild();
        _accountXpTitleGO.Rebuild();
        _titlesGroup.Rebuild();
        _buttonRow.Rebuild();
        _frame.Fit();
    }

    // A caption longer than the button in some language widens its button instead of running over the edges.
    static void FitButton(Button button)
    {
        float width = MathF.Max(minButtonWidth, button.label.measuredSize.X + 64f);
        button.size = new Vector2(width, button.size.Y);
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
        base.OnDestroy();
    }
}
