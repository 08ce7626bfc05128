using System.Numerics;
using System.Text.RegularExpressions;
using Nebulark.Game.Data;
using Nebulark.Game.Online;
using Nebulark.Game.Ui;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.Lobby;

/// <summary>
/// Asks for the account's name: 2 to 30 ASCII letters, digits or underscores once the blanks at both
/// ends are cut. A name that breaks the rule is never stored; the player is told the rule and the
/// popup stays open with the text as typed. Registration waits while it is shown.
/// </summary>
public sealed partial class NamePopupUI : BasePopupUI, INamePrompt
{
    public static NamePopupUI? instance { get; private set; }

    public const int minNameLength = 2;
    public const int maxNameLength = 30;

    public readonly Image _window;
    public readonly Label _titleText;
    public readonly Label _nameLabel;
    public readonly TextInput _nameInputField;
    public readonly Label _ruleText;
    public readonly Button _okButton;

    public NamePopupUI(UiSkin skin)
    {
        instance = this;
        Localizable strings = Localizable.instance;
        root.AddChild(UiFactory.Dimmer(150));
        _window = root.AddChild(UiFactory.Window(skin, new Vector2(900f, 760f)));
        _titleText = _window.AddChild(UiFactory.Text("Title", 60f, UiSkin.windowTextColor));
        _titleText.text = strings.GetString("namePopupTitle");
        _titleText.localPosition = new Vector2(0f, -280f);
        _nameLabel = _window.AddChild(UiFactory.Text("NameLabel", 44f, UiSkin.windowTextColor));
        _nameLabel.text = strings.GetString("nameLabel");
        _nameLabel.localPosition = new Vector2(0f, -170f);
        _nameInputField = _window.AddChild(new TextInput { name = "NameInputField", size = new Vector2(740f, 110f), maxLength = 64 });
        _nameInputField.localPosition = new Vector2(0f, -70f);
        _nameInputField.placeholder.text = strings.GetString("nameLabel");
        _ruleText = _window.AddChild(UiFactory.Text("Rule", 36f, UiSkin.windowTextColor));
        _ruleText.text = strings.GetString("nameRuleLabel");
        _ruleText.wrapWidth = 780f;
        _ruleText.localPosition = new Vector2(0f, 70f);
        _okButton = _window.AddChild(UiFactory.TextButton(skin, "OkButton", strings.GetString("okButtonLabel"),
                                                            UiSkin.okButtonColor, new Vector2(420f, 120f)));
        _okButton.localPosition = new Vector2(0f, 240f);
        _okButton.onClick += OnOkButtonClick;
    }

    /// <summary>Opens with the account's current name in the field; an account without one is offered the name of the sign-in account just created.</summary>
    public void Show()
    {
        SetShown(true);
        string current = AccountSaveData.instance?.accountName ?? "";
        _nameInputField.text = current.Length > 0 ? current : SuggestName(SignInCardUI.createdAccountName);
    }

    /// <summary>A sign-in account name made to fit the player-name rule ('.' and '-' become '_'), or empty.</summary>
    public static string SuggestName(string? accountName)
    {
        if (string.IsNullOrEmpty(accountName)) return "";
        string name = accountName.Replace('.', '_').Replace('-', '_');
        if (name.Length > maxNameLength) name = name[..maxNameLength];
        return IsValidName(name) ? name : "";
    }

    public void Hide() => SetShown(false);

    /// <summary>There is no going on without a name, but the title may still ask whether to quit over it.</summary>
    public override bool passesBackKeyOn => true;

    public void OnOkButtonClick()
    {
        string name = _nameInputField.text.Trim();
        if (!IsValidName(name))
        {
            Localizable strings = Localizable.instance;
            MessagePopupUI? message = MessagePopupUI.instance;
            message?.Hide();
            message?.Show(strings.GetString("invalidNameMessage") + "\n\n" + strings.GetString("nameRuleLabel"), okCallback: () => { });
            return;
        }
        AccountSaveData account = AccountSaveData.instance
            ?? throw new InvalidOperationException("there is no account to give the name to");
        account.accountName = name;
        AccountSaveData.Save(Hide);
    }

    /// <summary>The name rule, for a name already cut of its blanks.</summary>
    public static bool IsValidName(string name) =>
        name.Length is >= minNameLength and <= maxNameLength && NameCharacters().IsMatch(name);

    [GeneratedRegex("^[a-zA-Z0-9_]+$")]
    private static partial Regex NameCharacters();

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
        base.OnDestroy();
    }
}
