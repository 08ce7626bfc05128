using System.Collections;
using System.Numerics;
using Nebulark.Battle;
using Nebulark.Game.Client.Art;
using Nebulark.Game.Client.Hud;
using Nebulark.Game.Client.Views;
using Nebulark.Platform.Routines;
using Nebulark.Platform.Tweens;

namespace Nebulark.Game.Client.Tutorial;

/// <summary>
/// Step 5, the opponent: the rest of the field appears with the opponent's displays, and the
/// opponent's home sends its first move. From here the battle runs to its end under the usual rules;
/// the step's card folds away after a while so the whole field is the player's to see.
/// </summary>
public sealed class BattleTutorial5 : BaseBattleTutorial
{
    public const float cardSeconds = 8f;
    public const float cardFoldSeconds = 0.5f;

    /// <summary>Higher than the other steps' cards: between the opponent's home and the two planets on its side, covering neither.</summary>
    public static readonly Vector2 opponentCardPosition = new(540f, 560f);

    public readonly TutorialCard _card;

    Tween? _foldTween;

    public BattleTutorial5(BattlePanelUI panel, ResourceManager resources, IBattleDriver driver) : base(nameof(BattleTutorial5), panel, resources, driver)
    {
        _card = AddCard("Card", "tutorial5Message");
        _card.canvasPosition = opponentCardPosition;
    }

    public override void Show()
    {
        base.Show();
        _foldTween?.Stop();
        _card.SetActive(true);
        _card.localScale = Vector2.One;
        panel.ShowOpponentBattleUpgradeUI();
        StartLesson(OpponentComes());
    }

    IEnumerator OpponentComes()
    {
        foreach (int planetUid in TutorialField.opponentSidePlanetUids) SetShown(planetUid, true);
        network.Move(PlayerIndex.Player2, TutorialField.opponentHomePlanetUid, TutorialField.opponentFirstTargetPlanetUid);
        yield return new WaitSeconds(cardSeconds);
        _foldTween = Tween.Scale(_card, new Vector2(1f, 0f), cardFoldSeconds).SetEase(Ease.InOutBack);
        yield return new WaitSeconds(cardFoldSeconds);
        _card.SetActive(false);
    }

    public override void Hide()
    {
        _foldTween?.Stop();
        _foldTween = null;
        base.Hide();
    }
}
