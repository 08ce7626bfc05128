/*
 * Builds the world part of a desync report as a tree of JSON nodes. Dump walks the world's
 * players, planets and ships, hands each to its own helper, and sets the three arrays beside the
 * clock, the winner, the last uids and a state hash. The helpers are pure mappings that build
 * fresh nodes on each call, which matters because a JsonNode can have only one parent.
 */
using System.Text.Json.Nodes;
using Nebulark.Battle;

namespace Nebulark.Game.Client.Desync;

/// <summary>
/// A readable JSON picture of a battle world: its clock and result, each side, each planet and each
/// ship, in the world's own (slot) order, so that the dumps of two devices can be laid side by side.
/// Only reads the world.
/// </summary>
public static class WorldDump
{
    public static JsonObject Dump(BattleLogic world)
    {
        var players = new JsonArray();
        // Only the values are dumped, not the dictionary keys, so a row is recognised by the index
        // or uid inside it. Nothing is sorted here: rows come in enumeration order.
        foreach (KeyValuePair<PlayerIndex, Player> entry in world.playerDic)
            players.Add(DumpPlayer(entry.Value));
        var planets = new JsonArray();
        foreach (KeyValuePair<int, Planet> entry in world.planetDic)
            planets.Add(DumpPlanet(entry.Value));
        var ships = new JsonArray();
        foreach (KeyValuePair<int, Ship> entry in world.shipDic)
            ships.Add(DumpShip(entry.Value));
        // The hash is computed from the world as it stands now, so it can differ from the report's
        // hash for the disputed second. It is padded to sixteen hex digits: 255 gives
        // 00000000000000ff. With no winner yet, winPlayerIndex is written as null.
        return new JsonObject
        {
            ["logicalPlayTime"] = world.logicalPlayTime,
            ["logicalFinishTime"] = world.logicalFinishTime,
            ["winPlayerIndex"] = world.winPlayerIndex?.ToString(),
            ["stateHash"] = world.ComputeStateHash().ToString("x16", System.Globalization.CultureInfo.InvariantCulture),
            ["lastMakePlanetUid"] = world.lastMakePlanetUid,
            ["lastMakeShipUid"] = world.lastMakeShipUid,
            ["players"] = players,
            ["planets"] = planets,
            ["ships"] = ships,
        };
    }

    static JsonObject DumpPlayer(Player player)
    {
        var moves = new JsonArray();
        foreach (MoveData move in player.moveDataList)
            moves.Add(new JsonObject
            {
                ["fromPlanetUid"] = move.fromPlanetUid,
                ["toPlanetUid"] = move.toPlanetUid,
                ["accumulatedTime"] = move.accumulatedTime,
                ["commandSerial"] = move.commandSerial,
            });
        // An object keyed by card, unlike the moves, which stay an array so that their list order
        // shows.
        var cards = new JsonObject();
        foreach (KeyValuePair<string, CardUpgradeData> card in player.cardUpgradeDataDic)
            cards[card.Key] = card.Value.level;
        return new JsonObject
        {
            ["playerIndex"] = player.playerIndex.ToString(),
            ["incomedEnergy"] = player.incomedEnergy,
            ["expensedEnergy"] = player.expensedEnergy,
            ["energyAccumulatedTime"] = player.energyAccumulatedTime,
            ["shipLevel"] = player.shipLevel,
            ["moves"] = moves,
            ["cardLevels"] = cards,
        };
    }

    static JsonObject DumpPlanet(Planet planet) => new()
    {
        ["planetUid"] = planet.planetUid,
        ["playerIndex"] = planet.playerIndex.ToString(),
        ["hp"] = planet.hp,
        ["x"] = planet.position.x,
        ["y"] = planet.position.y,
        ["grade"] = planet.grade,
        ["isCenterPlanet"] = planet.isCenterPlanet,
        ["cardId"] = planet.cardId,
        ["reservedCardId"] = planet.reservedCardId,
        ["supplyAccumulatedTime"] = planet.supplyAccumulatedTime,
        ["invincibilityAccumulatedTime"] = planet.invincibilityAccumulatedTime,
    };

    static JsonObject DumpShip(Ship ship) => new()
    {
        ["shipUid"] = ship.shipUid,
        ["playerIndex"] = ship.playerIndex.ToString(),
        ["fromPlanetUid"] = ship.fromPlanetUid,
        ["toPlanetUid"] = ship.toPlanetUid,
        ["x"] = ship.position.x,
        ["y"] = ship.position.y,
        ["rotation"] = ship.rotation,
    };
}
