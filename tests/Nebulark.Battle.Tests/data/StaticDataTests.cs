/*
 * Checks the static catalogue: its checksum, its shared instances, how JSON binds to the lists and
 * dictionaries, and which texts are refused. Most tests pass a small text to StaticData.Load,
 * while the shipped catalogue is reached through StaticData.instance and held to the rules its
 * consumers rely on. Each list keeps the order of the JSON, and the matching dictionary indexes
 * the same objects by key.
 */
using System.Text;

namespace Nebulark.Battle.Tests.Data;

public class StaticDataTests
{
    [Fact]
    public void Crc_is_the_standard_crc32_of_the_utf8_text()
    {
        Assert.Equal(0x352441C2u, StaticData.ComputeCrc("abc"));
        // Non-ASCII text is hashed as UTF-8 bytes, the way the server computes it.
        const string text = "{\"cardStaticDataList\":[{\"cardId\":\"행성\"}]}";
        // Load must hash the text it was given, not a reserialized form, so a change of white
        // space or member order also changes crc.
        Assert.Equal(0xA9493051u, StaticData.Load(text).crc);
    }

    [Fact]
    public void Instance_is_loaded_once_and_shared()
    {
        // Reference equality is what matters here: two loads with equal content would still fail.
        Assert.Same(StaticData.instance, StaticData.instance);
        Assert.Same(StaticData.jObjectInstance, StaticData.jObjectInstance);
    }

    [Fact]
    public void Shipped_catalogue_binds_and_fits_its_consumers()
    {
        StaticData data = StaticData.instance;

        // The embedded resource is read again independently and hashed. StreamReader drops a
        // leading byte order mark, so such a mark is not part of the hashed text.
        using (Stream stream = typeof(StaticData).Assembly.GetManifestResourceStream("StaticData")!)
        using (var reader = new StreamReader(stream, Encoding.UTF8))
            Assert.Equal(StaticData.ComputeCrc(reader.ReadToEnd()), data.crc);

        Assert.True(data.cardStaticDataList.Count(card => card.defaultPick) >= 3);
        // First goes by list order, so placing another default ship ahead of ship01 in the
        // catalogue breaks this.
        Assert.Equal("ship01", data.accountItemStaticDataList.First(item => item.defaultPick && item.accountItemType == AccountItemType.Ship).accountItemId);
        Assert.Contains(data.accountItemStaticDataList, item => item.defaultPick && item.accountItemType == AccountItemType.Background);

        // Equal counts show that no list entry is missing from its dictionary.
        Assert.Equal(data.cardStaticDataList.Count, data.cardStaticDataDic.Count);
        Assert.Equal(data.accountItemStaticDataList.Count, data.accountItemStaticDataDic.Count);
        Assert.Equal(data.accountLevelStaticDataList.Count, data.accountLevelStaticDataDic.Count);

        // Levels must be contiguous and sorted from 1: index 0 holds level 1, index 1 holds level
        // 2. Only the last level has zero xpForLevelUp, which marks the top.
        List<AccountLevelStaticData> levels = data.accountLevelStaticDataList;
        for (int i = 0; i < levels.Count; i++)
        {
            Assert.Equal(i + 1, levels[i].accountLevel);
            if (i < levels.Count - 1)
                Assert.True(levels[i].xpForLevelUp > 0, $"level {levels[i].accountLevel} needs experience to rise");
        }
        Assert.Equal(0, levels[^1].xpForLevelUp);

        // The rule holds both ways: a ship needs an explode effect name, and any other item must
        // have an empty one. A null name would throw here.
        foreach (AccountItemStaticData item in data.accountItemStaticDataList)
            Assert.Equal(item.accountItemType == AccountItemType.Ship, item.explodeShipEffectName.Length > 0);
        Assert.Equal("planet_terra", data.cardStaticDataDic["card01"].portrait);
    }

