/*
 * Covers how AccountSaveData is read from the local file and from cloud text, and what happens
 * when that text cannot be used. An unreadable local file gives a fresh account and is moved
 * aside; an unreadable cloud text leaves the loaded account in place and is copied into the local
 * folder with a notice. Further tests cover the name limit, the starting gold and tickets with
 * their flags, and null or unknown entries. The test bed supplies the folder, the log lines and a
 * clock whose time appears in the names of the copies.
 */
using System.Text;
using Nebulark.Game.Data;

namespace Nebulark.Game.Tests.Data;

[Collection(SaveDataCollection.name)]
public sealed class AccountSaveDataReadTests : SaveDataTestBed
{
    /// <summary>
    /// Both flags are true, so the stored 40 gold and 2 tickets survive loading. The keys have to
    /// be spelled exactly as here to be recognised.
    /// </summary>
    const string goodText = """{ "gold": 40, "ticket": 2, "goldinitailized": true, "ticketinitailized": true, "accountName": "kept" }""";

    /// <summary>
    /// The first four fail as a whole: no JSON, a text cut in half, and a root that is an array or
    /// a string. The others are valid objects with one value of the wrong kind, such as 3000000000,
    /// which is above the int limit of 2147483647. One bad field makes the whole text unreadable.
    /// </summary>
    public static TheoryData<string> brokenTexts => new()
    {
        "not json at all",
        goodText[..(goodText.Length / 2)],
        "[1, 2]",
        "\"a string\"",
        """{ "gold": "100" }""",
        """{ "gold": 1.5 }""",
        """{ "gold": 3000000000 }""",
        """{ "gold": null }""",
        """{ "goldinitailized": 1 }""",
        """{ "accountName": 12 }""",
        """{ "deckDataDic": [] }""",
        """{ "deckDataDic": { "Me": { "cardIdList": [1] } } }""",
        """{ "inventoryItemList": "shipA" }""",
        """{ "inventoryCardDataDic": { "c1": { "amount": true } } }""",
        """{ "lastChargeFreeGoldDateTime": 5 }""",
        """{ "lastChargeFreeGoldDateTime": "tomorrow" }""",
        """{ "lastChargeFreeGoldDateTime": null }""",
    };

    [Theory]
    [MemberData(nameof(brokenTexts))]
    public void A_broken_file_gives_a_fresh_account_logs_why_and_keeps_a_copy(string text)
    {
        WriteFile(AccountSaveData.fileName, text);

        AccountSaveData account = AccountSaveData.LoadFromLocalFile();

        // The fresh account also becomes the live instance, with the starting values of 0 gold and
        // 5 tickets.
        Assert.Same(account, AccountSaveData.instance);
        Assert.Equal(0, account.gold);
        Assert.Equal(5, account.ticket);
        Assert.Null(account.accountName);
        Assert.Contains(debugLines, l => l.StartsWith("AccountSaveData.json 오류로 초기화 exception:", StringComparison.Ordinal));
        // The copy holds the text unchanged, under a name with the time of reading. The original
        // is gone afterwards, so the next start does not meet the same broken file.
        Assert.Equal(text, ReadFile("AccountSaveData.unreadable-20240501-120000.json"));
        Assert.False(File.Exists(Path.Combine(folderPath, AccountSaveData.fileName)));
    }

    [Theory]
    [MemberData(nameof(brokenTexts))]
    public void A_broken_text_leaves_the_account_already_loaded_live(string text)
    {
        // Loaded first, because the rule concerns an account that is already live: the broken text
        // must neither replace it nor change any of it.
        AccountSaveData loaded = AccountSaveData.LoadFromString(goodText);

        AccountSaveData account = AccountSaveData.LoadFromString(text);

        Assert.Same(loaded, account);
        Assert.Equal(40, account.gold);
        Assert.Equal("kept", account.accountName);
    }

