using System.Numerics;
using Nebulark.Battle;
using Nebulark.Game.Client.Effects;
using Nebulark.Game.Client.Hud;
using Nebulark.Game.Client.Messages;
using Nebulark.Game.Client.Sounds;
using Nebulark.Game.Client.Tutorial;
using Nebulark.Game.Client.Views;
using Nebulark.Game.Data;
using Nebulark.Game.Online;
using Nebulark.Platform.Core;

namespace Nebulark.Game.Client;

/// <summary>
/// What the player sees of a battle: the world views, the effects and texts of the world's events,
/// the messages of the schedule, and the heads-up display. The driver reaches it only through
/// <see cref="IBattlePresentation"/>. Views live under <see cref="ModelRoot"/> and in the registries
/// of the battle's <see cref="BattleSession"/>, which the driver disposes when it clears the battle.
/// </summary>
public sealed partial class BattlePresentation : IBattlePresentation
{
    public readonly ResourceManager resources;
    public readonly ModelRoot modelRoot;

    /// <summary>The heads-up display, or none (the benchmark draws the field alone).</summary>
    public readonly BattlePanelUI? panel;

    /// <summary>The sound effects of the world's events and of the banners.</summary>
    public readonly BattleSoundPlayer sounds = new();

    BattleSession? _session;

    public BattlePresentation(ResourceManager resources_, ModelRoot modelRoot_, BattlePanelUI? panel_)
    {
        resources = resources_;
        modelRoot = modelRoot_;
        panel = panel_;
    }

    /// <summary>
    /// Builds the battle's catalog under <paramref name="managers"/>, the world root under
    /// <paramref name="world"/> and the battle panel under <paramref name="panels"/>, and hands the
    /// presentation to <paramref name="driver"/>. The host must have <see cref="GameArt.atlas"/> uploaded.
    /// </summary>
    public static BattlePresentation Install(Node managers, Node world, Node panels, BattleManager driver, bool highContrast = false)
    {
        ResourceManager resources = managers.AddChild(new ResourceManager(highContrast));
        ModelRoot root = world.AddChild(new ModelRoot(resources, driver));
        BattlePanelUI panel = panels.AddChild(new BattlePanelUI(resources, driver, root.CanvasToWorld));
        BattleTutorialSteps.Install(panel, resources, driver);
        resources.driver = driver;
        resources.panelMessageParent = panel.messageLayer;
        resources.fieldMessageParent = root.labelLayer;
        var presentation = new BattlePresentation(resources, root, panel);
        driver.presentation = presentation;
        return presentation;
    }

    /// <summary>The battle being shown; set by <see cref="BeginBattle"/>.</summary>
    BattleSession session => _session ?? throw new InvalidOperationException("no battle has been started");

    public void BeginBattle(BattleSession session_) => _session = session_;

    // ---- shared helpers of the views -----------------------------------------------------------

    /// <summary>The picture of a card: its portrait in the card table, or the bare planet for none.</summary>
    public static string PortraitOf(string? cardId)
    {
        if (cardId == null) return PlanetModel.noCardSpriteName;
        return StaticData.instance.cardStaticDataDic.TryGetValue(cardId, out CardStaticData? card) ? card.portrait : cardId;
    }

    /// <summary>How many planets a side owns that carry a card.</summary>
    public static int CountPlanets(BattleLogic world, PlayerIndex owner, string cardId)
    {
        int count = 0;
        foreach (KeyValuePair<int, Planet> entry in world.planetDic)
        {
            Planet planet = entry.Value;
            if (planet.playerIndex == owner && planet.cardId == cardId) count++;
        }
        return count;
    }

    /// <summary>Puts a ship skin's hull and its outline (in the side's colour) on an upgrade face.</summary>
    public static void SetShipPictures(UpgradeCardFace face, ResourceManager resources, string shipId, Color color)
    {
        face.SetOutlineColor(color);
        if (!StaticData.instance.accountItemStaticDataDic.TryGetValue(shipId, out AccountItemStaticData? item))
        {
            Log.Debug("함선 아이템을 찾을수 없습니다. shipId:" + shipId);
            face.SetPicture(null);
            face.SetPictureLine(null, 0f, color);
            return;
        }
        face.SetPictureLine(resources.GetUiSpriteAtlas(item.portraitLine), 0.78f, color);
        face.SetPicture(resources.GetUiSpriteAtlas(item.portrait), 0.78f);
    }

    BattleLogic world => session.world;

    NetworkManager network => session.network;

