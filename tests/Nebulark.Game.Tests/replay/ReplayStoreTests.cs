/*
 * Tests how the replay store names, orders and prunes its files, using a temporary folder and a
 * clock handed to the recorder. Begin gives the new battle a file name and clears out the oldest
 * replays beyond the limit. The tests then compare ListNewestFirst with the names they expect.
 */
using Nebulark.Battle;
using Nebulark.Game.Replay;
using Nebulark.Platform.Storage;

namespace Nebulark.Game.Tests.Replay;

public sealed class ReplayStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the random part of the name
    /// gives each test its own folder.
    /// </summary>
    readonly string _folderPath = Path.Combine(Path.GetTempPath(), "nebulark-replays-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folderPath)) Directory.Delete(_folderPath, recursive: true);
    }

    static BattleLogic NewWorld()
    {
        var profiles = new SlotMap<PlayerIndex, PlayerData>();
        profiles.Add(PlayerIndex.Player1, new PlayerData { uid = "a", deckCardList = { new DeckCard("c1", 1) } });
        profiles.Add(PlayerIndex.Player2, new PlayerData { uid = "b", deckCardList = { new DeckCard("c2", 1) } });
        return new BattleLogic(7, profiles, AiDifficulty.Normal, BattleMode.CenterPlanetPve);
    }

    [Fact]
    public void A_new_battle_keeps_the_newest_fifty_replays_and_drops_the_oldest()
    {
        var store = new ReplayStore(new DataFolder(_folderPath));
        var start = new DateTime(2026, 12, 1, 10, 0, 0);
        Directory.CreateDirectory(store.folderPath);
        // This writes 51 files, from 10:00 to 10:50. Begin adds a 52nd, so two have to go to get
        // back to fifty: 10:00 and 10:01 are dropped and 10:02 is the oldest one kept.
        for (int i = 0; i < ReplayStore.keepCount + 1; i++)
            File.WriteAllText(store.FilePath(store.NewFileName(start.AddMinutes(i), BattleMode.CenterPlanetPvp)), "{}");

        var recorder = new ReplayRecorder(store, "1.0", () => start.AddDays(1));
        recorder.Begin(NewWorld(), 7, PlayerIndex.Player1, AiDifficulty.Normal);

        List<string> kept = store.ListNewestFirst();
        Assert.Equal(ReplayStore.keepCount, kept.Count);
        Assert.Equal(recorder.fileName, kept[0]);
        Assert.DoesNotContain(store.NewFileName(start, BattleMode.CenterPlanetPvp), kept);
        Assert.DoesNotContain("2026-12-01_10-01-00_pvp.json", kept);
        Assert.Contains("2026-12-01_10-02-00_pvp.json", kept);
    }

    [Fact]
    public void Battles_started_in_the_same_second_get_names_of_their_own_listed_newest_first()
    {
        var store = new ReplayStore(new DataFolder(_folderPath));
        var at = new DateTime(2026, 12, 24, 23, 59, 1);
        var recorder = new ReplayRecorder(store, "1.0", () => at);
        var names = new List<string>();
        // Eleven battles take the suffix to two digits. A plain text sort would place -10 and -11
        // before -2, so the expected order holds only if the suffix is compared as a number.
        for (int i = 0; i < 11; i++)
        {
            recorder.Begin(NewWorld(), 7, PlayerIndex.Player1, null);
            names.Add(recorder.fileName!);
        }

        Assert.Equal("2026-12-24_23-59-01_pve.json", names[0]);
        Assert.Equal("2026-12-24_23-59-01_pve-11.json", names[10]);
        // Enumerable.Reverse is called by name because the list's own Reverse works in place and
        // returns nothing to compare.
        Assert.Equal(Enumerable.Reverse(names), store.ListNewestFirst());
    }
}
