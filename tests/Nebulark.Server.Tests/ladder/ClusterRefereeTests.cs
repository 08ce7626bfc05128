/*
 * Plays a match to a give-up on a single cluster node over a fresh database, then reads the result
 * back over HTTP. The host's history must show the win, and the replay must contain the command
 * that ended the match.
 */
using System.Text.Json.Nodes;
using Nebulark.Server.Tests.Cluster;
using Nebulark.Server.Tests.Hosting;
using Nebulark.Server.Tests.Storage;

namespace Nebulark.Server.Tests.Ladder;

public sealed class ClusterRefereeTests
{
    [Fact]
    public async Task A_match_that_ends_on_a_cluster_node_is_refereed_there_and_its_replay_served()
    {
        using var database = new FreshPostgresDatabase();
        await using TestServer node = await TestClusterNode.StartAsync(database.connectionString);
        (Account host, _, string matchUid) = await LadderPlay.GivenUpMatchAsync(node, "Ann", "Bo");

        JsonObject won = (await LadderPlay.GetAsync(node, "api/ladder/history", host.token)).body["matches"]![0]!.AsObject();
        // The host wins by "GaveUp", so it is the guest who gave up.
        Assert.Equal((matchUid, "win", "GaveUp"), ((string)won["matchUid"]!, (string)won["result"]!, (string)won["endReason"]!));
        string replay = await node.http.GetStringAsync("api/ladder/replay/" + matchUid);
        Assert.Contains("\"GiveupCommand\"", replay);
    }
}
