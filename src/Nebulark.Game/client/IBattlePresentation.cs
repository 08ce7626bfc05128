using System.Numerics;
using Nebulark.Battle;
using Nebulark.Game.Client.Views;

namespace Nebulark.Game.Client;

/// <summary>
/// Everything the battle driver and the battle input need from the battle's views, effects, messages
/// and heads-up display. The driver never draws anything itself; it only calls these members, so a
/// driver with <see cref="NullBattlePresentation"/> still plays a battle from start to result.
/// Positions are points of the displayed world plane: a world point (x, y) shows at (x·m, y·m) with
/// m = +1 on the host's device and −1 on the other.
/// </summary>
public interface IBattlePresentation
{
    /// <summary>A battle starts: the views to come belong to <paramref name="session"/>, which the driver disposes at its clear.</summary>
    void BeginBattle(BattleSession session);

    // World events, subscribed by StartBattle in this order; they run inside the tick that raised them.

    /// <summary>A ship entered the world: create its ship view.</summary>
    void OnAddShipEvent(int shipUid);
    /// <summary>A ship of the given side exploded at a world point: play the explosion of that side's ship skin.</summary>
    void OnExplodeShipEvent(PlayerIndex playerIndex, Vec2 position);
    /// <summary>A planet changed hands: take effect, planet counts of the upgrade displays, center warning.</summary>
    void OnTakePlanetEvent(int planetUid);
    /// <summary>A planet beat off an attack: defend effect.</summary>
    void OnDefendPlanetEvent(int planetUid);
    /// <summary>A planet received its supply of hit points: floating "+hp" text unless the view is hidden.</summary>
    void OnSupplyPlanetEvent(PlayerIndex playerIndex, int planetUid, int hp);
    /// <summary>A side raised a card level: level-up texts and effects on that side's planets with the card.</summary>
    void OnCardLevelUpEvent(PlayerIndex playerIndex, string cardId);
    /// <summary>A side raised its ship level: refresh the opponent's ship display when it was the opponent.</summary>
    void OnShipUpgradeEvent(PlayerIndex playerIndex);
    /// <summary>The center planet was filled past its full count: its effect at the center planet view.</summary>
    void OnFullCenterPlanetEvent(int centerPlanetUid);
    /// <summary>The world set its winner: victory banner of the winning side (battle play only).</summary>
    void OnSetWinPlayerIndexEvent(PlayerIndex playerIndex);

    // Field views.

    /// <summary>Create and initialise the planet view of a world planet under the world root; called in planetDic order.</summary>
    void CreatePlanetView(int planetUid);
    /// <summary>Fill <paramref name="result"/> (cleared first) with the live planet views in creation order.</summary>
    void GetPlanetViews(List<PlanetViewInfo> result);
    /// <summary>The planet chosen as move source and the planet under a dragging finger changed (0 = none); drives selection rings and target markers.</summary>
    void OnSelectionChanged(int selectedPlanetUid, int dropFocusPlanetUid);
    /// <summary>Create the drag guide line starting at a displayed position.</summary>
    void CreateDragGuide(Vector2 srcPosition);
    /// <summary>Move the end of the drag guide, if one exists, to a displayed position.</summary>
    void SetDragGuideDest(Vector2 destPosition);
    /// <summary>Destroy the drag guide (at the end of the frame) if one exists.</summary>
    void DestroyDragGuide();
    /// <summary>Create the move guide of a move command from one planet to another.</summary>
    void CreateMoveGuide(int commandSerial, int fromPlanetUid, int toPlanetUid);
    /// <summary>Destroy every move guide (each goes at the end of the frame).</summary>
    void DestroyMoveGuides();

    // Messages, hints and panel.

    /// <summary>Show a text in the start style ("startMessage", "timeoverMessage") over the battle panel; dropped when the world lags the play time by more than 2000 ms.</summary>
    void ShowStartMessageUI(string text);
    /// <summary>Show a text in the countdown style ("3", "2", "1", "extraMessage", "10" … "1"); dropped like the start style.</summary>
    void ShowCountDownMessageUI(string text);
    /// <summary>Show the move hint from the local side's first planet to its nearest neighbour, if there is one.</summary>
    void ShowMoveTutoral();
    /// <summary>Hide the move hint if it is showing.</summary>
    void HideMoveTutoral();
    /// <summary>Hide the upgrade hint if it is showing.</summary>
    void HideUpgradeTutoral();
    /// <summary>Show the battle panel and initialise the upgrade displays; the battle play state calls it right after StartBattle.</summary>
    void ShowBattlePanel();
    /// <summary>Hide the battle panel, if there is one.</summary>
    void HideBattlePanel();
    /// <summary>Show or hide the drifting starfield over the field's backdrop.</summary>
    void SetBgEffectActive(bool active);
    /// <summary>Destroy every view, effect and guide of the battle at once and hide the battle panel.</summary>
    void ClearBattle();
    /// <summary>The battle is over: take down what only means something in play (the order guides, the hints, the banner over the field), leaving the final field for the result.</summary>
    void EndBattle();
}
