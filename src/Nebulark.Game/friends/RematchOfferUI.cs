using System.Numerics;
using Nebulark.Game.Online;
using Nebulark.Game.Ui;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;
using Nebulark.Platform.Services;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.Friends;

/// <summary>
/// "Rematch" on the result screen after a battle against a person: pressed, it asks the server until
/// the other player asks too, when the new battle starts; if they do not, the button turns into a note.
/// </summary>
public sealed class RematchOfferUI : Node
{
    public readonly Button _button;
    public readonly Label _note;
    readonly Action _beforeRematch;

    /// <param name="beforeRematch">What the result screen settles before the new battle takes its place.</param>
    public RematchOfferUI(UiSkin skin, Action beforeRematch)
    {
        name = "RematchOffer";
        _beforeRematch = beforeRematch;
        Localizable strings = Localizable.instance;
        _button = AddChild(UiFactory.TextButton(skin, "RematchButton", strings.GetString("rematchButtonLabel"), new Color(72, 190, 140), new Vector2(400f, 130f)));
        _button.onClick += OnRematchClick;
        _note = AddChild(UiFactory.Text("RematchNote", 36f, UiSkin.windowTextColor));
        _note.wrapWidth = 420f;
    }

    /// <summary>Offers the rematch afresh, or hides the offer; either way stops asking.</summary>
    public void Offer(bool offered)
    {
        NetworkManager.instance?.CancelRematch();
        SetActive(offered);
        _button.SetActive(true);
        _button.interactable = true;
        _note.SetActive(false);
    }

    /// <summary>Stops asking, as when the player moves on with OK.</summary>
    public void Withdraw()
    {
        NetworkManager.instance?.CancelRematch();
        _button.interactable = false;
    }

    public void OnRematchClick()
    {
        NetworkManager network = NetworkManager.required;
        if (!_button.interactable || network.matchUid is not string played) return;
        ShowNote("rematchWaitingNote");
        network.RequestRematch(played, _beforeRematch, lapsed =>
        {
            if (lapsed)
                ShowNote("rematchLapsedNote");
            else
                SetActive(false);
        });
    }

    void ShowNote(string key)
    {
        _button.SetActive(false);
        _note.text = Localizable.instance.GetString(key);
        _note.SetActive(true);
    }
}
