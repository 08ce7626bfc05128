using System.Collections;
using System.Numerics;
using Nebulark.Battle;
using Nebulark.Game.Client.Art;
using Nebulark.Game.Client.Hud;
using Nebulark.Game.Client.Views;
using Nebulark.Platform.Core;
using Nebulark.Platform.Routines;

namespace Nebulark.Game.Client.Tutorial;

/// <summary>
/// Step 4, the upgrade lesson: the upgrade buttons appear and the hand taps on the first card's
/// button until the player's first card has reached level 2; two seconds later the opponent comes.
/// </summary>
public sealed class BattleTutorial4 : BaseBattleTutorial
{
    /// <summary>The first card's level that ends the lesson.</summary>
    public const int lessonLevel = 2;

    /// <summary>How long the step stays after the upgrade, in real seconds, so the player sees it take effect.</summary>
    public const float afterUpgradeSeconds = 2f;

    public readonly TutorialCard _card;
    public readonly TutorialHand _hand;

    public BattleTutorial4(BattlePanelUI panel, ResourceManager resources, IBattleDriver driver) : base(nameof(BattleTutorial4), panel, resources, driver)
    {
        _card = AddCard("Card", "tutorial4Message");
        _hand = root.AddChild(new TutorialHand(resources));
    }

    public override void Show()
    {
        base.Show();
        panel.ShowBattleUpgradeUI();
        _hand.Tap(FirstCardTarget, TutorialHand.fromAbove);
        StartLesson(Lesson());
    }

    /// <summary>
    /// The finger comes down from straight above onto the top of the first card's button, between
    /// its price and its planet count: only the finger reaches down that far, the palm stays over the field.
    /// </summary>
    HandTarget FirstCardTarget()
    {
        RectF face = panel.planetUpgradeButtonList[0].face.canvasRect;
        return new HandTarget(new Vector2(face.center.X + 10f, face.y + face.height * 0.15f), 0f);
    }

    IEnumerator Lesson()
    {
        Player player = world.playerDic[PlayerIndex.Player1];
        string cardId = network.playerDataDic[PlayerIndex.Player1].deckCardList[0].cardId;
        BattlePlanetUpgradeButtonUI button = panel.planetUpgradeButtonList[0];
        while (!player.cardUpgradeDataDic.TryGetValue(cardId, out CardUpgradeData? upgrade) || upgrade.level < lessonLevel)
        {
            // The button counts the level at the press: the hand leaves then, not when the world applies it, so the level-up text shows.
            if (button.level >= lessonLevel) _hand.Hide();
            yield return null;
        }
        _hand.Hide();
        yield return new WaitRealSeconds(afterUpgradeSeconds);
        Hide();
        GoToStepAfter(BattleTutorialId.BattleTutorial4);
    }
}
