using System.Text.Json;
using Nebulark.Game.Resources;
using Nebulark.Game.App;
using Nebulark.Game.Ui;

namespace Nebulark.Game.Tests.Localization;

/// <summary>The string table and font as the game ships them, and the ids they must serve.</summary>
public static class ShippedStrings
{
    /// <summary>Every id the game's screens and messages look up by name.</summary>
    public static readonly string[] gameKeys =
    [
        // battle heads-up display, driver and event presentation
        "appQuitMessage", "giveUpMessage", "levelUpMessage", "notEnoughMessage", "upgradePlanetMessage",
        "upgradeShipMessage", "startMessage", "extraMessage", "timeoverMessage", "warningMessage",
        // server, matchmaking, reconnection
        "networkTitle", "loadingMessage", "tryAgainMessage", "errorMessage", "restartAppMessage",
        "checkPreviousBattleMessage", "waitOpponentMessage",
        // intro
        "terms1Message", "terms2Message", "terms3Message", "needUpdateMessage", "readSavedGameFailedMessage",
        "googlePlayLoginFailedMessage",
        // battle result and account save
        "xpRewardMessage", "battleRewardMessage", "battleRewardTwiceMessage", "goldRewardMessage",
        "writeSavedGameFailedMessage",
        // stored records that could not be read or written
        "unreadableAccountMessage", "unreadableDeviceSettingsMessage", "writeDeviceSettingsFailedMessage",
        // lobby pages and popups
        "wins", "goldBonusPercent", "goldBonusPercentZero", "notEnoughTicketMessage", "ticket", "tickets", "gold",
        "chargeGetGoldMessage", "ticketRewardMessage", "notReadyAd", "notEnoughGoldMessage", "logoutMessage",
        "remvoeGuestMessage", "removeAccountMessage", "invalidNameMessage", "nameRuleLabel",
        // titles and labels of the screens
        "gameTitle", "tapToStartLabel", "versionLabel", "loadingLabel",
        "homePageTitle", "chargePageTitle", "inventoryPageTitle",
        "battleButtonLabel", "pveButtonLabel",
        "difficultyEasyLabel", "difficultyNormalLabel", "difficultyHardLabel", "difficultyVeryHardLabel", "difficultyTestLabel", "difficultyMasterLabel",
        "levelLabel", "energyLabel", "upgradeButtonLabel", "shipLabel", "cardLabel", "backgroundLabel",
        "freeGoldLabel", "freeTicketsLabel", "watchAdButtonLabel", "buyButtonLabel", "equipButtonLabel",
        "equippedLabel", "ownedLabel", "readyLabel", "networkDelayLabel", "giveUpButtonLabel",
        "victoryLabel", "defeatLabel", "drawLabel", "battleSettingsTitle", "exitBattleButtonLabel",
        "settingsTitle", "musicVolumeLabel", "effectVolumeLabel", "signInButtonLabel", "signOutButtonLabel",
        "removeAccountButtonLabel", "guestLabel", "accountIdLabel", "buildIdLabel", "nameLabel", "namePopupTitle",
        "okButtonLabel", "cancelButtonLabel", "closeButtonLabel",
    ];

    static readonly string[] fixedCardIds = ["card01", "card02", "card03", "card04", "card05", "card06", "card07", "card08"];
    static readonly string[] fixedItemIds = ["ship01", "ship02", "ship03", "ship04", "bg01", "bg02", "bg03"];

    public static readonly SystemLanguage[] languages = Enum.GetValues<SystemLanguage>();

    public static IEnumerable<object[]> languageCases => languages.Select(language => new object[] { language });

    public static Localizable Load(SystemLanguage language = SystemLanguage.English) =>
        Localizable.Load(TextResources.ReadText(Localizable.resourceName), language);

    public static byte[] ReadFont() => TextResources.ReadBytes(TextResources.fontName);

    /// <summary>
    /// Characters the game prints outside the table and its sources (counters, number formats):
    /// the no-break spaces and the right quote are the digit group separators that "{0:n0}" writes
    /// in French, Swiss and other cultures. Keep in step with EXTRA in scripts/font/make_font.py.
    /// </summary>
    public const string extraFontCharacters = "×…·°–—‘’“”•\u00A0\u202F";

    /// <summary>
    /// Every character a label of the table may need: printable ASCII, the extra characters and
    /// every character of every column, not only the running language's.
    /// </summary>
    public static SortedSet<int> TableCodepoints(Localizable table)
    {
        SortedSet<int> codepoints = new SortedSet<int>(Enumerable.Range(0x20, 0x7F - 0x20));
        AddRunes(codepoints, extraFontCharacters);
        foreach (LocalizeString row in table.localizeStringList)
            foreach (SystemLanguage language in languages)
                AddRunes(codepoints, row.GetText(language));
        return codepoints;
    }

    /// <summary>
    /// The characters of the string literals in the game's C# sources: its own log lines and
    /// messages, which the error dialog shows. One-line literals only, as the font script reads them.
    /// </summary>
    public static SortedSet<int> SourceLiteralCodepoints()
    {
        SortedSet<int> codepoints = new SortedSet<int>();
        foreach (string file in Directory.EnumerateFiles(Path.Combine(RepositoryRoot(), "src"), "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")
                || file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
                continue;
            foreach (System.Text.RegularExpressions.Match literal in stringLiteral.Matches(File.ReadAllText(file)))
                AddRunes(codepoints, literal.Value);
        }
        return codepoints;
    }

    static readonly System.Text.RegularExpressions.Regex stringLiteral = new(@"""(?:[^""\\\n]|\\.)*""");

    static void AddRunes(SortedSet<int> codepoints, string? text)
    {
        if (text == null)
            return;
        foreach (System.Text.Rune rune in text.EnumerateRunes())
            if (!System.Text.Rune.IsControl(rune))
                codepoints.Add(rune.Value);
    }

    /// <summary>
    /// The card and account item ids of the static data the game ships, or the ids the game was
    /// designed with while that file does not exist yet.
    /// </summary>
    public static IReadOnlyList<string> StaticDataIds()
    {
        string path = Path.Combine(RepositoryRoot(), "src", "Nebulark.Battle", "resources", "StaticData.json");
        if (!File.Exists(path))
            return fixedCardIds.Concat(fixedItemIds).ToList();

        using JsonDocument document = JsonDocument.Parse(File.ReadAllText(path));
        return IdsOf(document.RootElement, "cardStaticDataList", "cardId")
            .Concat(IdsOf(document.RootElement, "accountItemStaticDataList", "accountItemId"))
            .ToList();
    }

    // The static data matches member names without regard to case, so this does too.
    static List<string> IdsOf(JsonElement root, string listName, string idName)
    {
        if (Member(root, listName) is not { ValueKind: JsonValueKind.Array } list)
            return [];
        return list.EnumerateArray().Select(row => Member(row, idName)?.GetString() ?? "").ToList();
    }

    static JsonElement? Member(JsonElement element, string name)
    {
        foreach (JsonProperty property in element.EnumerateObject())
            if (string.Equals(property.Name, name, StringComparison.OrdinalIgnoreCase))
                return property.Value;
        return null;
    }

    public static string RepositoryRoot()
    {
        for (DirectoryInfo? dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Nebulark.slnx")))
                return dir.FullName;
        throw new DirectoryNotFoundException("Nebulark.slnx not found above " + AppContext.BaseDirectory);
    }
}
