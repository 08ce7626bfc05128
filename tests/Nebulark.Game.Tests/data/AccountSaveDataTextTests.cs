/*
 * Pins the exact JSON text of an account and checks that reading it back loses nothing. One
 * fixture exists twice, as text and as an object built in code, and the tests compare ToJson with
 * the text and AccountSaveDataReader.Read with the values. The remaining tests cover a new
 * account, an empty map and unusual names. A change to a member's name, order or format has to be
 * made in both halves of the fixture.
 */
using Nebulark.Game.Data;

namespace Nebulark.Game.Tests.Data;

[Collection(SaveDataCollection.name)]
public sealed class AccountSaveDataTextTests : SaveDataTestBed
{
    /// <summary>
    /// The line breaks in this literal are those of the source file, and ToJson writes a bare \n,
    /// so the file must keep LF endings for the comparison to hold.
    /// </summary>
    const string fixtureText = """
        {
          "deckDataDic": {
            "Me": {
              "deckName": "Me",
              "cardIdList": [
                "c1",
                "c2"
              ]
            }
          },
          "inventoryCardDataDic": {
            "c3": {
              "cardId": "c3",
              "amount": -2147483648
            }
          },
          "inventoryItemList": [
            "shipA",
            "bgA"
          ],
          "accountUid": null,
          "accountName": "별빛 \"Nova\" +1 <b>",
          "gold": 2147483647,
          "ticket": -2147483648,
          "accountLevel": 2,
          "accountXp": 150,
          "lastChargeFreeGoldDateTime": "2024-05-01T10:20:30.1234567+09:00",
          "lastChargeFreeTicketDateTime": "2024-05-01T00:00:00+09:00",
          "lastChargeAdGoldDateTime": "0001-01-01T00:00:00",
          "lastChargeAdGoldCount": 5,
          "lastChargeAdTicketDateTime": "9999-12-31T23:59:59.9999999+09:00",
          "lastChargeAdTicketCount": -1,
          "pickedShipItemId": "shipA",
          "pickedBackgroundItemId": null,
          "battleTotalCount": 0,
          "battleWinCount": 2147483647,
          "goldinitailized": true,
          "ticketinitailized": false,
          "tutorialComplete": true
        }
        """;

    static AccountSaveData Fixture()
    {
        // Built directly rather than through LoadFromString, so no defaults are filled in: the
        // user id and the background stay null, as the text expects.
        var a = new AccountSaveData();
        // A new deck takes the default cards of the test catalogue, which is where c1 and c2 in
        // the text come from.
        a.GetOrAddDeckData("Me");
        a.inventoryCardDataDic.Add("c3", new InventoryCardData { cardId = "c3", amount = int.MinValue });
        a.inventoryItemList.AddRange(["shipA", "bgA"]);
        a.accountName = "별빛 \"Nova\" +1 <b>";
        a.gold = int.MaxValue;
        a.ticket = int.MinValue;
        a.accountLevel = 2;
        a.accountXp = 150;
        // A second has 10,000,000 ticks, so 1234567 ticks give the fraction .1234567 and use all
        // seven digits.
        a.lastChargeFreeGoldDateTime = new DateTime(2024, 5, 1, 10, 20, 30, DateTimeKind.Local).AddTicks(1234567);
        a.lastChargeFreeTicketDateTime = new DateTime(2024, 5, 1, 0, 0, 0, DateTimeKind.Local);
        a.lastChargeAdGoldCount = 5;
        // The largest date is written with an offset, while the never-set smallest date is written
        // without one; the fixture holds both forms.
        a.lastChargeAdTicketDateTime = DateTime.MaxValue;
        a.lastChargeAdTicketCount = -1;
        a.pickedShipItemId = "shipA";
        a.battleWinCount = int.MaxValue;
        a.goldinitailized = true;
        a.tutorialComplete = true;
        return a;
    }

    [Fact]
    public void Written_text_has_every_member_in_stored_order_with_exact_forms()
    {
        // Compares the whole string, so indentation and escaping count too: the quotes in the name
        // are escaped, but the Korean letters, the plus sign and the angle brackets stand as they
        // are.
        Assert.Equal(fixtureText, Fixture().ToJson());
    }

    [Fact]
    public void Reading_the_written_text_gives_back_every_value()
    {
        // Read only parses. Unlike LoadFromString it neither adds the missing default item shipC
        // nor equips a background, so the values can be compared one by one.
        AccountSaveData read = AccountSaveDataReader.Read(fixtureText)!;

        Assert.Equal(["Me"], read.deckDataDic.Keys);
        Assert.Equal("Me", read.deckDataDic["Me"].deckName);
        Assert.Equal(["c1", "c2"], read.deckDataDic["Me"].cardIdList);
        Assert.Equal(int.MinValue, read.inventoryCardDataDic["c3"].amount);
        Assert.Equal(["shipA", "bgA"], read.inventoryItemList);
        Assert.Null(read.accountUid);
        Assert.Equal("별빛 \"Nova\" +1 <b>", read.accountName);
        Assert.Equal(int.MaxValue, read.gold);
        Assert.Equal(int.MinValue, read.ticket);
        Assert.Equal(new DateTime(2024, 5, 1, 10, 20, 30).AddTicks(1234567), read.lastChargeFreeGoldDateTime);
        Assert.Equal(DateTime.MinValue, read.lastChargeAdGoldDateTime);
        Assert.Equal(DateTime.MaxValue, read.lastChargeAdTicketDateTime);
        Assert.Null(read.pickedBackgroundItemId);
        // The text has no such member; 7 follows from the equipped shipA.
        Assert.Equal(7, read.accountStatGoldBonusPercent);
        Assert.False(read.ticketinitailized);
        Assert.Equal(fixtureText, read.ToJson());
    }

    [Fact]
    public void New_account_is_written_with_empty_maps_and_never_set_dates()
    {
        // Null stands for no stored account, so this goes through the path that hands out the
        // default items.
        AccountSaveData fresh = AccountSaveData.LoadFromString(null);

        string text = fresh.ToJson();

        Assert.StartsWith("{\n  \"deckDataDic\": {},\n  \"inventoryCardDataDic\": {},\n  \"inventoryItemList\": [\n    \"shipA\",\n    \"bgA\",\n    \"shipC\"\n  ],\n  \"accountUid\": null,", text);
        Assert.Contains("\"lastChargeFreeGoldDateTime\": \"0001-01-01T00:00:00\",", text);
    }

    [Fact]
    public void An_empty_stored_card_map_is_written_back_as_an_empty_object()
    {
        AccountSaveData read = AccountSaveDataReader.Read("""{ "inventoryCardDataDic": {} }""")!;

        Assert.Contains("\"inventoryCardDataDic\": {},", read.ToJson());
    }

    /// <summary>
    /// The cases cover an empty name, which must not turn into null, a control character with line
    /// breaks and a backslash, and a character outside the basic plane that takes two UTF-16 units.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("a\u0001b\nc\td\\e")]
    [InlineData("\U0001F680 ロケット 火箭")]
    public void Names_of_any_characters_survive_the_round_trip(string name)
    {
        var a = new AccountSaveData { accountName = name, accountUid = name };

        AccountSaveData read = AccountSaveDataReader.Read(a.ToJson())!;

        Assert.Equal(name, read.accountName);
        Assert.Equal(name, read.accountUid);
    }
}
