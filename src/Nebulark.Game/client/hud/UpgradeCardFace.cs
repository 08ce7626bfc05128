using System.Numerics;
using Nebulark.Battle;
using Nebulark.Game.Client.Art;
using Nebulark.Game.Client.Views;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.Client.Hud;

/// <summary>
/// The face shared by the upgrade buttons and the opponent's upgrade displays: a dark card with a
/// picture (a planet or a ship), an outline in the side's colour, the level at the bottom, a count
/// badge at the top right and, on the local buttons, the energy price at the top left. The enabled
/// look is the lit outline and the glow behind the picture; the disabled look is a dim veil.
/// </summary>
public sealed class UpgradeCardFace : Button
{
    public readonly Image _glowImage;
    public readonly Image _pictureLineImage;
    public readonly Image _pictureImage;
    public readonly Image _outlineImage;
    public readonly Image _disableImage;
    public readonly OutlinedLabel _levelText;
    public readonly Image _countBadge;
    public readonly OutlinedLabel _countText;
    public readonly Node? _priceGO;
    public readonly OutlinedLabel? _priceText;

    public UpgradeCardFace(ResourceManager resources, Vector2 size_, Color outlineColor, bool withPrice)
        : base(resources.GetUiSpriteAtlas("ui_face_back"))
    {
        name = "Face";
        size = size_;
        pressedTint = new Color(170, 180, 200);
        float w = size_.X, h = size_.Y;
        float s = w / 168f;

        _glowImage = AddChild(new Image(resources.GetUiSpriteAtlas("fx_glow"))
        {
            name = "Glow", size = new Vector2(w * 1.05f), localPosition = new Vector2(0f, -h * 0.06f),
            color = outlineColor.WithAlpha(0.5f), raycastTarget = false,
        });
        _pictureLineImage = AddChild(new Image { name = "PictureLine", localPosition = new Vector2(0f, -h * 0.06f), raycastTarget = false });
        _pictureLineImage.SetActive(false);
        _pictureImage = AddChild(new Image { name = "Picture", size = new Vector2(w * 0.86f), localPosition = new Vector2(0f, -h * 0.06f), raycastTarget = false });
        _disableImage = AddChild(new Image(resources.GetUiSpriteAtlas("ui_face_back"))
        {
            name = "Disable", size = size_, color = new Color(0, 0, 0, 150), raycastTarget = false,
        });
        _outlineImage = AddChild(new Image(resources.GetUiSpriteAtlas("ui_face_frame"))
        {
            name = "Outline", size = size_ * (184f / 168f), color = outlineColor, raycastTarget = false,
        });
        // The face's texts sit on its dark card and pills, so they need no rim of their own. PERF:
        // they are drawn after all of the face's pictures, so a face changes texture twice, not six times.
        var texts = new Node("Texts");
        // Small faces (the other side's) keep their texts readable at the smallest window.
        float textScale = MathF.Max(s, 0.8f);
        _levelText = texts.AddChild(PlainText("Level", 34f * textScale, Color.white));
        _levelText.localPosition = new Vector2(0f, h * 0.36f);

        _countBadge = AddChild(new Image(resources.GetUiSpriteAtlas("ui_badge"))
        {
            sliced = true,
            name = "CountBadge", size = new Vector2(64f * textScale, 42f * textScale), localPosition = new Vector2(w * 0.5f - 30f * textScale, -h * 0.43f),
            color = outlineColor, raycastTarget = false,
        });
        _countText = texts.AddChild(PlainText("Count", 28f * textScale, Color.white));
        _countText.localPosition = _countBadge.localPosition;
        _badgeRight = _countBadge.localPosition.X + _countBadge.size.X * 0.5f;
        _badgeMinWidth = _countBadge.size.X;
        _badgePadding = 18f * textScale;

        if (withPrice)
        {
            _priceGO = AddChild(new Image(resources.GetUiSpriteAtlas("ui_price"))
            {
                name = "Price", size = new Vector2(84f * s, 44f * s), localPosition = new Vector2(-w * 0.3f, -h * 0.43f), raycastTarget = false,
            });
            _priceGO.AddChild(new Image(resources.GetUiSpriteAtlas("ui_energy"))
            {
                name = "Icon", size = new Vector2(36f * s), localPosition = new Vector2(-20f * s, 0f), raycastTarget = false,
            });
            _priceText = texts.AddChild(PlainText("PriceText", 30f * s, new Color(255, 232, 120)));
            _priceText.localPosition = _priceGO.localPosition + new Vector2(14f * s, 0f);
        }
        AddChild(texts);
    }

    readonly float _badgeRight;
    readonly float _badgeMinWidth;
    readonly float _badgePadding;
    string _fittedCount = "";

    /// <summary>The badge grows to the left for a wide count ("12.3K"), its right edge staying at the card's corner.</summary>
    public override void LateUpdate(float deltaMs)
    {
        if (_countText.text == _fittedCount) return;
        _fittedCount = _countText.text;
        float width = MathF.Max(_badgeMinWidth, _countText.measuredSize.X + _badgePadding);
        _countBadge.size = new Vector2(width, _countBadge.size.Y);
        _countBadge.localPosition = new Vector2(_badgeRight - width * 0.5f, _countBadge.localPosition.Y);
        _countText.localPosition = _countBadge.localPosition;
    }

    static OutlinedLabel PlainText(string name_, float fontSize_, Color color_) =>
        new(name_, fontSize_, color_) { outlineWidth = 0f };

    /// <summary>Shows the enabled looks (lit outline, glow) or the disabled one (veil, dim outline).</summary>
    public void SetEnabledLook(bool enabled)
    {
        _glowImage.SetActive(enabled);
        _outlineImage.alpha = enabled ? 1f : 0.45f;
        _disableImage.SetActive(!enabled);
    }

    public bool isEnabledLook => !_disableImage.activeSelf;

    /// <summary>The card's picture, <paramref name="widthFraction"/> of the face wide; without a picture the face shows none.</summary>
    public void SetPicture(Sprite? picture, float widthFraction = 0.86f)
    {
        _pictureImage.sprite = picture;
        _pictureImage.size = new Vector2(size.X * widthFraction);
        _pictureImage.SetActive(picture != null);
    }

    /// <summary>The outline picture of a ship skin under its hull picture, in the side's colour.</summary>
    public void SetPictureLine(Sprite? line, float widthFraction, Color color)
    {
        _pictureLineImage.sprite = line;
        _pictureLineImage.size = new Vector2(size.X * widthFraction);
        _pictureLineImage.color = color;
        _pictureLineImage.SetActive(line != null);
    }

    /// <summary>Puts a ship skin's hull and its outline (in the side's colour) on the face.</summary>
    public void SetShipPictures(ResourceManager resources, string shipId, Color color)
    {
        SetOutlineColor(color);
        if (!StaticData.instance.accountItemStaticDataDic.TryGetValue(shipId, out AccountItemStaticData? item))
        {
            Log.Debug("함선 아이템을 찾을수 없습니다. shipId:" + shipId);
            SetPicture(null);
            SetPictureLine(null, 0f, color);
            return;
        }
        SetPictureLine(resources.GetUiSpriteAtlas(item.portraitLine), 0.78f, color);
        SetPicture(resources.GetUiSpriteAtlas(item.portrait), 0.78f);
    }

    public void SetOutlineColor(Color color)
    {
        _outlineImage.color = color;
        _glowImage.color = color.WithAlpha(0.5f);
    }
}
