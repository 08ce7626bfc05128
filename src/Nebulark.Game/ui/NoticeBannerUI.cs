using System.Numerics;
using Nebulark.Platform.Core;
using Nebulark.Platform.Input;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.Ui;

/// <summary>
/// A standing one-line notice across the top of the field, just under the opponent's row of cards
/// (the worlds of a match went apart). It never blocks: presses go through it to the battle, and the
/// popups open over it. Hidden while its text is empty.
/// </summary>
public sealed class NoticeBannerUI : Node
{
    static readonly Color textColor = new(255, 196, 92, 255);
    const float fontSize = 32f;
    const float centerY = 290f;

    public readonly Label _text;

    public NoticeBannerUI()
    {
        name = nameof(NoticeBannerUI);
        Vector2 canvas = Letterbox.referenceCanvasSize;
        var position = new Vector2(canvas.X * 0.5f, centerY);
        AddChild(new ColorRect(new Color(0, 0, 0, 200), new Vector2(canvas.X, fontSize * 1.8f))
        {
            name = "Backdrop",
            raycastTarget = false,
            localPosition = position,
        });
        _text = AddChild(UiFactory.Text("Text", fontSize, textColor));
        _text.horizontalAlignment = HorizontalAlignment.Center;
        _text.localPosition = position;
        _text.richText = false;
        SetText("");
    }

    public string text => _text.text;

    public void SetText(string message)
    {
        _text.text = message;
        SetActive(message.Length > 0);
    }
}