    [Fact]
    public void A_broken_cloud_text_is_kept_in_the_local_folder_and_an_earlier_copy_survives()
    {
        const string first = """{ "gold": "a lot", "accountName": "한국어 이름" }""";
        const string second = """{ "gold": 1""";

        // Both texts are read at the same clock time, so their copies would share a name; the
        // second gets the suffix -2 instead of overwriting the first.
        AccountSaveData.LoadFromString(first);
        AccountSaveData.LoadFromString(second);

        Assert.Equal(Encoding.UTF8.GetBytes(first), File.ReadAllBytes(Path.Combine(folderPath, "AccountSaveData.cloud.unreadable-20240501-120000.json")));
        Assert.Equal(Encoding.UTF8.GetBytes(second), File.ReadAllBytes(Path.Combine(folderPath, "AccountSaveData.cloud.unreadable-20240501-120000-2.json")));
        Assert.True(SaveNotices.TryTake(out SaveNotice notice));
        // Notices are handed out oldest first, one for each unreadable text, and the queue is
        // empty after two.
        Assert.Equal(new SaveNotice(SaveNoticeKind.UnreadableCloudAccount, Path.Combine(folderPath, "AccountSaveData.cloud.unreadable-20240501-120000.json")), notice);
        Assert.True(SaveNotices.TryTake(out _));
        Assert.False(SaveNotices.TryTake(out _));
    }

    [Fact]
    public void A_cloud_text_larger_than_the_bound_is_unreadable()
    {
        // Valid JSON whose filler alone is maxRecordBytes long, so size is the only reason to
        // refuse it. The 30 gold would show up below if the text were read after all.
        string text = """{ "gold": 30, "goldinitailized": true, "accountName": " """ + new string('x', UnreadableSaveKeeper.maxRecordBytes) + "\" }";

        AccountSaveData account = AccountSaveData.LoadFromString(text);

        Assert.Equal(0, account.gold);
        Assert.True(SaveNotices.TryTake(out SaveNotice notice));
        Assert.Equal(SaveNoticeKind.UnreadableCloudAccount, notice.kind);
    }

    /// <summary>
    /// Names are trimmed first and then cut to 30 chars, so 30 letters between spaces stay whole.
    /// The emoji takes two chars, positions 30 and 31 after 29 letters; a plain cut at 30 would
    /// leave half of it, so the name ends at 29.
    /// </summary>
    public static TheoryData<string, string> storedNames => new()
    {
        { "player_1", "player_1" },
        { new string('a', 30), new string('a', 30) },
        { new string('a', 31), new string('a', 30) },
        { "  " + new string('b', 30) + "  ", new string('b', 30) },
        { new string('c', 500_000), new string('c', 30) },
        // A pair of surrogates is never cut in half.
        { new string('d', 29) + "\U0001F600tail", new string('d', 29) },
    };

    [Theory]
    [MemberData(nameof(storedNames))]
    public void A_stored_name_is_read_no_longer_than_the_name_rule_allows(string stored, string expected)
    {
        // The serializer quotes and escapes the name, so the file is valid JSON whatever the name
        // contains.
        WriteFile(AccountSaveData.fileName, $$"""{ "accountName": {{System.Text.Json.JsonSerializer.Serialize(stored)}} }""");

        AccountSaveData account = AccountSaveData.LoadFromLocalFile();

        Assert.Equal(expected, account.accountName);
    }

    /// <summary>
    /// These texts count as no saved game rather than a broken one: the loaded account is replaced
    /// by a new one, and nothing is logged.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   \n")]
    [InlineData("null")]
    public void An_empty_or_null_text_reads_as_a_new_account(string text)
    {
        AccountSaveData.LoadFromString(goodText);

        AccountSaveData account = AccountSaveData.LoadFromString(text);

        Assert.Equal(0, account.gold);
        Assert.Equal(5, account.ticket);
        Assert.Empty(debugLines);
    }

    [Fact]
    public void Without_a_stored_file_the_live_account_stays()
    {
        AccountSaveData loaded = AccountSaveData.LoadFromString(goodText);

        Assert.Same(loaded, AccountSaveData.LoadFromLocalFile());
        // A missing file is no failure either, so no copy is put aside.
        Assert.Empty(Directory.GetFileSystemEntries(folderPath, "*.unreadable-*"));
    }

    [Fact]
    public void Unknown_keys_are_ignored_and_missing_ones_keep_fresh_values()
    {
        AccountSaveData account = AccountSaveData.LoadFromString("""
            { "gold": 7, "goldinitailized": true, "futureField": { "x": [1, 2] } }
            """);

        Assert.Equal(7, account.gold);
        Assert.Equal(5, account.ticket); // ticketinitailized was missing, so the starting tickets were granted
        Assert.True(account.ticketinitailized);
        // A charge time missing from the text stays at DateTime.MinValue, whereas a null or
        // malformed one makes the text unreadable.
        Assert.Equal(DateTime.MinValue, account.lastChargeAdGoldDateTime);
        Assert.Empty(account.deckDataDic);
    }

