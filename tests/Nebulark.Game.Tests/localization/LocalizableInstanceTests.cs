/*
 * Exercises the static side of Localizable: the lazily loaded instance, the replaceable source of
 * its text and the language setting. xUnit builds a new object for each test, so the constructor
 * and Dispose reset that static state around every one. Tests that need a known table call
 * ServeTable before they first touch the instance, because the text is read at that moment.
 */
using System.Globalization;
using Nebulark.Game.Ui;

namespace Nebulark.Game.Tests.Localization;

/// <summary>The table kept for the run and the language it is read in.</summary>
[Collection(LocalizableInstanceCollection.name)]
public sealed class LocalizableInstanceTests : IDisposable
{
    const string table = """{ "localizeStringList": [ { "localizeStringId": "gold", "korean": "골드", "english": "Gold" } ] }""";

    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the source that was in
    /// place before the test swapped it.
    /// </summary>
    readonly Func<string> _shippedSource = Localizable.readTableText;
    int _reads;

    public LocalizableInstanceTests() => Localizable.Reset();

    public void Dispose()
    {
        Localizable.readTableText = _shippedSource;
        Localizable.Reset();
    }

    /// <summary>
    /// The counter runs on when a second table is served, so reads of both sources add up in
    /// _reads.
    /// </summary>
    void ServeTable(string text) => Localizable.readTableText = () =>
    {
        _reads++;
        return text;
    };

    [Fact]
    public void TheTableIsReadOnceAndLookupsReturnTheSameText()
    {
        ServeTable(table);
        Localizable.systemLanguage = SystemLanguage.English;

        string first = Localizable.instance.GetString("gold");
        string second = Localizable.instance.GetString("gold");

        Assert.Equal(1, _reads);
        Assert.Same(first, second);
    }

    [Fact]
    public void AFailedLoadKeepsNothingAndTheNextUseTriesAgain()
    {
        ServeTable("{ not json");
        Assert.ThrowsAny<Exception>(() => Localizable.instance);

        ServeTable(table);
        Localizable.systemLanguage = SystemLanguage.Korean;

        Assert.Equal("골드", Localizable.instance.GetString("gold"));
        // One read for the broken text and one for the good one: the failure was not cached.
        Assert.Equal(2, _reads);
    }

    [Fact]
    public void TheLanguageSetBeforeFirstUseChoosesTheColumnAndStaysForTheRun()
    {
        ServeTable(table);
        Localizable.systemLanguage = SystemLanguage.Korean;

        Assert.Equal("골드", Localizable.instance.GetString("gold"));
        // Setting the same language again is accepted after first use; only a different one
        // throws, and the old value then stays.
        Localizable.systemLanguage = SystemLanguage.Korean;
        Assert.Throws<InvalidOperationException>(() => Localizable.systemLanguage = SystemLanguage.English);
        Assert.Equal(SystemLanguage.Korean, Localizable.systemLanguage);
    }

    [Fact]
    public void WithoutAChoiceTheLanguageComesFromTheInterfaceCulture()
    {
        // The constructor's Reset has left no language chosen, so the getter must fall back to the
        // culture. The culture outlives the test on this thread, hence the restore in finally.
        CultureInfo saved = CultureInfo.CurrentUICulture;
        try
        {
            CultureInfo.CurrentUICulture = new CultureInfo("ja-JP");

            Assert.Equal(SystemLanguage.Japanese, Localizable.systemLanguage);
        }
        finally
        {
            CultureInfo.CurrentUICulture = saved;
        }
    }

    [Fact]
    public void TheShippedTableLoadsThroughTheInstance()
    {
        // No ServeTable here, so the text comes from the source the game itself uses.
        Localizable.systemLanguage = SystemLanguage.English;

        Assert.Equal("Nebulark", Localizable.instance.GetString("gameTitle"));
    }
}
