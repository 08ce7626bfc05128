/*
 * Parses the bytes into a JsonDocument, then builds a BattleReplay from it in one pass: the
 * battle's inputs, the players, the commands and last the recorder's notes. ReadReplay hands the
 * parts to ReadPlayer, ReadCommand and ReadInfo, which fetch members through the small getters at
 * the end, so a missing member or a wrong type is reported with its place, such as "players[1]".
 * The public methods turn the JSON library's own exceptions into InvalidDataException. No state is
 * kept between calls, and member names and enum spellings must stay in step with ReplayJsonWriter.
 */
using System.Globalization;
using System.Text.Json;
using Nebulark.Battle.Commands;

namespace Nebulark.Battle.Replay;

/// <summary>
/// Reads a replay file back. A replay comes from disk and may have been cut short, edited or damaged:
/// everything the world would be built or run from is checked, and anything wrong is an
/// <see cref="InvalidDataException"/> naming the member, never a half-read replay.
/// </summary>
public static class ReplayJsonReader
{
    /// <summary>The member holding the recorder's notes.</summary>
    public const string infoMember = "replay";
    /// <summary>Far above a whole battle's replay (some hundred kilobytes).</summary>
    public const int maxFileBytes = 8 << 20;

    /// <summary>
    /// Duplicate members are a parse error here; otherwise a lookup would quietly take the last of
    /// the two and hide the first.
    /// </summary>
    private static readonly JsonDocumentOptions documentOptions = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
        AllowDuplicateProperties = false,
    };

    /// <exception cref="InvalidDataException">Not a replay.</exception>
    public static BattleReplay Read(ReadOnlyMemory<byte> utf8)
    {
        // Checked before parsing, so an oversized file costs no parse; a length of exactly 8388608
        // bytes still passes.
        if (utf8.Length > maxFileBytes)
            throw new InvalidDataException($"the replay is larger than {maxFileBytes} bytes");
        JsonDocument document;
        try
        {
            // The document reads from the caller's memory while it is open, so those bytes must
            // not change until Read returns.
            document = JsonDocument.Parse(utf8, documentOptions);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            throw new InvalidDataException($"not valid JSON: {e.Message}");
        }
        // Elements are only valid while the document is open. The finished replay holds plain
        // numbers and strings made from them, so the document can be disposed on return.
        using (document)
        {
            // An InvalidDataException thrown further down is not among the caught types and passes
            // through with its precise message. The catch is for what the JSON elements throw
            // themselves, for example on a string with a broken escape.
            try
            {
                return ReadReplay(document.RootElement);
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException)
            {
                throw new InvalidDataException($"not a replay: {e.Message}");
            }
        }
    }

    private static BattleReplay ReadReplay(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("a replay is a JSON object");
        var replay = new BattleReplay
        {
            seed = GetInt(root, "seed", "replay"),
            mode = ParseEnum<BattleMode>(GetString(root, "mode", "replay"), "mode"),
            ticks = GetInt(root, "ticks", "replay"),
        };
        // The bound keeps ticks times the fixed step within an int, the type the battle's clock is
        // read as. Zero ticks is a valid replay.
        if (replay.ticks < 0 || replay.ticks > int.MaxValue / Constants.logicalTimeDelta)
            throw new InvalidDataException($"\"ticks\" is out of range: {replay.ticks}");

        foreach (JsonElement player in GetArray(root, "players", "replay").EnumerateArray())
            ReadPlayer(player, replay);
        // ReadPlayer takes only Player1 and Player2 and refuses a repeat, so a count of two means
        // both are present; a third entry has already failed there.
        if (replay.playerDataDic.Count != 2)
            throw new InvalidDataException("\"players\" must list Player1 and Player2");

        int index = 0;
        foreach (JsonElement command in GetArray(root, "commands", "replay").EnumerateArray())
            replay.commandList.Add(ReadCommand(command, $"commands[{index++}]"));

        // The notes are optional here, so a plain battle scenario can be read too. Version 0
        // replaces the field's default, which would claim the current rules for a file that names
        // none.
        if (root.TryGetProperty(infoMember, out JsonElement info))
            replay.info = ReadInfo(info);
        else
            replay.info = new ReplayInfo { rulesVersion = 0 };
        return replay;
    }

    private static void ReadPlayer(JsonElement player, BattleReplay replay)
    {
        // An accepted player adds one entry and a bad one ends the read, so the count equals this
        // player's position in the array.
        string where = $"players[{replay.playerDataDic.Count}]";
        PlayerIndex index = ParseEnum<PlayerIndex>(GetString(player, "index", where), where);
        if (index is not (PlayerIndex.Player1 or PlayerIndex.Player2) || replay.playerDataDic.ContainsKey(index))
            throw new InvalidDataException($"{where}: {index} cannot take part here");
        // Missing texts become empty and a missing level becomes 0. A level that is present but
        // not an integer still fails, while a text member of the wrong type counts as missing.
        var data = new PlayerData
        {
            uid = GetOptionalString(player, "uid") ?? "",
            name = GetOptionalString(player, "name") ?? "",
            shipId = GetOptionalString(player, "shipId") ?? "",
            level = player.TryGetProperty("level", out _) ? GetInt(player, "level", where) : 0,
        };
        foreach (JsonElement card in GetArray(player, "deck", where).EnumerateArray())
        {
            if (card.ValueKind != JsonValueKind.String)
                throw new InvalidDataException($"{where}: every card of \"deck\" must be a string");
            // The file lists card ids alone, so the card is built at level 1.
            data.deckCardList.Add(new DeckCard(card.GetString()!, 1));
        }
        if (data.deckCardList.Count == 0)
            throw new InvalidDataException($"{where}: the deck has no cards");
        replay.playerDataDic.Add(index, data);
    }

    private static BaseCommand ReadCommand(JsonElement element, string where)
    {
        string type = GetString(element, "type", where);
        // The type names are the command classes' own names, as the writer takes them from
        // GetType().Name. Renaming a class therefore changes the file format, and a new command
        // needs a case here and its fields in the writer.
        BaseCommand command = type switch
        {
            nameof(MoveCommand) => new MoveCommand
            {
                fromPlanetUid = GetInt(element, "from", where),
                toPlanetUid = GetInt(element, "to", where),
            },
            nameof(UpgradePlanetCommand) => new UpgradePlanetCommand { cardId = GetString(element, "cardId", where) },
            nameof(UpgradeShipCommand) => new UpgradeShipCommand(),
            nameof(GiveupCommand) => new GiveupCommand(),
            _ => throw new InvalidDataException($"{where}: unknown command type \"{type}\""),
        };
        // The file holds one time per command, and it fills both created and received.
        int playTime = GetInt(element, "playTime", where);
        command.created = playTime;
        command.received = playTime;
        command.playerIndex = ParseEnum<PlayerIndex>(GetString(element, "player", where), where);
        // A missing serial reads as 0, but one of the wrong type is an error.
        command.commandSerial = element.TryGetProperty("serial", out _) ? GetInt(element, "serial", where) : 0;
        return command;
    }

    private static ReplayInfo ReadInfo(JsonElement element)
    {
        const string where = infoMember;
        if (element.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"\"{infoMember}\" must be an object");
        // Only rulesVersion is required. A winner that is absent or null, as the writer puts it
        // for an undecided battle, gives no winner, but a text that names no player is an error.
        // Anything except a literal true leaves finished false.
        var info = new ReplayInfo
        {
            rulesVersion = GetInt(element, "rulesVersion", where),
            gameVersion = GetOptionalString(element, "gameVersion") ?? "",
            startedAt = GetOptionalString(element, "startedAt") ?? "",
            me = GetOptionalString(element, "me") is string me ? ParseEnum<PlayerIndex>(me, where) : PlayerIndex.Player1,
            difficulty = GetOptionalString(element, "difficulty"),
            winner = GetOptionalString(element, "winner") is string winner ? ParseEnum<PlayerIndex>(winner, where) : null,
            finished = element.TryGetProperty("finished", out JsonElement finished) && finished.ValueKind == JsonValueKind.True,
        };
        if (element.TryGetProperty("hashes", out JsonElement hashes))
        {
            if (hashes.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException($"{where}: \"hashes\" must be an array");
            int index = 0;
            // Starting from 0 makes 1 the lowest tick accepted, matching ticks counted from 1.
            // Ticks 20, 40, 40 fail at the third entry, since 40 does not exceed 40.
            int lastTick = 0;
            foreach (JsonElement entry in hashes.EnumerateArray())
            {
                string at = $"{where}.hashes[{index++}]";
                int tick = GetInt(entry, "tick", at);
                // Checked in rising order as the battle ran; a list out of order is not one recorder's.
                if (tick <= lastTick)
                    throw new InvalidDataException($"{at}: ticks must rise, {tick} follows {lastTick}");
                lastTick = tick;
                string text = GetString(entry, "hash", at);
                // The exact length matches the writer's zero-padded form: "00000000000000ff" reads
                // as 255, while "ff" is refused.
                if (text.Length != 16 || !ulong.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong hash))
                    throw new InvalidDataException($"{at}: \"hash\" must be 16 hexadecimal digits");
                // The tick is not held against the replay's length here;
                // ReplayPlayback.FindFirstMismatch reports an entry past the end as a mismatch.
                info.hashList.Add(new ReplayHash(GetInt(entry, "second", at), tick, hash));
            }
        }
        return info;
    }

    /// <summary>Only the recorder's notes of a file, for tools that read the battle itself another way.</summary>
    /// <exception cref="InvalidDataException">The notes are missing or malformed.</exception>
    public static ReplayInfo ReadInfo(ReadOnlyMemory<byte> utf8)
    {
        try
        {
            using JsonDocument document = JsonDocument.Parse(utf8, documentOptions);
            // Unlike ReadReplay, this path demands the notes, since they are all the caller asks
            // for.
            if (document.RootElement.ValueKind != JsonValueKind.Object || !document.RootElement.TryGetProperty(infoMember, out JsonElement info))
                throw new InvalidDataException($"no \"{infoMember}\" member: this is a battle scenario, not a recorded replay");
            return ReadInfo(info);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            throw new InvalidDataException($"not valid JSON: {e.Message}");
        }
    }

    private static TEnum ParseEnum<TEnum>(string name, string where) where TEnum : struct, Enum
    {
        // Enum.TryParse also takes numeric text, and "1" could pass IsDefined as well, so the
        // first character is tested to make the file spell the name out. Case counts: "player1" is
        // not "Player1".
        if (!Enum.TryParse(name, ignoreCase: false, out TEnum value) || !Enum.IsDefined(value) || name.Length == 0 || char.IsDigit(name[0]) || name[0] == '-')
            throw new InvalidDataException($"{where}: unknown {typeof(TEnum).Name} \"{name}\"");
        return value;
    }

    private static JsonElement GetProperty(JsonElement element, string name, string where)
    {
        // TryGetProperty throws on anything but an object, so the kind is tested first to give a
        // message that names the place.
        if (element.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"{where}: must be an object");
        if (!element.TryGetProperty(name, out JsonElement value))
            throw new InvalidDataException($"{where}: missing \"{name}\"");
        return value;
    }

    private static int GetInt(JsonElement element, string name, string where)
    {
        JsonElement value = GetProperty(element, name, where);
        // TryGetInt32 throws on a non-number, hence the kind test before it. It returns false for
        // 1.5 and for 3000000000, so neither is rounded or wrapped.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int result))
            throw new InvalidDataException($"{where}: \"{name}\" must be a 32-bit integer");
        return result;
    }

    private static string GetString(JsonElement element, string name, string where)
    {
        JsonElement value = GetProperty(element, name, where);
        if (value.ValueKind != JsonValueKind.String)
            throw new InvalidDataException($"{where}: \"{name}\" must be a string");
        return value.GetString()!;
    }

    /// <summary>
    /// Gives null for a missing member and for one that is not a string alike. The element must be
    /// an object, which the callers have established by then.
    /// </summary>
    private static string? GetOptionalString(JsonElement element, string name)
    {
        if (!element.TryGetProperty(name, out JsonElement value) || value.ValueKind != JsonValueKind.String)
            return null;
        return value.GetString();
    }

    /// <summary>
    /// An empty array passes; a caller that needs entries, as for the deck, checks that itself.
    /// </summary>
    private static JsonElement GetArray(JsonElement element, string name, string where)
    {
        JsonElement value = GetProperty(element, name, where);
        if (value.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException($"{where}: \"{name}\" must be an array");
        return value;
    }
}
