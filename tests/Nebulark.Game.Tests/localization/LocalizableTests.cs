/*
 * Tests how Localizable turns JSON text into a table and answers lookups for one language. Most
 * cases pass a small literal text to Localizable.Load and check GetString, the row list or the
 * exception, without touching the static instance. The last test uses the same fixture to check
 * the codepoint set that the font tests rely on.
 */
using System.Text.Json;
using Nebulark.Game.Ui;

namespace Nebulark.Game.Tests.Localization;

public class LocalizableTests
{
    /// <summary>
    /// The rows cover a full set of columns, an empty Korean cell with most other columns absent,
    /// and a text with a placeholder. The members "comment" and "version" belong to no column and
    /// must not disturb the load.
    /// </summary>
    const string fixture = """
        {
          "localizeStringList": [
            { "localizeStringId": "gold", "korean": "골드", "english": "Gold", "japanese": "ゴールド",
              "chinese": "金币", "spanish": "Oro", "portuguese": "Ouro", "french": "Or",
              "italian": "Oro", "german": "Gold", "indonesian": "Emas", "comment": "ignored" },
            { "localizeStringId": "englishOnly", "korean": "", "english": "Only English" },
            { "localizeStringId": "tickets", "korean": "티켓 {0}장", "english": "{0} tickets" }
          ],
          "version": 3
        }
        """;

    /// <summary>
    /// A missing id, an empty cell and an absent column all give the id in brackets, with no
    /// fallback to English. GetString returns "{0}" unformatted; filling it in is left to the
    /// caller.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Korean, "gold", "골드")]
    [InlineData(SystemLanguage.English, "gold", "Gold")]
    [InlineData(SystemLanguage.Korean, "missing", "[missing]")]
    [InlineData(SystemLanguage.Korean, "englishOnly", "[englishOnly]")]  // empty text
    [InlineData(SystemLanguage.German, "englishOnly", "[englishOnly]")]  // member absent
    [InlineData(SystemLanguage.English, "englishOnly", "Only English")]
    [InlineData(SystemLanguage.Korean, "tickets", "티켓 {0}장")]
    [InlineData(SystemLanguage.English, "Gold", "[Gold]")]               // ids are case-sensitive
    public void GetStringAnswersTheRunsColumnOrTheBracketedId(SystemLanguage language, string id, string expected)
    {
        Localizable table = Localizable.Load(fixture, language);

        Assert.Equal(expected, table.GetString(id));
    }

    [Theory]
    [MemberData(nameof(ShippedStrings.languageCases), MemberType = typeof(ShippedStrings))]
    public void EveryLanguageReadsItsOwnColumn(SystemLanguage language)
    {
        // Member names are the lower-cased enum names, so Korean yields "korean": "text of
        // Korean". Each column holds a different text, so reading a neighbour's column fails, and
        // a new enum value joins the test by itself.
        string row = string.Join(", ", ShippedStrings.languages
            .Select(l => $"\"{l.ToString().ToLowerInvariant()}\": \"text of {l}\""));
        string json = $$"""{ "localizeStringList": [ { "localizeStringId": "x", {{row}} } ] }""";

        Localizable table = Localizable.Load(json, language);

        Assert.Equal("text of " + language, table.GetString("x"));
    }

    [Fact]
    public void RowsKeepTheOrderOfTheText()
    {
        Localizable table = Localizable.Load(fixture, SystemLanguage.English);

        Assert.Equal(["gold", "englishOnly", "tickets"], table.localizeStringList.Select(row => row.localizeStringId));
        // The list and the dictionary must share the row object, not hold equal copies.
        Assert.Same(table.localizeStringList[2], table.localizeStringDic["tickets"]);
    }

    [Fact]
    public void ASecondRowWithTheSameIdStopsTheTable()
    {
        const string json = """
            { "localizeStringList": [
                { "localizeStringId": "gold", "english": "Gold" },
                { "localizeStringId": "ticket", "english": "Ticket" },
                { "localizeStringId": "gold", "english": "Gold again" } ] }
            """;

        InvalidDataException error = Assert.Throws<InvalidDataException>(() => Localizable.Load(json, SystemLanguage.English));
        // The message has to name the repeated id, so that the row can be found in a long table.
        Assert.Contains("gold", error.Message);
    }

    /// <summary>
    /// From broken JSON to valid JSON of the wrong shape: a null list, a null row, a row without an
    /// id, a number as text and an object in place of the list.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("null")]
    [InlineData("""{ "localizeStringList": null }""")]
    [InlineData("""{ "localizeStringList": [ null ] }""")]
    [InlineData("""{ "localizeStringList": [ { "english": "no id" } ] }""")]
    [InlineData("""{ "localizeStringList": [ { "localizeStringId": "gold", "english": 5 } ] }""")]
    [InlineData("""{ "localizeStringList": { "localizeStringId": "gold" } }""")]
    public void ATextThatIsNoTableFailsToLoad(string json)
    {
        Exception error = Record.Exception(() => Localizable.Load(json, SystemLanguage.English));

        // Record.Exception returns null when nothing is thrown, which fails the test with
        // "unexpected success".
        Assert.True(error is JsonException or InvalidDataException, $"unexpected {error?.GetType().Name ?? "success"}");
    }

    [Fact]
    public void TableWithoutRowsLoadsAndAnswersBracketedIds()
    {
        // An absent list counts as an empty table, whereas a list that is present but null fails
        // to load.
        Localizable table = Localizable.Load("""{ "other": 1 }""", SystemLanguage.English);

        Assert.Equal("[gold]", table.GetString("gold"));
    }

    [Fact]
    public void FontCodepointsCoverEveryColumnNotOnlyTheRunsLanguage()
    {
        // The table is loaded for English, yet the Korean and Chinese characters must appear,
        // because TableCodepoints asks each row for every language.
        SortedSet<int> codepoints = ShippedStrings.TableCodepoints(Localizable.Load(fixture, SystemLanguage.English));

        Assert.Contains((int)'골', codepoints);    // Korean column
        Assert.Contains((int)'币', codepoints);    // Chinese column
        Assert.Contains((int)'~', codepoints);     // printable ASCII
        Assert.Contains(0x202F, codepoints);       // digit group separator of "{0:n0}" in French
        // The ASCII range starts at 0x20 and control characters are skipped, so a line break never
        // demands a glyph.
        Assert.DoesNotContain((int)'\n', codepoints);
    }
}
