/*
 * Records what the battle driver asks of its views so that tests can read it back, drawing
 * nothing. BeginBattle has to come first, because the session it stores is the way to the world,
 * the clocks and the network. Planet views, move guides and the drag guide follow what would be on
 * screen now, while messages, calls and the event counters only grow and outlast ClearBattle.
 */
using System.Numerics;
using Nebulark.Battle;
using Nebulark.Game.Client.Views;
using Nebulark.Game.Client;
using Nebulark.Game.Online;

namespace Nebulark.Game.Tests.Client;

/// <summary>
/// Stands in for the battle's views: planet views sit at the mirrored world positions, as the real
/// views draw them, and everything the driver hands over is recorded.
/// </summary>
internal sealed class FakeBattlePresentation : IBattlePresentation
{
    public readonly List<int> planetViewUids = new();
    /// <summary>
    /// Only read here, so a test fills it. A planet listed still appears in GetPlanetViews, with
    /// its last flag false.
    /// </summary>
    public readonly HashSet<int> hiddenPlanetUids = new();
    public readonly List<(string text, bool startStyle, int playTime, int logicalPlayTime)> messages = new();
    public readonly Dictionary<int, (int from, int to)> moveGuides = new();
    public readonly List<string> calls = new();
    public Vector2? dragGuideSrc;
    public Vector2? dragGuideDest;
    /// <summary>
    /// Tells whether a guide is up. Destroying the guide clears only this flag, so its last source
    /// and destination can still be read.
    /// </summary>
    public bool dragGuideExists;
    public int addShipEvents;
    public int setWinEvents;
    public bool moveHintShown;

    private BattleSession? _session;

    private BattleSession session => _session ?? throw new InvalidOperationException("no battle began");
    /// <summary>
    /// The cast throws if the session is driven by anything but a BattleManager.
    /// </summary>
    private BattleManager battleManager => (BattleManager)session.driver;
    private NetworkManager network => session.network;

    public void BeginBattle(BattleSession session_) => _session = session_;

    /// <summary>Where the planet's view is drawn on this device.</summary>
    public Vector2 DisplayedPosition(int planetUid)
    {
        Planet planet = battleManager.battleLogic!.planetDic[planetUid];
        // The guest sees the board turned half round, so both axes change sign: a planet at (3,
        // -2) is drawn at (-3, 2).
        float m = network.isHost ? 1f : -1f;
        return new Vector2(planet.position.x * m, planet.position.y * m);
    }

    public void OnAddShipEvent(int shipUid) => addShipEvents++;
    public void OnExplodeShipEvent(PlayerIndex playerIndex, Vec2 position) { }
    public void OnTakePlanetEvent(int planetUid) { }
    public void OnDefendPlanetEvent(int planetUid) { }
    public void OnSupplyPlanetEvent(PlayerIndex playerIndex, int planetUid, int hp) { }
    public void OnCardLevelUpEvent(PlayerIndex playerIndex, string cardId) { }
    public void OnShipUpgradeEvent(PlayerIndex playerIndex) { }
    public void OnFullCenterPlanetEvent(int centerPlanetUid) { }
    public void OnSetWinPlayerIndexEvent(PlayerIndex playerIndex) => setWinEvents++;

    public void CreatePlanetView(int planetUid) => planetViewUids.Add(planetUid);

    public void GetPlanetViews(List<PlanetViewInfo> result)
    {
        // The caller owns the list and may pass it again, so old entries must go first.
        result.Clear();
        foreach (int uid in planetViewUids)
        {
            Planet planet = battleManager.battleLogic!.planetDic[uid];
            // The touch area reaches 1 unit past the planet's edge and is handed over squared: a
            // radius of 2 gives 3, passed as 9.
            float touchRadius = planet.radius + 1f;
            result.Add(new PlanetViewInfo(uid, DisplayedPosition(uid), touchRadius * touchRadius,
                network.ToClientPlayerIndex(planet.playerIndex), !hiddenPlanetUids.Contains(uid)));
        }
    }

    public void OnSelectionChanged(int selectedPlanetUid, int dropFocusPlanetUid) =>
        calls.Add($"selection {selectedPlanetUid} {dropFocusPlanetUid}");

    public void CreateDragGuide(Vector2 srcPosition)
    {
        dragGuideExists = true;
        dragGuideSrc = srcPosition;
        // Stays null until the first SetDragGuideDest, so a drag that has not moved can be told
        // from one that has.
        dragGuideDest = null;
    }

    public void SetDragGuideDest(Vector2 destPosition)
    {
        // A destination arriving with no guide up is dropped, leaving the last recorded one as it
        // was.
        if (dragGuideExists)
            dragGuideDest = destPosition;
    }

    public void DestroyDragGuide() => dragGuideExists = false;

    /// <summary>
    /// Add throws on a serial already present, so a second guide for the same command fails the
    /// test.
    /// </summary>
    public void CreateMoveGuide(int commandSerial, int fromPlanetUid, int toPlanetUid) =>
        moveGuides.Add(commandSerial, (fromPlanetUid, toPlanetUid));

    public void DestroyMoveGuides() => moveGuides.Clear();

    public void ShowStartMessageUI(string text) => RecordMessage(text, true);
    public void ShowCountDownMessageUI(string text) => RecordMessage(text, false);

    /// <summary>
    /// Both clocks are read at the moment of the call, so tests can check when a message appeared
    /// as well as its text.
    /// </summary>
    private void RecordMessage(string text, bool startStyle) =>
        messages.Add((text, startStyle, battleManager.playTime, battleManager.battleLogic!.logicalPlayTime));

    /// <summary>
    /// The flag holds the present state and the call list keeps the history, so a hint shown and
    /// hidden again still leaves a trace.
    /// </summary>
    public void ShowMoveTutoral()
    {
        moveHintShown = true;
        calls.Add("ShowMoveTutoral");
    }

    public void HideMoveTutoral()
    {
        moveHintShown = false;
        calls.Add("HideMoveTutoral");
    }

    public void HideUpgradeTutoral() => calls.Add("HideUpgradeTutoral");
    public void ShowBattlePanel() => calls.Add("ShowBattlePanel");
    public void HideBattlePanel() => calls.Add("HideBattlePanel");
    public void SetBgEffectActive(bool active) => calls.Add("SetBgEffectActive");

    public void ClearBattle()
    {
        planetViewUids.Clear();
        moveGuides.Clear();
        dragGuideExists = false;
        calls.Add("ClearBattle");
    }

    /// <summary>
    /// Unlike ClearBattle, this keeps the planet views and removes only the guides.
    /// </summary>
    public void EndBattle()
    {
        moveGuides.Clear();
        dragGuideExists = false;
        calls.Add("EndBattle");
    }
}
