using System.Numerics;
using Nebulark.Battle;
using Nebulark.Game.Client.Art;
using Nebulark.Game.Client.Views;
using Nebulark.Game.Data;
using Nebulark.Game.Online;
using Nebulark.Game.Ui;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;
using Nebulark.Platform.Tweens;
using Nebulark.Platform.Widgets;

namespace Nebulark.Game.Client.Hud;

// The teaching layers of the panel: the rule card that folds away, the move hint that points from
// the player's planet to its nearest neighbour, the upgrade hint over a card button, and the host
// of the scripted tutorial's steps.
public sealed partial class BattlePanelUI
{
    public const float ruleCardDelay = 3f;
    public const float ruleCardFoldTime = 0.5f;

    public Node _moveTutoralGO = null!;
    public Node _upgradeTutoralGO = null!;
    public Node _ruleTutoralGO = null!;
    public Button _ruleTutoralButton = null!;

    /// <summary>The scripted tutorial's steps in order (index 0 is step 1); the tutorial fills it.</summary>
    public readonly List<IBattleTutorialStep> _battleTutorialArray = new();

    readonly List<Tween> _ruleTweens = new();
    Tween? _moveHintTween;
    Tween? _upgradeHintTween;

    public bool isShowMoveTutoralGO => _moveTutoralGO.activeSelf;

    const float moveHandSize = 116f;
    const float handTipPivotY = 0.15f;
    /// <summary>How far the finger's tip reaches above the hint's point.</summary>
    const float handTipOverhang = moveHandSize * handTipPivotY;

    public bool isShowUpgradeTutoralGO => _upgradeTutoralGO.activeSelf;

    void BuildHints(ResourceManager resources, Localizable strings)
    {
        _ruleTutoralGO = root.AddChild(new Node("RuleTutoral") { localPosition = new Vector2(540f, 540f) });
        _ruleTutoralButton = _ruleTutoralGO.AddChild(new Button(resources.GetUiSpriteAtlas("ui_panel")) { name = "Button", sliced = true, size = new Vector2(900f, 330f), color = new Color(10, 16, 40, 236) });
        _ruleTutoralButton.onClick += OnRuleTutorialClick;
        _ruleTutoralGO.AddChild(new Image(resources.GetUiSpriteAtlas("ui_panel_line")) { name = "Rim", sliced = true, size = new Vector2(900f, 330f), color = new Color(120, 170, 255, 200), raycastTarget = false });
        BuildRulePictures(resources);

        _moveTutoralGO = root.AddChild(new Node("MoveTutoral"));
        _moveTutoralGO.AddChild(new Image(resources.GetUiSpriteAtlas("fx_glow")) { name = "Glow", size = new Vector2(120f), color = new Color(255, 255, 255, 120), blend = BlendMode.Additive, raycastTarget = false });
        // The finger tip of the picture is at its upper left: put it on the point.
        _moveTutoralGO.AddChild(new Image(resources.GetUiSpriteAtlas("ui_hand")) { name = "Hand", size = new Vector2(moveHandSize), pivot = new Vector2(0.31f, handTipPivotY), color = new Color(255, 255, 255, 235), raycastTarget = false });
        _moveTutoralGO.SetActive(false);

        _upgradeTutoralGO = root.AddChild(new Node("UpgradeTutoral"));
        _upgradeTutoralGO.AddChild(new Image(resources.GetUiSpriteAtlas("ui_hand")) { name = "Hand", size = new Vector2(130f), pivot = new Vector2(0.31f, 0.15f), raycastTarget = false });
        _upgradeTutoralGO.SetActive(false);
    }

    /// <summary>The rules in pictures: send ships from your planet, fill the crowned center to 100, within the clock.</summary>
    void BuildRulePictures(ResourceManager resources)
    {
        Node pictures = _ruleTutoralGO.AddChild(new Node("Pictures"));
        Image Picture(string sprite, Vector2 at, float size, Color color) =>
            pictures.AddChild(new Image(resources.GetUiSpriteAtlas(sprite)) { name = sprite, size = new Vector2(size), localPosition = at, color = color, raycastTarget = false });

        Picture("planet_owner", new Vector2(-340f, -10f), 150f, resources.meColor);
        Picture("planet_terra", new Vector2(-340f, -10f), 150f, Color.white);
        for (int i = 0; i < 3; i++)
            pictures.AddChild(new Image(resources.GetUiSpriteAtlas("guide_arrow")) { name = "Arrow" + i, size = new Vector2(40f, 22f), localPosition = new Vector2(-262f + i * 34f, -10f), color = resources.meColor, raycastTarget = false });
        Picture("planet_owner", new Vector2(-140f, -10f), 120f, resources.neutralColor);
        Picture("Planet00", new Vector2(-140f, -10f), 120f, Color.white);

        Picture("planet_owner", new Vector2(110f, 0f), 190f, resources.meColor);
        Picture("Planet00", new Vector2(110f, 0f), 190f, Color.white);
        pictures.AddChild(new Image(resources.GetUiSpriteAtlas("planet_crown")) { name = "Crown", size = new Vector2(84f, 63f), localPosition = new Vector2(110f, -106f), color = resources.meColor, raycastTarget = false });
        pictures.AddChild(new OutlinedLabel("Full", 44f, resources.meColor) { localPosition = new Vector2(110f, 0f) }).text =
            string.Format("{0}", Constants.centerPlanetHpFullCount);

        Picture("ui_clock", new Vector2(340f, -40f), 90f, Color.white);
        pictures.AddChild(new OutlinedLabel("Time", 48f, Color.white) { localPosition = new Vector2(340f, 50f) }).text = FormatTimer(0);
    }

