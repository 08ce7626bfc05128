using System.Numerics;
using Nebulark.Battle;
using Nebulark.Game.Client.Effects;
using Nebulark.Game.Client.Hud;
using Nebulark.Game.Client.Messages;
using Nebulark.Game.Client.Sounds;
using Nebulark.Game.Client.Views;
using Nebulark.Game.Data;
using Nebulark.Game.Online;
using Nebulark.Platform.Core;

namespace Nebulark.Game.Client;

/// <summary>
/// What the player sees of a battle: the world views, the effects and texts of the world's events,
/// the messages of the schedule, and the heads-up display. The driver reaches it only through
/// <see cref="IBattlePresentation"/>. Views live under <see cref="ModelRoot"/> in registries of their
/// own, so <see cref="ClearBattle"/> can take every one of them down.
/// </summary>
public sealed partial class BattlePresentation : IBattlePresentation
{
    public readonly ResourceManager resources;
    public readonly ModelRoot modelRoot;

    /// <summary>The heads-up display, or none (the benchmark draws the field alone).</summary>
    public readonly BattlePanelUI? panel;

    /// <summary>The sound effects of the world's events and of the banners.</summary>
    public readonly BattleSoundPlayer sounds = new();

    public BattlePresentation(ResourceManager resources_, ModelRoot modelRoot_, BattlePanelUI? panel_)
    {
        resources = resources_;
        modelRoot = modelRoot_;
        panel = panel_;
    }

    /// <summary>
    /// Builds the battle's catalog under <paramref name="managers"/>, the world root under
    /// <paramref name="world"/> and the battle panel under <paramref name="panels"/>, and hands the
    /// presentation to the battle driver if there is one. The host must have <see cref="GameArt.atlas"/> uploaded.
    /// </summary>
    public static BattlePresentation Install(Node managers, Node world, Node panels)
    {
        ResourceManager resources = managers.AddChild(new ResourceManager());
        ModelRoot root = world.AddChild(new ModelRoot(resources));
        BattlePanelUI panel = panels.AddChild(new BattlePanelUI(resources));
        var presentation = new BattlePresentation(resources, root, panel);
        if (BattleManager.instance != null) BattleManager.instance.presentation = presentation;
        return presentation;
    }

    // ---- shared helpers of the views -----------------------------------------------------------

    /// <summary>Whether this device is the match host (the world is shown unmirrored).</summary>
    public static bool isHostView => NetworkManager.instance?.isHost ?? true;

    /// <summary>The displayed position of a world point: (x·m, y·m), m = +1 on the host's device and −1 on the other.</summary>
    public static Vector2 Mirror(Vec2 p)
    {
        float m = isHostView ? 1f : -1f;
        return new Vector2(p.x * m, p.y * m);
    }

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

    static BattleManager driver => BattleManager.instance ?? throw new InvalidOperationException("BattleManager 가 없습니다");

    static BattleLogic world => driver.battleLogic ?? throw new InvalidOperationException("시작된 전투가 없습니다");

    static NetworkManager network => NetworkManager.required;

    /// <summary>The battle play state, as opposed to the demonstration behind the intro.</summary>
    static bool inBattlePlay => BattleManager.instance is { } d && !d.isIntroState();

    // ---- field views ----------------------------------------------------------------------------

    public void CreatePlanetView(int planetUid)
    {
        // The first view of a battle: the backdrop effect belongs to battle play, not to the intro.
        if (PlanetModel.instanceDic.Count == 0) modelRoot.SetBgEffectActive(inBattlePlay);
        PlanetModel view = Node.Instantiate(resources.planetTemplate, modelRoot.planetLayer);
        view.Init(planetUid);
    }

    public void GetPlanetViews(List<PlanetViewInfo> result)
    {
        result.Clear();
        foreach (KeyValuePair<int, PlanetModel> entry in PlanetModel.instanceDic)
        {
            if (!entry.Value.IsDestroyed) result.Add(entry.Value.info);
        }
    }

    public void OnSelectionChanged(int selectedPlanetUid, int dropFocusPlanetUid)
    {
        PlanetModel.selectedInstance = PlanetModel.instanceDic.GetValueOrDefault(selectedPlanetUid);
        PlanetModel.dropFocusInstance = PlanetModel.instanceDic.GetValueOrDefault(dropFocusPlanetUid);
    }

    public void CreateDragGuide(Vector2 srcPosition)
    {
        DragGuide.instance?.DestroyNow();
        DragGuide guide = Node.Instantiate(resources.dragGuideTemplate, modelRoot.guideLayer);
        guide.SetSrc(srcPosition);
    }

    public void SetDragGuideDest(Vector2 destPosition) => DragGuide.instance?.SetDest(destPosition);

    public void DestroyDragGuide() => DragGuide.instance?.DestroyNow();

    public void CreateMoveGuide(int commandSerial, int fromPlanetUid, int toPlanetUid)
    {
        MoveGuide guide = Node.Instantiate(resources.moveGuideTemplate, modelRoot.guideLayer);
        guide.Init(commandSerial, fromPlanetUid, toPlanetUid);
    }

    public void DestroyMoveGuides()
    {
        foreach (MoveGuide guide in MoveGuide.instanceDic.Values.ToArray()) guide.Destroy();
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
        foreach (BattlePlanetUpgradeButtonUI button in BattlePlanetUpgradeButtonUI.instanceDic.Values) button.Init();
        BattleShipUpgradeButtonUI.instance?.Init();
        foreach (OpponentBattlePlanetUpgradeUI display in OpponentBattlePlanetUpgradeUI.instanceDic.Values) display.Init();
        OpponentBattleShipUpgradeUI.instance?.Init();
        panel.Show();
    }

    /// <summary>
    /// Takes down, at once and each kind over a copy of its registry, every particle effect, timed
    /// effect, planet view, ship view and move guide, then the drag guide, and hides the panel. The
    /// battle's texts still on their way out go too, so none floats over the next battle, and so do
    /// the sounds still ringing.
    /// </summary>
    public void ClearBattle()
    {
        sounds.StopAll();
        foreach (SelfDestroyParticleEffect effect in SelfDestroyParticleEffect.instanceList.ToArray()) effect.DestroyNow();
        foreach (GameEffect effect in GameEffect.instanceList.ToArray()) effect.DestroyNow();
        foreach (PlanetModel view in PlanetModel.instanceDic.Values.ToArray()) view.DestroyNow();
        foreach (ShipModel view in ShipModel.instanceDic.Values.ToArray()) view.Destroy();
        foreach (MoveGuide guide in MoveGuide.instanceDic.Values.ToArray()) guide.DestroyNow();
        DragGuide.instance?.DestroyNow();
        PlanetModel.selectedInstance = null;
        PlanetModel.dropFocusInstance = null;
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
