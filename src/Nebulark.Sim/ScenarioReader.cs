/*
 * Turns the bytes of a scenario file into a Scenario, or refuses them with one message that names
 * the source and the place. The bytes pass through stages that rely on each other: size, UTF-8
 * form, JSON syntax, decodable strings, and only then the members themselves. Players are read
 * after the mode, which decides one of their checks, and commands come last. The small getters at
 * the end check presence and kind and throw with the place they were given; Read puts the source
 * name in front. No state is kept between calls.
 */
using System.Text;
using System.Text.Json;
using Nebulark.Battle;
using Nebulark.Battle.Commands;
using static Nebulark.Sim.ErrorText;

namespace Nebulark.Sim;

/// <summary>
/// Reads and checks a scenario file: strict JSON in UTF-8 (a byte order mark is allowed), no
/// comments, no trailing commas, no member named twice, and bounds on every size, so that a hostile
/// file costs little memory and time. Anything the world could not be built or run from is refused
/// here with a one-line <see cref="ScenarioException"/>.
/// </summary>
internal static class ScenarioReader
{
    /// <summary>Far above any battle's scenario (a 100,000-card deck is about 1 MB).</summary>
    public const int maxFileBytes = 8 << 20;
    /// <summary>
    /// Counted in UTF-16 units of the decoded text, not in bytes of the file.
    /// </summary>
    public const int maxStringLength = 256;
    public const int maxDeckCards = 100_000;
    public const int maxCommands = 100_000;
    /// <summary>The most ticks the world's 32-bit clock can count (33 ms each) without overflowing.</summary>
    public const int maxTicks = int.MaxValue / Constants.logicalTimeDelta;

    /// <summary>
    /// Shared by the two steps that can meet such an escape: the parser's duplicate check and the
    /// decoding pass after it.
    /// </summary>
    private const string loneSurrogateMessage = "a string or member name holds an escape that is not text (a lone surrogate)";