    // ---- rule card ------------------------------------------------------------------------------

    void StopRuleTweens()
    {
        foreach (Tween tween in _ruleTweens) tween.Stop();
        _ruleTweens.Clear();
    }

    /// <summary>Shows the rule card, which folds away by itself after 3 s.</summary>
    void ShowRuleCard()
    {
        _ruleTutoralGO.SetActive(true);
        _ruleTutoralButton.interactable = true;
        _ruleTutoralGO.localScale = Vector2.One;
        StopRuleTweens();
        _ruleTweens.Add(Tween.Delay(ruleCardDelay, _ruleTutoralGO).OnComplete(FoldRuleCard));
    }

    void FoldRuleCard()
    {
        _ruleTweens.Add(Tween.Scale(_ruleTutoralGO, new Vector2(1f, 0f), ruleCardFoldTime).SetEase(Ease.InOutBack));
    }

    /// <summary>A tap folds the rule card at once.</summary>
    public void OnRuleTutorialClick()
    {
        _ruleTutoralButton.interactable = false;
        _ruleTutoralGO.localScale = Vector2.One;
        StopRuleTweens();
        FoldRuleCard();
    }

    // ---- move hint ------------------------------------------------------------------------------

    /// <summary>
    /// Points from the local side's first planet (in the world's order) to its nearest neighbour,
    /// over and over, until the player moves. Shows nothing when the side owns no planet.
    /// </summary>
    public void ShowMoveTutoral()
    {
        if (session is not { } s) return;
        BattleLogic world = s.world;
        PlayerIndex me = s.ToPlayerIndex(ClientPlayerIndex.Me);
        Planet? own = null;
        foreach (KeyValuePair<int, Planet> entry in world.planetDic)
        {
            if (entry.Value.playerIndex == me)
            {
                own = entry.Value;
                break;
            }
        }
        if (own == null || own.otherPlanetArray.Length == 0) return;
        if (!s.planetModelDic.TryGetValue(own.planetUid, out PlanetModel? from)
            || !s.planetModelDic.TryGetValue(own.otherPlanetArray[0].planetUid, out PlanetModel? to)) return;

        _moveTutoralGO.SetActive(true);
        _moveTutoralGO.SetAsLastSibling();
        _moveHintTween?.Stop();
        _moveTutoralGO.canvasPosition = HintPoint(from);
        Vector2 target = root.CanvasToLocal(HintPoint(to));
        _moveHintTween = Tween.Move(_moveTutoralGO, target, 1f).SetEase(Ease.InOutSine).SetLoops(-1);
    }

    /// <summary>
    /// Where the finger touches a planet: on its lower rim, under the count's plate, so the hand
    /// never hides the number the player is about to send.
    /// </summary>
    static Vector2 HintPoint(PlanetModel view)
    {
        float radius = view.localScale.X * 0.5f * ModelRoot.unitPixels;
        return view.canvasPosition + new Vector2(0f, MathF.Max(PlanetCountLabel.planetFontSize * 0.6f, radius) + handTipOverhang);
    }

    public void HideMoveTutoral()
    {
        _moveHintTween?.Stop();
        _moveHintTween = null;
        _moveTutoralGO.SetActive(false);
    }

    // ---- upgrade hint ---------------------------------------------------------------------------

    /// <summary>
    /// Pulses over the card button of the card most of the local side's planets carry (ties broken
    /// at random, by the general random source, never the world's).
    /// </summary>
    public void ShowUpgradeTutoral()
    {
        if (session is not { } s) return;
        BattleLogic world = s.world;
        NetworkManager network = s.network;
        _upgradeTutoralGO.SetActive(true);
        PlayerIndex me = network.ToPlayerIndex(ClientPlayerIndex.Me);
        var counts = new List<(string cardId, int count)>();
        foreach (KeyValuePair<int, Planet> entry in world.planetDic)
        {
            Planet planet = entry.Value;
            if (planet.playerIndex != me || planet.cardId == null) continue;
            int i = counts.FindIndex(c => c.cardId == planet.cardId);
            if (i < 0) counts.Add((planet.cardId, 1));
            else counts[i] = (planet.cardId, counts[i].count + 1);
        }
        Random random = network.random;
        string? best = counts.OrderBy(_ => random.Next()).OrderByDescending(c => c.count).Select(c => c.cardId).FirstOrDefault();
        BattlePlanetUpgradeButtonUI? button = planetUpgradeButtonList.FirstOrDefault(b => b.activeSelf && b.cardId == best);
        if (button != null) _upgradeTutoralGO.canvasPosition = button.root.canvasPosition;
        _upgradeTutoralGO.localScale = Vector2.One;
        _upgradeHintTween?.Stop();
        _upgradeHintTween = Tween.Scale(_upgradeTutoralGO, new Vector2(0.7f), 1f).SetLoops(-1);
    }

    public void HideUpgradeTutoral()
    {
        _upgradeHintTween?.Stop();
        _upgradeHintTween = null;
        _upgradeTutoralGO.SetActive(false);
    }

    // ---- scripted tutorial ----------------------------------------------------------------------

    /// <summary>Hides the step before <paramref name="index"/> (if any) and shows the step at it.</summary>
    public void ChangeNextTutorial(int index)
    {
        if (index > 0 && index - 1 < _battleTutorialArray.Count) _battleTutorialArray[index - 1].Hide();
        if (index < _battleTutorialArray.Count) _battleTutorialArray[index].Show();
    }

    void HideTutorialSteps()
    {
        foreach (IBattleTutorialStep step in _battleTutorialArray) step.Hide();
    }
}
