/*
 * Checks the rules that bring a loaded or new account into line with the item and level catalogue.
 * Most tests feed a small JSON text to LoadFromString, which parses it and applies Validate, and
 * then look at the resulting account. Climbing levels by XP and creating decks are separate calls
 * and are tested on their own. The ids shipA to shipC, bgA, bgB and the three levels belong to the
 * test catalogue, which staticDataOverride can replace.
 */
using Nebulark.Battle;
using Nebulark.Game.Data;

namespace Nebulark.Game.Tests.Data;

[Collection(SaveDataCollection.name)]
public sealed class AccountSaveDataValidateTests : SaveDataTestBed
{
    [Fact]
    public void A_new_account_starts_with_the_defaults()
    {
        AccountSaveData a = AccountSaveData.LoadFromLocalFile();

        Assert.Equal(0, a.gold);
        Assert.Equal(5, a.ticket);
        Assert.Equal(1, a.accountLevel);
        Assert.Equal(0, a.accountXp);
        Assert.Equal(["shipA", "bgA", "shipC"], a.inventoryItemList);
        Assert.Equal("shipA", a.pickedShipItemId);
        Assert.Equal("bgA", a.pickedBackgroundItemId);
        Assert.Equal(7, a.accountStatGoldBonusPercent);
        Assert.True(a.goldinitailized);
        Assert.True(a.ticketinitailized);
        Assert.False(a.tutorialComplete);
        Assert.Empty(a.deckDataDic);
        Assert.Equal(DateTime.MinValue, a.lastChargeFreeGoldDateTime);
    }

    [Fact]
    public void The_shipped_catalogue_gives_a_new_account_everything_it_needs()
    {
        // Without the override the account is built from the shipped catalogue, hence the ids
        // ship01 and bg01 below.
        AccountSaveData.staticDataOverride = null;

        AccountSaveData a = AccountSaveData.LoadFromString(null);
        // The highest possible XP must carry the account from level 1 to the top level, 30, in one
        // call and without overflowing.
        a.accountXp = int.MaxValue;
        a.CalcAccountLevelByAccountXp();

        Assert.Equal("ship01", a.pickedShipItemId);
        Assert.Equal("bg01", a.pickedBackgroundItemId);
        Assert.Equal(["card01", "card02", "card03", "card04"], a.GetOrAddDeckData("Me").cardIdList);
        Assert.Equal(30, a.accountLevel);
    }

    /// <summary>
    /// A replacement is the default of the same slot. In the case with swapped slots bgA is owned,
    /// because default items are added to the inventory, so its kind alone rules it out as a ship.
    /// </summary>
    [Theory]
    // owned and right kind: kept
    [InlineData("shipB", "bgB", "[\"shipB\", \"bgB\"]", "shipB", "bgB", 15)]
    // not owned
    [InlineData("shipB", "bgB", "[]", "shipA", "bgA", 7)]
    // no longer in the catalogue, though owned
    [InlineData("shipZ", "bgZ", "[\"shipZ\", \"bgZ\"]", "shipA", "bgA", 7)]
    // each in the other's slot
    [InlineData("bgA", "shipA", "[]", "shipA", "bgA", 7)]
    // nothing equipped
    [InlineData("", "", "[]", "shipA", "bgA", 7)]
    public void Only_owned_catalogue_items_of_the_right_kind_stay_equipped(
        string ship, string background, string owned, string expectedShip, string expectedBackground, int expectedBonus)
    {
        // The doubled dollar sign leaves single braces as JSON and fills in double ones. The owned
        // list goes in unquoted because it is already a JSON array.
        AccountSaveData a = AccountSaveData.LoadFromString(
            $$"""{ "pickedShipItemId": "{{ship}}", "pickedBackgroundItemId": "{{background}}", "inventoryItemList": {{owned}} }""");

        Assert.Equal(expectedShip, a.pickedShipItemId);
        Assert.Equal(expectedBackground, a.pickedBackgroundItemId);
        Assert.Equal(expectedBonus, a.accountStatGoldBonusPercent);
    }

    [Fact]
    public void Default_items_are_added_once_after_the_ones_already_owned()
    {
        AccountSaveData a = AccountSaveData.LoadFromString("""{ "inventoryItemList": ["bgB", "shipC"] }""");
        // Loading has validated the account once already; the second call shows that repeating it
        // adds no duplicates. Only shipA and bgA were missing, so they follow the stored items.
        a.Validate();

        Assert.Equal(["bgB", "shipC", "shipA", "bgA"], a.inventoryItemList);
    }

