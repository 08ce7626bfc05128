using System.Text.Json.Nodes;
using Nebulark.Server.Matches;

namespace Nebulark.Sim.Ladder;

/// <summary>
/// Generated matches stored in a server's data folder as the server would have left them had it
/// stopped an hour ago: every one ended and none refereed. A server started over the folder then has
/// their refereeing to do, which lets a load benchmark measure the referee's share of the server's work.
/// </summary>
internal static class RefereeBacklog
{
    public static async Task StoreAsync(IReadOnlyList<GeneratedMatch> matches, string dataDir)
    {
        var store = new SqliteMatchDatabase(dataDir);
        DateTimeOffset startedAt = DateTimeOffset.UtcNow.AddHours(-1);
        var writes = new List<Task>();
        foreach (GeneratedMatch match in matches.DistinctBy(m => m.input.matchUid))
        {
            await store.AddMatchAsync(match.input.matchUid, match.input.host, match.input.guest, startedAt);
            foreach (Server.Ladder.Refereeing.RefereeCommand command in match.input.commands)
            {
                JsonObject relayed = JsonNode.Parse(command.relayedJson)!.AsObject();
                var submitted = new SubmittedCommand((int)relayed["created"]!, (string)relayed["extra"]!, command.cuid);
                writes.Add(store.AddCommandAsync(match.input.matchUid,
                    new StoredCommand(command.cuid, (string)relayed["uid"]!, submitted, (int)relayed["received"]!, command.relayedJson)));
            }
        }
        await Task.WhenAll(writes);
    }
}
