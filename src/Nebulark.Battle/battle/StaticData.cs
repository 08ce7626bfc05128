/*
 * Turns the catalogue's JSON text into lists of entries and indexes them by id. The first use of
 * instance or jObjectInstance runs LoadResource once through the Lazy, and both then share its
 * result. That path and the public Load meet in the private Load, which parses, binds the lists,
 * builds the dictionaries and last sets the checksum. Malformed JSON, null entries and repeated
 * ids end in InvalidDataException.
 */
using System.IO.Hashing;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Nebulark.Battle;

/// <summary>
/// The game's read-only catalogue of cards, account items and account levels, read once from the
/// "StaticData" text resource. Its CRC-32 tells the server which catalogue this client runs.
/// </summary>
public sealed class StaticData
{
    private const string resourceName = "StaticData";

    /// <summary>
    /// The data classes expose fields, so IncludeFields is needed for the lists to be filled. A
    /// null for a non-nullable member raises JsonException, which Load rethrows as
    /// InvalidDataException; null elements inside a list are not covered by this, so BuildDics
    /// tests for them.
    /// </summary>
    private static readonly JsonSerializerOptions bindOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        IncludeFields = true,
        RespectNullableAnnotations = true,
        AllowDuplicateProperties = false,
        Converters = { new JsonStringEnumConverter() },
    };

    private static readonly JsonDocumentOptions documentOptions = new() { AllowDuplicateProperties = false };

    // Thread-safe and read once: the resource never changes while the game runs.
    private static readonly Lazy<(StaticData data, JsonObject jObject)> loaded = new(LoadResource);

    public static StaticData instance => loaded.Value.data;

    /// <summary>The parsed resource document.</summary>
    public static JsonObject jObjectInstance => loaded.Value.jObject;

    /// <summary>CRC-32 (the zlib/gzip checksum) of the UTF-8 bytes of the catalogue text.</summary>
    [JsonIgnore]
    public uint crc;

    public List<CardStaticData> cardStaticDataList = new();
    public List<AccountItemStaticData> accountItemStaticDataList = new();
    public List<AccountLevelStaticData> accountLevelStaticDataList = new();

    /// <summary>
    /// Filled by BuildDics rather than from the JSON, so an entry added to a list after loading is
    /// not found here.
    /// </summary>
    [JsonIgnore]
    public Dictionary<string, CardStaticData> cardStaticDataDic = new();
    [JsonIgnore]
    public Dictionary<string, AccountItemStaticData> accountItemStaticDataDic = new();
    [JsonIgnore]
    public Dictionary<int, AccountLevelStaticData> accountLevelStaticDataDic = new();

    [JsonConstructor]
    private StaticData()
    {
    }

    /// <summary>Builds a catalogue from a text, apart from the shared <see cref="instance"/>.</summary>
    /// <exception cref="InvalidDataException">The text is not valid JSON or breaks a catalogue rule.</exception>
    public static StaticData Load(string text) => Load(text, out _);

    /// <summary>
    /// Hashes the text encoded again as UTF-8, not the resource's raw bytes; StreamReader drops a
    /// leading byte order mark, so such a mark does not count.
    /// </summary>
    public static uint ComputeCrc(string text) => Crc32.HashToUInt32(Encoding.UTF8.GetBytes(text));

    private static (StaticData, JsonObject) LoadResource()
    {
        using Stream stream = typeof(StaticData).Assembly.GetManifestResourceStream(resourceName)
            ?? throw new InvalidDataException($"there is no resource \"{resourceName}\"");
        using var reader = new StreamReader(stream, Encoding.UTF8);
        StaticData data = Load(reader.ReadToEnd(), out JsonObject jObject);
        return (data, jObject);
    }

    private static StaticData Load(string text, out JsonObject jObject)
    {
        StaticData data;
        try
        {
            // The text "null" parses to a null node and an array is no JsonObject; both throw
            // here. InvalidDataException is not a JsonException, so it passes the catch below
            // unwrapped.
            jObject = JsonNode.Parse(text, documentOptions: documentOptions) as JsonObject
                ?? throw new InvalidDataException("StaticData's top-level value is not a JSON object");
            data = jObject.Deserialize<StaticData>(bindOptions)
                ?? throw new InvalidDataException("StaticData cannot be read");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"StaticData is not valid JSON: {e.Message}", e);
        }

        // Must follow binding, because the dictionaries are built from the bound lists.
        data.BuildDics();
        data.crc = ComputeCrc(text);
        return data;
    }

    private void BuildDics()
    {
        foreach (CardStaticData card in cardStaticDataList)
        {
            if (card == null)
                throw new InvalidDataException("StaticData has an empty entry in cardStaticDataList");
            // TryAdd makes a repeated id stop the load, where the indexer would silently keep the
            // later entry.
            if (!cardStaticDataDic.TryAdd(card.cardId, card))
                throw new InvalidDataException($"StaticData names cardId {card.cardId} twice");
        }
        foreach (AccountItemStaticData item in accountItemStaticDataList)
        {
            if (item == null)
                throw new InvalidDataException("StaticData has an empty entry in accountItemStaticDataList");
            // The string enum converter also accepts plain numbers, so a number that matches no
            // member would otherwise bind without an error.
            if (!Enum.IsDefined(item.accountItemType))
                throw new InvalidDataException($"StaticData gives {item.accountItemId} an unknown accountItemType");
            if (!accountItemStaticDataDic.TryAdd(item.accountItemId, item))
                throw new InvalidDataException($"StaticData names accountItemId {item.accountItemId} twice");
        }
        foreach (AccountLevelStaticData level in accountLevelStaticDataList)
        {
            if (level == null)
                throw new InvalidDataException("StaticData has an empty entry in accountLevelStaticDataList");
            if (!accountLevelStaticDataDic.TryAdd(level.accountLevel, level))
                throw new InvalidDataException($"StaticData names accountLevel {level.accountLevel} twice");
        }
    }
}
