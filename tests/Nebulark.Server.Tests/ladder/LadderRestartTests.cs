/*
 * Stores a match that is already over before any server runs, then starts a server on the same
 * data folder and waits for the ladder to show it. Nothing is reported or polled for the match
 * itself, so only the server's own search for unrefereed matches can bring it in.
 */
using System.Net;
using Nebulark.Server.Ladder.Storage;
using Nebulark.Server.Matches;
using Nebulark.Server.Storage.Postgres;
using Nebulark.Server.Tests.Hosting;
using Nebulark.Server.Tests.Matches;

namespace Nebulark.Server.Tests.Ladder;

public sealed class LadderRestartTests
{
    [Fact]
    public async Task A_server_started_over_a_match_that_ended_unrefereed_referees_it()
    {
        using var dir = new TempDir();
        // The match must go into the same kind of store, for the same folder, as the server opens
        // afterwards, or the server would not find it.
        IMatchDatabase store = TestServerStorage.overPostgres
            ? new PostgresMatchDatabase(PostgresSchema.OpenMigrated(TestServerStorage.DatabaseFor(dir.path)))
            : new SqliteMatchDatabase(dir.path);
        // Left by a server stopped before its referee got to it: its battle and the idle timeout are long past.
        string uid = Match.NewUid();
        await store.AddMatchAsync(uid, Profiles.Of("host-uid", level: 4), Profiles.Of("guest-uid"), DateTimeOffset.UtcNow.AddMinutes(-10));

        await using TestServer server = await TestServer.StartAsync(dataDir: dir.path);
        string hostId = PublicIds.OfPlayer("host-uid");
        Reply profile = await LadderPlay.GetAsync(server, "api/ladder/player/" + hostId);
        // Refereeing runs in the background, so the profile is not found at first. 150 tries 100
        // ms apart allow it at least 15 seconds.
        for (int attempt = 0; attempt < 150 && profile.status != HttpStatusCode.OK; attempt++)
        {
            await Task.Delay(100);
            profile = await LadderPlay.GetAsync(server, "api/ladder/player/" + hostId);
        }
        Assert.Equal(HttpStatusCode.OK, profile.status);
        // Nobody moved: the battle ran to its time limit.
        Assert.Equal("nick-host-uid", (string)profile.body["player"]!["name"]!);
        // Which of the two it is depends on how the battle stands at its time limit, so both are
        // accepted.
        string endReason = (string)profile.body["matches"]![0]!["endReason"]!;
        Assert.Contains(endReason, new[] { "TimeoutWin", "Draw" });
    }
}
