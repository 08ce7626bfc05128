using System.Numerics;
using Nebulark.Game.Client.Art;
using Nebulark.Game.Client.Views;
using Nebulark.Platform.Core;
using Nebulark.Platform.Input;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.Client.Hud;

/// <summary>
/// What a card of the battle display is: held down or rested on with the mouse for a moment, a
/// card opens a box with its name, level, what an upgrade does, what its badge counts and what the
/// next level costs. A press that opened the box does not upgrade when it is let go, so looking
/// never spends energy. A click on a card hides the box, and the card clicked stays quiet until the
/// pointer leaves it, so a player who clicks and leaves the mouse there keeps the field in view; a
/// drag hides it too. The own row's box opens in the upper half, never over the player's planets.
/// </summary>
public sealed class UpgradeCardInfoUI : Node
{
    /// <summary>Seconds of real time the pointer rests on a card before the box opens.</summary>
    public const float openDelay = 0.45f;

    const float boxWidth = 640f;
    const float padding = 26f;
    const float gap = 10f;

    sealed record Entry(UpgradeCardFace face, Func<string> describe, bool opensDownward);

    readonly List<Entry> _entries = new();
    readonly Image _box;
    readonly Image _rim;
    public readonly OutlinedLabel _text;

    Entry? _hovered;
    /// <summary>The card clicked last while the pointer has stayed on it: it opens no box until the pointer leaves.</summary>
    Entry? _clickedEntry;
    float _restTime;
    Vector2 _restPosition;
    /// <summary>The card whose press the box swallowed; it takes presses again once the pointer is let go.</summary>
    UpgradeCardFace? _heldFace;

    public UpgradeCardInfoUI(ResourceManager resources) : base("UpgradeCardInfo")
    {
        _box = AddChild(new Image(resources.GetUiSpriteAtlas("ui_panel")) { name = "Box", sliced = true, color = new Color(8, 12, 30, 242), raycastTarget = false });
        _rim = AddChild(new Image(resources.GetUiSpriteAtlas("ui_panel_line")) { name = "Rim", sliced = true, color = new Color(150, 180, 255, 200), raycastTarget = false });
        _text = AddChild(new OutlinedLabel("Text", 32f, Color.white)
        {
            wrapWidth = boxWidth - 2f * padding, horizontalAlignment = HorizontalAlignment.Left, lineSpacing = 1.05f, outlineWidth = 0f, bold = false,
        });
        SetActive(false);
    }

    /// <summary>Whether the box is open, and for which card.</summary>
    public UpgradeCardFace? shownFace { get; private set; }

    /// <summary>A card that explains itself with <paramref name="describe"/>; the box opens above it, or below it for the top row.</summary>
    public void Register(UpgradeCardFace face, Func<string> describe, bool opensDownward) =>
        _entries.Add(new Entry(face, describe, opensDownward));

    /// <summary>Follows the pointer; called by the panel every frame it is shown. The box itself is a child and would get no updates while hidden.</summary>
    public void Track(float realDeltaSeconds)
    {
        Vector2 pointer = FrameInput.pointerPosition;
        if (_heldFace != null && !FrameInput.pointerHeld)
        {
            _heldFace.interactable = true;
            _heldFace = null;
        }
        Entry? under = null;
        foreach (Entry entry in _entries)
        {
            if (entry.face.activeInHierarchy && entry.face.canvasRect.Contains(pointer))
            {
                under = entry;
                break;
            }
        }
        // Leaving the card clicked last lets it explain itself again.
        if (under != _hovered) _clickedEntry = null;
        bool moved = pointer != _restPosition;
        if (FrameInput.pointerPressedThisFrame && under != null && shownFace != null)
        {
            // A click on an open box puts it away; the click still reaches the card.
            Close();
            _clickedEntry = under;
        }
        else if (FrameInput.pointerReleasedThisFrame && under != null && shownFace == null)
        {
            _clickedEntry = under;
        }
        if (FrameInput.pointerHeld && moved) Close();
        // A press or a release starts the rest again, so tapping a card to upgrade it opens nothing.
        if (under != _hovered || FrameInput.pointerPressedThisFrame || FrameInput.pointerReleasedThisFrame || moved)
        {
            _hovered = under;
            _restTime = 0f;
            _restPosition = pointer;
            if (under == null || shownFace != under.face) Close();
            return;
        }
        if (under == null || under == _clickedEntry) return;
        _restTime += realDeltaSeconds;
        if (shownFace == null && _restTime >= openDelay) Open(under);
        if (shownFace != null)
        {
            _text.text = under.describe();
            Layout(under);
            if (FrameInput.pointerHeld && under.face.interactable)
            {
                under.face.interactable = false;
                _heldFace = under.face;
            }
        }
    }

    void Open(Entry entry)
    {
        shownFace = entry.face;
        SetActive(true);
        SetAsLastSibling();
        _text.text = entry.describe();
        Layout(entry);
    }

    public void Close()
    {
        shownFace = null;
        SetActive(false);
    }

    /// <summary>Sizes the box to its text and puts it beside the card's row, inside the screen.</summary>
    void Layout(Entry entry)
    {
        Vector2 textSize = _text.measuredSize;
        var size = new Vector2(boxWidth, textSize.Y + 2f * padding);
        _box.size = size;
        _rim.size = size;
        RectF card = entry.face.canvasRect;
        // The own row is at the bottom, under the player's planets: its box stands above the middle
        // of the screen instead of right over them.
        float y = entry.opensDownward ? card.yMax + gap + size.Y * 0.5f : Letterbox.referenceCanvasSize.Y * 0.5f - gap - size.Y * 0.5f;
        float halfWidth = size.X * 0.5f, canvasWidth = Letterbox.referenceCanvasSize.X;
        float x = Math.Clamp(card.center.X, halfWidth + gap, canvasWidth - halfWidth - gap);
        canvasPosition = new Vector2(x, y);
        _text.localPosition = new Vector2(-boxWidth * 0.5f + padding + textSize.X * 0.5f, 0f);
    }
}
