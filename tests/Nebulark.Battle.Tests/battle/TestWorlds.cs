
/*
 * Builds two-player battle worlds from fixed decks and seeds, moves them forward and records what
 * they raise. Create joins the profiles from Profiles with a mode and a seed, Tick or
 * SkipReadyPhase advances the result, and ShipAt puts a ship at an exact spot. Record has to be
 * called after set-up that should not appear in the list, because it sees only later events.
 */
namespace Nebulark.Battle.Tests.Battle;

/// <summary>Small worlds for the rule tests, and a recorder of world events in the trace's wording.</summary>
internal static class TestWorlds
{
    public static readonly string[] deck1 = { "c1", "c2", "c3" };
    public static readonly string[] deck2 = { "c4", "c5" };

    /// <summary>
    /// Player1 is added first, and the map enumerates in insertion order. The two default decks
    /// share no card, which lets tests tell whose deck a planet's card came from.
    /// </summary>
    public static SlotMap<PlayerIndex, PlayerData> Profiles(string[]? cards1 = null, string[]? cards2 = null)
    {
        var playerDataDic = new SlotMap<PlayerIndex, PlayerData>();
        playerDataDic.Add(PlayerIndex.Player1, Profile("p1", cards1 ?? deck1));
        playerDataDic.Add(PlayerIndex.Player2, Profile("p2", cards2 ?? deck2));
        return playerDataDic;
    }

    public static PlayerData Profile(string uid, string[] cards)
    {
        var data = new PlayerData { uid = uid, name = uid, shipId = "ship01" };
        foreach (string cardId in cards)
            data.deckCardList.Add(new DeckCard(cardId, 1));
        return data;
    }

    /// <summary>
    /// A CenterPlanetPvp world gets no AI difficulty; the other modes get Normal. The default seed
    /// keeps random choices repeatable.
    /// </summary>
    public static BattleLogic Create(BattleMode mode, int seed = 1, string[]? cards1 = null, string[]? cards2 = null) =>
        new(seed, Profiles(cards1, cards2), mode == BattleMode.CenterPlanetPvp ? null : AiDifficulty.Normal, mode);

    public static void Tick(BattleLogic world, int ticks)
    {
        for (int i = 0; i < ticks; i++)
            world.LogicalUpdate();
    }

    /// <summary>Ticks a battle with a ready phase up to its first full tick (3003).</summary>
    public static void SkipReadyPhase(BattleLogic world)
    {
        // Stops less than one whole tick after the bound, so the time is still short of
        // readyDuration and the caller's next tick is the first to reach it.
        while (world.logicalPlayTime < Constants.readyDuration - Constants.logicalTimeDelta)
            world.LogicalUpdate();
    }

    /// <summary>A ship of the owner placed at a point, aimed at a planet.</summary>
    public static Ship ShipAt(BattleLogic world, PlayerIndex owner, int fromPlanetUid, int toPlanetUid, Vec2 position)
    {
        Ship ship = world.CreateShip(owner, fromPlanetUid, toPlanetUid);
        ship.position = position;
        return ship;
    }

    /// <summary>
    /// Returns a live list that keeps growing as the world raises events. Tests compare these
    /// strings exactly, so changing a wording here breaks their expectations.
    /// </summary>
    public static List<string> Record(BattleLogic world)
    {
        var events = new List<string>();
        world.addShipEvent += uid => events.Add($"addShip {uid}");
        world.explodeShipEvent += (p, v) => events.Add($"explodeShip {p} {v.x} {v.y}");
        world.takePlanetEvent += uid => events.Add($"takePlanet {uid}");
        world.defendPlanetEvent += uid => events.Add($"defendPlanet {uid}");
        world.supplyPlanetEvent += (p, uid, hp) => events.Add($"supplyPlanet {p} {uid} {hp}");
        world.cardLevelUpEvent += (p, c) => events.Add($"cardLevelUp {p} {c}");
        world.shipUpgradeEvent += p => events.Add($"shipUpgrade {p}");
        world.fullCenterPlanetEvent += uid => events.Add($"fullCenterPlanet {uid}");
        world.setWinPlayerIndexEvent += p => events.Add($"setWinPlayerIndex {p}");
        return events;
    }
}
