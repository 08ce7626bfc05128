using System.Text.Json;
using Nebulark.Battle;
using Nebulark.Battle.Commands;

namespace Nebulark.Sim;

/// <summary>
/// Reads and checks a scenario file. Anything the world could not be built or run from is refused
/// here with a one-line <see cref="ScenarioException"/>.
/// </summary>
internal static class ScenarioReader
{
    private static readonly JsonDocumentOptions jsonOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    public static Scenario ReadFile(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ScenarioException($"{path}: cannot read the scenario file: {e.Message}");
        }
        return Read(text, path);
    }

    public static Scenario Read(string json, string sourceName)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, jsonOptions);
        }
        catch (JsonException e)
        {
            throw new ScenarioException($"{sourceName}: not valid JSON: {e.Message}");
        }

        using (document)
        {
            try
            {
                return ReadScenario(document.RootElement);
            }
            catch (ScenarioException e)
            {
                throw new ScenarioException($"{sourceName}: {e.Message}");
            }
        }
    }

    private static Scenario ReadScenario(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
            throw new ScenarioException("the scenario must be a JSON object");

        var scenario = new Scenario
        {
            seed = GetInt(root, "seed", "scenario"),
            mode = ParseMode(GetString(root, "mode", "scenario")),
            ticks = GetInt(root, "ticks", "scenario"),
        };
        if (scenario.ticks < 0)
            throw new ScenarioException("\"ticks\" must not be negative");

        ReadPlayers(GetArray(root, "players", "scenario"), scenario);

        if (root.TryGetProperty("commands", out JsonElement commands))
        {
            if (commands.ValueKind != JsonValueKind.Array)
                throw new ScenarioException("\"commands\" must be an array");
            int index = 0;
            foreach (JsonElement command in commands.EnumerateArray())
                scenario.commandList.Add(ReadCommand(command, $"commands[{index++}]"));
        }
        return scenario;
    }

    private static BattleMode ParseMode(string name) => name switch
    {
        "CenterPlanetPvp" => BattleMode.CenterPlanetPvp,
        "CenterPlanetPve" => BattleMode.CenterPlanetPve,
        "Demo" => BattleMode.Demo,
        "Tutorial" => BattleMode.Tutorial,
        _ => throw new ScenarioException($"unknown mode \"{name}\" (expected CenterPlanetPvp, CenterPlanetPve, Demo or Tutorial)"),
    };

    private static PlayerIndex ParsePlayerIndex(string name, string where) => name switch
    {
        "Unknown" => PlayerIndex.Unknown,
        "Player1" => PlayerIndex.Player1,
        "Player2" => PlayerIndex.Player2,
        "Neutral" => PlayerIndex.Neutral,
        _ => throw new ScenarioException($"{where}: unknown player \"{name}\""),
    };

    private static void ReadPlayers(JsonElement players, Scenario scenario)
    {
        int index = 0;
        foreach (JsonElement player in players.EnumerateArray())
        {
            string where = $"players[{index++}]";
            if (player.ValueKind != JsonValueKind.Object)
                throw new ScenarioException($"{where}: must be an object");

            PlayerIndex playerIndex = ParsePlayerIndex(GetString(player, "index", where), where);
            if (playerIndex is not (PlayerIndex.Player1 or PlayerIndex.Player2))
                throw new ScenarioException($"{where}: a participant must be Player1 or Player2, not {playerIndex}");
            if (scenario.playerDataDic.ContainsKey(playerIndex))
                throw new ScenarioException($"{where}: {playerIndex} is listed twice");

            var data = new PlayerData
            {
                uid = GetOptionalString(player, "uid", where) ?? "",
                name = GetOptionalString(player, "name", where) ?? "",
                shipId = GetOptionalString(player, "shipId", where) ?? "",
            };
            foreach (JsonElement card in GetArray(player, "deck", where).EnumerateArray())
            {
                if (card.ValueKind != JsonValueKind.String)
                    throw new ScenarioException($"{where}: every card of \"deck\" must be a string");
                string cardId = card.GetString()!;
                // Card ids are printed as single fields of the trace.
                if (cardId.Length == 0 || cardId.Any(char.IsWhiteSpace))
                    throw new ScenarioException($"{where}: card id \"{cardId}\" must be non-empty and without spaces");
                if (data.deckCardList.Any(c => c.cardId == cardId))
                    throw new ScenarioException($"{where}: the deck names card \"{cardId}\" twice");
                data.deckCardList.Add(new DeckCard(cardId, 1));
            }
            if (data.deckCardList.Count == 0)
                throw new ScenarioException($"{where}: {playerIndex}'s deck has no cards");
            if (scenario.mode == BattleMode.Tutorial && playerIndex == PlayerIndex.Player1 && data.deckCardList.Count < 3)
                throw new ScenarioException($"{where}: the tutorial needs at least 3 cards in Player1's deck, found {data.deckCardList.Count}");
            scenario.playerDataDic.Add(playerIndex, data);
        }
        if (!scenario.playerDataDic.ContainsKey(PlayerIndex.Player1) || !scenario.playerDataDic.ContainsKey(PlayerIndex.Player2))
            throw new ScenarioException("\"players\" must list Player1 and Player2");
    }

    private static ScenarioCommand ReadCommand(JsonElement element, string where)
    {
        if (element.ValueKind != JsonValueKind.Object)
            throw new ScenarioException($"{where}: must be an object");

        string typeName = GetString(element, "type", where);
        var command = new ScenarioCommand
        {
            playTime = GetInt(element, "playTime", where),
            playerIndex = ParsePlayerIndex(GetString(element, "player", where), where),
            type = typeName switch
            {
                "MoveCommand" => ScenarioCommandType.MoveCommand,
                "UpgradePlanetCommand" => ScenarioCommandType.UpgradePlanetCommand,
                "UpgradeShipCommand" => ScenarioCommandType.UpgradeShipCommand,
                "GiveupCommand" => ScenarioCommandType.GiveupCommand,
                _ => throw new ScenarioException($"{where}: unknown command type \"{typeName}\""),
            },
            serial = element.TryGetProperty("serial", out _) ? GetInt(element, "serial", where) : 0,
        };
        switch (command.type)
        {
            case ScenarioCommandType.MoveCommand:
                command.fromPlanetUid = GetInt(element, "from", where);
                command.toPlanetUid = GetInt(element, "to", where);
                break;
            case ScenarioCommandType.UpgradePlanetCommand:
                command.cardId = GetString(element, "cardId", where);
                break;
        }
        return command;
    }

    private static JsonElement GetProperty(JsonElement element, string name, string where)
    {
        if (!element.TryGetProperty(name, out JsonElement value))
            throw new ScenarioException($"{where}: missing \"{name}\"");
        return value;
    }

    private static int GetInt(JsonElement element, string name, string where)
    {
        JsonElement value = GetProperty(element, name, where);
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int result))
            throw new ScenarioException($"{where}: \"{name}\" must be a 32-bit integer");
        return result;
    }

    private static string GetString(JsonElement element, string name, string where)
    {
        JsonElement value = GetProperty(element, name, where);
        if (value.ValueKind != JsonValueKind.String)
            throw new ScenarioException($"{where}: \"{name}\" must be a string");
        return value.GetString()!;
    }

    private static string? GetOptionalString(JsonElement element, string name, string where)
    {
        if (!element.TryGetProperty(name, out JsonElement value) || value.ValueKind == JsonValueKind.Null)
            return null;
        if (value.ValueKind != JsonValueKind.String)
            throw new ScenarioException($"{where}: \"{name}\" must be a string");
        return value.GetString();
    }

    private static JsonElement GetArray(JsonElement element, string name, string where)
    {
        JsonElement value = GetProperty(element, name, where);
        if (value.ValueKind != JsonValueKind.Array)
            throw new ScenarioException($"{where}: \"{name}\" must be an array");
        return value;
    }
}
