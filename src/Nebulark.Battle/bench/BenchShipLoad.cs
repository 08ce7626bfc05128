namespace Nebulark.Battle.Bench;

/// <summary>
/// The benchmark's heavy battle: the home planets get a garrison nothing can wear down, both sides
/// keep a standing order between them, and before each tick the fleet is topped up towards the
/// target with ships from planets of each side's half to any planet but the center. Streams cross,
/// collide and capture planets as in a battle, only far denser. It feeds the world directly, which
/// only a benchmark may do (it is not a battle either player could play), so it lives here, the one
/// way into the world's state from outside the battle layer besides the four commands.
/// </summary>
public sealed class BenchShipLoad
{
    const int homeGarrison = 1_000_000;

    readonly BattleLogic _world;
    readonly int _targetShipCount;
    readonly int _maxSpawnPerTick;
    readonly int[] _player1Origins;
    readonly int[] _player2Origins;
    readonly int[] _targets;
    uint _state = 2463534242;
    bool _player2Next;

    public BenchShipLoad(BattleLogic world, int targetShipCount)
    {
        _world = world;
        _targetShipCount = targetShipCount;
        _maxSpawnPerTick = Math.Max(1, targetShipCount / 25);
        var origins1 = new List<int>();
        var origins2 = new List<int>();
        var targets = new List<int>();
        foreach (KeyValuePair<int, Planet> entry in world.planetDic)
        {
            Planet planet = entry.Value;
            if (planet.isCenterPlanet) continue;
            targets.Add(planet.planetUid);
            (planet.position.y < 0f ? origins1 : origins2).Add(planet.planetUid);
        }
        _player1Origins = origins1.ToArray();
        _player2Origins = origins2.ToArray();
        _targets = targets.ToArray();

        Planet home1 = FirstOwned(PlayerIndex.Player1), home2 = FirstOwned(PlayerIndex.Player2);
        home1.hp = homeGarrison;
        home2.hp = homeGarrison;
        world.AddMoveCommand(PlayerIndex.Player1, 1, home1.planetUid, home2.planetUid);
        world.AddMoveCommand(PlayerIndex.Player2, 1, home2.planetUid, home1.planetUid);
        world.AddUpgradeShipCommand(PlayerIndex.Player1, 2);
        world.AddUpgradeShipCommand(PlayerIndex.Player2, 2);
    }

    Planet FirstOwned(PlayerIndex owner)
    {
        foreach (KeyValuePair<int, Planet> entry in _world.planetDic)
            if (entry.Value.playerIndex == owner) return entry.Value;
        throw new InvalidOperationException($"{owner} owns no planet");
    }

    /// <summary>Launches ships, alternating sides, until the target is in flight or this tick's share is spent.</summary>
    public void TopUp()
    {
        for (int spawned = 0; spawned < _maxSpawnPerTick && _world.shipDic.Count < _targetShipCount; spawned++)
        {
            PlayerIndex owner = _player2Next ? PlayerIndex.Player2 : PlayerIndex.Player1;
            _player2Next = !_player2Next;
            int[] origins = owner == PlayerIndex.Player1 ? _player1Origins : _player2Origins;
            if (origins.Length == 0 || _targets.Length < 2) return;
            int from = origins[NextIndex(origins.Length)];
            int to = _targets[NextIndex(_targets.Length)];
            if (to == from) to = _targets[(Array.IndexOf(_targets, to) + 1) % _targets.Length];
            _world.CreateShip(owner, from, to);
        }
    }

    // Its own xorshift, apart from the world's generator, so the world draws as in a battle.
    int NextIndex(int n)
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return (int)(_state % (uint)n);
    }
}
