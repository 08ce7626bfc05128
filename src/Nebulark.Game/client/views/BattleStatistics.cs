using Nebulark.Battle;

namespace Nebulark.Game.Client.Views;

/// <summary>
/// What the result screen tells of a battle, gathered by listening to the world's events: ships
/// launched and lost, upgrades bought, and each side's planets over time (one sample at the start
/// and at every change of hands). It only listens and reads; the world is never written, so its
/// hash and every trace stay as they are. The energy spent is read from the world at the end.
/// </summary>
public sealed class BattleStatistics : IDisposable
{
    /// <summary>One side's counts.</summary>
    public sealed class Side
    {
        public int shipsLaunched;
        public int shipsLost;
        public int upgradesBought;
    }

    /// <summary>The planets each side held from a logical time on.</summary>
    public readonly record struct PlanetSample(int logicalTime, int player1Planets, int player2Planets);

    readonly BattleLogic _world;
    readonly Side _player1 = new();
    readonly Side _player2 = new();
    readonly List<PlanetSample> _planetSamples = new();

    public BattleStatistics(BattleLogic world)
    {
        _world = world;
        world.addShipEvent += OnAddShip;
        world.explodeShipEvent += OnExplodeShip;
        world.takePlanetEvent += OnTakePlanet;
        world.cardLevelUpEvent += OnCardLevelUp;
        world.shipUpgradeEvent += OnShipUpgrade;
        SamplePlanets();
    }

    public Side this[PlayerIndex player] => player == PlayerIndex.Player2 ? _player2 : _player1;

    public IReadOnlyList<PlanetSample> planetSamples => _planetSamples;

    /// <summary>The battle's length in ms of play: from the end of the ready time to the finish (or to now).</summary>
    public int playedTime => Math.Max(0, (_world.logicalFinishTime ?? _world.logicalPlayTime) - Constants.readyDuration);

    public int EnergySpent(PlayerIndex player) => _world.playerDic.TryGetValue(player, out Player? p) ? p.expensedEnergy : 0;

    /// <summary>
    /// Takes the field as it stands once more: the world reports the loser's planets going neutral
    /// before it clears them, so the last change of hands shows only after the battle.
    /// </summary>
    public void SampleFinalField() => SamplePlanets();

    /// <summary>The planets a side holds now.</summary>
    public int PlanetsHeld(PlayerIndex player) => CountPlanets(player);

    void OnAddShip(int shipUid)
    {
        if (_world.shipDic.TryGetValue(shipUid, out Ship? ship)) this[ship.playerIndex].shipsLaunched++;
    }

    // Two ships that meet burst together and are reported once, as neither side's: one lost on each.
    void OnExplodeShip(PlayerIndex player, Vec2 position)
    {
        if (player == PlayerIndex.Neutral)
        {
            _player1.shipsLost++;
            _player2.shipsLost++;
            return;
        }
        this[player].shipsLost++;
    }

    void OnTakePlanet(int planetUid) => SamplePlanets();

    void OnCardLevelUp(PlayerIndex player, string cardId) => this[player].upgradesBought++;

    void OnShipUpgrade(PlayerIndex player) => this[player].upgradesBought++;

    void SamplePlanets()
    {
        var sample = new PlanetSample(_world.logicalPlayTime, CountPlanets(PlayerIndex.Player1), CountPlanets(PlayerIndex.Player2));
        // Several planets change hands in one tick (the end of a battle): the last count of the tick stands.
        if (_planetSamples.Count > 0 && _planetSamples[^1].logicalTime == sample.logicalTime)
            _planetSamples[^1] = sample;
        else
            _planetSamples.Add(sample);
    }

    int CountPlanets(PlayerIndex player)
    {
        int count = 0;
        foreach (KeyValuePair<int, Planet> entry in _world.planetDic)
        {
            if (entry.Value.playerIndex == player) count++;
        }
        return count;
    }

    public void Dispose()
    {
        _world.addShipEvent -= OnAddShip;
        _world.explodeShipEvent -= OnExplodeShip;
        _world.takePlanetEvent -= OnTakePlanet;
        _world.cardLevelUpEvent -= OnCardLevelUp;
        _world.shipUpgradeEvent -= OnShipUpgrade;
    }
}
