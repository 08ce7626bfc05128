using System.Numerics;
using Nebulark.Platform.Core;
using Nebulark.Platform.Layout;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.Ui;

/// <summary>
/// What a popup stands in: a dimmer over the screen and the window centred on it, and for a popup
/// that stacks its content, the column inside the window, whose height the window follows.
/// </summary>
public sealed class PopupFrame
{
    public readonly Image window;
    public readonly StackLayout content;
    readonly float _verticalPadding;

    PopupFrame(Image window, StackLayout content, float verticalPadding)
    {
        this.window = window;
        this.content = content;
        _verticalPadding = verticalPadding;
    }

    /// <summary>The dimmer and a window of <paramref name="size"/> over <paramref name="root"/>.</summary>
    public static Image DimmedWindow(Node root, UiSkin skin, byte dimmerAlpha, Vector2 size)
    {
        root.AddChild(UiFactory.Dimmer(dimmerAlpha));
        return root.AddChild(UiFactory.Window(skin, size));
    }

    /// <summary>
    /// A dimmed window holding a column <paramref name="contentWidth"/> wide, its items
    /// <paramref name="spacing"/> apart; once fitted the window is <paramref name="verticalPadding"/> taller than the column.
    /// </summary>
    public static PopupFrame Stacked(Node root, UiSkin skin, byte dimmerAlpha, Vector2 windowSize, float contentWidth, float spacing, float verticalPadding)
    {
        Image window = DimmedWindow(root, skin, dimmerAlpha, windowSize);
        StackLayout content = window.AddChild(UiFactory.Stack("Content", LayoutAxis.Vertical, spacing, contentWidth));
        return new PopupFrame(window, content, verticalPadding);
    }

    /// <summary>A popup's title, in the window's text colour.</summary>
    public static Label Title(string text, float fontSize)
    {
        Label title = UiFactory.Text("Title", fontSize, UiSkin.windowTextColor);
        title.text = text;
        return title;
    }

    /// <summary>The title as the column's first item.</summary>
    public Label AddTitle(string text, float fontSize) => content.AddChild(Title(text, fontSize));

    /// <summary>Lays the column out and fits the window's height to it.</summary>
    public void Fit()
    {
        content.Rebuild();
        window.size = new Vector2(window.size.X, content.size.Y + _verticalPadding);
    }
}
