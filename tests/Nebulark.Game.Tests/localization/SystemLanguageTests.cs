/*
 * Tests the two ways a language is chosen from outside the table. LanguageOfCulture maps any
 * culture to a column and falls back to English, while TryParseLanguage reads a typed name or code
 * and refuses what it does not know.
 */
using System.Globalization;
using Nebulark.Game.Ui;

namespace Nebulark.Game.Tests.Localization;

public class SystemLanguageTests
{
    /// <summary>
    /// Region and script make no difference: pt-BR and pt-PT share one column, as do zh-CN and
    /// zh-Hant. Cultures without a column of their own read English.
    /// </summary>
    [Theory]
    [InlineData("ko-KR", SystemLanguage.Korean)]
    [InlineData("en-US", SystemLanguage.English)]
    [InlineData("en-GB", SystemLanguage.English)]
    [InlineData("ja-JP", SystemLanguage.Japanese)]
    [InlineData("zh-CN", SystemLanguage.Chinese)]
    [InlineData("zh-TW", SystemLanguage.Chinese)]
    [InlineData("zh-Hant", SystemLanguage.Chinese)]
    [InlineData("es-MX", SystemLanguage.Spanish)]
    [InlineData("pt-BR", SystemLanguage.Portuguese)]
    [InlineData("pt-PT", SystemLanguage.Portuguese)]
    [InlineData("fr-CA", SystemLanguage.French)]
    [InlineData("it-IT", SystemLanguage.Italian)]
    [InlineData("de-CH", SystemLanguage.German)]
    [InlineData("id-ID", SystemLanguage.Indonesian)]
    [InlineData("ru-RU", SystemLanguage.English)]
    [InlineData("ar-SA", SystemLanguage.English)]
    [InlineData("th-TH", SystemLanguage.English)]
    [InlineData("", SystemLanguage.English)]  // the invariant culture
    public void CultureChoosesTheColumnAndOthersReadEnglish(string cultureName, SystemLanguage expected)
    {
        Assert.Equal(expected, Localizable.LanguageOfCulture(CultureInfo.GetCultureInfo(cultureName)));
    }

    /// <summary>
    /// Case and surrounding spaces are ignored, an underscore works like a hyphen, and "in" is the
    /// older code for Indonesian.
    /// </summary>
    [Theory]
    [InlineData("German", SystemLanguage.German)]
    [InlineData("korean", SystemLanguage.Korean)]
    [InlineData("INDONESIAN", SystemLanguage.Indonesian)]
    [InlineData(" ja ", SystemLanguage.Japanese)]
    [InlineData("pt-BR", SystemLanguage.Portuguese)]
    [InlineData("zh_Hans", SystemLanguage.Chinese)]
    [InlineData("in", SystemLanguage.Indonesian)]
    [InlineData("FR", SystemLanguage.French)]
    public void LanguageOptionAcceptsNamesAndCultureCodes(string name, SystemLanguage expected)
    {
        Assert.True(Localizable.TryParseLanguage(name, out SystemLanguage language));
        Assert.Equal(expected, language);
    }

    /// <summary>
    /// "ru" is a real culture code but is refused, although LanguageOfCulture turns ru-RU into
    /// English. Enum.TryParse alone would accept "3" and "Korean,English", so the parser must be
    /// stricter than that.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("ru")]
    [InlineData("klingon")]
    [InlineData("3")]                // a number is no language, though it is an enum value
    [InlineData("Korean,English")]
    [InlineData("-ko")]
    public void LanguageOptionRefusesWhatNamesNoLanguage(string name)
    {
        Assert.False(Localizable.TryParseLanguage(name, out _));
    }
}
