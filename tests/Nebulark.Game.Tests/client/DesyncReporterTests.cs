/*
 * Plays a short relayed match on BattleTestBed, hands DesyncReporter a DesyncNotice and checks the
 * path it returns; the main case also reads the JSON back. The reporter asks a delegate for its
 * data folder, which these tests answer with a temp folder or with null. xUnit builds a new
 * instance for each test case, so each one has its own folder name, and Dispose removes the folder
 * if the reporter created it.
 */
using System.Text.Json.Nodes;
using Nebulark.Battle;
using Nebulark.Game.Client.Desync;
using Nebulark.Game.Online;
using Nebulark.Platform.Storage;

namespace Nebulark.Game.Tests.Client;

[Collection(GameStaticsCollection.name)]
public sealed class DesyncReporterTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "nebulark-desync-report-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>A battle against another person run 14 s with a few moves of both sides relayed.</summary>
    static BattleTestBed PlayedBattle(string matchUid)
    {
        var bed = new BattleTestBed();
        bed.StartPvp(isHost: false);
        bed.network.matchUid = matchUid;
        // The three upgrades become commands with cuid 1, 2 and 3 in this order. Two of them
        // belong to Player2, which is why the report test expects that side at ship level 3.
        foreach ((int at, PlayerIndex side) in new[] { (2000, PlayerIndex.Player1), (4000, PlayerIndex.Player2), (9000, PlayerIndex.Player2) })
        {
            while (bed.world.logicalPlayTime < at)
                bed.DriverStep(100);
            bed.network.ShipUpgrade(side);
            bed.exchange.Relay(bed.network);
        }
        // Running on to 14 000 completes fourteen seconds, so the report has second hashes 1 to
        // 14.
        while (bed.world.logicalPlayTime < 14_000)
            bed.DriverStep(100);
        return bed;
    }

    [Fact]
    public void The_report_holds_the_match_the_hashes_the_recent_commands_and_the_world_as_it_stands()
    {
        BattleTestBed bed = PlayedBattle("abc123000042");
        var reporter = new DesyncReporter(bed.battle, bed.network, () => new DataFolder(_folder));
        // Taken before Write, so comparing it again afterwards shows that building the report
        // leaves the world unchanged.
        ulong before = bed.world.ComputeStateHash();

        string? path = reporter.Write(new DesyncNotice(12, 0x12, 0x34, bed.world.logicalPlayTime));

        Assert.Equal(Path.Combine(_folder, "desync", "abc123000042-12.json"), path);
        Assert.Equal(before, bed.world.ComputeStateHash());
        JsonObject report = JsonNode.Parse(File.ReadAllText(path!))!.AsObject();
        Assert.Equal("abc123000042", (string?)report["matchUid"]);
        // Hashes are written as 16 hex digits padded with zeros, so 0x12 becomes 0000000000000012.
        Assert.Equal((12, "0000000000000012", "0000000000000034"), ((int)report["second"]!, (string?)report["hash"], (string?)report["opponentHash"]));
        Assert.Equal("Player2", (string?)report["self"]!["playerIndex"]);
        Assert.False((bool)report["self"]!["isHost"]!);

        List<int> seconds = report["secondHashes"]!.AsArray().Select(e => (int)e!["second"]!).ToList();
        Assert.Equal(Enumerable.Range(1, 14), seconds);

        // The first move is older than the report's span; the later two are in it, with their times.
        JsonArray commands = report["commands"]!.AsArray();
        Assert.Equal([2, 3], commands.Select(c => (int)c!["cuid"]!));
        Assert.All(commands, c => Assert.Equal("UpgradeShipCommand", (string?)c!["command"]!["commandTypeName"]));
        // Skip(1) drops the upgrade relayed at about 2000, leaving those from about 4000 and 9000.
        Assert.Equal(bed.battle.commands.Skip(1).Select(c => c.playTime), commands.Select(c => (int)c!["playTime"]!));

        JsonObject world = report["world"]!.AsObject();
        Assert.Equal(bed.world.logicalPlayTime, (int)world["logicalPlayTime"]!);
        Assert.Equal(before.ToString("x16"), (string?)world["stateHash"]);
        Assert.Equal(bed.world.planetDic.Count, world["planets"]!.AsArray().Count);
        Assert.Equal(bed.world.shipDic.Count, world["ships"]!.AsArray().Count);
        Assert.Equal(3, (int)world["players"]!.AsArray().Single(p => (string?)p!["playerIndex"] == "Player2")!["shipLevel"]!);
    }

    /// <summary>
    /// Dots and separators are dropped from the uid before it becomes a file name: "../../escape"
    /// gives "escape" and "a/b\c" gives "abc". An empty uid falls back to "match", and the second,
    /// 5, follows the dash.
    /// </summary>
    [Theory]
    [InlineData("../../escape", "escape-5.json")]
    [InlineData("a/b\\c", "abc-5.json")]
    [InlineData("", "match-5.json")]
    public void A_match_uid_from_the_server_never_leaves_the_report_folder(string matchUid, string expectedName)
    {
        BattleTestBed bed = PlayedBattle(matchUid);
        var reporter = new DesyncReporter(bed.battle, bed.network, () => new DataFolder(_folder));

        string? path = reporter.Write(new DesyncNotice(5, null, null, bed.world.logicalPlayTime));

        Assert.Equal(Path.Combine(_folder, "desync", expectedName), path);
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void Without_a_data_folder_nothing_is_written_and_the_battle_goes_on()
    {
        BattleTestBed bed = PlayedBattle("abc123000042");
        var reporter = new DesyncReporter(bed.battle, bed.network, () => null);

        // A null folder gives a null path instead of an exception, and the driver can still step
        // afterwards.
        Assert.Null(reporter.Write(new DesyncNotice(5, null, null, bed.world.logicalPlayTime)));
        Assert.True(bed.DriverStep(100));
    }
}
