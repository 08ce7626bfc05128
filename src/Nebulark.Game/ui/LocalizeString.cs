using System.Text.Json.Serialization;

namespace Nebulark.Game.Ui;

/// <summary>One row of the string table: an id and its text in every language.</summary>
public class LocalizeString
{
    public string? localizeStringId;

    /// <summary>The text in the device's language, picked while the table loads.</summary>
    [JsonIgnore]
    public string? current;

    public string? korean;
    public string? english;
    public string? japanese;
    public string? chinese;
    public string? spanish;
    public string? portuguese;
    public string? french;
    public string? italian;
    public string? german;
    public string? indonesian;

    public string? GetText(SystemLanguage language) => language switch
    {
        SystemLanguage.Chinese => chinese,
        SystemLanguage.English => english,
        SystemLanguage.French => french,
        SystemLanguage.German => german,
        SystemLanguage.Indonesian => indonesian,
        SystemLanguage.Italian => italian,
        SystemLanguage.Japanese => japanese,
        SystemLanguage.Korean => korean,
        SystemLanguage.Portuguese => portuguese,
        SystemLanguage.Spanish => spanish,
        _ => throw new ArgumentOutOfRangeException(nameof(language), language, "the string table has no column for this language"),
    };
}
