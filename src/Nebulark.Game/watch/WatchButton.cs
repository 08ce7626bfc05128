using System.Numerics;
using Nebulark.Game.Online;
using Nebulark.Game.Ui;
using Nebulark.Platform.Core;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.Watch;

/// <summary>The home page's "Watch" button: opens the list of live matches, registering the account first when the server has never seen it.</summary>
public static class WatchButton
{
    /// <param name="registration">Registers an account the server has never seen before the list opens.</param>
    public static Button Add(Node parent, UiSkin skin, Vector2 position, AccountRegistration registration)
    {
        Button button = parent.AddChild(UiFactory.TextButton(skin, "WatchButton", Localizable.instance.GetString("watchButtonLabel"),
            UiSkin.cancelButtonColor, new Vector2(780f, 110f)));
        button.localPosition = position;
        button.label.fontSize = 50f;
        button.onClick += () => OnClick(registration);
        return button;
    }

    static void OnClick(AccountRegistration registration)
    {
        if (registration.isRegistered)
            WatchPopupUI.instance?.Show();
        else
            registration.RequestAccountUid(() => WatchPopupUI.instance?.Show(), null);
    }
}
