/*
 * Builds the whole replay in memory as UTF-8 JSON and returns the bytes; storing them is left to
 * the caller. The outer writer indents, while commands and hashes are placed as ready-made raw
 * text so that each stays on one line. Member names, enum spellings and the hash format are what
 * ReplayJsonReader expects, so a change here needs its match there.
 */
using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Nebulark.Battle.Commands;

namespace Nebulark.Battle.Replay;

/// <summary>
/// Writes a replay as a battle scenario of the headless runner ("seed", "mode", "players", "commands",
/// "ticks") with the recorder's notes in a member of their own, "replay", which the runner does not read.
/// </summary>
public static class ReplayJsonWriter
{
    private static readonly JsonWriterOptions writerOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// Derived from writerOptions so that strings inside commands are escaped the same way as the
    /// rest.
    /// </summary>
    private static readonly JsonWriterOptions compactOptions = writerOptions with { Indented = false };

    /// <summary>The writer puts raw values side by side; whitespace before each keeps one to a line.</summary>
    private static readonly byte[] lineStart = "\n    "u8.ToArray();

    public static byte[] Write(BattleReplay replay)
    {
        using var buffer = new MemoryStream();
        // Disposing the writer flushes its last bytes into the buffer, so the buffer is read only
        // after this block.
        using (var json = new Utf8JsonWriter(buffer, writerOptions))
        {
            json.WriteStartObject();
            json.WriteNumber("seed", replay.seed);
            json.WriteString("mode", replay.mode.ToString());
            json.WriteStartArray("players");
            // Players follow the map's order; the reader goes by "index" and accepts either order.
            foreach (KeyValuePair<PlayerIndex, PlayerData> entry in replay.playerDataDic)
                WritePlayer(json, entry.Key, entry.Value);
            json.WriteEndArray();
            json.WriteStartArray("commands");
            // One command per line: written compact on the side, then placed as it is.
            var line = new ArrayBufferWriter<byte>(256);
            using (var compact = new Utf8JsonWriter(line, compactOptions))
            {
                foreach (BaseCommand command in replay.commandList)
                {
                    // One buffer and one writer serve all commands. The count is set back to drop
                    // the previous command, and Reset clears the writer's state, without which a
                    // second top-level object would be refused.
                    line.ResetWrittenCount();
                    compact.Reset(line);
                    WriteCommand(compact, command);
                    // The bytes reach the line buffer only on Flush, so it must come before
                    // WrittenSpan is read.
                    compact.Flush();
                    // The outer writer still adds the commas between raw values. Validation is
                    // skipped because the compact writer has just produced this text.
                    json.WriteRawValue([.. lineStart, .. line.WrittenSpan], skipInputValidation: true);
                }
            }
            json.WriteEndArray();
            json.WriteNumber("ticks", replay.ticks);
            WriteInfo(json, replay.info);
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static void WritePlayer(Utf8JsonWriter json, PlayerIndex index, PlayerData player)
    {
        json.WriteStartObject();
        json.WriteString("index", index.ToString());
        json.WriteString("uid", player.uid);
        json.WriteString("name", player.name);
        json.WriteNumber("level", player.level);
        json.WriteString("shipId", player.shipId);
        json.WriteStartArray("deck");
        // Only the card's id is stored; the reader gives cards level 1.
        foreach (DeckCard card in player.deckCardList)
            json.WriteStringValue(card.cardId);
        json.WriteEndArray();
        json.WriteEndObject();
    }

    private static void WriteCommand(Utf8JsonWriter json, BaseCommand command)
    {
        json.WriteStartObject();
        json.WriteNumber("playTime", command.playTime);
        json.WriteString("player", command.playerIndex.ToString());
        // The runtime class name is the key the reader's switch matches on.
        json.WriteString("type", command.GetType().Name);
        json.WriteNumber("serial", command.commandSerial);
        // Upgrading the ship and giving up have no data beyond the common members, so they need no
        // case. A command with fields of its own does, or those fields are lost from the file.
        switch (command)
        {
            case MoveCommand move:
                json.WriteNumber("from", move.fromPlanetUid);
                json.WriteNumber("to", move.toPlanetUid);
                break;
            case UpgradePlanetCommand upgrade:
                json.WriteString("cardId", upgrade.cardId);
                break;
        }
        json.WriteEndObject();
    }

    private static void WriteInfo(Utf8JsonWriter json, ReplayInfo info)
    {
        json.WriteStartObject(ReplayJsonReader.infoMember);
        json.WriteNumber("rulesVersion", info.rulesVersion);
        json.WriteString("gameVersion", info.gameVersion);
        json.WriteString("startedAt", info.startedAt);
        json.WriteString("me", info.me.ToString());
        // An unknown difficulty is left out while an undecided winner is written as null; the
        // reader turns both back into null.
        if (info.difficulty != null)
            json.WriteString("difficulty", info.difficulty);
        if (info.winner is PlayerIndex winner)
            json.WriteString("winner", winner.ToString());
        else
            json.WriteNull("winner");
        json.WriteBoolean("finished", info.finished);
        json.WriteStartArray("hashes");
        // The x16 format pads to the 16 digits the reader insists on: 255 becomes
        // 00000000000000ff.
        foreach (ReplayHash hash in info.hashList)
        {
            // One short line per second keeps a long battle's file readable.
            json.WriteRawValue(string.Create(CultureInfo.InvariantCulture,
                $"\n      {{\"second\": {hash.second}, \"tick\": {hash.tick}, \"hash\": \"{hash.hash:x16}\"}}"), skipInputValidation: true);
        }
        json.WriteEndArray();
        json.WriteEndObject();
    }
}
