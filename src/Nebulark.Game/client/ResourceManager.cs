using Nebulark.Battle;
using Nebulark.Game.Client.Art;
using Nebulark.Game.Client.Effects;
using Nebulark.Game.Client.Messages;
using Nebulark.Game.Client.Views;
using Nebulark.Game.Data;
using Nebulark.Game.Online;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;

namespace Nebulark.Game.Client;

/// <summary>
/// The battle's catalog: the generated sprite atlas with a by-name cache, the templates of every
/// view, effect and message, and the three team colours of the palette in use. Exists once.
/// </summary>
public sealed partial class ResourceManager : Node
{
    public static ResourceManager? instance { get; private set; }

    public readonly SpriteAtlas uiSpriteAtlas;
    public readonly Dictionary<string, Sprite> cachedSpriteDic = new();

    public readonly Color meColor;
    public readonly Color opponentColor;
    public readonly Color neutralColor;
    /// <summary>The high-contrast palette is in use: stronger team colours, and the counts on solid black.</summary>
    public readonly bool highContrast;

    readonly Dictionary<(Sprite skin, Color color), Sprite?> _shipComposites = new();

    public readonly NodeTemplate<FloatingMessageUI> countDownMessageUITemplate = MessageTemplates.CountDown();
    public readonly NodeTemplate<FloatingMessageUI> startMessageUITemplate = MessageTemplates.Start();
    public readonly NodeTemplate<FloatingMessageUI> floatingMessageUITemplate = MessageTemplates.Floating();
    public readonly NodeTemplate<FloatingMessage> floatingMessageTemplate = MessageTemplates.WorldFloating();
    public readonly NodeTemplate<FloatingMessageUI> waringUITemplate = MessageTemplates.Warning();
    public readonly NodeTemplate<FloatingMessageUI> supplyPlanetMessageUITemplate = MessageTemplates.SupplyPlanet();
    public readonly NodeTemplate<FloatingMessageUI> myUpgradeMessageUITemplate = MessageTemplates.MyUpgrade();

    public readonly NodeTemplate<PlanetModel> planetTemplate;
    public readonly NodeTemplate<MoveGuide> moveGuideTemplate;
    public readonly NodeTemplate<DragGuide> dragGuideTemplate;

    public readonly List<NodeTemplate<SelfDestroyParticleEffect>> explodeShipEffectTemplates;
    public readonly Dictionary<string, NodeTemplate<SelfDestroyParticleEffect>> explodeShipEffectTemplateDic = new();
    public readonly NodeTemplate<GameEffect> takePlanetEffectTemplate;
    public readonly NodeTemplate<GameEffect> defendPlanetEffectTemplate;
    public readonly NodeTemplate<GameEffect> fullCenterPlanetEffectTemplate;
    public readonly NodeTemplate<GameEffect> victoryAllyTemplate;
    public readonly NodeTemplate<GameEffect> victoryEnemyTemplate;
    public readonly NodeTemplate<GameEffect> upgradePlanetAllyTemplate;
    public readonly NodeTemplate<GameEffect> upgradePlanetEnemyTemplate;

    public ResourceManager(bool highContrast_ = false) : this(GameArt.atlas, highContrast_) { }

    public ResourceManager(SpriteAtlas atlas, bool highContrast_ = false) : base(nameof(ResourceManager))
    {
        uiSpriteAtlas = atlas;
        highContrast = highContrast_;
        (meColor, opponentColor, neutralColor) = TeamColors.Palette(highContrast_);
        instance = this;
        planetTemplate = new NodeTemplate<PlanetModel>("PlanetModel", () => new PlanetModel(this, fieldMessageParent));
        moveGuideTemplate = new NodeTemplate<MoveGuide>("MoveGuide", () => new MoveGuide(this));
        dragGuideTemplate = new NodeTemplate<DragGuide>("DragGuide", () => new DragGuide(this));

        var effects = new EffectTemplates(this);
        explodeShipEffectTemplates = new ExplosionTemplates(this).All();
        foreach (NodeTemplate<SelfDestroyParticleEffect> template in explodeShipEffectTemplates)
        {
            if (!explodeShipEffectTemplateDic.TryAdd(template.name, template))
                throw new InvalidOperationException($"two explosion effects are named {template.name}");
        }
        takePlanetEffectTemplate = effects.TakePlanet();
        defendPlanetEffectTemplate = effects.DefendPlanet();
        fullCenterPlanetEffectTemplate = effects.FullCenterPlanet();
        upgradePlanetAllyTemplate = effects.UpgradePlanet("UpgradePlanetAlly", meColor);
        upgradePlanetEnemyTemplate = effects.UpgradePlanet("UpgradePlanetEnemy", opponentColor);
        victoryAllyTemplate = effects.Victory("VictoryAlly", "victoryLabel", meColor);
        victoryEnemyTemplate = effects.Victory("VictoryEnemy", "defeatLabel", opponentColor);
    }

    /// <summary>The colour of a side as this device sees it: the local side, the other side, or neutral.</summary>
    public Color GetTeamColor(PlayerIndex playerIndex)
    {
        if (playerIndex == PlayerIndex.Neutral) return neutralColor;
        NetworkManager network = NetworkManager.instance ?? throw new InvalidOperationException("a team colour needs the network layer to tell the sides apart");
        return network.ToClientPlayerIndex(playerIndex) == ClientPlayerIndex.Me ? meColor : opponentColor;
    }

    /// <summary>The colour of a side already seen from this device; anything but the two players is neutral.</summary>
    public Color GetTeamColor(ClientPlayerIndex side) => side switch
    {
        ClientPlayerIndex.Me => meColor,
        ClientPlayerIndex.Opponent => opponentColor,
        _ => neutralColor,
    };

    /// <summary>A picture of the atlas by name, fetched from the atlas once; a missing one is logged each time and yields none.</summary>
    public Sprite? GetUiSpriteAtlas(string spriteName)
    {
        if (cachedSpriteDic.TryGetValue(spriteName, out Sprite? cached)) return cached;
        Sprite? sprite = uiSpriteAtlas.GetSprite(spriteName);
        if (sprite == null)
        {
            Log.Debug("GetUiSpriteAtlas 스프라이트를 찾을수 없습니다. spriteName:" + spriteName);
            return null;
        }
        cachedSpriteDic.Add(spriteName, sprite);
        return sprite;
    }

    /// <summary>
    /// A ship skin already drawn over its outline in a team colour, when the atlas holds one for that
    /// colour; otherwise none, and the ship is drawn as its two pictures.
    /// </summary>
    public Sprite? GetShipComposite(Sprite skin, Color outlineColor)
    {
        if (_shipComposites.TryGetValue((skin, outlineColor), out Sprite? cached)) return cached;
        Sprite? composite = uiSpriteAtlas.GetSprite(TeamColors.CompositeName(skin.name, outlineColor));
        _shipComposites.Add((skin, outlineColor), composite);
        return composite;
    }

    /// <summary>The explosion template registered under a ship item's effect name; an unknown name is a fault of the data.</summary>
    public NodeTemplate<SelfDestroyParticleEffect> GetExplodeShipEffect(string name) =>
        explodeShipEffectTemplateDic.TryGetValue(name, out NodeTemplate<SelfDestroyParticleEffect>? template)
            ? template
            : throw new KeyNotFoundException($"there is no explosion effect {name}");

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
        base.OnDestroy();
    }
}