    /// <summary>
    /// The starting amount is 0 and replaces what was stored: 250 with the flag false or missing
    /// becomes 0, and with the flag true it stays 250.
    /// </summary>
    [Theory]
    [InlineData("""{ "gold": 0, "goldinitailized": true }""", 0, true)]
    [InlineData("""{ "gold": 250, "goldinitailized": true }""", 250, true)]
    [InlineData("""{ "gold": 250, "goldinitailized": false }""", 0, true)]
    [InlineData("""{ "gold": 250 }""", 0, true)]
    public void Starting_gold_is_granted_only_while_the_flag_is_unset(string text, int expectedGold, bool expectedFlag)
    {
        AccountSaveData account = AccountSaveData.LoadFromString(text);

        Assert.Equal(expectedGold, account.gold);
        Assert.Equal(expectedFlag, account.goldinitailized);
        // The flag has to be written out as true, otherwise the next load would grant again and
        // wipe the gold earned since.
        Assert.Contains("\"goldinitailized\": true", account.ToJson());
    }

    /// <summary>
    /// With the flag set, even 0 and -3 are kept as stored. Without it the 5 tickets replace the
    /// stored number and are not added to it: 9 becomes 5, not 14.
    /// </summary>
    [Theory]
    [InlineData("""{ "ticket": 0, "ticketinitailized": true }""", 0)]
    [InlineData("""{ "ticket": -3, "ticketinitailized": true }""", -3)]
    [InlineData("""{ "ticket": 0, "ticketinitailized": false }""", 5)]
    [InlineData("""{ "ticket": 9 }""", 5)]
    public void Starting_tickets_are_granted_only_while_the_flag_is_unset(string text, int expectedTicket)
    {
        AccountSaveData account = AccountSaveData.LoadFromString(text);

        Assert.Equal(expectedTicket, account.ticket);
        Assert.True(account.ticketinitailized);
    }

    [Fact]
    public void Null_entries_in_stored_collections_are_dropped()
    {
        // Null is tolerated for decks, lists and list entries, unlike for gold. "Me" is dropped,
        // while "Opponent" stays with an empty card list and takes its name from its key.
        AccountSaveData account = AccountSaveData.LoadFromString("""
            {
              "deckDataDic": { "Me": null, "Opponent": { "cardIdList": null } },
              "inventoryCardDataDic": null,
              "inventoryItemList": [ "shipB", null ]
            }
            """);

        Assert.Equal(["Opponent"], account.deckDataDic.Keys);
        Assert.Equal("Opponent", account.deckDataDic["Opponent"].deckName);
        Assert.Empty(account.deckDataDic["Opponent"].cardIdList);
        // Asked for only after the keys were compared, because this call adds the missing deck,
        // filled with c1 and c2.
        Assert.Equal(["c1", "c2"], account.GetOrAddDeckData("Me").cardIdList);
        // The stored shipB keeps its place at the front, the null is gone, and the items the
        // account lacked are appended behind it.
        Assert.Equal(["shipB", "shipA", "bgA", "shipC"], account.inventoryItemList);
    }

    [Fact]
    public void Reading_logs_one_gold_and_one_ticket_event_with_the_stored_value_as_delta()
    {
        // Calls the reader directly. The flags are missing, yet 40 and 2 are each logged once, so
        // granting the starting amounts is not part of this step.
        AccountSaveDataReader.Read("""{ "gold": 40, "ticket": 2 }""");

        var gold = Assert.Single(analytics.EventsNamed("AccountSaveData_gold"));
        Assert.Equal(40, gold.Parameter("value")!.Value.number);
        // The account starts from 0 before the stored value is set, so the delta equals the value:
        // 40 - 0 = 40.
        Assert.Equal(40, gold.Parameter("delta")!.Value.number);
        var ticket = Assert.Single(analytics.EventsNamed("AccountSaveData_ticket"));
        Assert.Equal(2, ticket.Parameter("delta")!.Value.number);
        Assert.Equal("40", analytics.UserProperty("AccountSaveData_gold"));
    }
}