    /// <summary>
    /// With duplicates allowed, a lookup by name would quietly take the last of them; here the
    /// parse fails instead.
    /// </summary>
    private static readonly JsonDocumentOptions jsonOptions = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
        AllowDuplicateProperties = false,
    };

    /// <summary>
    /// The path also serves as the source name in every message. Only the reading sits inside the
    /// try, so what Read throws passes through unchanged.
    /// </summary>
    public static Scenario ReadFile(string path)
    {
        byte[] bytes;
        try
        {
            bytes = ReadBounded(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The size refusal from ReadBounded is an IOException too and gets its wording here.
            throw new ScenarioException($"{path}: cannot read the scenario file: {e.Message}");
        }
        return Read(bytes, path);
    }

    /// <summary>The file's bytes; a file (or device) longer than the bound is refused after reading one byte past it.</summary>
    private static byte[] ReadBounded(string path)
    {
        // A buffer size of 1 turns off the stream's own buffering, which the 64 KB chunk below
        // makes needless.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        using var content = new MemoryStream();
        byte[] chunk = new byte[1 << 16];
        int read;
        while ((read = stream.Read(chunk)) > 0)
        {
            // Checked before the chunk is stored, so content never grows past the bound. Counting
            // the bytes received, not asking for a length, also covers a device that reports none.
            if (content.Length + read > maxFileBytes)
                throw new IOException($"the file is larger than {maxFileBytes} bytes");
            content.Write(chunk, 0, read);
        }
        return content.ToArray();
    }

    public static Scenario Read(string json, string sourceName) => Read(Encoding.UTF8.GetBytes(json), sourceName);

    /// <summary>
    /// The order of the checks matters: each later step assumes that the earlier ones have passed.
    /// </summary>
    public static Scenario Read(ReadOnlyMemory<byte> utf8, string sourceName)
    {
        // The JSON parser takes a leading byte order mark for an invalid character, so it is cut
        // off first.
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        if (utf8.Span.StartsWith(bom))
            utf8 = utf8[bom.Length..];
        // ReadFile has already bounded its bytes; this covers callers that hand in text or bytes
        // directly.
        if (utf8.Length > maxFileBytes)
            throw new ScenarioException($"{sourceName}: the scenario is larger than {maxFileBytes} bytes");
        // With malformed bytes ruled out here, an InvalidOperationException from decoding further
        // down can be put down to an escape.
        int invalidAt = FirstInvalidUtf8(utf8.Span);
        if (invalidAt >= 0)
            throw new ScenarioException($"{sourceName}: not UTF-8 text: invalid byte sequence at byte {invalidAt}");

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(utf8, jsonOptions);
        }
        catch (JsonException e)
        {
            throw new ScenarioException($"{sourceName}: not valid JSON: {e.Message}");
        }
        catch (InvalidOperationException)
        {
            // The check for members named twice decodes the names, and a lone surrogate cannot be decoded.
            throw new ScenarioException($"{sourceName}: {loneSurrogateMessage}");
        }

        // The elements are views into the document and must not be used after it is disposed. The
        // scenario holds only numbers and strings of its own, so it can outlive it.
        using (document)
        {
            // Inner messages know only the place, and the source is added here, as in:
            // battle.json: players[0]: missing "deck".
            try
            {
                // Has to run before ReadScenario, whose string reads do not catch a failed decode.
                RefuseEscapesThatAreNotText(document.RootElement);
                return ReadScenario(document.RootElement);
            }
            catch (ScenarioException e)
            {
                throw new ScenarioException($"{sourceName}: {e.Message}");
            }
        }
    }

    /// <summary>
    /// The parser lets "\ud800" through, but no text can hold a lone surrogate: every string and
    /// member name is decoded once here, so the reading below never meets one.
    /// </summary>
    private static void RefuseEscapesThatAreNotText(JsonElement root)
    {
        try
        {
            DecodeEveryText(root);
        }
        catch (InvalidOperationException)
        {
            throw new ScenarioException(loneSurrogateMessage);
        }
    }

    /// <summary>
    /// The recursion is bounded because the parser refuses nesting deeper than its default of 64
    /// levels. Numbers, booleans and null hold no text and are passed over.
    /// </summary>
    private static void DecodeEveryText(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.String:
                // The result is dropped; the call is made for the exception it throws on a lone
                // surrogate.
                element.GetString();
                break;
            case JsonValueKind.Array:
                foreach (JsonElement item in element.EnumerateArray())
                    DecodeEveryText(item);
                break;
            case JsonValueKind.Object:
                foreach (JsonProperty member in element.EnumerateObject())
                {
                    _ = member.Name;
                    DecodeEveryText(member.Value);
                }
                break;
        }
    }

    /// <summary>Offset of the first byte that does not belong to a well-formed UTF-8 sequence, or -1.</summary>
    private static int FirstInvalidUtf8(ReadOnlySpan<byte> utf8)
    {
        if (System.Text.Unicode.Utf8.IsValid(utf8))
            return -1;
        // Only invalid input gets this far, to find the place. For the bytes 61 C3 28, the first
        // decodes and moves the offset to 1, where C3 lacks its continuation byte, so 1 is
        // returned.
        int offset = 0;
        while (offset < utf8.Length)
        {
            if (System.Text.Rune.DecodeFromUtf8(utf8[offset..], out _, out int consumed) != System.Buffers.OperationStatus.Done)
                return offset;
            offset += consumed;
        }
        return -1;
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
        // Zero is allowed and gives a battle that is built but never advanced.
        if (scenario.ticks < 0)
            throw new ScenarioException("\"ticks\" must not be negative");
        // At 33 ms a tick the bound is 65,075,262 ticks, which puts the clock at 2,147,483,646,
        // one below the largest int.
        if (scenario.ticks > maxTicks)
            throw new ScenarioException($"\"ticks\" must be at most {maxTicks}: the battle clock would overflow");

        // Needs scenario.mode to be set already, for the tutorial's deck check.
        ReadPlayers(GetArray(root, "players", "scenario"), scenario);

        // The member may be left out, which leaves the list empty; an explicit null is refused as
        // not an array.
        if (root.TryGetProperty("commands", out JsonElement commands))
        {
            if (commands.ValueKind != JsonValueKind.Array)
                throw new ScenarioException("\"commands\" must be an array");
            if (commands.GetArrayLength() > maxCommands)
                throw new ScenarioException($"\"commands\" lists {commands.GetArrayLength()} commands, more than {maxCommands}");
            // File order is kept and not checked against playTime. Commands are applied from the
            // front up to the first one not due, so with times 500 and 100 the second waits until
            // the clock has passed 500.
            int index = 0;
            foreach (JsonElement command in commands.EnumerateArray())
                scenario.commandList.Add(ReadCommand(command, $"commands[{index++}]"));
        }
        return scenario;
    }

    /// <summary>
    /// Names must match exactly, case included. Enum.Parse would also accept numbers, which are
    /// refused here.
    /// </summary>
    private static BattleMode ParseMode(string name) => name switch
    {
        "CenterPlanetPvp" => BattleMode.CenterPlanetPvp,
        "CenterPlanetPve" => BattleMode.CenterPlanetPve,
        "Demo" => BattleMode.Demo,
        "Tutorial" => BattleMode.Tutorial,
        _ => throw new ScenarioException($"unknown mode {Quote(name)} (expected CenterPlanetPvp, CenterPlanetPve, Demo or Tutorial)"),
    };

    /// <summary>
    /// Accepts all four names, since a command may carry any of them; ReadPlayers narrows the
    /// choice to the two participants.
    /// </summary>
    private static PlayerIndex ParsePlayerIndex(string name, string where) => name switch
    {
        "Unknown" => PlayerIndex.Unknown,
        "Player1" => PlayerIndex.Player1,
        "Player2" => PlayerIndex.Player2,
        "Neutral" => PlayerIndex.Neutral,
        _ => throw new ScenarioException($"{where}: unknown player {Quote(name)}"),
    };

    /// <summary>
    /// The list has no length bound of its own and needs none: a third entry is either a repeat or
    /// not a participant, so the loop throws there at the latest.
    /// </summary>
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
            JsonElement deck = GetArray(player, "deck", where);
            if (deck.GetArrayLength() > maxDeckCards)
                throw new ScenarioException($"{where}: the deck has {deck.GetArrayLength()} cards, more than {maxDeckCards}");
            // Compared ordinally, so "c1" and "C1" count as two different cards.
            var cardIds = new HashSet<string>(StringComparer.Ordinal);
            foreach (JsonElement card in deck.EnumerateArray())
            {
                if (card.ValueKind != JsonValueKind.String)
                    throw new ScenarioException($"{where}: every card of \"deck\" must be a string");
                string cardId = ReadText(card, "deck", where);
                // Card ids are printed as single fields of the trace.
                if (cardId.Length == 0 || cardId.Any(char.IsWhiteSpace))
                    throw new ScenarioException($"{where}: card id {Quote(cardId)} must be non-empty and without spaces");
                if (!cardIds.Add(cardId))
                    throw new ScenarioException($"{where}: the deck names card {Quote(cardId)} twice");
                data.deckCardList.Add(new DeckCard(cardId, 1));
            }
            if (data.deckCardList.Count == 0)
                throw new ScenarioException($"{where}: {playerIndex}'s deck has no cards");
            if (scenario.mode == BattleMode.Tutorial && playerIndex == PlayerIndex.Player1 && data.deckCardList.Count < 3)
                throw new ScenarioException($"{where}: the tutorial needs at least 3 cards in Player1's deck, found {data.deckCardList.Count}");
            scenario.playerDataDic.Add(playerIndex, data);
        }
        // Repeats and other indexes were refused in the loop, so past this check the map holds
        // exactly these two.
        if (!scenario.playerDataDic.ContainsKey(PlayerIndex.Player1) || !scenario.playerDataDic.ContainsKey(PlayerIndex.Player2))
            throw new ScenarioException("\"players\" must list Player1 and Player2");
    }

    /// <summary>
    /// Reads only the members its type uses; a "from" on an upgrade is ignored without an error.
    /// Planet uids are checked only for being integers, not for naming a planet of the field. A
    /// missing serial becomes 0, but one that is present must be a valid integer.
    /// </summary>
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
                _ => throw new ScenarioException($"{where}: unknown command type {Quote(typeName)}"),
            },
            serial = element.TryGetProperty("serial", out _) ? GetInt(element, "serial", where) : 0,
        };
        // A ship upgrade and a giveup need nothing beyond the common members, so they have no
        // case.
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

    /// <summary>
    /// A member set to null counts as present here and fails the caller's check of its kind.
    /// </summary>
    private static JsonElement GetProperty(JsonElement element, string name, string where)
    {
        if (!element.TryGetProperty(name, out JsonElement value))
            throw new ScenarioException($"{where}: missing \"{name}\"");
        return value;
    }

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws on anything but a number. It returns
    /// false for 1.5 or 3000000000, which then get the same message.
    /// </summary>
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
        return ReadText(value, name, where);
    }

    /// <summary>
    /// Absent and null both give null, which ReadPlayers turns into an empty string; any other kind
    /// is still an error.
    /// </summary>
    private static string? GetOptionalString(JsonElement element, string name, string where)
    {
        if (!element.TryGetProperty(name, out JsonElement value) || value.ValueKind == JsonValueKind.Null)
            return null;
        if (value.ValueKind != JsonValueKind.String)
            throw new ScenarioException($"{where}: \"{name}\" must be a string");
        return ReadText(value, name, where);
    }

    /// <summary>A string value within the length bound.</summary>
    private static string ReadText(JsonElement value, string name, string where)
    {
        // Callers have checked that the kind is String, so GetString cannot return null here.
        string text = value.GetString()!;
        if (text.Length > maxStringLength)
            throw new ScenarioException($"{where}: \"{name}\" is {text.Length} characters long, more than {maxStringLength}: {Quote(text)}");
        return text;
    }

    /// <summary>
    /// Checks only the kind; limits on the number of items are left to the caller, which knows what
    /// they count.
    /// </summary>
    private static JsonElement GetArray(JsonElement element, string name, string where)
    {
        JsonElement value = GetProperty(element, name, where);
        if (value.ValueKind != JsonValueKind.Array)
            throw new ScenarioException($"{where}: \"{name}\" must be an array");
        return value;
    }
}
