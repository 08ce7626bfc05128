using System.Globalization;
using System.Numerics;
using System.Text;
using Nebulark.Platform.Core;
using Nebulark.Platform.Input;
using Nebulark.Platform.SceneGraph;

namespace Nebulark.Platform.Widgets;

/// <summary>
/// A one-line text field. A click gives it the keyboard focus; typed text is appended (control
/// characters are dropped, <see cref="maxLength"/> is kept without splitting a character), Backspace
/// removes the last character. Enter, Escape, a press elsewhere or hiding the field ends the edit.
/// <see cref="onValueChanged"/> and <see cref="onEndEdit"/> fire for the player's edits only.
/// </summary>
public class TextInput : Node, IPointerClickHandler, IKeyboardFocus
{
    string _text = string.Empty;

    public Image background { get; }

    public Label textLabel { get; }

    public Label placeholder { get; }

    public ColorRect caret { get; }

    /// <summary>Longest text in UTF-16 units; 0 for no limit.</summary>
    public int maxLength { get; set; }

    public bool interactable { get; set; } = true;

    /// <summary>When set (a password field), every character shows as this one; the text itself is unchanged.</summary>
    public char? maskCharacter
    {
        get => _maskCharacter;
        set
        {
            _maskCharacter = value;
            Refresh();
        }
    }
    char? _maskCharacter;

    public event Action<string>? onValueChanged;

    public event Action<string>? onEndEdit;

    public bool isFocused => scene?.input.focus == this;

    public TextInput()
    {
        raycastTarget = true;
        background = AddChild(new Image { name = "Background", color = new Color(30, 30, 40, 230) });
        textLabel = AddChild(new Label { name = "Text", richText = false, horizontalAlignment = HorizontalAlignment.Left, raycastTarget = false });
        placeholder = AddChild(new Label { name = "Placeholder", richText = false, horizontalAlignment = HorizontalAlignment.Left, color = new Color(255, 255, 255, 110), raycastTarget = false });
        caret = AddChild(new ColorRect { name = "Caret", raycastTarget = false, size = new Vector2(4f, 48f) });
        caret.SetActive(false);
        size = new Vector2(700f, 100f);
    }

    /// <summary>The text; setting it from code truncates to <see cref="maxLength"/> and raises nothing.</summary>
    public string text
    {
        get => _text;
        set
        {
            _text = Truncate(value ?? string.Empty, maxLength);
            Refresh();
        }
    }

    protected override void OnSizeChanged() => Refresh();

    void Refresh()
    {
        RectF rect = localRect;
        const float inset = 24f;
        background.size = rect.size;
        background.pivot = pivot;
        Vector2 textSize = new(MathF.Max(0f, rect.width - inset * 2f), rect.height);
        foreach (Label l in new[] { textLabel, placeholder })
        {
            l.pivot = new Vector2(0f, 0.5f);
            l.size = textSize;
            l.localPosition = new Vector2(rect.x + inset, rect.center.Y);
        }
        textLabel.text = _maskCharacter is char mask ? new string(mask, new StringInfo(_text).LengthInTextElements) : _text;
        placeholder.SetActive(_text.Length == 0);
    }

    public override void Update(float deltaMs)
    {
        bool focused = isFocused;
        // Blink on real time so the caret keeps going while the game is paused.
        caret.SetActive(focused && (int)(Time.realTime * 2.0) % 2 == 0);
        if (!focused) return;
        RectF rect = localRect;
        float x = textLabel.localPosition.X + MathF.Min(textLabel.measuredSize.X, textLabel.size.X) + 4f;
        caret.size = new Vector2(4f, textLabel.fontSize * 1.1f);
        caret.localPosition = new Vector2(x, rect.center.Y);
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (interactable) scene?.input.SetFocus(this);
    }

    public void OnText(string typed)
    {
        var kept = new StringBuilder(typed.Length);
        foreach (Rune r in typed.EnumerateRunes())
            if (!Rune.IsControl(r)) kept.Append(r.ToString());
        if (kept.Length == 0) return;
        string next = Truncate(_text + kept, maxLength);
        if (next == _text) return;
        _text = next;
        Refresh();
        onValueChanged?.Invoke(_text);
    }

    public void OnKey(Key key)
    {
        if (key != Key.Backspace || _text.Length == 0) return;
        int[] starts = StringInfo.ParseCombiningCharacters(_text);
        _text = _text[..starts[^1]];
        Refresh();
        onValueChanged?.Invoke(_text);
    }

    public void OnFocusLost()
    {
        caret.SetActive(false);
        onEndEdit?.Invoke(_text);
    }

    static string Truncate(string text, int limit)
    {
        if (limit <= 0 || text.Length <= limit) return text;
        int cut = limit;
        if (char.IsHighSurrogate(text[cut - 1])) cut--;
        return text[..cut];
    }
}
