namespace Nebulark.Battle.Ai;

/// <summary>
/// What the ships in flight are heading for, per planet and per side, read in one pass over the world.
/// The arrays are kept and refilled, so reading the field each decision allocates nothing once grown.
/// </summary>
public sealed class FieldReading
{
    private int[] _ownIncoming = new int[32];
    private int[] _enemyIncoming = new int[32];

    public void Read(BattleLogic world, PlayerIndex own)
    {
        int size = world.lastMakePlanetUid + 1;
        if (_ownIncoming.Length < size)
        {
            _ownIncoming = new int[size];
            _enemyIncoming = new int[size];
        }
        Array.Clear(_ownIncoming);
        Array.Clear(_enemyIncoming);
        foreach (KeyValuePair<int, Ship> entry in world.shipDic)
        {
            Ship ship = entry.Value;
            if (ship.playerIndex == own)
                _ownIncoming[ship.toPlanetUid]++;
            else
                _enemyIncoming[ship.toPlanetUid]++;
        }
    }

    /// <summary>Own ships in flight towards the planet.</summary>
    public int OwnIncoming(Planet planet) => _ownIncoming[planet.planetUid];

    /// <summary>The other side's ships in flight towards the planet.</summary>
    public int EnemyIncoming(Planet planet) => _enemyIncoming[planet.planetUid];
}
