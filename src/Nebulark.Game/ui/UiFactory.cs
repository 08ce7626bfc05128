using System.Numerics;
using Nebulark.Platform.Core;
using Nebulark.Platform.Input;
using Nebulark.Platform.Layout;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.Ui;

/// <summary>The few building blocks every panel and popup of the game is laid out with.</summary>
public static class UiFactory
{
    public static readonly Vector2 canvasCenter = Letterbox.referenceCanvasSize * 0.5f;

    /// <summary>A full-canvas dimmer that also swallows every press that reaches it.</summary>
    public static ColorRect Dimmer(byte alpha)
    {
        return new ColorRect(new Color(0, 0, 0, alpha), Letterbox.referenceCanvasSize)
        {
            name = "Dim",
            pivot = Vector2.Zero,
        };
    }

    /// <summary>A framed window (the popups' body), centred at its position.</summary>
    public static Image Window(UiSkin skin, Vector2 size)
    {
        return new Image(skin.panel) { name = "Window", size = size, sliced = true, localPosition = canvasCenter };
    }

    public static Label Text(string nodeName, float fontSize, Color color)
    {
        return new Label { name = nodeName, fontSize = fontSize, color = color, raycastTarget = false };
    }

    /// <summary>A left-aligned text under <paramref name="parent"/> whose left edge is at <paramref name="leftCenter"/>.</summary>
    public static Label LeftText(Node parent, string nodeName, float fontSize, Color color, Vector2 leftCenter, float width)
    {
        Label label = parent.AddChild(Text(nodeName, fontSize, color));
        label.localPosition = leftCenter;
        label.size = new Vector2(width, fontSize * 1.4f);
        label.pivot = new Vector2(0f, 0.5f);
        label.horizontalAlignment = HorizontalAlignment.Left;
        return label;
    }

    /// <summary>Sets a one-line text at <paramref name="fontSize"/>, smaller where a language's words would run past <paramref name="maxWidth"/>.</summary>
    public static void FitText(Label label, string text, float fontSize, float maxWidth)
    {
        label.text = text;
        label.fontSize = fontSize;
        float width = label.measuredSize.X;
        if (width > maxWidth)
            label.fontSize = fontSize * maxWidth / width;
    }

    /// <summary>A tinted rounded button with a centred caption.</summary>
    public static Button TextButton(UiSkin skin, string nodeName, string caption, Color tint, Vector2 size)
    {
        var button = new Button(skin.button) { name = nodeName, sliced = true, color = tint };
        button.size = size;
        button.label.text = caption;
        button.label.fontSize = 46f;
        button.label.color = Color.white;
        return button;
    }

    /// <summary>A row or column that sizes itself to its children along its axis.</summary>
    public static StackLayout Stack(string nodeName, LayoutAxis axis, float spacing, float crossSize)
    {
        return new StackLayout
        {
            name = nodeName,
            axis = axis,
            spacing = spacing,
            fitContent = true,
            size = axis == LayoutAxis.Horizontal ? new Vector2(0f, crossSize) : new Vector2(crossSize, 0f),
        };
    }
}
