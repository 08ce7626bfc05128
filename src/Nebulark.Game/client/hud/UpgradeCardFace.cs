using System.Numerics;
using Nebulark.Platform;

namespace Nebulark.Game;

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
        : base(resources.GetUiSpriteAtlas("ui_card_back"))
    {
        name = "Face";
        sliced = true;
        size = size_;
        pressedTint = new Color(170, 180, 200);
        float w = size_.X, h = size_.Y;
        float s = w / 168f;

        _glowImage = AddChild(new Image(resources.GetUiSpriteAtlas("fx_glow"))
        {
            name = "Glow", size = new Vector2(w * 1.05f), localPosition = new Vector2(0f, -h * 0.06f),
            color = outlineColor.WithAlpha(0.55f), blend = BlendMode.Additive, raycastTarget = false,
        });
        _pictureLineImage = AddChild(new Image { name = "PictureLine", localPosition = new Vector2(0f, -h * 0.06f), raycastTarget = false });
        _pictureLineImage.SetActive(false);
        _pictureImage = AddChild(new Image { name = "Picture", size = new Vector2(w * 0.86f), localPosition = new Vector2(0f, -h * 0.06f), raycastTarget = false });
        _disableImage = AddChild(new Image(resources.GetUiSpriteAtlas("ui_card_back"))
        {
            name = "Disable", sliced = true, size = size_, color = new Color(0, 0, 0, 150), raycastTarget = false,
        });
        _outlineImage = AddChild(new Image(resources.GetUiSpriteAtlas("ui_card"))
        {
            name = "Outline", sliced = true, size = size_ + new Vector2(8f * s), color = outlineColor, raycastTarget = false,
        });
        _levelText = AddChild(new OutlinedLabel("Level", 34f * s, Color.white) { localPosition = new Vector2(0f, h * 0.36f) });

        _countBadge = AddChild(new Image(resources.GetUiSpriteAtlas("ui_pill"))
        {
            name = "CountBadge", sliced = true, size = new Vector2(64f * s, 42f * s), localPosition = new Vector2(w * 0.34f, -h * 0.43f),
            color = new Color(10, 14, 30, 235), raycastTarget = false,
        });
        _countBadge.AddChild(new Image(resources.GetUiSpriteAtlas("ui_panel_line"))
        {
            name = "Rim", sliced = true, size = _countBadge.size, color = outlineColor.WithAlpha(0.9f), raycastTarget = false,
        });
        _countText = _countBadge.AddChild(new OutlinedLabel("Count", 28f * s, Color.white));

        if (withPrice)
        {
            _priceGO = AddChild(new Image(resources.GetUiSpriteAtlas("ui_pill"))
            {
                name = "Price", sliced = true, size = new Vector2(84f * s, 44f * s), localPosition = new Vector2(-w * 0.3f, -h * 0.43f),
                color = new Color(10, 14, 30, 235), raycastTarget = false,
            });
            _priceGO.AddChild(new Image(resources.GetUiSpriteAtlas("ui_energy"))
            {
                name = "Icon", size = new Vector2(36f * s), localPosition = new Vector2(-20f * s, 0f), raycastTarget = false,
            });
            _priceText = _priceGO.AddChild(new OutlinedLabel("PriceText", 30f * s, new Color(255, 232, 120)) { localPosition = new Vector2(14f * s, 0f) });
        }
    }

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

    public void SetOutlineColor(Color color)
    {
        _outlineImage.color = color;
        _glowImage.color = color.WithAlpha(0.55f);
    }
}
