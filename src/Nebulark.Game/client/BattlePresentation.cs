using System.Numerics;
using Nebulark.Battle;
using Nebulark.Game.Client.Art;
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
    public readonly BattleMessages messages;
    public readonly EffectCatalog effectCatalog;
    public readonly ModelRoot modelRoot;

    /// <summary>The heads-up display, or none (the benchmark draws the field alone).</summary>
    public readonly BattlePanelUI? panel;

    /// <summary>The sound effects of the world's events and of the banners.</summary>
    public readonly BattleSoundPlayer sounds = new();

    public readonly NodeTemplate<PlanetModel> planetTemplate;
    public readonly NodeTemplate<MoveGuide> moveGuideTemplate;
    public readonly NodeTemplate<DragGuide> dragGuideTemplate;

    BattleSession? _session;
    BattleEffects? _effects;

    public BattlePresentation(ResourceManager resources_, BattleMessages messages_, ModelRoot modelRoot_, BattlePanelUI? panel_)
    {
        resources = resources_;
        messages = messages_;
        modelRoot = modelRoot_;
        panel = panel_;
        effectCatalog = new EffectCatalog(resources_);
        // The guides scroll faster with the ship level the local player has ordered, as its button shows it.
        Func<int> shipLevel = panel_ == null ? static () => 1 : () => panel_.shipUpgradeButton.level;
        planetTemplate = new NodeTemplate<PlanetModel>("PlanetModel", () => new PlanetModel(resources_, modelRoot_.labelLayer));
        moveGuideTemplate = new NodeTemplate<MoveGuide>("MoveGuide", () => new MoveGuide(resources_, shipLevel));
        dragGuideTemplate = new NodeTemplate<DragGuide>("DragGuide", () => new DragGuide(resources_, shipLevel));
    }

    /// <summary>
    /// Builds the battle's pictures and colours under <paramref name="managers"/>, the world root under
    /// <paramref name="world"/> and the battle panel with the tutorial's steps under <paramref name="panels"/>,
    /// hands each what it uses, and hands the presentation to <paramref name="driver"/>. The host must
    /// have <see cref="GameArt.atlas"/> uploaded.
    /// </summary>
    public static BattlePresentation Install(Node managers, Node world, Node panels, BattleManager driver, bool highContrast = false)
    {
        ResourceManager resources = managers.AddChild(new ResourceManager(highContrast));
        var messages = new BattleMessages(driver);
        ModelRoot root = world.AddChild(new ModelRoot(resources, driver));
        BattlePanelUI panel = panels.AddChild(new BattlePanelUI(resources, messages, driver, root.CanvasToWorld));
        BattleTutorialSteps.Install(panel, resources, driver);
        messages.panelMessageParent = panel.messageLayer;
        messages.fieldMessageParent = root.labelLayer;
        var presentation = new BattlePresentation(resources, messages, root, panel);
        driver.presentation = presentation;
        return presentation;
    }

    /// <summary>The battle being shown; set by <see cref="BeginBattle"/>.</summary>
    BattleSession session => _session ?? throw new InvalidOperationException("no battle has been started");

    /// <summary>The effects playing in the battle being shown; none between battles.</summary>
    public BattleEffects? effects => _effects;

    public void BeginBattle(BattleSession session_)
    {
        // A battle started over one that was never cleared takes the old one's effects down first.
        _effects?.Dispose();
        _effects = new BattleEffects();
        _session = session_;
    }

    BattleLogic world => session.world;

    NetworkManager network => session.network;

    /// <summary>The battle play state, as opposed to the demonstration behind the intro.</summary>
    bool inBattlePlay => session.inBattlePlay;

    /// <summary>The heads-up display follows the world: in battle play, but not over a replay's world, which has none.</summary>
    bool hudShown => session.inBattlePlay && !session.driver.isReplayView;

    BattleEffects liveEffects => _effects ?? throw new InvalidOperationException("no battle has been started");

    // ---- field views ----------------------------------------------------------------------------

    public void CreatePlanetView(int planetUid)
    {
        BattleSession s = session;
        // The first view of a battle: the backdrop effect belongs to battle play, not to the intro.
        if (s.planetModelDic.Count == 0) modelRoot.SetBgEffectActive(s.inBattlePlay);
        PlanetModel view = Node.Instantiate(planetTemplate, modelRoot.planetLayer);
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
        DragGuide guide = Node.Instantiate(dragGuideTemplate, modelRoot.guideLayer);
        guide.Init(session);
        guide.SetSrc(srcPosition);
    }

    public void SetDragGuideDest(Vector2 destPosition) => _session?.dragGuide?.SetDest(destPosition);

    public void DestroyDragGuide() => _session?.dragGuide?.DestroyNow();

    public void CreateMoveGuide(int commandSerial, int fromPlanetUid, int toPlanetUid)
    {
        MoveGuide guide = Node.Instantiate(moveGuideTemplate, modelRoot.guideLayer);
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

    public void ShowStartMessageUI(string text) => messages.ShowStartMessageUI(text, panelMessagePosition, 0f);

    public void ShowCountDownMessageUI(string text) => messages.ShowCountDownMessageUI(text, panelMessagePosition, 0f);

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

    public void HideBattlePanel() => panel?.Hide();

    public void SetBgEffectActive(bool active) => modelRoot.SetBgEffectActive(active);

    /// <summary>
    /// After the driver has disposed the battle's session (its views and effects): empties the ship
    /// batches and hides the panel. The battle's texts still on their way out go too, so none floats
    /// over the next battle, and so do the sounds still ringing.
    /// </summary>
    public void ClearBattle()
    {
        sounds.StopAll();
        _effects?.Dispose();
        _effects = null;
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
