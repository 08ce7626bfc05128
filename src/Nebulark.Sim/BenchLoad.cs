using Nebulark.Battle;

namespace Nebulark.Sim;

/// <summary>
/// A deterministic dense battle for measuring ticks. A center planet field whose home planets are
/// given a huge garrison so that nothing ends the battle; both sides keep a standing move order
/// between the home planets, fly at raised ship levels, and before each tick the fleet is topped up
/// towards the target size with ships from planets of each side's half to planets anywhere but the
/// center. Streams cross, collide and capture planets, as in a real battle, only denser.
/// </summary>
internal sealed class BenchLoad
{
    private const int seed = 20240611;
    private const int homeGarrison = 1_000_000;

    public readonly BattleLogic world;
    private readonly int _targetShipCount;
    private readonly int _maxSpawnPerTick;
    private readonly int[] _player1Origins;
    private readonly int[] _player2Origins;
    private readonly int[] _targets;
    private uint _state = 2463534242;

    /// <summary>Ships created by the top-up so far (not by the standing orders).</summary>
    public long spawnedShipCount { get; private set; }
    private bool _player2Next;

    public BenchLoad(int targetShipCount)
    {
        _targetShipCount = targetShipCount;
        _maxSpawnPerTick = Math.Max(1, targetShipCount / 25);

        var playerDataDic = new SlotMap<PlayerIndex, PlayerData>();
        playerDataDic.Add(PlayerIndex.Player1, Profile("bench1", "c1", "c2", "c3"));
        playerDataDic.Add(PlayerIndex.Player2, Profile("bench2", "c2", "c4", "c5"));
        world = new BattleLogic(seed, playerDataDic, AiDifficulty.Normal, BattleMode.CenterPlanetPve);

        var origins1 = new List<int>();
        var origins2 = new List<int>();
        var targets = new List<int>();
        foreach (KeyValuePair<int, Planet> entry in world.planetDic)
        {
            Planet planet = entry.Value;
            if (planet.isCenterPlanet)
                continue;
            targets.Add(planet.planetUid);
            (planet.position.y < 0f ? origins1 : origins2).Add(planet.planetUid);
        }
        _player1Origins = origins1.ToArray();
        _player2Origins = origins2.ToArray();
        _targets = targets.ToArray();

        world.planetDic[1].hp = homeGarrison;
        world.planetDic[2].hp = homeGarrison;
        world.AddMoveCommand(PlayerIndex.Player1, 1, 1, 2);
        world.AddMoveCommand(PlayerIndex.Player2, 1, 2, 1);
        world.AddUpgradeShipCommand(PlayerIndex.Player1, 2);
        world.AddUpgradeShipCommand(PlayerIndex.Player1, 3);
        world.AddUpgradeShipCommand(PlayerIndex.Player2, 2);

        while (world.logicalPlayTime < Constants.readyDuration)
            world.LogicalUpdate();
    }

    /// <summary>Runs ticks with top-up; returns the sum over the ticks of the ships in flight at the start of each.</summary>
    public long Advance(int ticks)
    {
        long shipTicks = 0;
        for (int i = 0; i < ticks; i++)
        {
            TopUp();
            shipTicks += world.shipDic.Count;
            world.LogicalUpdate();
        }
        return shipTicks;
    }

    private void TopUp()
    {
        for (int spawned = 0; spawned < _maxSpawnPerTick && world.shipDic.Count < _targetShipCount; spawned++)
        {
            PlayerIndex owner = _player2Next ? PlayerIndex.Player2 : PlayerIndex.Player1;
            _player2Next = !_player2Next;
            int[] origins = owner == PlayerIndex.Player1 ? _player1Origins : _player2Origins;
            int from = origins[NextIndex(origins.Length)];
            int to = _targets[NextIndex(_targets.Length)];
            if (to == from)
                to = _targets[(Array.IndexOf(_targets, to) + 1) % _targets.Length];
            world.CreateShip(owner, from, to);
            spawnedShipCount++;
        }
    }

    // The load's own xorshift, apart from the world's generator, which the world draws from as in a battle.
    private int NextIndex(int n)
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return (int)(_state % (uint)n);
    }

    private static PlayerData Profile(string uid, params string[] deck)
    {
        var data = new PlayerData { uid = uid, name = uid, shipId = "ship01" };
        foreach (string cardId in deck)
            data.deckCardList.Add(new DeckCard(cardId, 1));
        return data;
    }
}
