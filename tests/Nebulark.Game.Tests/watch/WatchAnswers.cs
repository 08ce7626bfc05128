/*
 * Builds the JSON of a watch answer from a live edge and a list of command tuples, so that a test
 * gives only the numbers it checks. Each tuple becomes a relayed move; the players, the delay and
 * the open match are fixed.
 */
using System.Text.Json.Nodes;
using Nebulark.Battle.Commands;

namespace Nebulark.Game.Tests.Watch;

/// <summary>"api/watch/match" answers as the server writes them: host "h" and guest "g", the delay 20 s, moves as relayed.</summary>
internal static class WatchAnswers
{
    /// <summary>
    /// Kept as text and parsed anew for host and guest, because a JsonNode can have only one
    /// parent.
    /// </summary>
    const string deck = """{"shipId":"ship01","cardList":[{"cardId":"card01","level":1},{"cardId":"card02","level":1}]}""";

    public static JsonObject Answer(int liveEdge, params (int cuid, string uid, int received)[] commands)
    {
        var list = new JsonArray();
        foreach ((int cuid, string uid, int received) in commands)
        {
            // The command's serial repeats cuid and its creation time repeats received, so the two
            // pairs agree.
            JsonObject relayed = BaseCommand.ConvertToJObject(new MoveCommand { commandSerial = cuid, created = received, fromPlanetUid = 1, toPlanetUid = 2 });
            relayed["uid"] = uid;
            relayed["received"] = received;
            relayed["cuid"] = cuid;
            list.Add(relayed);
        }
        // matchTime is derived from the live edge: 5000 gives 25000.
        return new JsonObject
        {
            ["success"] = true,
            ["uid"] = "0123abcd000042",
            ["host"] = new JsonObject { ["uid"] = "h", ["nick"] = "Host", ["level"] = 3, ["deck"] = JsonNode.Parse(deck) },
            ["guest"] = new JsonObject { ["uid"] = "g", ["nick"] = "Guest", ["level"] = 4, ["deck"] = JsonNode.Parse(deck) },
            ["matchTime"] = liveEdge + 20_000,
            ["liveEdge"] = liveEdge,
            ["delay"] = 20_000,
            ["ended"] = false,
            ["commands"] = list,
        };
    }
}
