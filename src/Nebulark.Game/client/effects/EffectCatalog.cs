/*
 * Builds the battle's effect templates in the constructor and keeps them in readonly fields. The
 * explosions come from ExplosionTemplates as a list and are indexed by name for
 * GetExplodeShipEffect; the timed effects come from EffectTemplates, one field apiece. Creating
 * the catalog plays nothing: a template holds a function that builds its nodes, run when the
 * template is instantiated, as BattleEffects.RentExplosion does when its pool is empty.
 */
using Nebulark.Game.Client.Art;
using Nebulark.Platform.Core;

namespace Nebulark.Game.Client.Effects;

/// <summary>The templates of the battle's effects in the palette in use: one explosion per ship item's effect name, and the timed effects of the world's events.</summary>
public sealed class EffectCatalog
{
    public readonly List<NodeTemplate<SelfDestroyParticleEffect>> explodeShipEffectTemplates;
    public readonly Dictionary<string, NodeTemplate<SelfDestroyParticleEffect>> explodeShipEffectTemplateDic = new();
    public readonly NodeTemplate<GameEffect> takePlanetEffectTemplate;
    public readonly NodeTemplate<GameEffect> defendPlanetEffectTemplate;
    public readonly NodeTemplate<GameEffect> fullCenterPlanetEffectTemplate;
    public readonly NodeTemplate<GameEffect> victoryAllyTemplate;
    public readonly NodeTemplate<GameEffect> victoryEnemyTemplate;
    public readonly NodeTemplate<GameEffect> upgradePlanetAllyTemplate;
    public readonly NodeTemplate<GameEffect> upgradePlanetEnemyTemplate;

    public EffectCatalog(ResourceManager resources)
    {
        var effects = new EffectTemplates(resources);
        explodeShipEffectTemplates = new ExplosionTemplates(resources).All();
        foreach (NodeTemplate<SelfDestroyParticleEffect> template in explodeShipEffectTemplates)
        {
            // Lookup goes by name alone, so a duplicate stops the construction instead of leaving
            // one template unreachable.
            if (!explodeShipEffectTemplateDic.TryAdd(template.name, template))
                throw new InvalidOperationException($"two explosion effects are named {template.name}");
        }
        takePlanetEffectTemplate = effects.TakePlanet();
        defendPlanetEffectTemplate = effects.DefendPlanet();
        fullCenterPlanetEffectTemplate = effects.FullCenterPlanet();
        // The side colours are read here, once, so these templates keep them even if the
        // resources' colours change later.
        upgradePlanetAllyTemplate = effects.UpgradePlanet("UpgradePlanetAlly", resources.meColor);
        upgradePlanetEnemyTemplate = effects.UpgradePlanet("UpgradePlanetEnemy", resources.opponentColor);
        // The second argument is a localization key, turned into text when a banner is built, not
        // here.
        victoryAllyTemplate = effects.Victory("VictoryAlly", "victoryLabel", resources.meColor);
        victoryEnemyTemplate = effects.Victory("VictoryEnemy", "defeatLabel", resources.opponentColor);
    }

    /// <summary>The explosion template registered under a ship item's effect name; an unknown name is a fault of the data.</summary>
    public NodeTemplate<SelfDestroyParticleEffect> GetExplodeShipEffect(string name) =>
        explodeShipEffectTemplateDic.TryGetValue(name, out NodeTemplate<SelfDestroyParticleEffect>? template)
            ? template
            : throw new KeyNotFoundException($"there is no explosion effect {name}");
}
