using System.Numerics;
using System.Text.RegularExpressions;
using Nebulark.Platform.Core;
using Nebulark.Platform.Layout;
using Nebulark.Platform.Services;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.Ui;

/// <summary>
/// The services kit's sign-in card: an account name and a password under the rules they follow,
/// then "sign in" or "create account", or play as a guest. What was typed goes to the kit once and
/// the password field is emptied, so the password lives no longer than the request that carries it.
/// When the server refuses what was typed, the card comes back with the reason in the player's
/// language and the name still filled in.
/// </summary>
public sealed partial class SignInCardUI : BasePopupUI, ISignInPrompt
{
    public static SignInCardUI? instance { get; private set; }

    const float windowWidth = 920f;
    const float contentWidth = 820f;
    /// <summary>
    /// Added above and below the content in Relayout; the side margins are what the two widths
    /// leave, 920 - 820 = 100 in total.
    /// </summary>
    const float windowPadding = 60f;

    public readonly PopupFrame _frame;
    public readonly Label _titleText;
    public readonly Label _infoText;
    public readonly Label _rulesText;
    /// <summary>Why the server refused the last try; hidden on a first ask.</summary>
    public readonly Label _refusalText;
    public readonly TextInput _accountNameInput;
    public readonly TextInput _passwordInput;
    public readonly Button _signInButton;
    public readonly Button _createAccountButton;
    public readonly Button _cancelButton;

    Action<SignInRequest>? _submit;
    Action? _cancel;
    bool _choseGuest;

    /// <summary>The name of the account the player last asked to create; the player name is first offered from it.</summary>
    public static string? createdAccountName { get; private set; }

    public SignInCardUI(UiSkin skin)
    {
        instance = this;
        Localizable strings = Localizable.instance;
        _frame = PopupFrame.Stacked(root, skin, 170, new Vector2(windowWidth, 900f), contentWidth, 26f, 2f * windowPadding);
        StackLayout content = _frame.content;

        _titleText = _frame.AddTitle(strings.GetString("signInButtonLabel"), 64f);
        _infoText = content.AddChild(UiFactory.Text("Info", 40f, new Color(190, 205, 235)));
        _infoText.wrapWidth = contentWidth;
        _infoText.lineSpacing = 1.1f;
        _infoText.text = strings.GetString("signInCardMessage");
        _rulesText = content.AddChild(UiFactory.Text("Rules", 34f, new Color(150, 170, 210)));
        _rulesText.wrapWidth = contentWidth;
        _rulesText.text = strings.GetString("signInRules");
        _refusalText = content.AddChild(UiFactory.Text("Refusal", 40f, new Color(255, 120, 110)));
        _refusalText.wrapWidth = contentWidth;
        _refusalText.SetActive(false);

        _accountNameInput = AddField(content, strings.GetString("accountNameLabel"), "AccountName");
        _accountNameInput.maxLength = 32;
        _passwordInput = AddField(content, strings.GetString("passwordLabel"), "Password");
        _passwordInput.maxLength = 128;
        _passwordInput.maskCharacter = '*';

        Vector2 wide = new(contentWidth, 116f);
        _signInButton = content.AddChild(UiFactory.TextButton(skin, "SignInButton", strings.GetString("signInButtonLabel"), UiSkin.okButtonColor, wide));
        StackLayout row = content.AddChild(UiFactory.Stack("Buttons", LayoutAxis.Horizontal, 24f, 116f));
        Vector2 half = new((contentWidth - 24f) * 0.5f, 116f);
        _createAccountButton = row.AddChild(UiFactory.TextButton(skin, "CreateAccountButton", strings.GetString("createAccountButtonLabel"),
                                                                 new Color(72, 190, 140), half));
        _cancelButton = row.AddChild(UiFactory.TextButton(skin, "CancelButton", strings.GetString("playAsGuestButtonLabel"), UiSkin.cancelButtonColor, half));
        _signInButton.onClick += () => Submit(createAccount: false);
        _createAccountButton.onClick += () => Submit(createAccount: true);
        _cancelButton.onClick += OnPlayAsGuestClick;
    }

    static TextInput AddField(StackLayout content, string caption, string nodeName)
    {
        Label label = content.AddChild(UiFactory.Text(nodeName + "Label", 42f, UiSkin.windowTextColor));
        label.text = caption;
        label.size = new Vector2(contentWidth, 56f);
        label.horizontalAlignment = HorizontalAlignment.Left;
        TextInput input = content.AddChild(new TextInput { name = nodeName + "Input", size = new Vector2(contentWidth, 104f) });
        input.textLabel.fontSize = 46f;
        input.placeholder.fontSize = 46f;
        return input;
    }

