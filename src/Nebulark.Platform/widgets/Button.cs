using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;
using Nebulark.Platform.SceneGraph;

namespace Nebulark.Platform.Widgets;

/// <summary>
/// A pressable image with an optional label. <see cref="onClick"/> fires once per press that is
/// released over the button without turning into a drag, and only while <see cref="interactable"/>.
/// </summary>
public class Button : Image, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    Label? _label;

    public event Action? onClick;

    public bool interactable { get; set; } = true;

    /// <summary>Multiplied into the colour while held down.</summary>
    public Color pressedTint { get; set; } = new(200, 200, 200);

    /// <summary>Multiplied into the colour while not interactable.</summary>
    public Color disabledTint { get; set; } = new(160, 160, 160, 200);

    public bool isPressed { get; private set; }

    public Button() { }

    public Button(Sprite? sprite_) : base(sprite_) { }

    /// <summary>The button's label, made on first use as a child filling the button.</summary>
    public Label label
    {
        get
        {
            if (_label == null)
            {
                _label = AddChild(new Label { name = "Label", size = size, pivot = pivot, raycastTarget = false });
            }
            return _label;
        }
    }

    public bool hasLabel => _label != null;

    protected override void OnSizeChanged()
    {
        if (_label != null) _label.size = size;
    }

    protected override Color drawColor =>
        !interactable ? color.Multiply(disabledTint) : isPressed ? color.Multiply(pressedTint) : color;

    public void OnPointerDown(PointerEvent e) => isPressed = interactable;

    public void OnPointerUp(PointerEvent e) => isPressed = false;

    public void OnPointerClick(PointerEvent e) => Click();

    /// <summary>What a click does: <see cref="onClick"/>, unless the button is not interactable (a keyboard shortcut comes here too).</summary>
    public void Click()
    {
        if (interactable) onClick?.Invoke();
    }
}
