using System.Numerics;
using Nebulark.Game.Client.Art;
using Nebulark.Game.Client.Views;
using Nebulark.Game.Ui;
using Nebulark.Platform.Core;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.Client.Tutorial;

/// <summary>
/// A card of the tutorial's words: a dark rounded panel with a bright rim, like the battle's rule
/// card, holding a text and, when the step waits for the player, a next button. It grows to fit
/// its text in any language. Only the button takes presses; the rest lets touches through to the field.
/// </summary>
public sealed class TutorialCard : Node
{
    public const float width = 940f;
    const float padding = 44f;
    const float textSize = 48f;
    const float buttonHeight = 112f;
    const float buttonGap = 34f;

    public readonly Image _back;
    public readonly Image _rim;
    public readonly OutlinedLabel _text;
    /// <summary>Pictures above the text, if the step gives any; their height is <see cref="pictureHeight"/>.</summary>
    public readonly Node _pictures;
    public readonly Button? _nextButton;

    float _pictureHeight;

    public TutorialCard(ResourceManager resources, string nodeName, string text, Action? onNext = null) : base(nodeName)
    {
        _back = AddChild(new Image(resources.GetUiSpriteAtlas("ui_panel")) { name = "Back", sliced = true, color = new Color(10, 16, 40, 236), raycastTarget = false });
        _rim = AddChild(new Image(resources.GetUiSpriteAtlas("ui_panel_line")) { name = "Rim", sliced = true, color = new Color(120, 170, 255, 200), raycastTarget = false });
        _pictures = AddChild(new Node("Pictures"));
        _text = AddChild(new OutlinedLabel("Text", textSize, UiSkin.windowTextColor) { wrapWidth = width - 2f * padding, lineSpacing = 1.1f });
        _text.text = text;
        if (onNext != null)
        {
            _nextButton = AddChild(new Button(resources.GetUiSpriteAtlas("ui_pill")) { name = "NextButton", sliced = true, color = UiSkin.okButtonColor });
            _nextButton.label.text = Localizable.instance.GetString("nextButtonLabel");
            _nextButton.label.fontSize = 46f;
            _nextButton.label.color = Color.white;
            _nextButton.onClick += onNext;
        }
        Layout();
    }

    /// <summary>Makes room above the text for pictures of the given height.</summary>
    public float pictureHeight
    {
        get => _pictureHeight;
        set
        {
            _pictureHeight = value;
            Layout();
        }
    }

    public override void LateUpdate(float deltaMs) => Layout();

    /// <summary>Stacks pictures, text and button from the top and sizes the panel around them, centred on the card's position.</summary>
    void Layout()
    {
        float textHeight = _text.measuredSize.Y;
        float buttonPart = _nextButton != null ? buttonGap + buttonHeight : 0f;
        float picturePart = _pictureHeight > 0f ? _pictureHeight + buttonGap : 0f;
        float height = padding + picturePart + textHeight + buttonPart + padding;
        var size = new Vector2(width, height);
        _back.size = size;
        _rim.size = size;
        float top = -height * 0.5f + padding;
        _pictures.localPosition = new Vector2(0f, top + _pictureHeight * 0.5f);
        _text.localPosition = new Vector2(0f, top + picturePart + textHeight * 0.5f);
        if (_nextButton != null)
        {
            float buttonWidth = MathF.Max(300f, _nextButton.label.measuredSize.X + 80f);
            _nextButton.size = new Vector2(buttonWidth, buttonHeight);
            _nextButton.localPosition = new Vector2(0f, height * 0.5f - padding - buttonHeight * 0.5f);
        }
    }
}
