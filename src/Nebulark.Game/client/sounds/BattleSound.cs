namespace Nebulark.Game.Client.Sounds;

/// <summary>The battle's sound effects: one explosion per ship skin, then the events of planets and sides.</summary>
public enum BattleSound
{
    ExplodeSpark,
    ExplodePlasma,
    ExplodeNova,
    ExplodeShard,
    TakePlanet,
    DefendPlanet,
    LevelUp,
    Warning,
    FullCenterPlanet,
    Victory,
    Defeat,
}
