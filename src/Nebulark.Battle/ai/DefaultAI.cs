using System.Collections;

namespace Nebulark.Battle.Ai;

/// <summary>
/// The computer opponent of every difficulty: wakes at random intervals, then either buys an upgrade
/// (battle play only) or redirects its one stream of ships from one of its fullest planets.
/// </summary>
public sealed class DefaultAI : BaseAI
{
    // Reused between decisions; the routine runs on the main thread only.
    private readonly List<Planet> _origins = new();
    private readonly CardTally _cardCounts = new();

    public DefaultAI(AiDifficulty aiDifficulty, IAiHost host_, Random random_)
        : base(aiDifficulty, host_, random_)
    {
        // Master plays by a routine of its own (MasterAI); made here it would fail at its first wake-up.
        if (aiDifficulty == AiDifficulty.Master)
            throw new ArgumentOutOfRangeException(nameof(aiDifficulty), aiDifficulty, "Master is played by MasterAI");
    }

    public override IEnumerator Process(PlayerIndex playerIndex)
    {
        BattleLogic world = host.battleLogic;
        foreach (object wait in WaitOutReadyPhase(world))
            yield return wait;

        Player player = TakeSide(world, playerIndex);

        while (true)
        {
            yield return new WaitForLogicalTime(world, DrawWakeUpDelay());

            // Upgrades only in battle play: the demonstration behind the intro only moves.
            if (host.isBattlePlay && TryIssueUpgrade(world, player))
                continue;

            Planet? origin = ChooseOrigin(world, playerIndex);
            if (origin == null)
                continue;
            Planet? target = ChooseTarget(world, player, origin);
            if (target == null)
                continue;

            // Read before the command is issued: roughly the time the order needs to send half the planet.
            int streamTime = Util.GetMakeShipCooltimeByPlanetHp(origin.hp, player.shipLevel) * (origin.hp / 2);
            host.commandIssuer.Move(playerIndex, origin.planetUid, target.planetUid);
            yield return new WaitForLogicalTime(world, streamTime);
        }
    }

    /// <summary>
    /// Energy this routine has spent by its own count, raised when it issues an upgrade, before the world
    /// has applied it; without it two wake-ups could pay for two upgrades with the same 30 energy.
    /// </summary>
    public int clintExpensedEnergy => upgradeOrders.spentEnergy;

    /// <summary>Issues a ship or card upgrade if one is due and paid for; false means move instead.</summary>
    private bool TryIssueUpgrade(BattleLogic world, Player player)
    {
        int available = upgradeOrders.AvailableEnergy(player);

        // Many ships out and a slow fleet: ships first. Without the energy for it, move rather than buy a card.
        if (player.shipLevel * 200 < player.CalcTotalShipCount() && upgradeOrders.ShipLevel(player) < Constants.upgradeShipLevelMax)
        {
            if (available < Constants.upgradeShipEnergyPrice)
                return false;
            upgradeOrders.IssueShipUpgrade(host.commandIssuer, player);
            return true;
        }

        if (available < Constants.upgradePlanetEnergyPrice)
            return false;
        _cardCounts.CountPlanets(world, player.playerIndex, byGrade: false);
        _cardCounts.Shuffle(random);
        // The first of the highest count after the shuffle, as a stable sort by count would give.
        string? cardId = _cardCounts.MostCommon();
        // A captured planet keeps the other side's card, which may not be in this deck: then move.
        if (cardId == null || !upgradeOrders.CanRaise(player, cardId))
            return false;
        upgradeOrders.IssueCardUpgrade(host.commandIssuer, player, cardId);
        return true;
    }

    /// <summary>One of the side's planets other than the center; all but Easy pick among their three fullest.</summary>
    private Planet? ChooseOrigin(BattleLogic world, PlayerIndex playerIndex)
    {
        _origins.Clear();
        foreach (KeyValuePair<int, Planet> entry in world.planetDic)
        {
            Planet planet = entry.Value;
            if (planet.playerIndex == playerIndex && !planet.isCenterPlanet)
                InsertByHpDescending(_origins, planet);
        }
        if (_origins.Count == 0)
            return null;

        int n = _origins.Count;
        if (difficulty != AiDifficulty.Easy)
            n = Math.Min(n, 3);
        return _origins[random.Next(0, n)];
    }

    /// <summary>Stable insertion: a planet goes behind every planet with at least its hit points.</summary>
    private static void InsertByHpDescending(List<Planet> list, Planet planet)
    {
        int index = list.Count;
        while (index > 0 && list[index - 1].hp < planet.hp)
            index--;
        list.Insert(index, planet);
    }

    private Planet? ChooseTarget(BattleLogic world, Player player, Planet origin)
    {
        PlayerIndex opponentIndex = Util.GetOpponentPlayerIndex(player.playerIndex);
        Planet? center = world.centerPlanet;

        if (difficulty != AiDifficulty.Easy && center != null && center.playerIndex == opponentIndex)
            return center;

        if (difficulty is AiDifficulty.Hard or AiDifficulty.VeryHard or AiDifficulty.Test)
        {
            int third = player.CalcTotalShipCount() / 3;
            foreach (Planet planet in origin.otherPlanetArray)
            {
                if (planet.playerIndex == PlayerIndex.Neutral && planet.isCenterPlanet && planet.hp < third)
                    return planet;
            }
        }

        foreach (Planet planet in origin.otherPlanetArray)
        {
            if (planet.playerIndex == PlayerIndex.Neutral && !planet.isCenterPlanet)
                return planet;
        }

        foreach (Planet planet in origin.otherPlanetArray)
        {
            if (planet.playerIndex == opponentIndex)
                return planet;
        }
        return null;
    }

    private int DrawWakeUpDelay()
    {
        return difficulty switch
        {
            AiDifficulty.Easy => random.Next(3000, 7000),
            AiDifficulty.Normal => random.Next(2000, 3000),
            AiDifficulty.Hard => random.Next(1000, 2000),
            AiDifficulty.VeryHard => random.Next(500, 1000),
            AiDifficulty.Test => 100,
            _ => throw new ArgumentOutOfRangeException(nameof(difficulty), difficulty, "unknown computer opponent difficulty"),
        };
    }
}
