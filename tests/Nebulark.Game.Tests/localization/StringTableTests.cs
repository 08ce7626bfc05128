/*
 * Checks the content of the shipped table rather than the loader. The tests cover four things: ids
 * the game looks up must have text, cells must not be blank, translations must keep the
 * placeholders and tags of the English text, and each column must stay in its own script. Most
 * tests gather all offending rows in a list and assert that it is empty, so one run shows every
 * fault.
 */
using System.Text.RegularExpressions;
using Nebulark.Game.Ui;

namespace Nebulark.Game.Tests.Localization;

/// <summary>The string table the game ships.</summary>
public class StringTableTests
{
    /// <summary>
    /// Matches numbered placeholders with or without a format, such as {0} and {0:n0}; braces
    /// around a name do not count.
    /// </summary>
    static readonly Regex placeholderPattern = new Regex(@"\{\d+(:[^}]*)?\}");
    static readonly Regex tagPattern = new Regex(@"<[^<>]+>");

    [Theory]
    [MemberData(nameof(ShippedStrings.languageCases), MemberType = typeof(ShippedStrings))]
    public void EveryIdTheGameLooksUpHasText(SystemLanguage language)
    {
        Localizable table = ShippedStrings.Load(language);

        // A lookup without text answers the id in brackets, so that answer marks a gap. Static
        // data ids are looked up with a suffix, as in "card01.name".
        List<string> unanswered = ShippedStrings.gameKeys
            .Concat(ShippedStrings.StaticDataIds().Select(id => id + ".name"))
            .Where(id => table.GetString(id) == "[" + id + "]")
            .ToList();

        Assert.Empty(unanswered);
    }

    [Fact]
    public void NoCellIsEmpty()
    {
        Localizable table = ShippedStrings.Load();

        // Reads the cells through GetText instead of GetString, so a blank cell shows as blank and
        // not as a bracketed id.
        List<string> empty = table.localizeStringList
            .SelectMany(row => ShippedStrings.languages
                .Where(language => string.IsNullOrWhiteSpace(row.GetText(language)))
                .Select(language => $"{row.localizeStringId} {language}"))
            .ToList();

        Assert.Empty(empty);
    }

    [Fact]
    public void EveryLanguageKeepsThePlaceholdersAndTagsOfTheEnglishText()
    {
        Localizable table = ShippedStrings.Load();

        List<string> mismatches = new List<string>();
        foreach (LocalizeString row in table.localizeStringList)
        {
            string english = row.english ?? "";
            foreach (SystemLanguage language in ShippedStrings.languages)
            {
                string text = row.GetText(language) ?? "";
                // The format is part of the mark, so {0} against an English {0:n0} is a mismatch.
                if (Marks(placeholderPattern, text) != Marks(placeholderPattern, english))
                    mismatches.Add($"{row.localizeStringId} {language}: placeholders {Marks(placeholderPattern, text)}");
                if (Marks(tagPattern, text) != Marks(tagPattern, english))
                    mismatches.Add($"{row.localizeStringId} {language}: tags {Marks(tagPattern, text)}");
            }
        }

        Assert.Empty(mismatches);
    }

    [Theory]
    [InlineData("ticket")]
    [InlineData("tickets")]
    [InlineData("versionLabel")]
    public void CountTextsAreFormatStringsInEveryLanguage(string id)
    {
        Localizable table = ShippedStrings.Load();

        foreach (SystemLanguage language in ShippedStrings.languages)
        {
            string text = table.localizeStringDic[id].GetText(language)!;
            // Finding the 7 proves that the placeholder is really used. A stray brace or an index
            // above 0 makes string.Format throw, which fails the test too.
            Assert.Contains("7", string.Format(text, 7));
        }
    }

    [Fact]
    public void EveryColumnIsWrittenInItsOwnScript()
    {
        Localizable table = ShippedStrings.Load();

        List<string> misplaced = new List<string>();
        foreach (LocalizeString row in table.localizeStringList)
        {
            foreach (SystemLanguage language in ShippedStrings.languages)
            {
                string text = row.GetText(language) ?? "";
                // The ranges are Hangul syllables, hiragana with katakana, and the main block of
                // CJK ideographs.
                bool hangul = text.Any(c => c is >= '\uAC00' and <= '\uD7A3');
                bool kana = text.Any(c => c is >= '\u3041' and <= '\u30FF');
                bool han = text.Any(c => c is >= '\u4E00' and <= '\u9FFF');
                // Only foreign scripts are refused: Japanese may mix kana and ideographs, and
                // Latin letters pass in every column, so an untranslated English text is not
                // caught here.
                bool allowed = language switch
                {
                    SystemLanguage.Korean => !kana && !han,
                    SystemLanguage.Japanese => !hangul,
                    SystemLanguage.Chinese => !hangul && !kana,
                    _ => !hangul && !kana && !han,
                };
                if (!allowed)
                    misplaced.Add($"{row.localizeStringId} {language}: {text}");
            }
        }

        Assert.Empty(misplaced);
    }

    /// <summary>
    /// Sorting lets a translation change the word order: "{1} of {0}" and "{0} / {1}" both give
    /// "{0} {1}". Repeats are kept, so a placeholder used twice must appear twice in each language.
    /// </summary>
    static string Marks(Regex pattern, string text) =>
        string.Join(" ", pattern.Matches(text).Select(match => match.Value).Order(StringComparer.Ordinal));
}
