using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Nebulark.Game.Resources;

namespace Nebulark.Game.Ui;

/// <summary>
/// The string table: every player-facing text in ten languages, with the column of the device's
/// language picked once while loading.
/// </summary>
public class Localizable
{
    public const string resourceName = "Localizable";

    static readonly JsonSerializerOptions jsonOptions = new JsonSerializerOptions { IncludeFields = true };

    static Localizable? _instance;
    static SystemLanguage? _systemLanguage;

    /// <summary>Where the table's text comes from; tests point it at a fixture.</summary>
    internal static Func<string> readTableText = () => TextResources.ReadText(resourceName);

    public List<LocalizeString> localizeStringList = new List<LocalizeString>();

    [JsonIgnore]
    public Dictionary<string, LocalizeString> localizeStringDic = new Dictionary<string, LocalizeString>();

    /// <summary>
    /// The loaded table. A table that fails to load throws and is not kept, so the next use
    /// tries again instead of every screen reading a half-built table.
    /// </summary>
    public static Localizable instance => _instance ??= Load(readTableText(), systemLanguage);

    /// <summary>
    /// The language of the run: set from the command line before first use, otherwise taken
    /// from the OS interface culture on first use. It is fixed once the table has loaded.
    /// </summary>
    public static SystemLanguage systemLanguage
    {
        get => _systemLanguage ??= LanguageOfCulture(CultureInfo.CurrentUICulture);
        set
        {
            if (_instance != null && value != _systemLanguage)
                throw new InvalidOperationException("the language cannot change once the string table is loaded");
            _systemLanguage = value;
        }
    }

    /// <summary>Parses a table and picks the column of <paramref name="language"/> for every row.</summary>
    public static Localizable Load(string json, SystemLanguage language)
    {
        Localizable table = JsonSerializer.Deserialize<Localizable>(json, jsonOptions)
            ?? throw new InvalidDataException("the string table is empty");
        if (table.localizeStringList == null)
            throw new InvalidDataException("the string table has no localizeStringList");

        for (int i = 0; i < table.localizeStringList.Count; i++)
        {
            LocalizeString row = table.localizeStringList[i]
                ?? throw new InvalidDataException($"row {i} of the string table is empty");
            row.current = row.GetText(language);
        }

        table.localizeStringDic = new Dictionary<string, LocalizeString>();
        foreach (LocalizeString row in table.localizeStringList)
        {
            string id = row.localizeStringId ?? throw new InvalidDataException("a row of the string table has no id");
            if (!table.localizeStringDic.TryAdd(id, row))
                throw new InvalidDataException($"the string table has the id {id} twice");
        }
        return table;
    }

    /// <summary>Forgets the loaded table and the language, so the next use starts over.</summary>
    internal static void Reset()
    {
        _instance = null;
        _systemLanguage = null;
    }

    /// <summary>The text in the device's language, or the id in square brackets when there is none.</summary>
    public string GetString(string localizeStringId)
    {
        if (localizeStringDic.TryGetValue(localizeStringId, out LocalizeString? row) && !string.IsNullOrEmpty(row.current))
            return row.current;
        return "[" + localizeStringId + "]";
    }

    /// <summary>The column for an OS culture; a language without a column reads English.</summary>
    public static SystemLanguage LanguageOfCulture(CultureInfo culture) =>
        LanguageOfCode(culture.TwoLetterISOLanguageName) ?? SystemLanguage.English;

    /// <summary>
    /// Reads a language given by name ("German", "german") or by culture name ("de", "de-AT",
    /// "zh-Hans"). Returns false for anything that names none of the ten languages.
    /// </summary>
    public static bool TryParseLanguage(string name, out SystemLanguage language)
    {
        string trimmed = name.Trim();
        foreach (SystemLanguage value in Enum.GetValues<SystemLanguage>())
        {
            if (string.Equals(value.ToString(), trimmed, StringComparison.OrdinalIgnoreCase))
            {
                language = value;
                return true;
            }
        }
        int dash = trimmed.IndexOfAny(['-', '_']);
        SystemLanguage? byCode = LanguageOfCode(dash < 0 ? trimmed : trimmed[..dash]);
        language = byCode ?? SystemLanguage.English;
        return byCode != null;
    }

    static SystemLanguage? LanguageOfCode(string twoLetterCode) => twoLetterCode.ToLowerInvariant() switch
    {
        "ko" => SystemLanguage.Korean,
        "en" => SystemLanguage.English,
        "ja" => SystemLanguage.Japanese,
        // Simplified and traditional Chinese both read the one Chinese column.
        "zh" => SystemLanguage.Chinese,
        "es" => SystemLanguage.Spanish,
        "pt" => SystemLanguage.Portuguese,
        "fr" => SystemLanguage.French,
        "it" => SystemLanguage.Italian,
        "de" => SystemLanguage.German,
        // "in" is the old code some systems still report for Indonesian.
        "id" or "in" => SystemLanguage.Indonesian,
        _ => null,
    };
}