    [Fact]
    public void Members_bind_without_regard_to_case_and_item_types_as_name_or_number()
    {
        // The member names deliberately differ in case from the C# fields. The item type is given
        // once as the number 1, which must become Ship, and once as the name Background.
        const string text = """
            {
              "CARDSTATICDATALIST": [ { "CardId": "c1", "PORTRAIT": "p1", "defaultpick": true } ],
              "accountItemStaticDataList": [
                { "accountItemId": "s1", "accountItemType": 1, "price": 30 },
                { "accountItemId": "b1", "accountItemType": "Background", "GoldBonusPercent": 4 }
              ]
            }
            """;
        StaticData data = StaticData.Load(text);

        CardStaticData card = Assert.Single(data.cardStaticDataList);
        Assert.Equal(("c1", "p1", true), (card.cardId, card.portrait, card.defaultPick));
        Assert.Equal(AccountItemType.Ship, data.accountItemStaticDataDic["s1"].accountItemType);
        Assert.Equal(30, data.accountItemStaticDataDic["s1"].price);
        Assert.Equal(AccountItemType.Background, data.accountItemStaticDataDic["b1"].accountItemType);
        Assert.Equal(4, data.accountItemStaticDataDic["b1"].goldBonusPercent);
        // A missing array leaves its list empty.
        Assert.Empty(data.accountLevelStaticDataList);
        Assert.Empty(data.accountLevelStaticDataDic);
    }

    [Fact]
    public void Lists_keep_resource_order()
    {
        StaticData data = StaticData.Load("""{"accountLevelStaticDataList":[{"accountLevel":3},{"accountLevel":1},{"accountLevel":2}]}""");
        Assert.Equal(new[] { 3, 1, 2 }, data.accountLevelStaticDataList.Select(level => level.accountLevel));
        // The order 3, 1, 2 puts level 1 at index 1, so both lookups must return the same object.
        // The dictionary is keyed by level, not by position.
        Assert.Same(data.accountLevelStaticDataList[1], data.accountLevelStaticDataDic[1]);
    }

    /// <summary>
    /// Every kind of failure must surface as InvalidDataException, because Assert.Throws accepts
    /// that exact type and no other. A parser or dictionary exception that escaped unwrapped would
    /// fail the row. Note the contrast with a missing list, which loads as empty, while an explicit
    /// null list is refused.
    /// </summary>
    [Theory]
    [InlineData("not json", """{"cardStaticDataList":[""")]
    [InlineData("top level not an object", """[]""")]
    [InlineData("duplicate card id", """{"cardStaticDataList":[{"cardId":"c1"},{"cardId":"c1"}]}""")]
    [InlineData("duplicate item id", """{"accountItemStaticDataList":[{"accountItemId":"s1"},{"accountItemId":"s1"}]}""")]
    [InlineData("duplicate level", """{"accountLevelStaticDataList":[{"accountLevel":1},{"accountLevel":1}]}""")]
    [InlineData("duplicate member name", """{"cardStaticDataList":[],"cardStaticDataList":[]}""")]
    [InlineData("null element", """{"cardStaticDataList":[null]}""")]
    [InlineData("null key", """{"cardStaticDataList":[{"cardId":null}]}""")]
    [InlineData("null list", """{"cardStaticDataList":null}""")]
    [InlineData("unknown item type name", """{"accountItemStaticDataList":[{"accountItemId":"s1","accountItemType":"Hat"}]}""")]
    [InlineData("undefined item type number", """{"accountItemStaticDataList":[{"accountItemId":"s1","accountItemType":9}]}""")]
    [InlineData("number as text", """{"accountLevelStaticDataList":[{"accountLevel":"1"}]}""")]
    public void A_broken_catalogue_fails_to_load(string fault, string text)
    {
        var e = Assert.Throws<InvalidDataException>(() => StaticData.Load(text));
        Assert.False(string.IsNullOrEmpty(e.Message), fault);
    }
}
