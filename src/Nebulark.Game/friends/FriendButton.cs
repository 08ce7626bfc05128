using System.Numerics;
using Nebulark.Game.Online;
using Nebulark.Game.Ui;
using Nebulark.Platform.Core;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.Friends;

/// <summary>The home page's "Play a Friend" button: opens the code popup, registering the account first when the server has never seen it.</summary>
public static class FriendButton
{
    /// <param name="registration">Registers an account the server has never seen before the popup opens.</param>
    public static Button Add(Node parent, UiSkin skin, Vector2 position, float width, AccountRegistration registration)
    {
        Button button = parent.AddChild(UiFactory.TextButton(skin, "FriendButton", "", UiSkin.adButtonColor, new Vector2(width, 110f)));
        button.localPosition = position;
        UiFactory.FitText(button.label, Localizable.instance.GetString("friendButtonLabel"), 50f, width - 40f);
        button.onClick += () => OnClick(registration);
        return button;
    }

    static void OnClick(AccountRegistration registration)
    {
        if (registration.isRegistered)
            FriendPopupUI.instance?.Show();
        else
            registration.RequestAccountUid(() => FriendPopupUI.instance?.Show(), null);
    }
}