    /// <summary>
    /// The test table has levels 1 to 3, so 0 and below become 1, and 4 and above become 3.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-5, 1)]
    [InlineData(int.MinValue, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(4, 3)]
    [InlineData(int.MaxValue, 3)]
    public void The_level_is_brought_into_the_level_table(int stored, int expected)
    {
        AccountSaveData a = AccountSaveData.LoadFromString($$"""{ "accountLevel": {{stored}} }""");

        Assert.Equal(expected, a.accountLevel);
    }

    [Fact]
    public void Validate_does_not_touch_gold_tickets_or_the_level_from_xp()
    {
        // 5000 XP would be enough for level 3, yet the level stays 1: loading only checks the
        // level's range, and the climb needs its own call. Negative gold is kept as well.
        AccountSaveData a = AccountSaveData.LoadFromString("""
            { "gold": -10, "ticket": 2147483647, "accountXp": 5000, "accountLevel": 1,
              "goldinitailized": true, "ticketinitailized": true }
            """);

        Assert.Equal(-10, a.gold);
        Assert.Equal(int.MaxValue, a.ticket);
        Assert.Equal(1, a.accountLevel);
    }

    // Thresholds of the catalogue: 100 leaves level 1, 300 leaves level 2, level 3 is the top.
    [Theory]
    [InlineData(1, 99, 1)]
    [InlineData(1, 100, 2)]
    [InlineData(1, 299, 2)]
    [InlineData(1, 300, 3)]
    [InlineData(1, 350, 3)]
    [InlineData(1, int.MaxValue, 3)]
    [InlineData(1, int.MinValue, 1)]
    [InlineData(2, 50, 2)]
    [InlineData(3, int.MaxValue, 3)]
    public void Level_climbs_with_xp_firing_one_event_for_the_whole_climb(int level, int xp, int expectedLevel)
    {
        // Set directly and not loaded, so no validation alters the starting level.
        var a = new AccountSaveData { accountLevel = level, accountXp = xp };
        int events = 0;
        a.onAccountLevelChanged += () => events++;
        // Setting the starting level may already have been reported, so the log is emptied to
        // count only what the climb sends.
        analytics.Clear();

        a.CalcAccountLevelByAccountXp();

        Assert.Equal(expectedLevel, a.accountLevel);
        // From level 1, 350 XP passes two thresholds, but listeners hear of it once, after which
        // the level is 3. At level 2, 50 XP is under the first threshold and the level still does
        // not drop.
        Assert.Equal(expectedLevel == level ? 0 : 1, events);
        var levelProperties = analytics.userPropertyList.Where(p => p.name == "AccountSaveData_accountLevel").ToList();
        Assert.Equal(expectedLevel == level ? 0 : 1, levelProperties.Count);
    }

    [Fact]
    public void A_level_table_without_a_zero_top_stops_at_its_last_row()
    {
        // The last row still asks for 20 XP and 1000 is more than that, but there is no level 3 to
        // move to, so the climb has to end at 2.
        AccountSaveData.staticDataOverride = StaticData.Load("""
            { "accountLevelStaticDataList": [ { "accountLevel": 1, "xpForLevelUp": 10 }, { "accountLevel": 2, "xpForLevelUp": 20 } ] }
            """);
        var a = new AccountSaveData { accountLevel = 1, accountXp = 1000 };

        a.CalcAccountLevelByAccountXp();

        Assert.Equal(2, a.accountLevel);
    }

    [Fact]
    public void A_new_deck_gets_the_default_cards_once_and_is_not_saved_by_itself()
    {
        AccountSaveData a = AccountSaveData.LoadFromLocalFile();

        DeckData first = a.GetOrAddDeckData(nameof(ClientPlayerIndex.Me));
        DeckData second = a.GetOrAddDeckData(nameof(ClientPlayerIndex.Me));

        // The second call must return the stored deck itself, so that edits made through either
        // reference reach the same account.
        Assert.Same(first, second);
        Assert.Equal("Me", first.deckName);
        Assert.Equal(["c1", "c2"], first.cardIdList);
        Assert.Equal(["Me"], a.deckDataDic.Keys);
        Assert.False(File.Exists(Path.Combine(folderPath, AccountSaveData.fileName)));
    }

    [Fact]
    public void Stored_decks_keep_their_cards_and_order()
    {
        AccountSaveData a = AccountSaveData.LoadFromString("""
            { "deckDataDic": { "Opponent": { "deckName": "Opponent", "cardIdList": ["c3"] }, "Me": { "deckName": "Me", "cardIdList": [] } } }
            """);

        Assert.Equal(["Opponent", "Me"], a.deckDataDic.Keys);
        Assert.Equal(["c3"], a.GetOrAddDeckData("Opponent").cardIdList);
        // An existing deck with no cards counts as stored and is not refilled with the defaults c1
        // and c2.
        Assert.Empty(a.GetOrAddDeckData("Me").cardIdList);
    }
}
