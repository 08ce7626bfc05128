/*
 * Meets each call of the battle driver and input with an empty body and keeps no state, so calls
 * may repeat or come in any order; only GetPlanetViews has an effect, on the caller's list.
 */
using System.Numerics;
using Nebulark.Battle;
using Nebulark.Game.Client.Views;

namespace Nebulark.Game.Client;

/// <summary>A presentation that shows nothing and has no planet views, for battles without a screen.</summary>
public sealed class NullBattlePresentation : IBattlePresentation
{
    public void BeginBattle(BattleSession session) { }
    public void OnAddShipEvent(int shipUid) { }
    public void OnExplodeShipEvent(PlayerIndex playerIndex, Vec2 position) { }
    public void OnTakePlanetEvent(int planetUid) { }
    public void OnDefendPlanetEvent(int planetUid) { }
    public void OnSupplyPlanetEvent(PlayerIndex playerIndex, int planetUid, int hp) { }
    public void OnCardLevelUpEvent(PlayerIndex playerIndex, string cardId) { }
    public void OnShipUpgradeEvent(PlayerIndex playerIndex) { }
    public void OnFullCenterPlanetEvent(int centerPlanetUid) { }
    public void OnSetWinPlayerIndexEvent(PlayerIndex playerIndex) { }
    /// <summary>
    /// The uid is not recorded, so GetPlanetViews stays empty however many planets were created.
    /// </summary>
    public void CreatePlanetView(int planetUid) { }
    /// <summary>
    /// Clearing is part of the contract: with an empty body, a reused list holding 3 old entries
    /// would still report 3 views instead of 0. The list must not be null.
    /// </summary>
    public void GetPlanetViews(List<PlanetViewInfo> result) => result.Clear();
    public void OnSelectionChanged(int selectedPlanetUid, int dropFocusPlanetUid) { }
    public void CreateDragGuide(Vector2 srcPosition) { }
    public void SetDragGuideDest(Vector2 destPosition) { }
    public void DestroyDragGuide() { }
    public void CreateMoveGuide(int commandSerial, int fromPlanetUid, int toPlanetUid) { }
    public void DestroyMoveGuides() { }
    public void ShowStartMessageUI(string text) { }
    public void ShowCountDownMessageUI(string text) { }
    public void ShowMoveTutoral() { }
    public void HideMoveTutoral() { }
    public void HideUpgradeTutoral() { }
    public void ShowBattlePanel() { }
    public void HideBattlePanel() { }
    public void SetBgEffectActive(bool active) { }
    /// <summary>
    /// Nothing was created, so there is nothing to destroy, and a repeated clear changes nothing.
    /// </summary>
    public void ClearBattle() { }
    public void EndBattle() { }
}