    /// <summary>The battle play state, as opposed to the demonstration behind the intro.</summary>
    bool inBattlePlay => session.inBattlePlay;

    /// <summary>The heads-up display follows the world: in battle play, but not over a replay's world, which has none.</summary>
    bool hudShown => session.inBattlePlay && !session.driver.isReplayView;

    // ---- field views ----------------------------------------------------------------------------

    public void CreatePlanetView(int planetUid)
    {
        BattleSession s = session;
        // The first view of a battle: the backdrop effect belongs to battle play, not to the intro.
        if (s.planetModelDic.Count == 0) modelRoot.SetBgEffectActive(s.inBattlePlay);
        PlanetModel view = Node.Instantiate(resources.planetTemplate, modelRoot.planetLayer);
        view.Init(s, planetUid);
    }

    public void GetPlanetViews(List<PlanetViewInfo> result)
    {
        result.Clear();
        if (_session == null) return;
        foreach (KeyValuePair<int, PlanetModel> entry in _session.planetModelDic)
        {
            if (!entry.Value.IsDestroyed) result.Add(entry.Value.info);
        }
    }

    public void OnSelectionChanged(int selectedPlanetUid, int dropFocusPlanetUid)
    {
        if (_session == null) return;
        _session.selectedInstance = _session.planetModelDic.GetValueOrDefault(selectedPlanetUid);
        _session.dropFocusInstance = _session.planetModelDic.GetValueOrDefault(dropFocusPlanetUid);
    }

    public void CreateDragGuide(Vector2 srcPosition)
    {
        session.dragGuide?.DestroyNow();
        DragGuide guide = Node.Instantiate(resources.dragGuideTemplate, modelRoot.guideLayer);
        guide.Init(session);
        guide.SetSrc(srcPosition);
    }

    public void SetDragGuideDest(Vector2 destPosition) => _session?.dragGuide?.SetDest(destPosition);

    public void DestroyDragGuide() => _session?.dragGuide?.DestroyNow();

    public void CreateMoveGuide(int commandSerial, int fromPlanetUid, int toPlanetUid)
    {
        MoveGuide guide = Node.Instantiate(resources.moveGuideTemplate, modelRoot.guideLayer);
        guide.Init(session, commandSerial, fromPlanetUid, toPlanetUid);
    }

    public void DestroyMoveGuides()
    {
        if (_session == null) return;
        foreach (MoveGuide guide in _session.moveGuideDic.Values.ToArray()) guide.Destroy();
    }

    // ---- messages, hints and panel ----------------------------------------------------------------

    /// <summary>Where the schedule's messages appear: under the center planet.</summary>
    static Vector2 panelMessagePosition => BattlePanelUI.scheduleMessagePosition;

    public void ShowStartMessageUI(string text) => resources.ShowStartMessageUI(text, panelMessagePosition, 0f);

    public void ShowCountDownMessageUI(string text) => resources.ShowCountDownMessageUI(text, panelMessagePosition, 0f);

    public void ShowMoveTutoral() => panel?.ShowMoveTutoral();

    public void HideMoveTutoral() => panel?.HideMoveTutoral();

    public void HideUpgradeTutoral() => panel?.HideUpgradeTutoral();

    public void ShowBattlePanel()
    {
        if (AccountSaveData.instance?.pickedBackgroundItemId is { Length: > 0 } background) modelRoot.SetBackground(background);
        modelRoot.SetBgEffectActive(true);
        if (panel == null) return;
        panel.Show();
        foreach (BattlePlanetUpgradeButtonUI button in panel.planetUpgradeButtonList) button.Init();
        panel.shipUpgradeButton.Init();
        foreach (OpponentBattlePlanetUpgradeUI display in panel.opponentPlanetUpgradeList) display.Init();
        panel.opponentShipUpgrade.Init();
        panel.Show();
    }

    /// <summary>
    /// After the driver has disposed the battle's session (its views and effects): empties the ship
    /// batches and hides the panel. The battle's texts still on their way out go too, so none floats
    /// over the next battle, and so do the sounds still ringing.
    /// </summary>
    public void ClearBattle()
    {
        sounds.StopAll();
        _session = null;
        modelRoot.shipLayer.ClearBatches();
        DestroyMessages(modelRoot.labelLayer);
        if (panel != null)
        {
            DestroyMessages(panel.messageLayer);
            panel.Hide();
        }
    }

    static void DestroyMessages(Node layer)
    {
        foreach (Node child in layer.children)
            if (child is FloatingMessageUI message) message.Destroy();
    }
}
