using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Nebulark.Battle;
using Nebulark.Battle.Commands;
using Nebulark.Server.Matches;

namespace Nebulark.Server.Battle;

/// <summary>
/// Reads the JSON texts inside the battle forms. Everything here arrives from a client and may reach
/// the other player's device, so it is read strictly with the game's own readers and refused whole
/// when anything is off.
/// </summary>
public static class BattleForms
{
    public const int maxUidLength = 64;
    public const int maxNickLength = 64;

    /// <summary>
    /// The longest "command" text taken. The game's longest command is about 170 characters (a move
    /// between planets of three-digit uids with a high serial, or a planet upgrade with its card id).
    /// </summary>
    public const int maxCommandLength = 1024;

    private static readonly JsonDocumentOptions documentOptions = new() { AllowDuplicateProperties = false, MaxDepth = 8 };

    // The participant the probe record names, so the game's command reader can resolve an issuer.
    private static readonly KeyValuePair<PlayerIndex, PlayerData>[] probeParticipants =
        [new(PlayerIndex.Player1, new PlayerData { uid = "probe" })];

    /// <summary>The "uid" of the "user" JSON, or null when the text is not a profile with a usable uid.</summary>
    public static string? ReadUserUid(string? userText)
    {
        if (ParseObject(userText) is not JsonObject user)
            return null;
        return ReadUid(user[ProfileMembers.uid]);
    }

    /// <summary>The "uid" field of a form as an account uid, or null when it is empty or too long.</summary>
    public static string? ReadUid(string? uid) => uid is { Length: > 0 and <= maxUidLength } ? uid : null;

    /// <summary>Builds the profile from "user" and "userDeck", or answers why not.</summary>
    public static (PlayerProfile? profile, string? error) ReadProfile(string? userText, string? deckText)
    {
        if (ParseObject(userText) is not JsonObject user)
            return (null, "\"user\" is not a JSON object");
        string? uid = ReadUid(user[ProfileMembers.uid]);
        if (uid == null)
            return (null, "\"user\" has no usable \"uid\"");
        if (ReadText(user[ProfileMembers.nick]) is not string nick || nick.Length > maxNickLength || HoldsNul(nick))
            return (null, "\"user\" has no usable \"nick\"");
        if (ReadInt(user[ProfileMembers.level]) is not int level)
            return (null, "\"user\" has no integer \"level\"");

        if (ParseObject(deckText) is not JsonObject deckObject)
            return (null, "\"userDeck\" is not a JSON object");
        var deck = new PlayerData();
        try
        {
            deck.SetDeckFromJObjct(deckObject);
        }
        catch (InvalidDataException e)
        {
            return (null, "\"userDeck\" is not a deck: " + e.Message);
        }
        if (CheckDeckCards(deck) is string deckError)
            return (null, deckError);

        var cardIds = deck.deckCardList.Select(card => card.cardId).ToList();
        string deckJson = PlayerData.MakeDeckJObject(deck.shipId, cardIds).ToJsonString();
        return (new PlayerProfile(uid, nick, level, deckJson), null);
    }

    /// <summary>
    /// Reads the "command" field: empty means no command; otherwise it must be a command object of
    /// "created" and "extra" that the game's command reader accepts.
    /// </summary>
    public static (SubmittedCommand? command, string? error) ReadCommand(string? commandText)
    {
        if (string.IsNullOrEmpty(commandText))
            return (null, null);
        if (commandText.Length > maxCommandLength)
            return (null, $"\"command\" is longer than {maxCommandLength} characters");
        if (ParseObject(commandText) is not JsonObject sent)
            return (null, "\"command\" is not a JSON object");
        if (sent.Count != 2 || sent["created"] is not JsonValue createdNode || sent["extra"] is not JsonValue extraNode
            || extraNode.GetValueKind() != JsonValueKind.String)
            return (null, "\"command\" must hold exactly \"created\" and the \"extra\" text");

        // The record as it will be relayed, checked by the same reader the clients use.
        var probe = new JsonObject
        {
            ["created"] = createdNode.DeepClone(),
            ["extra"] = extraNode.DeepClone(),
            ["uid"] = "probe",
            ["received"] = 0,
            ["cuid"] = 0,
        };
        BaseCommand command;
        try
        {
            command = BaseCommand.ConvertToCommand(probe, probeParticipants);
        }
        catch (InvalidCommandException e)
        {
            return (null, "\"command\" is not a battle command: " + e.Message);
        }
        return (new SubmittedCommand(command.created, extraNode.GetValue<string>(), command.commandSerial), null);
    }

    /// <summary>
    /// Reads the poll's world hash: "hashSecond", the whole logical second (decimal, not negative),
    /// and "hash", the world's state hash at the first tick of that second (1 to 16 hex digits, either
    /// case). Both absent or empty means no hash (older clients send none); one without the other, or
    /// either one malformed, is refused.
    /// </summary>
    public static (WorldHashSample? sample, string? error) ReadWorldHash(string? secondText, string? hashText)
    {
        bool hasSecond = !string.IsNullOrEmpty(secondText), hasHash = !string.IsNullOrEmpty(hashText);
        if (!hasSecond && !hasHash)
            return (null, null);
        if (ReadCount(secondText) is not int second)
            return (null, "\"hashSecond\" must be a non-negative decimal integer beside \"hash\"");
        if (hashText is not { Length: <= 16 }
            || !ulong.TryParse(hashText, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong hash))
            return (null, "\"hash\" must be 1 to 16 hex digits beside \"hashSecond\"");
        return (new WorldHashSample(second, hash), null);
    }

    /// <summary>A non-negative decimal integer, or null.</summary>
    public static int? ReadCount(string? text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) ? value : null;

    // A deck that the battle world cannot be built from would end the opponent's battle before it starts.
    private static string? CheckDeckCards(PlayerData deck)
    {
        if (deck.deckCardList.Count == 0)
            return "\"userDeck\" has no cards";
        var seen = new HashSet<string>(StringComparer.Ordinal);
        Dictionary<string, CardStaticData> catalogue = StaticData.instance.cardStaticDataDic;
        foreach (DeckCard card in deck.deckCardList)
        {
            if (!catalogue.ContainsKey(card.cardId))
                return $"\"userDeck\" names the unknown card \"{Truncate(card.cardId)}\"";
            if (!seen.Add(card.cardId))
                return $"\"userDeck\" names the card \"{Truncate(card.cardId)}\" twice";
        }
        return null;
    }

    private static string? ReadUid(JsonNode? node) => ReadUid(ReadText(node));

    // A JSON string as text, or null when the node is no string, or one with an escaped half of a surrogate pair ("\ud800" alone).
    private static string? ReadText(JsonNode? node)
    {
        if (node is not JsonValue value || value.GetValueKind() != JsonValueKind.String)
            return null;
        try
        {
            return value.GetValue<string>();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static int? ReadInt(JsonNode? node) =>
        node is JsonValue value && value.GetValueKind() == JsonValueKind.Number
        && int.TryParse(value.ToJsonString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int result)
            ? result
            : null;

    private static JsonObject? ParseObject(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return null;
        try
        {
            return JsonNode.Parse(text, documentOptions: documentOptions) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    // A PostgreSQL text column cannot hold one: a nick with it could never be stored with its match.
    private static bool HoldsNul(string text) => text.Contains('\0');

    private static string Truncate(string text) => text.Length <= 32 ? text : text[..32] + "…";
}
