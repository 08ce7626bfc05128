/*
 * Checks the shipped font against the characters the game can print, in both directions. Two facts
 * collect the codepoints of the string table and of the source literals and report those the
 * font's character map lacks. The theory goes the other way and expects characters that neither
 * source uses to be absent from the font. ShippedStrings supplies the table, the font bytes and
 * both codepoint sets.
 */
using System.Text;
using Nebulark.Game.Ui;
using Nebulark.Platform.Text;

namespace Nebulark.Game.Tests.Localization;

public class FontCoverageTests
{
    [Fact]
    public void EveryCharacterOfTheTableHasAGlyph()
    {
        Localizable table = ShippedStrings.Load();
        HashSet<int> mapped = OpenTypeCmap.ReadMappedCodepoints(ShippedStrings.ReadFont());

        List<string> missing = ShippedStrings.TableCodepoints(table)
            .Where(codepoint => !mapped.Contains(codepoint))
            .Select(codepoint => Describe(table, codepoint))
            .ToList();

        Assert.True(missing.Count == 0,
            "no glyph in the font for (run scripts/font/make-font.sh):\n" + string.Join("\n", missing));
    }

    // The error dialog shows the game's own log lines, which are written in Korean.
    [Fact]
    public void EveryCharacterOfTheGamesOwnMessagesHasAGlyph()
    {
        HashSet<int> mapped = OpenTypeCmap.ReadMappedCodepoints(ShippedStrings.ReadFont());

        string missing = string.Concat(ShippedStrings.SourceLiteralCodepoints()
            .Where(codepoint => !mapped.Contains(codepoint))
            .Select(codepoint => new Rune(codepoint).ToString()));

        Assert.True(missing.Length == 0, "no glyph in the font for (run scripts/font/make-font.sh): " + missing);
    }

    [Theory]
    [InlineData(0x0416)]  // Cyrillic Zhe: no column is written in Cyrillic
    [InlineData(0x9F98)]  // a rare ideograph
    [InlineData(0xAC01)]  // a Hangul syllable no text uses
    public void TheFontIsCutToTheTable(int codepoint)
    {
        Localizable table = ShippedStrings.Load();
        // These two asserts guard the sample itself: once a text or a literal uses the character,
        // the test stops here, and it is the sample that needs replacing, not the font.
        Assert.DoesNotContain(codepoint, ShippedStrings.TableCodepoints(table));
        Assert.DoesNotContain(codepoint, ShippedStrings.SourceLiteralCodepoints());

        HashSet<int> mapped = OpenTypeCmap.ReadMappedCodepoints(ShippedStrings.ReadFont());

        Assert.DoesNotContain(codepoint, mapped);
    }

    /// <summary>
    /// Names up to three rows whose text contains the character in some language. The row list
    /// stays empty for a codepoint that comes only from the printable ASCII range or
    /// extraFontCharacters.
    /// </summary>
    static string Describe(Localizable table, int codepoint)
    {
        string text = new Rune(codepoint).ToString();
        IEnumerable<string> rows = table.localizeStringList
            .Where(row => ShippedStrings.languages.Any(language => row.GetText(language)?.Contains(text) == true))
            .Select(row => row.localizeStringId!)
            .Take(3);
        return $"U+{codepoint:X4} '{text}' {string.Join(", ", rows)}";
    }
}
