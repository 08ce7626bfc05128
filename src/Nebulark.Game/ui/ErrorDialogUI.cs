using System.Numerics;
using Nebulark.Platform.Core;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.Ui;

/// <summary>
/// The error dialog: what the player sees after an error the game could not handle. It covers
/// everything else, shows the error and its stack trace in a scrolling box, and offers one way on,
/// its OK button, which restarts the game's flow from the intro.
/// </summary>
public sealed class ErrorDialogUI : BasePopupUI
{
    public const string title = "Error";
    public const string okLabel = "OK";

    public readonly Image _window;
    public readonly Label _titleText;
    public readonly ScrollView _scrollView;
    public readonly Label _bodyText;
    public readonly Button _okButton;

    Action? _okCallback;

    public ErrorDialogUI(UiSkin skin)
    {
        root.AddChild(UiFactory.Dimmer(190));
        _window = root.AddChild(UiFactory.Window(skin, new Vector2(980f, 1400f)));
        _titleText = _window.AddChild(UiFactory.Text("Title", 64f, new Color(255, 120, 110)));
        _titleText.text = title;
        _titleText.localPosition = new Vector2(0f, -600f);

        _scrollView = _window.AddChild(new ScrollView { name = "Scroll", size = new Vector2(880f, 1000f), localPosition = new Vector2(0f, -10f) });
        _bodyText = _scrollView.content.AddChild(UiFactory.Text("Body", 30f, UiSkin.windowTextColor));
        // Error texts are shown as they are: a '<' in an exception message is not a style tag.
        _bodyText.richText = false;
        _bodyText.wrapWidth = 860f;
        _bodyText.pivot = Vector2.Zero;
        _bodyText.horizontalAlignment = HorizontalAlignment.Left;
        _bodyText.verticalAlignment = VerticalAlignment.Top;
        _bodyText.localPosition = new Vector2(10f, 10f);

        _okButton = _window.AddChild(UiFactory.TextButton(skin, "OkButton", okLabel, UiSkin.okButtonColor, new Vector2(320f, 120f)));
        _okButton.localPosition = new Vector2(0f, 590f);
        _okButton.onClick += OnOkButtonClick;
    }

    public static string MakeText(string message, string? stackTrace) =>
        "An error has occurred.\nRestart the app.\n\nerror:" + message + "\n\nstackTrace:" + stackTrace;

    public void Show(string message, string? stackTrace, Action okCallback)
    {
        _bodyText.text = MakeText(message, stackTrace);
        _scrollView.content.size = _bodyText.measuredSize + new Vector2(20f, 20f);
        _scrollView.normalizedPosition = Vector2.Zero;
        _okCallback = okCallback;
        SetShown(true);
    }

    public override void OnBackKey() => OnOkButtonClick();

    public void OnOkButtonClick()
    {
        Action? callback = _okCallback;
        _okCallback = null;
        SetShown(false);
        callback?.Invoke();
    }
}
