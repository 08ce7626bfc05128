using System.Collections;
using Nebulark.Battle.Commands;
using Nebulark.Game.Client.Art;
using Nebulark.Game.Client.Hud;
using Nebulark.Game.Client.Views;
using Nebulark.Game.Data;

namespace Nebulark.Game.Client.Tutorial;

/// <summary>
/// Step 3, the move lesson: the neutral planets near home appear one at a time and the hand slides
/// from the last planet taken to the new one until a move there is received; then the step waits
/// until the planet is the player's, whether the first attack took it or a later one did.
/// </summary>
public sealed class BattleTutorial3 : BaseBattleTutorial
{
    /// <summary>The instruction before the move is issued, and the one after.</summary>
    public readonly TutorialCard _moveCard;
    public readonly TutorialCard _waitCard;
    public readonly TutorialHand _hand;

    /// <summary>The planet the lesson waits on now; 0 before the lesson starts.</summary>
    public int targetPlanetUid { get; private set; }

    public BattleTutorial3(BattlePanelUI panel, ResourceManager resources, IBattleDriver driver) : base(nameof(BattleTutorial3), panel, resources, driver)
    {
        _moveCard = AddCard("MoveCard", "tutorial3Message");
        _waitCard = AddCard("WaitCard", "tutorial3MovingMessage");
        _hand = root.AddChild(new TutorialHand(resources));
    }

    public override void Show()
    {
        base.Show();
        _hand.Hide();
        _moveCard.SetActive(true);
        _waitCard.SetActive(false);
        targetPlanetUid = 0;
        StartLesson(Lesson());
    }

    IEnumerator Lesson()
    {
        int source = TutorialField.homePlanetUid;
        foreach (int target in TutorialField.moveTargetPlanetUids)
        {
            targetPlanetUid = target;
            SetShown(target, true);
            // The revealed view takes its place on the field at the end of this frame.
            yield return null;

            _moveCard.SetActive(true);
            _waitCard.SetActive(false);
            _hand.Slide(PlanetTarget(source), PlanetTarget(target));
            while (!IsLastReceivedMoveTo(target)) yield return null;

            _moveCard.SetActive(false);
            _waitCard.SetActive(true);
            _hand.Hide();
            while (!IsMine(target)) yield return null;
            source = target;
        }
        Hide();
        GoToStepAfter(BattleTutorialId.BattleTutorial3);
    }

    /// <summary>A move of either side counts while it is the last command received: a later command hides it.</summary>
    bool IsLastReceivedMoveTo(int planetUid)
    {
        List<BaseCommand> received = network.recvCommands;
        return received.Count > 0 && received[^1] is MoveCommand move && move.toPlanetUid == planetUid;
    }

    bool IsMine(int planetUid) => View(planetUid)?.clientPlayerIndex == ClientPlayerIndex.Me;
}
