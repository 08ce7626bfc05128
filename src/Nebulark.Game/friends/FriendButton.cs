using System.Numerics;
using Nebulark.Game.Lobby;
using Nebulark.Game.Online;
using Nebulark.Game.Ui;
using Nebulark.Platform.Core;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.Friends;

/// <summary>The home page's "Play a Friend" button: opens the code popup, registering the account first when the server has never seen it.</summary>
public static class FriendButton
{
    public static Button Add(Node parent, UiSkin skin, Vector2 position, float width)
    {
        Button button = parent.AddChild(UiFactory.TextButton(skin, "FriendButton", "", UiSkin.adButtonColor, new Vector2(width, 110f)));
        button.localPosition = position;
        LobbyWidgets.FitText(button.label, Localizable.instance.GetString("friendButtonLabel"), 50f, width - 40f);
        button.onClick += OnClick;
        return button;
    }

    public static void OnClick()
    {
        NetworkManager network = NetworkManager.required;
        if (network.isRegistered)
            FriendPopupUI.instance?.Show();
        else
            network.RequestAccountUid(() => FriendPopupUI.instance?.Show(), null);
    }
}
