/*
 * Ends on a press, not a timed lesson: the card's next button calls OnNextClick, which hides the
 * step and moves the tutorial on.
 */
using Nebulark.Game.Client.Art;
using Nebulark.Game.Client.Hud;
using Nebulark.Game.Client.Views;

namespace Nebulark.Game.Client.Tutorial;

/// <summary>Step 1: the field goes dark but for the player's home planet, which the hand taps on.</summary>
public sealed class BattleTutorial1 : BaseBattleTutorial
{
    public readonly TutorialCard _card;
    public readonly TutorialHand _hand;

    public BattleTutorial1(BattlePanelUI panel, ResourceManager resources, IBattleDriver driver) : base(nameof(BattleTutorial1), panel, resources, driver)
    {
        _card = AddCard("Card", "tutorial1Message", OnNextClick);
        _hand = root.AddChild(new TutorialHand(resources));
    }

    public override void Show()
    {
        base.Show();
        // Must come before SetShown, or the home planet would be hidden with the rest.
        HideAllPlanets();
        SetShown(TutorialField.homePlanetUid, true);
        // The target is a function the hand calls again every frame, so the tap follows the
        // planet.
        _hand.Tap(PlanetTarget(TutorialField.homePlanetUid), TutorialHand.fromLowerRight);
    }

    public void OnNextClick()
    {
        Hide();
        GoToStepAfter(BattleTutorialId.BattleTutorial1);
    }
}
