using System.Numerics;
using Nebulark.Game.Online;
using Nebulark.Game.Ui;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;
using Nebulark.Platform.Routines;
using Nebulark.Platform.Services;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.Friends;

/// <summary>
/// "Rematch" on the result screen after a battle against a person: pressed, it asks the server until
/// the other player asks too, when the new battle starts; if they do not, the button turns into a note.
/// Until it is pressed the offer looks whether the other player has asked already, and if so says so
/// above the button, which then glows and beats.
/// </summary>
public sealed class RematchOfferUI : Node
{
    static readonly Color buttonColor = new(72, 190, 140);
    static readonly Color askedButtonColor = UiSkin.adButtonColor;
    const float askedNoteFontSize = 34f;
    const float askedNoteWidestText = 460f;

    public readonly Button _button;
    public readonly Label _note;
    /// <summary>"Your opponent wants a rematch!", on a badge over the button's top edge.</summary>
    public readonly Image _askedBadge;
    public readonly Label _askedNote;
    readonly NetworkManager _network;
    readonly Action _beforeRematch;
    Routine? _look;
    float _beatSeconds;

    /// <param name="beforeRematch">What the result screen settles before the new battle takes its place.</param>
    public RematchOfferUI(UiSkin skin, NetworkManager network, Action beforeRematch)
    {
        _network = network;
        name = "RematchOffer";
        _beforeRematch = beforeRematch;
        Localizable strings = Localizable.instance;
        _button = AddChild(UiFactory.TextButton(skin, "RematchButton", strings.GetString("rematchButtonLabel"), buttonColor, new Vector2(400f, 130f)));
        _button.onClick += OnRematchClick;
        _note = AddChild(UiFactory.Text("RematchNote", 36f, UiSkin.windowTextColor));
        _note.wrapWidth = 420f;
        _askedBadge = AddChild(new Image(skin.button) { name = "RematchAskedBadge", sliced = true, color = new Color(24, 30, 52, 235), raycastTarget = false });
        _askedBadge.localPosition = new Vector2(0f, -78f);
        _askedNote = _askedBadge.AddChild(UiFactory.Text("RematchAskedNote", askedNoteFontSize, UiSkin.goldTextColor));
        _askedBadge.SetActive(false);
    }

    /// <summary>Whether the other player has asked and this one not yet: the button stands out.</summary>
    public bool standsOut => _askedBadge.activeSelf;

    /// <summary>Offers the rematch afresh, or hides the offer; either way stops asking, and an offer looks whether the other player asked.</summary>
    public void Offer(bool offered)
    {
        _network.CancelRematch();
        StopLook();
        SetActive(offered);
        _button.SetActive(true);
        _button.interactable = true;
        _note.SetActive(false);
        if (offered && _network.matchUid is string played)
            _look = StartRoutine(_network.LookForRematchAsk(played, () => activeInHierarchy, ShowAsked, OnLookEnded));
    }

    /// <summary>Stops asking, as when the player moves on with OK.</summary>
    public void Withdraw()
    {
        _network.CancelRematch();
        StopLook();
        _button.interactable = false;
    }

    public void OnRematchClick()
    {
        if (!_button.interactable || _network.matchUid is not string played) return;
        StopLook();
        ShowNote("rematchWaitingNote");
        _network.RequestRematch(played, _beforeRematch, lapsed =>
        {
            if (lapsed)
                ShowNote("rematchLapsedNote");
            else
                SetActive(false);
        });
    }

    public override void Update(float deltaMs)
    {
        if (!standsOut) return;
        _beatSeconds += Time.realDeltaTime;
        _button.localScale = Vector2.One * (1f + 0.04f * MathF.Sin(_beatSeconds * 5f));
    }

    void ShowAsked()
    {
        _askedNote.fontSize = askedNoteFontSize;
        _askedNote.text = Localizable.instance.GetString("rematchAskedNote");
        float width = _askedNote.measuredSize.X;
        if (width > askedNoteWidestText)
            _askedNote.fontSize = askedNoteFontSize * askedNoteWidestText / width;
        _askedBadge.size = new Vector2(Math.Min(width, askedNoteWidestText) + 44f, 58f);
        _askedBadge.SetActive(true);
        _button.color = askedButtonColor;
        _beatSeconds = 0f;
    }

    // Told from inside the look, which ends by itself right after.
    void OnLookEnded(bool lapsed)
    {
        _look = null;
        HideAsked();
        if (lapsed)
            ShowNote("rematchOfferLapsedNote");
    }

    void StopLook()
    {
        StopRoutine(_look);
        _look = null;
        HideAsked();
    }

    void HideAsked()
    {
        _askedBadge.SetActive(false);
        _button.color = buttonColor;
        _button.localScale = Vector2.One;
    }

    void ShowNote(string key)
    {
        _button.SetActive(false);
        _note.text = Localizable.instance.GetString(key);
        _note.SetActive(true);
    }
}
