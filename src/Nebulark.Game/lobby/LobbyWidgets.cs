using System.Numerics;
using Nebulark.Game.Ui;
using Nebulark.Platform.Core;
using Nebulark.Platform.Input;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.Lobby;

/// <summary>The few building blocks the lobby's pages share: section cards, captions, page titles and bars.</summary>
public static class LobbyWidgets
{
    public static readonly Color captionColor = new(170, 186, 220);
    public static readonly Color barBackColor = new(255, 255, 255, 36);
    public static readonly Color xpBarColor = new(120, 230, 160);

    /// <summary>A section card centred at a point of the page.</summary>
    public static Image Card(Node parent, LobbyArt art, string nodeName, Vector2 center, Vector2 size)
    {
        return parent.AddChild(new Image(art.card)
        {
            name = nodeName,
            sliced = true,
            size = size,
            localPosition = center,
            raycastTarget = false,
        });
    }

    public static Label Text(Node parent, string nodeName, float fontSize, Color color, Vector2 position, string text = "")
    {
        Label label = parent.AddChild(UiFactory.Text(nodeName, fontSize, color));
        label.localPosition = position;
        label.text = text;
        return label;
    }

    /// <summary>The page's title at the top of its area.</summary>
    public static Label PageTitle(Node page, string text) =>
        Text(page, "Title", 72f, Color.white, new Vector2(Letterbox.referenceCanvasSize.X * 0.5f, LobbyPanelUI.topBarHeight + 70f), text);

    /// <summary>A bar whose fill grows from the left; returns the fill, sized through <see cref="SetBar"/>.</summary>
    public static ColorRect Bar(Node parent, string nodeName, Vector2 leftCenter, Vector2 size, Color fill)
    {
        var back = parent.AddChild(new ColorRect(barBackColor, size)
        {
            name = nodeName,
            pivot = new Vector2(0f, 0.5f),
            localPosition = leftCenter,
            raycastTarget = false,
        });
        return back.AddChild(new ColorRect(fill, new Vector2(0f, size.Y))
        {
            name = "Fill",
            pivot = new Vector2(0f, 0.5f),
            raycastTarget = false,
        });
    }

    /// <summary>Sets a bar made by <see cref="Bar"/> to a value from 0 to 1 (clamped).</summary>
    public static void SetBar(ColorRect fill, float value)
    {
        float width = fill.parent!.size.X;
        fill.size = new Vector2(width * Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f), fill.size.Y);
    }
}