    /// <summary>Opens the card; a card already open is answered as cancelled first, so every ask gets its one answer.</summary>
    public void Ask(Action<SignInRequest> submit, Action cancel, SignInRefusal? refusal = null)
    {
        if (isShowPopup) Cancel();
        _submit = submit;
        _cancel = cancel;
        _passwordInput.text = "";
        _refusalText.SetActive(refusal != null);
        if (refusal != null) _refusalText.text = RefusalText(refusal, _accountNameInput.text.Trim());
        SetShown(true);
        scene?.input.SetFocus(_accountNameInput.text.Length == 0 ? _accountNameInput : _passwordInput);
        Relayout();
    }

    /// <summary>Both fields are filled: only then do the sign-in buttons answer.</summary>
    public bool isComplete => _accountNameInput.text.Trim().Length > 0 && _passwordInput.text.Length > 0;

    void Submit(bool createAccount)
    {
        if (!isComplete) return;
        var request = new SignInRequest(_accountNameInput.text.Trim(), _passwordInput.text, createAccount);
        if (createAccount) createdAccountName = request.accountName;
        Action<SignInRequest>? submit = _submit;
        Close();
        submit?.Invoke(request);
    }

    /// <summary>The card's way out: play on as a guest, which is a choice and not a failed sign-in.</summary>
    public void OnPlayAsGuestClick()
    {
        _choseGuest = true;
        Cancel();
    }

    /// <summary>Whether the last answer was the player's choice to play as a guest; asking forgets it.</summary>
    public bool TakeGuestChoice()
    {
        bool chose = _choseGuest;
        _choseGuest = false;
        return chose;
    }

    /// <summary>
    /// The server's reason in the player's language, by its error code. A malformed form is the
    /// name when the name breaks its rule (the server checks the name first), else the password.
    /// A code this build does not know shows the server's own text.
    /// </summary>
    public static string RefusalText(SignInRefusal refusal, string typedName)
    {
        if (refusal.errorCode == ErrorCodes.rateLimited)
            return string.Format(Localizable.instance.GetString("signInTooManyAttempts"), WaitSeconds(refusal.errorText));
        string? id = refusal.errorCode switch
        {
            ErrorCodes.wrongNameOrPassword => "signInWrongPassword",
            ErrorCodes.nameTaken => "signInNameTaken",
            ErrorCodes.badForm => AccountNamePattern().IsMatch(typedName) ? "signInPasswordRule" : "signInNameRule",
            _ => null,
        };
        return id != null ? Localizable.instance.GetString(id) : refusal.errorText;
    }

    // The server says how long the throttle holds ("too many tries, wait 8 s"); a minute when it does not.
    static int WaitSeconds(string errorText) =>
        WaitPattern().Match(errorText) is { Success: true } found && int.TryParse(found.Groups[1].Value, out int seconds) ? seconds : 60;

    [GeneratedRegex("wait ([0-9]{1,6}) s")]
    private static partial Regex WaitPattern();

    /// <summary>The game server's rule for account names, as the card states it.</summary>
    [GeneratedRegex("^[A-Za-z0-9._-]{3,32}\\z")]
    private static partial Regex AccountNamePattern();

    /// <summary>Closes the card as cancelled (its cancel button, or a screen that no longer waits for it).</summary>
    public void Cancel()
    {
        // Copied because Close nulls the field; on a card that is not waiting it is null and
        // nobody is called.
        Action? cancel = _cancel;
        Close();
        cancel?.Invoke();
    }

    public override void OnBackKey() => OnPlayAsGuestClick();

    void Close()
    {
        _submit = null;
        _cancel = null;
        _passwordInput.text = "";
        SetShown(false);
    }

    public override void LateUpdate(float deltaMs)
    {
        if (!isShowPopup) return;
        bool complete = isComplete;
        _signInButton.interactable = complete;
        _createAccountButton.interactable = complete;
        Relayout();
    }

    void Relayout()
    {
        foreach (Node child in _frame.content.children)
            (child as StackLayout)?.Rebuild();
        _frame.Fit();
    }

    public override void OnDestroy()
    {
        // Cleared only while it still points here, so destroying an old card leaves a newer one
        // registered.
        if (instance == this) instance = null;
        if (GameServices.signInPrompt == this) GameServices.signInPrompt = null;
        base.OnDestroy();
    }
}
