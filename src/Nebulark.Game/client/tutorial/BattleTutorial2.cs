/*
 * Builds a still picture above the card's text from sprites and one label. The constructor does it
 * all once: it makes the card, reserves the picture's height, then fills the card's pictures node.
 * The next button leads out through OnNextClick.
 */
using System.Numerics;
using Nebulark.Battle;
using Nebulark.Game.Client.Art;
using Nebulark.Game.Client.Hud;
using Nebulark.Game.Client.Views;
using Nebulark.Platform.Core;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.Client.Tutorial;

/// <summary>Step 2: how a battle is won, in a picture (ships from your planet take another; the crowned center filled to 100) and in words.</summary>
public sealed class BattleTutorial2 : BaseBattleTutorial
{
    const float pictureHeight = 200f;

    public readonly TutorialCard _card;

    public BattleTutorial2(BattlePanelUI panel, ResourceManager resources, IBattleDriver driver) : base(nameof(BattleTutorial2), panel, resources, driver)
    {
        _card = AddCard("Card", "tutorial2Message", OnNextClick);
        // Runs the card's layout again: 200 for the pictures plus a gap of 34 go above the text.
        // The pictures node sits at the middle of those 200, so y = 0 below is their centre line.
        _card.pictureHeight = pictureHeight;
        BuildPictures(_card._pictures);
    }

    void BuildPictures(Node pictures)
    {
        Image Picture(string sprite, Vector2 at, float size, Color color) =>
            pictures.AddChild(new Image(resources.GetUiSpriteAtlas(sprite)) { name = sprite, size = new Vector2(size), localPosition = at, color = color, raycastTarget = false });

        // Your planet sends ships to a neutral one ...
        Picture("planet_owner", new Vector2(-300f, 0f), 150f, resources.meColor);
        Picture("planet_terra", new Vector2(-300f, 0f), 150f, Color.white);
        // The arrows are centred at x = -222, -188 and -154, leading from the planet at -300 to
        // the one at -100.
        for (int i = 0; i < 3; i++)
            pictures.AddChild(new Image(resources.GetUiSpriteAtlas("guide_arrow")) { name = "Arrow" + i, size = new Vector2(40f, 22f), localPosition = new Vector2(-222f + i * 34f, 0f), color = resources.meColor, raycastTarget = false });
        Picture("planet_owner", new Vector2(-100f, 0f), 120f, resources.neutralColor);
        Picture(PlanetModel.noCardSpriteName, new Vector2(-100f, 0f), 120f, Color.white);

        // ... and the crowned center, filled to its full count, wins.
        Picture("planet_owner", new Vector2(230f, 14f), 170f, resources.meColor);
        Picture(PlanetModel.noCardSpriteName, new Vector2(230f, 14f), 170f, Color.white);
        // y grows downwards: the planet's top edge is at 14 - 85 = -71, so the crown centred at
        // -82 straddles it.
        pictures.AddChild(new Image(resources.GetUiSpriteAtlas("planet_crown")) { name = "Crown", size = new Vector2(76f, 57f), localPosition = new Vector2(230f, -82f), color = resources.meColor, raycastTarget = false });
        // Taken from the battle's constants, so the number shown changes with the rule.
        pictures.AddChild(new OutlinedLabel("Full", 44f, resources.meColor) { localPosition = new Vector2(230f, 14f) }).text =
            string.Format("{0}", Constants.centerPlanetHpFullCount);
    }

    public void OnNextClick()
    {
        Hide();
        GoToStepAfter(BattleTutorialId.BattleTutorial2);
    }
}
