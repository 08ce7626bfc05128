using System.Numerics;
using Nebulark.Game.Online;
using Nebulark.Game.Ui;
using Nebulark.Platform.Core;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.Friends;

/// <summary>The home page's "Play a Friend" button: opens the code popup, registering the account first when the server has never seen it.</summary>
public static class FriendButton
{
    public static Button Add(Node parent, UiSkin skin, Vector2 position)
    {
        Button button = parent.AddChild(UiFactory.TextButton(skin, "FriendButton", Localizable.instance.GetString("friendButtonLabel"),
            UiSkin.cancelButtonColor, new Vector2(780f, 110f)));
        button.localPosition = position;
        button.label.fontSize = 50f;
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
