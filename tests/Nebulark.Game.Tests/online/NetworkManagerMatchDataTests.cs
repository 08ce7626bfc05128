/*
 * Checks what is settled before a battle starts: which side each device plays, the level and name
 * made up for a computer opponent, and the player entries for a battle against the computer or a
 * demonstration. The first tests call the mapping and the generators directly. The last two call a
 * SetMatchData method, then read isHost and playerDataDic back and compare them with the account's
 * save data or the static card and ship data. Those are reached through static instances, so the
 * class joins a collection, whose tests xUnit runs one after another.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Nebulark.Battle;
using Nebulark.Game.Data;
using Nebulark.Game.Online;
using Nebulark.Game.Tests.Client;
using Nebulark.Platform.Services;

namespace Nebulark.Game.Tests.Online;

[Collection(GameStaticsCollection.name)]
public class NetworkManagerMatchDataTests
{
    [Theory]
    [InlineData(true, ClientPlayerIndex.Me, PlayerIndex.Player1)]
    [InlineData(true, ClientPlayerIndex.Opponent, PlayerIndex.Player2)]
    [InlineData(false, ClientPlayerIndex.Me, PlayerIndex.Player2)]
    [InlineData(false, ClientPlayerIndex.Opponent, PlayerIndex.Player1)]
    [InlineData(true, ClientPlayerIndex.Unknown, PlayerIndex.Unknown)]
    [InlineData(false, ClientPlayerIndex.Unknown, PlayerIndex.Unknown)]
    public void The_host_plays_Player1_and_the_other_device_Player2(bool isHost, ClientPlayerIndex client, PlayerIndex player)
    {
        var network = new NetworkManager { isHost = isHost };

        Assert.Equal(player, network.ToPlayerIndex(client));
        // The way back is checked for the two real sides, so a device that maps Me to Player2 must
        // also map Player2 to Me. Unknown is left to the next test.
        if (client != ClientPlayerIndex.Unknown)
            Assert.Equal(client, network.ToClientPlayerIndex(player));
    }

    [Theory]
    [InlineData(PlayerIndex.Neutral)]
    [InlineData(PlayerIndex.Unknown)]
    public void Neither_side_maps_to_no_client_side(PlayerIndex player)
    {
        Assert.Equal(ClientPlayerIndex.Unknown, new NetworkManager { isHost = true }.ToClientPlayerIndex(player));
        Assert.Equal(ClientPlayerIndex.Unknown, new NetworkManager { isHost = false }.ToClientPlayerIndex(player));
    }

    /// <summary>
    /// The rows for level 10 give each band as an offset: Easy is 2 below to 2 above, Normal 3 to 4
    /// above. The others show the limits: Easy at level 1 would reach -1 but starts at 1, and
    /// VeryHard at 98 would give 105 or 106 but stops at 99. Test gives 99 even at level 1.
    /// </summary>
    [Theory]
    [InlineData(1, AiDifficulty.Easy, 1, 3)]
    [InlineData(10, AiDifficulty.Easy, 8, 12)]
    [InlineData(10, AiDifficulty.Normal, 13, 14)]
    [InlineData(10, AiDifficulty.Hard, 15, 16)]
    [InlineData(10, AiDifficulty.VeryHard, 17, 18)]
    [InlineData(98, AiDifficulty.VeryHard, 99, 99)]
    [InlineData(10, AiDifficulty.Master, 19, 20)]
    [InlineData(1, AiDifficulty.Test, 99, 99)]
    public void Opponent_levels_stay_in_their_band_and_in_1_to_99(int userLevel, AiDifficulty difficulty, int min, int max)
    {
        var seen = new HashSet<int>();
        // Fixed seeds make the draws the same on each run, and 200 of them are enough to reach all
        // levels of a band at most five wide.
        for (int seed = 0; seed < 200; seed++)
        {
            int level = OpponentNames.MakeRandomLevel(new Random(seed), userLevel, difficulty);
            Assert.InRange(level, min, max);
            seen.Add(level);
        }
        // With the range already checked, the count proves that no level of the band is missing: 8
        // to 12 must give 12 - 8 + 1 = 5 different levels.
        Assert.Equal(max - min + 1, seen.Count);
    }

    [Fact]
    public void An_unknown_difficulty_has_no_opponent_level()
    {
        // The cast builds a value outside the difficulties tested above; it must throw rather than
        // fall back to some level.
        Assert.Throws<NotImplementedException>(() => OpponentNames.MakeRandomLevel(new Random(), 5, (AiDifficulty)99));
    }

    [Fact]
    public void Random_names_are_built_from_the_names_table()
    {
        // One name per list keeps the possible results few enough to name them all below.
        var names = new OpponentNames(JsonNode.Parse("""{"boys":["Tavor"],"girls":["Lyssa"],"last":["Emberfall"]}""")!.AsObject());
        var random = new Random(5);
        // A first name or the last name may stand alone, but only the boy's name is joined to the
        // last name here; "lyssaemberfall" would fail. Up to three digits may follow.
        var shape = new Regex("^(tavor|lyssa|emberfall|tavoremberfall)[0-9]{0,3}$");
        var bases = new HashSet<string>();
        bool sawDigits = false, sawUpper = false, sawLower = false;

        for (int i = 0; i < 2000; i++)
        {
            string name = names.MakeRandomName(random);
            string lower = name.ToLowerInvariant();
            Assert.Matches(shape, lower);
            // Digits are trimmed from the lower-cased name, so "TAVOR12" and "tavor" both count as
            // the base "tavor".
            bases.Add(lower.TrimEnd("0123456789".ToCharArray()));
            sawDigits |= char.IsDigit(name[^1]);
            // Digits have no case, so a name such as "TAVOR12" still counts as all upper case.
            sawUpper |= name == name.ToUpperInvariant();
            sawLower |= name == lower;
        }

        // Sets compare without order: all four bases must have turned up, and no fifth.
        Assert.Equal(new HashSet<string> { "tavor", "lyssa", "emberfall", "tavoremberfall" }, bases);
        Assert.True(sawDigits && sawUpper && sawLower);
    }

    [Fact]
    public void The_shipped_names_table_has_three_lists_of_distinct_names()
    {
        JsonObject names = new OpponentNames().table;

        foreach (string list in new[] { "boys", "girls", "last" })
        {
            List<string> entries = names[list]!.AsArray().Select(n => n!.GetValue<string>()).ToList();
            Assert.True(entries.Count >= 50, $"{list} has only {entries.Count} names");
            Assert.Equal(entries.Count, entries.Distinct().Count());
            // One capital and then at least one small letter, so spaces, hyphens, accents and
            // single letters are refused.
            Assert.All(entries, n => Assert.Matches("^[A-Z][a-z]+$", n));
        }
    }

    [Fact]
    public void A_battle_against_the_computer_puts_the_player_first_against_a_named_opponent()
    {
        var bed = new BattleTestBed();
        var analytics = new MemoryAnalytics();
        // The service is static, so the finally block clears it even when an assertion fails;
        // otherwise later tests would report into this recorder.
        Analytics.service = analytics;
        try
        {
            AccountSaveData account = AccountSaveData.instance!;
            account.accountLevel = 7;
            // Both entries are fetched before the call, so that the checks below can compare the
            // very same objects afterwards.
            PlayerData player1 = bed.network.playerDataDic[PlayerIndex.Player1];
            PlayerData player2 = bed.network.playerDataDic[PlayerIndex.Player2];
            // Starting from false shows that the call itself makes this device the host.
            bed.network.isHost = false;
            bed.network.SetMatchDataForPve(AiDifficulty.Normal);

            Assert.True(bed.network.isHost);
            // Both bounds are allowed values, so 0 and int.MaxValue are refused as seeds.
            Assert.InRange(bed.network.randomSeed, 1, int.MaxValue - 1);
            // The two entries are kept and overwritten, never replaced.
            Assert.Same(player1, bed.network.playerDataDic[PlayerIndex.Player1]);
            Assert.Same(player2, bed.network.playerDataDic[PlayerIndex.Player2]);
            Assert.Equal(("uid-of-the-player", "Tester", 7), (player1.uid, player1.name, player1.level));
            Assert.Equal(account.pickedShipItemId, player1.shipId);
            Assert.Equal(account.GetOrAddDeckData("Me").cardIdList, player1.deckCardList.Select(c => c.cardId));
            Assert.Equal(player2.uid, player2.name);
            Assert.NotEqual(player1.uid, player2.uid);
            // Normal lies 3 to 4 levels above the account's level 7, which gives 10 or 11.
            Assert.InRange(player2.level, 10, 11);
            Assert.Equal("ship01", player2.shipId);
            // The computer plays the deck kept under "Opponent" in the player's own account, with
            // the cards in the same order.
            Assert.Equal(account.GetOrAddDeckData("Opponent").cardIdList, player2.deckCardList.Select(c => c.cardId));
            Assert.Single(analytics.EventsNamed("NetworkManager_SetMatchDataForPve"));
        }
        finally
        {
            Analytics.service = null;
        }
    }

    [Fact]
    public void The_demonstration_gives_both_sides_every_card_and_the_default_ship()
    {
        var network = new NetworkManager { isHost = false };

        network.SetMatchDataForDemo();

        StaticData staticData = StaticData.instance;
        // First throws when no ship is marked as the default pick, so the static data must hold
        // one.
        string defaultShip = staticData.accountItemStaticDataList
            .First(i => i.accountItemType == AccountItemType.Ship && i.defaultPick).accountItemId;
        Assert.True(network.isHost);
        PlayerData player1 = network.playerDataDic[PlayerIndex.Player1];
        PlayerData player2 = network.playerDataDic[PlayerIndex.Player2];
        Assert.Equal(("Player1", "", 1), (player1.uid, player1.name, player1.level));
        Assert.Equal(("Player2", "Player2", 1), (player2.uid, player2.name, player2.level));
        foreach (PlayerData player in new[] { player1, player2 })
        {
            Assert.Equal(defaultShip, player.shipId);
            // The sequences are compared in order, so the deck must follow the card table entry by
            // entry.
            Assert.Equal(staticData.cardStaticDataList.Select(c => c.cardId), player.deckCardList.Select(c => c.cardId));
        }
    }
}
