using System.Numerics;
using Nebulark.Game.Ui;
using Nebulark.Platform.Core;
using Nebulark.Platform.Input;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.Lobby;

/// <summary>The face of a page whose feature is still to come: its title, a padlock badge, "coming soon" and a line about what it will hold.</summary>
public static class ComingSoonFace
{
    public const float showcaseY = 820f;

    public static void Build(BaseLobbyPageUI page, LobbyArt art, string titleId, string messageId)
    {
        Localizable strings = Localizable.instance;
        float cx = Letterbox.referenceCanvasSize.X * 0.5f;
        LobbyWidgets.PageTitle(page, strings.GetString(titleId));
        LobbyWidgets.Card(page, art, "MessageCard", new Vector2(cx, 1400f), new Vector2(920f, 420f));
        page.AddChild(new Image(art.padlock) { name = "Padlock", size = new Vector2(120f, 120f), localPosition = new Vector2(cx, 1250f), raycastTarget = false });
        LobbyWidgets.Text(page, "ComingSoon", 70f, UiSkin.goldTextColor, new Vector2(cx, 1370f), strings.GetString("comingSoonTitle"));
        Label message = LobbyWidgets.Text(page, "Message", 44f, UiSkin.windowTextColor, new Vector2(cx, 1490f), strings.GetString(messageId));
        message.wrapWidth = 820f;
        message.lineSpacing = 1.1f;
    }
}
